using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The look of an empty slot: the rim of its piece drawn on the board in a colour taken from the colour
/// theme and brought just far enough away from the board's colour to read at a glance (a luminance
/// contrast of <see cref="c_targetContrast"/> against every shade of the board), but no further, so the
/// rims stay a quiet pattern of shapes and never hint at the picture.
/// </summary>
public static class tSlotRim
{
    /// <summary>The contrast the rim reaches against the board (3:1 is the least that reads as a line).</summary>
    public const float c_targetContrast = 3.3f;

    /// <summary>The board's bed, from its top to its bottom shade.</summary>
    public static readonly Color s_boardTop = new(0.16f, 0.15f, 0.22f);
    public static readonly Color s_boardBottom = new(0.1f, 0.1f, 0.15f);

    /// <summary>The rim colour for the given theme, on the game's board.</summary>
    public static Color ForTheme(tColorManager.tColorEntry[] theme) =>
        ForBoard(theme[(int)tColorManager.eColors.PackTopBarFG].m_color, theme[(int)tColorManager.eColors.PackTopBarBG].m_color, s_boardTop, s_boardBottom);

    /// <summary>
    /// The rim colour for a board shaded from <paramref name="boardA"/> to <paramref name="boardB"/>: the
    /// first colour that reaches the target contrast against both shades on the way from the board's colour
    /// to the theme's accent (its foreground, or its background when that stands further from the board)
    /// and on from there to white on a dark board or black on a light one. The board must be clearly dark or
    /// clearly light for the target to be reachable.
    /// </summary>
    public static Color ForBoard(Color accent, Color alternative, Color boardA, Color boardB)
    {
        var board = Mix(boardA, boardB, 0.5f);
        var boardLight = Luminance(board);
        var darkBoard = boardLight < 0.18f;
        var extreme = darkBoard ? Color.White : Color.Black;
        var tint = MathF.Abs(Luminance(accent) - boardLight) >= MathF.Abs(Luminance(alternative) - boardLight) ? accent : alternative;
        // An accent on the board's own side of the brightness scale keeps only its hue.
        if (darkBoard ? Luminance(tint) <= boardLight : Luminance(tint) >= boardLight) tint = Mix(tint, extreme, 0.7f);
        float low = 0f, high = 2f;
        for (var i = 0; i < 32; i++)
        {
            var mid = (low + high) / 2f;
            if (Reaches(OnPath(board, tint, extreme, mid), boardA, boardB)) high = mid;
            else low = mid;
        }
        return OnPath(board, tint, extreme, high);
    }

    // The way from the board (0) through the tint (1) to the extreme (2).
    private static Color OnPath(Color board, Color tint, Color extreme, float t) =>
        t <= 1f ? Mix(board, tint, t) : Mix(tint, extreme, t - 1f);

    private static bool Reaches(Color rim, Color boardA, Color boardB) =>
        Contrast(rim, boardA) >= c_targetContrast && Contrast(rim, boardB) >= c_targetContrast;

    /// <summary>The luminance contrast ratio of two colours, from 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The relative luminance of an sRGB colour (alpha ignored).</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float channel)
    {
        var v = Math.Clamp(channel, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}
