/*
 * Turns a text seed, here an account's ID, into a PNG with no imaging library. Paint hashes the
 * seed to a hue and fills an RGBA buffer by measuring each pixel's distance from three circles;
 * EncodePng then compresses the rows and writes them as checksummed chunks. Nothing is random and
 * the CRC table is never changed after it is built, so a seed gives the same pixels each time.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Glimmerly.Cloud.Networks;

/// <summary>
/// The networks' default profile pictures: a figure's head and shoulders on a round tile whose colour comes from
/// the account, drawn into a small PNG.
/// </summary>
public static class AvatarPainter
{
    public const int Size = 128;

    public static byte[] Paint(string seed)
    {
        var hue = (uint)StableHash(seed) % 360;
        var (br, bg, bb) = FromHue(hue, 0.55f, 0.78f);
        // The figure takes the opposite hue, pale and bright, to stand out from the tile: a tile
        // at 300 gets a figure at 120.
        var (fr, fg, fb) = FromHue((hue + 180) % 360, 0.25f, 0.97f);
        var pixels = new byte[Size * Size * 4];
        const float c = Size / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // The tile has radius 64 around the middle, the head radius 22; the shoulders'
                // circle is centred at height 124, so little more than its upper half lies on the
                // picture.
                var tile = Coverage(c - Distance(px, py, c, c));
                var head = Coverage(22 - Distance(px, py, c, 50));
                var shoulders = py > 80 ? Coverage(44 - Distance(px, py, c, 124)) : 0;
                // Multiplying by the tile's coverage cuts the shoulders off at its round edge.
                var figure = MathF.Max(head, shoulders) * tile;
                // A little light from the top on the tile.
                var light = 1.08f - py / Size * 0.16f;
                var i = (y * Size + x) * 4;
                pixels[i] = Mix(br * light, fr, figure);
                pixels[i + 1] = Mix(bg * light, fg, figure);
                pixels[i + 2] = Mix(bb * light, fb, figure);
                pixels[i + 3] = (byte)(tile * 255);
            }
        }
        return EncodePng(Size, Size, pixels);
    }

    /// <summary>An RGBA picture as a PNG (8 bits per channel, no filter).</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        // Each row starts with a filter byte, left at 0 for "no filter": a row of 128 pixels takes
        // 513 bytes.
        var raw = new byte[height * (width * 4 + 1)];
        for (var y = 0; y < height; y++) Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        using var compressed = new MemoryStream();
        // Disposing the stream writes the last block and the checksum, so it must happen before
        // the compressed bytes are read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 6 is RGB with alpha; the three bytes left at 0 mean deflate, standard
        // filtering and no interlacing.
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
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
        // The checksum covers the type and the data but not the length, so it starts at byte 4 and
        // carries its state on into the data; only the end result is inverted.
        var crc = Crc32(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        png.Write(tail);
    }

    private static readonly uint[] s_crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>
    /// Goes from 0 half a pixel outside an edge to 1 half a pixel inside it, which smooths the
    /// circles.
    /// </summary>
    private static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0, 1);

    private static byte Mix(float a, float b, float t) => (byte)Math.Clamp((a + (b - a) * t) * 255, 0, 255);

    private static (float, float, float) FromHue(uint hue, float saturation, float value)
    {
        var h = hue / 60f;
        var c = value * saturation;
        var x = c * (1 - MathF.Abs(h % 2 - 1));
        // Hue 210 gives h = 3.5 and x = c / 2, so sector 3 yields (0, c / 2, c) before m lifts all
        // three.
        var (r, g, b) = (int)h switch { 0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x) };
        var m = value - c;
        return (r + m, g + m, b + m);
    }

    // Spread over the whole colour wheel even for IDs that differ in one digit.
    private static int StableHash(string text) =>
        BinaryPrimitives.ReadInt32BigEndian(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text))) & 0x7FFFFFFF;
}
