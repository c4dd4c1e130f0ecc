/*
 * Crops, scales and encodes DecodedImage pixels through SkiaSharp. Both the square crop and the
 * two encoders first wrap the pixels with ToImage, then either draw that image onto a new surface
 * and read it back, or encode it to bytes. No state is shared between calls, and failures throw
 * instead of returning null.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glimmerly.Engine;

/// <summary>Writes decoded pixels as picture files, and cuts and scales them. Safe to use from any thread.</summary>
public static class ImageEncoder
{
    /// <summary>The middle square of the picture (the whole short side), scaled to side × side.</summary>
    public static DecodedImage CoverSquare(DecodedImage image, int side)
    {
        if (side <= 0) throw new ArgumentOutOfRangeException(nameof(side), "The side must be positive.");
        var shortSide = Math.Min(image.Width, image.Height);
        // Halving rounds down, so an odd leftover pixel falls to the right or bottom: 300 × 201
        // gives left 49, leaving 50 columns cut on the right.
        var left = (image.Width - shortSide) / 2;
        var top = (image.Height - shortSide) / 2;
        using var source = ToImage(image);
        var info = new SKImageInfo(side, side, SKColorType.Rgba8888, image.HasAlpha ? SKAlphaType.Unpremul : SKAlphaType.Opaque);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no surface of " + side + " pixels could be made");
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawImage(source, new SKRect(left, top, left + shortSide, top + shortSide), new SKRect(0, 0, side, side),
            new SKSamplingOptions(SKCubicResampler.Mitchell));
        var pixels = new byte[side * side * 4];
        // Native code writes through a raw address, so the array must not move until the read
        // ends.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            surface.ReadPixels(info, handle.AddrOfPinnedObject(), side * 4, 0, 0);
        }
        finally
        {
            handle.Free();
        }
        return new DecodedImage(side, side, pixels, image.HasAlpha);
    }

    public static byte[] EncodePng(DecodedImage image) => Encode(image, SKEncodedImageFormat.Png, 100);

    /// <summary>
    /// JPEG has no alpha channel, so transparency is lost here.
    /// </summary>
    public static byte[] EncodeJpeg(DecodedImage image, int quality) => Encode(image, SKEncodedImageFormat.Jpeg, quality);

    private static byte[] Encode(DecodedImage image, SKEncodedImageFormat format, int quality)
    {
        using var source = ToImage(image);
        using var data = source.Encode(format, quality) ?? throw new InvalidOperationException("the picture could not be encoded as " + format);
        return data.ToArray();
    }

    private static SKImage ToImage(DecodedImage image)
    {
        // The stride of width * 4 requires rows packed without padding, top row first.
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, image.HasAlpha ? SKAlphaType.Unpremul : SKAlphaType.Opaque);
        using var data = SKData.CreateCopy(image.Pixels);
        return SKImage.FromPixels(info, data, image.Width * 4) ?? throw new InvalidOperationException("the pixels make no picture");
    }
}
