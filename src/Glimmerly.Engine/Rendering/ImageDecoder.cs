using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glimmerly.Engine;

/// <summary>The kinds of picture file the game reads.</summary>
public enum ImageFormat { Png, Jpeg }

/// <summary>What a picture file says of itself before any pixel is decoded.</summary>
public readonly record struct ImageHeader(ImageFormat Format, int Width, int Height, bool HasAlpha);

/// <summary>Decoded pixels: RGBA, 8 bits per channel, not premultiplied, top row first.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Pixels, bool HasAlpha);

/// <summary>
/// Decodes PNG and JPEG pictures no larger than they will be shown: a picture larger than the size asked for is
/// scaled down while it is decoded (JPEG in the native decoder itself, eighths at a time, the rest of the way and
/// PNG averaged row by row as the rows are read), so the full-size pixels of a large picture are never held in
/// memory (but for an interlaced PNG, which can only be decoded whole and is refused when large). Pictures in CMYK
/// or YCCK come out in their true colours. Nothing here throws for bad data: a picture that cannot be decoded gives none and says why.
/// Safe to use from any thread.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The largest side a picture file may have; larger ones are refused before anything is decoded.</summary>
    public const int MaxSourceSide = 8192;

    /// <summary>An interlaced PNG can only be decoded whole; one with more pixels than this is refused.</summary>
    public const long MaxInterlacedPixels = 4096L * 4096;

    /// <summary>Reads the format and size from the file's header, without decoding pixels.</summary>
    public static bool TryReadHeader(byte[] data, out ImageHeader header, out string problem)
    {
        header = default;
        using var picture = Open(data, out problem);
        return picture != null && Describe(picture.Codec!, data, out header, out problem);
    }

    /// <summary>Decodes the whole picture, scaled down (keeping its shape) to fit within maxWidth × maxHeight;
    /// a smaller picture keeps its own size. None, with the reason, when the bytes are no picture that can be
    /// decoded, a picture larger than <see cref="MaxSourceSide"/>, or one cut short.</summary>
    public static DecodedImage? Decode(byte[] data, int maxWidth, int maxHeight, out string problem)
    {
        if (maxWidth <= 0 || maxHeight <= 0) throw new ArgumentOutOfRangeException(nameof(maxWidth), "The size to decode to must be positive.");
        try
        {
            using var picture = Open(data, out problem);
            var codec = picture?.Codec;
            if (codec == null || !Describe(codec, data, out var header, out problem)) return null;
            var (width, height) = FitWithin(header.Width, header.Height, maxWidth, maxHeight);
            // JPEG decodes at eighths of its size for the price of the smaller picture: the smallest eighth at least as
            // large as asked for (the decoder would round to the nearest), and the rest is averaged down.
            var scaled = header.Width == width && header.Height == height
                ? new SKSizeI(width, height)
                : codec.GetScaledDimensions(MathF.Ceiling(8 * Math.Max((float)width / header.Width, (float)height / header.Height)) / 8);
            if (scaled.Width <= 0 || scaled.Height <= 0 || scaled.Width > header.Width || scaled.Height > header.Height)
                scaled = new SKSizeI(header.Width, header.Height);
            width = Math.Min(width, scaled.Width);
            height = Math.Min(height, scaled.Height);
            var alpha = header.HasAlpha ? SKAlphaType.Unpremul : SKAlphaType.Opaque;
            byte[]? pixels;
            if (scaled.Width == width && scaled.Height == height)
            {
                pixels = DecodeWhole(codec, new SKImageInfo(width, height, SKColorType.Rgba8888, alpha), out problem);
            }
            else if (header.Format == ImageFormat.Png && IsInterlacedPng(data))
            {
                // Its rows come in seven passes: decoded whole (its size is bounded), then averaged down.
                var whole = DecodeWhole(codec, new SKImageInfo(header.Width, header.Height, SKColorType.Rgba8888, alpha), out problem);
                pixels = whole == null ? null : Average(new BufferRows(whole, header.Width), scaled, width, height, out problem);
            }
            else
            {
                // PNG rows come from our own reader: the native decoder and its buffers go first.
                if (header.Format == ImageFormat.Png) picture!.CloseCodec();
                pixels = DecodeAveraged(picture!.Codec, data, header.Format, scaled, width, height, header.HasAlpha, out problem);
            }
            return pixels == null ? null : new DecodedImage(width, height, pixels, header.HasAlpha);
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is not ArgumentOutOfRangeException)
        {
            // The native decoder reports through results; anything thrown on the way is bad data all the same.
            problem = "the picture cannot be decoded: " + e.Message;
            return null;
        }
    }

    /// <summary>The largest size of the same shape within the bounds, never larger than the picture itself.</summary>
    public static (int Width, int Height) FitWithin(int width, int height, int maxWidth, int maxHeight)
    {
        if (width <= maxWidth && height <= maxHeight) return (width, height);
        var scale = Math.Min((double)maxWidth / width, (double)maxHeight / height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxWidth), Math.Clamp((int)Math.Round(height * scale), 1, maxHeight));
    }

    private static Picture? Open(byte[] data, out string problem)
    {
        problem = "";
        if (data.Length == 0)
        {
            problem = "there are no bytes";
            return null;
        }
        var picture = new Picture(data, out var result);
        if (picture.Codec != null) return picture;
        picture.Dispose();
        problem = "the bytes are no picture that can be decoded (" + result + ")";
        return null;
    }

    /// <summary>The native decoder over the caller's bytes, read in place (pinned) rather than copied.</summary>
    private sealed class Picture : IDisposable
    {
        private GCHandle _pin;
        private readonly SKData _data;

        public Picture(byte[] bytes, out SKCodecResult result)
        {
            _pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
            _data = SKData.Create(_pin.AddrOfPinnedObject(), bytes.Length);
            Codec = SKCodec.Create(new SKMemoryStream(_data), out result);
        }

        public SKCodec? Codec { get; private set; }

        /// <summary>Lets the native decoder go before the end, when the rest is read by our own code.</summary>
        public void CloseCodec()
        {
            Codec?.Dispose();
            Codec = null;
        }

        public void Dispose()
        {
            CloseCodec();
            _data.Dispose();
            if (_pin.IsAllocated) _pin.Free();
        }
    }

    private static bool Describe(SKCodec codec, byte[] data, out ImageHeader header, out string problem)
    {
        header = default;
        problem = "";
        ImageFormat format;
        switch (codec.EncodedFormat)
        {
            case SKEncodedImageFormat.Png: format = ImageFormat.Png; break;
            case SKEncodedImageFormat.Jpeg: format = ImageFormat.Jpeg; break;
            default:
                problem = "the picture is " + codec.EncodedFormat + ", not PNG or JPEG";
                return false;
        }
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0)
        {
            problem = "the picture has no size";
            return false;
        }
        if (info.Width > MaxSourceSide || info.Height > MaxSourceSide)
        {
            problem = $"the picture is {info.Width} x {info.Height}, larger than {MaxSourceSide} on a side";
            return false;
        }
        if (format == ImageFormat.Png && IsInterlacedPng(data) && (long)info.Width * info.Height > MaxInterlacedPixels)
        {
            problem = $"the picture is an interlaced PNG of {info.Width} x {info.Height}, too large to decode";
            return false;
        }
        header = new ImageHeader(format, info.Width, info.Height, info.AlphaType != SKAlphaType.Opaque);
        return true;
    }

    // The interlace method is the last byte of the IHDR chunk, which always comes first.
    private static bool IsInterlacedPng(byte[] data) =>
        data.Length >= 29 && BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12, 4)) == 0x49484452 && data[28] != 0;

    private static byte[]? DecodeWhole(SKCodec codec, SKImageInfo info, out string problem)
    {
        var pixels = new byte[info.BytesSize64];
        var result = codec.GetPixels(info, pixels);
        problem = result == SKCodecResult.Success ? "" : Failure(result);
        return result == SKCodecResult.Success ? pixels : null;
    }

    // Decodes row by row and averages each block of source pixels into one target pixel, weighting colours by
    // their alpha so that transparent pixels lend no colour to their neighbours. PNG rows come from our own row
    // reader (the native one decodes PNG only whole), JPEG rows from the native decoder at its scaled size.
    private static byte[]? DecodeAveraged(SKCodec? codec, byte[] data, ImageFormat format, SKSizeI source, int width, int height, bool alpha,
        out string problem)
    {
        IRowSource rows;
        if (format == ImageFormat.Png)
        {
            rows = new PngRows(new PngRowReader(data));
        }
        else
        {
            ArgumentNullException.ThrowIfNull(codec);
            var info = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, alpha ? SKAlphaType.Unpremul : SKAlphaType.Opaque);
            var start = codec.StartScanlineDecode(info);
            if (start != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown)
            {
                problem = Failure(start);
                return null;
            }
            rows = new CodecRows(codec, source.Width);
        }
        using var _ = rows;
        return Average(rows, source, width, height, out problem);
    }

    private static byte[]? Average(IRowSource rows, SKSizeI source, int width, int height, out string problem)
    {
        if (rows.Width != source.Width)
        {
            problem = "the picture's rows do not match its header";
            return null;
        }

        var firstColumn = new int[width + 1];
        for (var x = 0; x <= width; x++) firstColumn[x] = (int)((long)x * source.Width / width);
        var row = rows.Row;
        var sums = new long[width * 4];
        var pixels = new byte[(long)width * height * 4];
        var sourceRow = 0;
        for (var y = 0; y < height; y++)
        {
            var endRow = (int)((long)(y + 1) * source.Height / height);
            Array.Clear(sums);
            var count = 0;
            for (; sourceRow < endRow; sourceRow++, count++)
            {
                if (!rows.Next())
                {
                    problem = $"the picture is cut short: it ends after {sourceRow} of its {source.Height} rows";
                    return null;
                }
                AddRow(row, firstColumn, sums);
            }
            WriteAverages(sums, firstColumn, Math.Max(1, count), pixels.AsSpan(y * width * 4, width * 4));
        }
        problem = "";
        return pixels;
    }

    private static void AddRow(byte[] row, int[] firstColumn, long[] sums)
    {
        var width = firstColumn.Length - 1;
        for (var x = 0; x < width; x++)
        {
            long r = 0, g = 0, b = 0, a = 0;
            for (int sx = firstColumn[x], end = firstColumn[x + 1], i = sx * 4; sx < end; sx++, i += 4)
            {
                int alpha = row[i + 3];
                r += row[i] * alpha;
                g += row[i + 1] * alpha;
                b += row[i + 2] * alpha;
                a += alpha;
            }
            var o = x * 4;
            sums[o] += r;
            sums[o + 1] += g;
            sums[o + 2] += b;
            sums[o + 3] += a;
        }
    }

    private static void WriteAverages(long[] sums, int[] firstColumn, int rows, Span<byte> target)
    {
        for (var x = 0; x < firstColumn.Length - 1; x++)
        {
            long count = Math.Max(1, firstColumn[x + 1] - firstColumn[x]) * (long)rows;
            var o = x * 4;
            var alphaSum = sums[o + 3];
            target[o + 3] = (byte)((alphaSum + count / 2) / count);
            for (var c = 0; c < 3; c++)
                target[o + c] = alphaSum == 0 ? (byte)0 : (byte)Math.Min(255, (sums[o + c] + alphaSum / 2) / alphaSum);
        }
    }

    /// <summary>Rows of RGBA pixels, top down, one at a time into <see cref="Row"/>.</summary>
    private interface IRowSource : IDisposable
    {
        int Width { get; }
        byte[] Row { get; }
        bool Next();
    }

    private sealed class CodecRows : IRowSource
    {
        private readonly SKCodec _codec;
        private readonly IntPtr _address;

        public CodecRows(SKCodec codec, int width)
        {
            _codec = codec;
            Width = width;
            Row = GC.AllocateArray<byte>(width * 4, pinned: true);
            _address = Marshal.UnsafeAddrOfPinnedArrayElement(Row, 0);
        }

        public int Width { get; }
        public byte[] Row { get; }
        public bool Next() => _codec.GetScanlines(_address, 1, Row.Length) == 1;
        public void Dispose() { }
    }

    private sealed class BufferRows(byte[] pixels, int width) : IRowSource
    {
        private int _next;

        public int Width => width;
        public byte[] Row { get; } = new byte[width * 4];

        public bool Next()
        {
            if ((long)(_next + 1) * Row.Length > pixels.Length) return false;
            Array.Copy(pixels, (long)_next++ * Row.Length, Row, 0, Row.Length);
            return true;
        }

        public void Dispose() { }
    }

    private sealed class PngRows(PngRowReader reader) : IRowSource
    {
        public int Width => reader.Width;
        public byte[] Row { get; } = new byte[reader.Width * 4];

        public bool Next()
        {
            reader.ReadRow(Row);
            return true;
        }

        public void Dispose() => reader.Dispose();
    }

    private static string Failure(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput => "the picture is cut short or damaged (" + result + ")",
        _ => "the picture cannot be decoded (" + result + ")",
    };
}
