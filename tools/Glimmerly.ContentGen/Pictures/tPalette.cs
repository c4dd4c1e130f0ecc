/*
 * Does per-channel colour arithmetic for the painting code, with Lighten and Darken both going
 * through Mix and keeping the source's alpha.
 */
using SkiaSharp;

namespace Glimmerly.ContentGen.Pictures;

/// <summary>Colour helpers for the backgrounds: parsing, mixing, lightening and contrast picks.</summary>
internal static class tPalette
{
    public static SKColor Parse(string hex)
    {
        if (!SKColor.TryParse(hex, out var colour))
        {
            throw new InvalidDataException($"'{hex}' is not a colour.");
        }
        return colour;
    }

    /// <summary>
    /// t runs from 0 for a to 1 for b; beyond that a channel could leave the byte range. Fractions
    /// are cut off, so 0 and 255 at 0.5 give 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    public static float Luminance(SKColor c) => (0.2126f * c.Red + 0.7152f * c.Green + 0.0722f * c.Blue) / 255f;

    /// <summary>Shifts the hue by some degrees, keeping saturation and value.</summary>
    public static SKColor ShiftHue(SKColor c, float degrees)
    {
        c.ToHsv(out float h, out float s, out float v);
        // Adding 360 keeps the remainder positive for downward shifts: hue 10 moved by -40 gives
        // 330.
        return SKColor.FromHsv((h + degrees + 360f) % 360f, s, v, c.Alpha);
    }
}
