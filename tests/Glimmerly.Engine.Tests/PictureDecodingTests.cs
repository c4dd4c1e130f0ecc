/*
 * Checks the picture decoder and the texture loading that reports its refusals, on PNG and JPEG
 * bytes that are mostly built in memory. Expected sizes and colours are known from how each
 * picture was made, so a test decodes, then samples a few pixels or compares one decode with
 * another. PNG builders produce raw rows, compress them and hand them to one writer that frames
 * the chunks and their check sums. Random content comes from fixed seeds, so a failure repeats.
 * The four-channel JPEGs are read from the Fixtures folder beside the test assembly, which must be
 * there at run time.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Glimmerly.TestSupport;
using SkiaSharp;

namespace Glimmerly.Engine.Tests;

/// <summary>Pictures are decoded no larger than asked, in their true colours, and bad ones are refused with a reason.</summary>
public sealed class PictureDecodingTests
{
    /// <summary>
    /// The order is an index rule: bit 0 of the index is the column and bit 1 the row, so 0 and 1
    /// are the top pair and 2 and 3 the bottom pair. The builders and the sampling loops rely on
    /// it.
    /// </summary>
    private static readonly SKColor[] s_quadrants = [SKColors.Red, SKColors.Lime, SKColors.Blue, SKColors.White];

    [Theory]
    [InlineData("png", 64, 32, 128, 128, 64, 32)]
    [InlineData("jpg", 64, 32, 128, 128, 64, 32)]
    // Averaged down row by row.
    [InlineData("png", 4000, 2000, 1000, 1000, 1000, 500)]
    [InlineData("png", 301, 999, 100, 100, 30, 100)]
    // A quarter in the JPEG decoder itself; three eighths there and averaged the rest of the way.
    [InlineData("jpg", 4096, 4096, 1024, 1024, 1024, 1024)]
    [InlineData("jpg", 3000, 1000, 1024, 1024, 1024, 341)]
    public void APictureIsScaledDownToFitKeepingItsShapeAndColours(string format, int width, int height, int maxWidth, int maxHeight,
        int expectedWidth, int expectedHeight)
    {
        // One scale serves both sides and the other side is rounded: 3000 x 1000 into 1024 x 1024
        // gives 1000 * 1024 / 3000 = 341.3, so 341. A 64 x 32 picture in a 128 x 128 box keeps its
        // size, as nothing is enlarged.
        var image = ImageDecoder.Decode(Quadrants(format, width, height), maxWidth, maxHeight, out var problem);
        Assert.True(image != null, problem);
        Assert.Equal((expectedWidth, expectedHeight), (image.Width, image.Height));
        Assert.Equal(image.Width * image.Height * 4, image.Pixels.Length);
        Assert.False(image.HasAlpha);
        for (var q = 0; q < 4; q++)
        {
            // Samples the middle of each quadrant, at a quarter or three quarters of each side,
            // clear of the blended edges. At 64 x 32, quadrant 3 is read at (48, 24).
            var x = (q % 2 * 2 + 1) * image.Width / 4;
            var y = (q / 2 * 2 + 1) * image.Height / 4;
            // JPEG is lossy, so it gets a wider tolerance than PNG, where only rounding may
            // differ.
            AssertNear(s_quadrants[q], Pixel(image, x, y), format == "jpg" ? 12 : 1);
        }
    }

    [Fact]
    public void AnInterlacedPngIsDecodedWholeThenScaledDown()
    {
        var image = ImageDecoder.Decode(InterlacedQuadrants(300, 200), 100, 100, out var problem);
        Assert.True(image != null, problem);
        // 200 rows at a third are 66.7, so the height rounds up to 67.
        Assert.Equal((100, 67), (image.Width, image.Height));
        for (var q = 0; q < 4; q++)
            AssertNear(s_quadrants[q], Pixel(image, (q % 2 * 2 + 1) * 25, (q / 2 * 2 + 1) * 67 / 4), 1);
    }

    [Fact]
    public void TransparentPixelsLendNoColourWhenAveraged()
    {
        // Columns alternate clear black and opaque red; halving the width meets one of each in every target pixel.
        using var bitmap = new SKBitmap(new SKImageInfo(400, 10, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 400; x++) bitmap.SetPixel(x, y, x % 2 == 0 ? SKColors.Transparent : SKColors.Red);
        // Each target pixel covers a 2 x 2 block with two clear and two red pixels. Weighting
        // colour by alpha keeps red at 255, where a plain mean would mix in the colour of the
        // clear pixels; alpha itself averages to 127.5, hence 127 or 128.
        var image = ImageDecoder.Decode(Encode(bitmap, SKEncodedImageFormat.Png), 200, 200, out var problem);
        Assert.True(image != null, problem);
        Assert.True(image.HasAlpha);
        Assert.Equal((200, 5), (image.Width, image.Height));
        var (r, g, b, a) = Pixel(image, 100, 2);
        Assert.Equal((255, 0, 0), (r, g, b));
        Assert.InRange(a, 127, 128);
    }

    [Theory]
    [InlineData("cmyk.jpg")]
    [InlineData("ycck.jpg")]
    public void FourChannelJpegsComeOutInTheirColours(string file)
    {
        // Four bands of 16 columns: red, green, blue and a half-black grey (see Fixtures/make-cmyk-jpegs.c).
        var texture = new Texture(4, 4);
        // The texture starts at 4 x 4 and takes the size of the loaded picture, 64 x 16, which the
        // next assertion relies on.
        Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", file)), 64, 64, out var problem), problem);
        Assert.Equal((64, 16), (texture.Width, texture.Height));
        SKColor[] bands = [SKColors.Red, SKColors.Lime, SKColors.Blue, new SKColor(128, 128, 128)];
        for (var band = 0; band < 4; band++)
        {
            // Reads the middle column of each band (8, 24, 40, 56), away from the edges where JPEG
            // blocks and reduced chroma may bleed. The channels are fractions, so they are scaled
            // by 255 before the comparison.
            var c = texture.GetPixel(band * 16 + 8, 8);
            AssertNear(bands[band], ((int)Math.Round(c.R * 255), (int)Math.Round(c.G * 255), (int)Math.Round(c.B * 255), 255), 8);
        }
    }

    /// <summary>
    /// Each row is a label shown on failure, the bytes, and a fragment the reported problem must
    /// contain. 8193 is one above the largest side of 8192. The interlaced case is refused for its
    /// size together with its interlacing, since a 300 x 200 interlaced picture decodes in the test
    /// above.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPictures() => new()
    {
        { "no bytes", [], "no bytes" },
        { "random bytes", Bucket(4096, 3), "no picture" },
        { "a PNG signature alone", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0], "no picture" },
        { "a PNG cut in half", Half(Quadrants("png", 300, 300)), "cut short" },
        { "a JPEG cut in half", Half(Quadrants("jpg", 300, 300)), "cut short" },
        { "a PNG over the largest side", GreyPng(8193, 1), "8193 x 1" },
        { "a PNG header of 100000 squared", PngHeaderOnly(100_000, 100_000), "100000 x 100000" },
        { "a large interlaced PNG", Interlaced(GreyPng(4097, 4096)), "interlaced" },
        { "a GIF", Encode(Square(8), SKEncodedImageFormat.Gif, fallbackGif: true), "not PNG or JPEG" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void ABadPictureIsRefusedWithItsReasonAndLeavesTheTextureAsItWas(string what, byte[] bytes, string reason)
    {
        var texture = new Texture(128, 128);
        // A refusal returns false with a reason instead of throwing, and must come before the
        // texture is resized: its 128 x 128 is checked afterwards.
        Assert.False(texture.LoadImage(bytes, 1024, 1024, out var problem), what);
        Assert.Contains(reason, problem);
        Assert.Equal((128, 128), (texture.Width, texture.Height));
        Assert.Null(ImageDecoder.Decode(bytes, 64, 64, out _));
    }

    [Fact]
    public void AHeaderIsReadWithoutDecodingAndACutPictureStillHasOne()
    {
        // The same kind of cut JPEG is refused by a full decode as cut short, so success here
        // shows that the header needs nothing from the missing half.
        Assert.True(ImageDecoder.TryReadHeader(Half(Quadrants("jpg", 300, 200)), out var header, out var problem), problem);
        Assert.Equal(new ImageHeader(ImageFormat.Jpeg, 300, 200, false), header);
        Assert.True(ImageDecoder.TryReadHeader(DataFixtures.Png(5, 7), out header, out problem), problem);
        Assert.Equal(new ImageHeader(ImageFormat.Png, 5, 7, true), header);
        // One side over 8192 is enough for refusal, however small the other is; 9000 x 10 is only
        // 90,000 pixels.
        Assert.False(ImageDecoder.TryReadHeader(PngHeaderOnly(9000, 10), out _, out problem));
        Assert.Contains("larger than 8192", problem);
    }

    [Fact]
    public void ALargestPictureIsDecodedWithoutItsFullSizePixelsInMemory()
    {
        var png = GreyPng(8192, 8192);
        // The counter is cumulative for this thread and covers managed memory, so a collection
        // does not lower it. The PNG is built before the first reading to keep its own cost out of
        // the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var image = ImageDecoder.Decode(png, 1024, 1024, out var problem);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(image != null, problem);
        Assert.Equal((1024, 1024), (image.Width, image.Height));
        // The picture is 256 MB of pixels at full size; the decode holds the 4 MB result and a row or two.
        Assert.True(allocated < 8L << 20, $"{allocated} bytes were allocated");
        Assert.Equal((200, 200, 200, 255), Pixel(image, 512, 512));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 4)]
    [InlineData(0, 8)]
    [InlineData(0, 16)]
    [InlineData(2, 8)]
    [InlineData(2, 16)]
    [InlineData(3, 1)]
    [InlineData(3, 4)]
    [InlineData(3, 8)]
    [InlineData(4, 8)]
    [InlineData(4, 16)]
    [InlineData(6, 8)]
    [InlineData(6, 16)]
    [InlineData(-1, 8)]
    public void APngReadRowByRowAgreesWithTheWholeDecode(int colourType, int bitDepth)
    {
        // Noise in every colour type and depth (with a palette and its transparency, and a transparent colour for
        // grey and RGB), every row filter (a noise picture encoded by Skia, marked -1), halved row by row.
        var png = colourType < 0 ? NoisePng() : RawPng(colourType, bitDepth, 64, 48, seed: colourType * 100 + bitDepth);
        // The target equals the source size, so this decode does no scaling and serves as the
        // reference for the halved one.
        var whole = ImageDecoder.Decode(png, 64, 48, out var problem);
        Assert.True(whole != null, problem);
        var half = ImageDecoder.Decode(png, 32, 24, out problem);
        Assert.True(half != null, problem);
        Assert.Equal(whole.HasAlpha, half.HasAlpha);
        for (var y = 0; y < 24; y++)
            for (var x = 0; x < 32; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                // Builds the expected pixel from its 2 x 2 source block: colour is weighted by
                // alpha, alpha is a plain mean. One pixel of red 200 at alpha 255 beside three
                // clear ones gives 51000 / 255 = 200 red and 255 / 4 = 63 alpha.
                foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                {
                    var p = Pixel(whole, 2 * x + dx, 2 * y + dy);
                    r += p.R * p.A;
                    g += p.G * p.A;
                    b += p.B * p.A;
                    a += p.A;
                }
                // A fully clear block has no weight to divide by, so it is set apart here, and
                // below only its alpha is compared.
                var expected = a == 0 ? (0, 0, 0, 0) : ((int)(r / a), (int)(g / a), (int)(b / a), (int)(a / 4));
                var actual = Pixel(half, x, y);
                // Rounding, and 16-bit samples brought to 8 bits by a shift in one and a scale in the other.
                var near = Math.Abs(expected.Item1 - actual.R) <= 2 && Math.Abs(expected.Item2 - actual.G) <= 2
                           && Math.Abs(expected.Item3 - actual.B) <= 2 && Math.Abs(expected.Item4 - actual.A) <= 1;
                Assert.True(a == 0 ? actual.A == 0 : near, $"at {x},{y}: expected {expected}, got {actual}");
            }
    }

    // ----- Pictures made for the tests -----

    /// <summary>The quadrant picture as an RGBA PNG in the seven passes of Adam7 interlacing.</summary>
    private static byte[] InterlacedQuadrants(int width, int height)
    {
        (int X, int Y, int DX, int DY)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        using var raw = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Pixels of this pass in a row, rounded up: with width 300, the pass starting at
            // column 4 with step 8 has (296 + 7) / 8 = 37. A pass without columns must write no
            // rows at all, not even filter bytes.
            var columns = (width - x0 + dx - 1) / dx;
            for (var y = y0; y < height && columns > 0; y += dy)
            {
                // Each row of each pass starts with its own filter byte; 0 means unfiltered.
                raw.WriteByte(0);
                for (var x = x0; x < width; x += dx)
                {
                    var c = s_quadrants[(y < height / 2 ? 0 : 2) + (x < width / 2 ? 0 : 1)];
                    raw.Write([c.Red, c.Green, c.Blue, 255]);
                }
            }
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, because closing it writes
        // the last block and the check sum. The same holds for the other builders here.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        // The rows are already in pass order, but the header written here says not interlaced;
        // setting the flag afterwards makes the two agree.
        var png = Png(width, height, colourType: 6, compressed.ToArray());
        return Interlaced(png);
    }

    private static byte[] NoisePng()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(64, 48, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var random = new Random(7);
        // Green and blue are ramps that stay within a byte (at most 252 and 235), red is noise,
        // and about half the pixels are opaque while the rest take a random alpha.
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 64; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)random.Next(256), (byte)(x * 4), (byte)(y * 5), (byte)(random.Next(2) == 0 ? 255 : random.Next(256))));
        return Encode(bitmap, SKEncodedImageFormat.Png);
    }

    /// <summary>A PNG of random samples in the given colour type and depth, unfiltered rows; a full palette with a
    /// transparency entry for each, or a transparent colour equal to the first pixel's.</summary>
    private static byte[] RawPng(int colourType, int bitDepth, int width, int height, int seed)
    {
        var random = new Random(seed);
        var channels = colourType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 };
        // Samples under 8 bits are packed, so the row length is rounded up to whole bytes: 64
        // pixels take 8 bytes at 1 bit, and 384 as 16-bit RGB. The extra byte per row below is the
        // filter type, left at 0.
        var rowBytes = (width * channels * bitDepth + 7) / 8;
        var raw = new byte[height * (rowBytes + 1)];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (rowBytes + 1) + 1, rowBytes);
            // The noise must go in first, as the copy that follows overwrites the sixth pixel of
            // every third row with the picture's first pixel.
            random.NextBytes(row);
            // A repeat of the first pixel now and then, so the transparent colour is met.
            if (bitDepth >= 8 && y % 3 == 0) raw.AsSpan(1, channels * bitDepth / 8).CopyTo(row[(channels * bitDepth / 8 * 5)..]);
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        var extra = new List<(string, byte[])>();
        if (colourType == 3)
        {
            // One entry for every value an index can take (2, 16 or 256 for the depths tested), so
            // random indices cannot point past the palette.
            var entries = Math.Min(256, 1 << bitDepth);
            var palette = new byte[entries * 3];
            random.NextBytes(palette);
            var alpha = new byte[entries];
            random.NextBytes(alpha);
            // PNG requires the palette to come before its transparency, and the list is written in
            // order.
            extra.Add(("PLTE", palette));
            extra.Add(("tRNS", alpha));
        }
        else if (colourType is 0 or 2 && bitDepth >= 8)
        {
            // The key holds two big-endian bytes per channel even for 8-bit samples, so a sample
            // of 77 is stored as 0, 77. Reading starts at offset 1 to pass the first row's filter
            // byte.
            var key = new byte[2 * channels];
            for (var c = 0; c < channels; c++)
            {
                var sample = bitDepth == 16 ? BinaryPrimitives.ReadUInt16BigEndian(raw.AsSpan(1 + 2 * c)) : raw[1 + c];
                BinaryPrimitives.WriteUInt16BigEndian(key.AsSpan(2 * c), (ushort)sample);
            }
            extra.Add(("tRNS", key));
        }
        return Png(width, height, (byte)colourType, compressed.ToArray(), (byte)bitDepth, extra);
    }

    /// <summary>A picture in four quadrants: red, green at the top; blue, white at the bottom.</summary>
    private static byte[] Quadrants(string format, int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            for (var q = 0; q < 4; q++)
            {
                using var paint = new SKPaint { Color = s_quadrants[q] };
                // For 64 x 32, quadrant 3 starts at (32, 16). With an odd side the border falls
                // inside a pixel, which is why tests read the quadrant centres.
                canvas.DrawRect(SKRect.Create(q % 2 * width / 2f, q / 2 * height / 2f, width / 2f, height / 2f), paint);
            }
        }
        return Encode(bitmap, format == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg);
    }

    private static SKBitmap Square(int side)
    {
        var bitmap = new SKBitmap(side, side);
        bitmap.Erase(SKColors.Orange);
        return bitmap;
    }

    private static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format, bool fallbackGif = false)
    {
        // Skia returns null for a format it cannot write. A caller that has not allowed the GIF
        // fallback then gets an exception instead of empty test data.
        using var data = bitmap.Encode(format, 95);
        if (data != null) return data.ToArray();
        // Skia writes no GIF: a minimal one of a single pixel does as well.
        if (fallbackGif) return Convert.FromBase64String("R0lGODlhAQABAIAAAP///wAAACwAAAAAAQABAAACAkQBADs=");
        throw new InvalidOperationException("no encoder for " + format);
    }

    private static byte[] Half(byte[] bytes) => bytes[..(bytes.Length / 2)];

    private static byte[] Bucket(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A grey PNG (one byte a pixel, value 200), written row by row so that a large one costs no memory to make.</summary>
    private static byte[] GreyPng(int width, int height)
    {
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[width + 1];
            // Starts at index 1 so that the filter byte stays 0; the same row buffer is compressed
            // for every line.
            Array.Fill(row, (byte)200, 1, width);
            for (var y = 0; y < height; y++) z.Write(row);
        }
        return Png(width, height, colourType: 0, compressed.ToArray());
    }

    /// <summary>
    /// The header and check sums are valid while the image data is just sixteen zero bytes, so the
    /// expected complaint about size has to come from the header.
    /// </summary>
    private static byte[] PngHeaderOnly(int width, int height) => Png(width, height, colourType: 0, new byte[16]);

    // Sets the interlace byte of the header (and its check sum): enough for the size test, which refuses before decoding.
    private static byte[] Interlaced(byte[] png)
    {
        var copy = (byte[])png.Clone();
        // The signature takes 8 bytes, the chunk's length and type 8 more, and the flag is the
        // last of 13 header bytes: 8 + 8 + 12 = 28. The check sum follows at 29 and covers the 17
        // bytes of type and data from 12.
        copy[28] = 1;
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29, 4), Crc(copy.AsSpan(12, 17)));
        return copy;
    }

    private static byte[] Png(int width, int height, byte colourType, byte[] idat, byte bitDepth = 8, List<(string Type, byte[] Data)>? extra = null)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: deflate, the standard filter set and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colourType;
        Chunk(png, "IHDR", header);
        // Palette and transparency must precede the image data, so extra chunks go between the
        // header and IDAT.
        foreach (var (type, data) in extra ?? []) Chunk(png, type, data);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        // The sum covers type and data but not the length, while the length counts the data alone.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. head.AsSpan(4), .. data]));
        png.Write(crc);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        // The CRC-32 that PNG uses, bit by bit from the low end: it starts with all ones and is
        // inverted at the end. For the type IEND without data it gives AE426082.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    private static (int R, int G, int B, int A) Pixel(DecodedImage image, int x, int y)
    {
        // Rows are packed without padding, four bytes a pixel: (16, 8) in a picture 64 wide starts
        // at (8 * 64 + 16) * 4 = 2112.
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    private static void AssertNear(SKColor expected, (int R, int G, int B, int A) actual, int tolerance)
    {
        // Alpha is not compared; tests that care about it check it themselves.
        var near = Math.Abs(expected.Red - actual.R) <= tolerance && Math.Abs(expected.Green - actual.G) <= tolerance
                   && Math.Abs(expected.Blue - actual.B) <= tolerance;
        Assert.True(near, $"expected {expected}, got {actual}");
    }
}
