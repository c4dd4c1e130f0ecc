/*
 * Decodes a PNG held in a byte array, going forward only, one row per call. The constructor splits
 * the array into chunks, checks the header, builds the palette and transparency data, and puts a
 * decompressor over the joined IDAT chunks. Each ReadRow then pulls one filtered row from it,
 * undoes the filter using the row before, and converts the samples to 8-bit RGBA. Rows therefore
 * have to be read in order from the top, and the two row buffers carry state from one call to the
 * next. The chunks are views into the caller's array, which must stay unchanged until reading is
 * done.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Glimmerly.Engine;

/// <summary>
/// Reads a non-interlaced PNG one row at a time as RGBA (not premultiplied), so a large picture can be scaled down
/// while it is read without its full-size pixels ever being in memory. Every colour type and bit depth of the format
/// is read; colour profiles and gamma are not applied (as the whole-picture decoder does not apply them either).
/// Throws <see cref="InvalidDataException"/> for damaged data.
/// </summary>
internal sealed class PngRowReader : IDisposable
{
    private readonly ZLibStream _inflater;
    private readonly int _bitDepth;
    private readonly int _colourType;
    private readonly int _channels;
    private readonly int _bytesPerPixel;
    private byte[] _previous;
    private byte[] _current;
    private readonly byte[] _palette = new byte[256 * 4];
    /// <summary>
    /// Kept at the PNG's own bit depth, one value per channel, and null when no single colour is
    /// marked transparent.
    /// </summary>
    private readonly ushort[]? _transparentColour;

    public PngRowReader(byte[] png)
    {
        var chunks = ReadChunks(png);
        // A missing chunk gives a default tuple with empty data, so the length check below also
        // catches a PNG without IHDR. The palette and transparency lookups further down rely on
        // the same behaviour.
        var ihdr = chunks.FirstOrDefault(c => c.Type == "IHDR").Data;
        if (ihdr.Length < 13) throw new InvalidDataException("the PNG has no header");
        Width = BinaryPrimitives.ReadInt32BigEndian(ihdr.Span);
        Height = BinaryPrimitives.ReadInt32BigEndian(ihdr.Span[4..]);
        _bitDepth = ihdr.Span[8];
        _colourType = ihdr.Span[9];
        if (ihdr.Span[12] != 0) throw new InvalidDataException("the PNG is interlaced");
        // Colour type 3 has one channel because its sample is a palette index, not a colour.
        _channels = _colourType switch
        {
            0 or 3 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException("the PNG has an unknown colour type " + _colourType),
        };
        if (_bitDepth is not (1 or 2 or 4 or 8 or 16) || (_bitDepth == 16 && _colourType == 3) || (_bitDepth < 8 && _colourType is not (0 or 3)))
            throw new InvalidDataException($"the PNG has a bit depth of {_bitDepth} for colour type {_colourType}");
        if (Width <= 0 || Height <= 0) throw new InvalidDataException("the PNG has no size");

        // Rows are padded to whole bytes, hence the + 7: 10 pixels of 1 bit take (10 + 7) / 8 = 2
        // bytes. The filter byte in front of each row is not counted.
        RowBytes = (int)(((long)Width * _channels * _bitDepth + 7) / 8);
        // The distance the row filters look back to the left. Below one byte per pixel it is still
        // 1: a 1-bit grey PNG gives 1 / 8 = 0, raised to 1, while 16-bit RGBA gives 8.
        _bytesPerPixel = Math.Max(1, _channels * _bitDepth / 8);
        _previous = new byte[RowBytes];
        _current = new byte[RowBytes];

        var palette = chunks.FirstOrDefault(c => c.Type == "PLTE").Data.Span;
        for (var i = 0; i < 256; i++)
        {
            // All 256 entries start opaque, and those beyond the PLTE data stay black, so an 8-bit
            // index cannot fall outside the table.
            _palette[i * 4 + 3] = 255;
            if (i * 3 + 2 >= palette.Length) continue;
            _palette[i * 4] = palette[i * 3];
            _palette[i * 4 + 1] = palette[i * 3 + 1];
            _palette[i * 4 + 2] = palette[i * 3 + 2];
        }
        var transparency = chunks.FirstOrDefault(c => c.Type == "tRNS").Data.Span;
        // The meaning of tRNS depends on the colour type: one alpha per palette entry for type 3,
        // where entries past its end stay opaque, or one 16-bit value per channel for types 0 and
        // 2.
        if (_colourType == 3)
        {
            for (var i = 0; i < transparency.Length && i < 256; i++) _palette[i * 4 + 3] = transparency[i];
        }
        else if (_colourType is 0 or 2 && transparency.Length >= 2 * _channels)
        {
            _transparentColour = new ushort[_channels];
            for (var c = 0; c < _channels; c++) _transparentColour[c] = BinaryPrimitives.ReadUInt16BigEndian(transparency[(2 * c)..]);
        }
        // Tells whether the format allows transparency here, not whether some pixel really is
        // transparent.
        HasAlpha = _colourType is 4 or 6 || _transparentColour != null || (_colourType == 3 && transparency.Length > 0);

        var data = chunks.Where(c => c.Type == "IDAT").Select(c => c.Data).ToArray();
        if (data.Length == 0) throw new InvalidDataException("the PNG has no pixel data");
        _inflater = new ZLibStream(new ChunkStream(data), CompressionMode.Decompress);
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasAlpha { get; }
    private int RowBytes { get; }

    /// <summary>Reads the next row into <paramref name="rgba"/> (Width × 4 bytes).</summary>
    public void ReadRow(Span<byte> rgba)
    {
        Span<byte> filter = stackalloc byte[1];
        // The swap after this makes the last decoded row the "above" row. Before the first row
        // both buffers are zero, which is what the filters expect there. Rows are not counted, so
        // the caller stops after Height of them.
        ReadExactly(filter);
        (_previous, _current) = (_current, _previous);
        ReadExactly(_current);
        Unfilter(filter[0], _current, _previous, _bytesPerPixel);
        ToRgba(_current, rgba);
    }

    public void Dispose() => _inflater.Dispose();

    private void ReadExactly(Span<byte> target)
    {
        try
        {
            _inflater.ReadExactly(target);
        }
        catch (EndOfStreamException)
        {
            // Turned into the one exception type that callers expect for damaged data.
            throw new InvalidDataException("the PNG's pixel data is cut short");
        }
    }

    /// <summary>
    /// Works in place from left to right, since row[i - bpp] must already be restored when it is
    /// used; the row above must be restored too. Sums wrap at 256, so 200 + 100 gives 44.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first pixel has no left neighbour, which counts as zero, so its bytes stay
                // as they are.
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += above[i];
                break;
            case 3:
                // The sum is an int until after the shift, so 255 + 255 averages to 255 and loses
                // no carry.
                for (var i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    // Picks the neighbour closest to a + b - c, with ties going to a, then b. With
                    // a = 10, b = 20, c = 15, p is 15 and the distances are 5, 5 and 0, so c is
                    // added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException("the PNG has an unknown row filter " + filter);
        }
    }

    private void ToRgba(ReadOnlySpan<byte> row, Span<byte> rgba)
    {
        for (var x = 0; x < Width; x++)
        {
            var o = x * 4;
            if (_colourType == 3)
            {
                var index = Sample(row, x, 0);
                _palette.AsSpan(index * 4, 4).CopyTo(rgba[o..]);
                continue;
            }
            switch (_colourType)
            {
                case 0 or 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = Eight(row, x, 0);
                    rgba[o + 3] = _colourType == 4 ? Eight(row, x, 1) : (byte)255;
                    break;
                default:
                    rgba[o] = Eight(row, x, 0);
                    rgba[o + 1] = Eight(row, x, 1);
                    rgba[o + 2] = Eight(row, x, 2);
                    rgba[o + 3] = _colourType == 6 ? Eight(row, x, 3) : (byte)255;
                    break;
            }
            // Has to come after the switch, which sets alpha to 255 for these colour types.
            if (_transparentColour != null && IsTransparentColour(row, x)) rgba[o + 3] = 0;
        }
    }

    /// <summary>
    /// Scales the full sample range to 0–255, rounding down: a 4-bit 7 becomes 7 * 255 / 15 = 119.
    /// </summary>
    private byte Eight(ReadOnlySpan<byte> row, int x, int channel) => (byte)(Sample(row, x, channel) * 255 / ((1 << _bitDepth) - 1));

    private bool IsTransparentColour(ReadOnlySpan<byte> row, int x)
    {
        // Compares unscaled samples, because different 16-bit values can become the same 8-bit
        // one.
        for (var c = 0; c < _channels; c++)
            if (Sample(row, x, c) != _transparentColour![c]) return false;
        return true;
    }

    // One sample of a pixel at the PNG's own depth.
    private int Sample(ReadOnlySpan<byte> row, int x, int channel)
    {
        switch (_bitDepth)
        {
            case 8: return row[x * _channels + channel];
            case 16: return BinaryPrimitives.ReadUInt16BigEndian(row[((x * _channels + channel) * 2)..]);
            default:
                // Depths below 8 occur only with one channel, so channel is not needed. Pixels are
                // packed from the high bit down: at depth 2, x = 5 starts at bit 10, so byte 1 is
                // shifted right by 8 - 2 - 2 = 4 and masked with 3.
                var bit = x * _bitDepth;
                return (row[bit >> 3] >> (8 - _bitDepth - (bit & 7))) & ((1 << _bitDepth) - 1);
        }
    }

    private static List<(string Type, ReadOnlyMemory<byte> Data)> ReadChunks(byte[] png)
    {
        var chunks = new List<(string, ReadOnlyMemory<byte>)>();
        // Skips the 8-byte signature.
        var at = 8;
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The 12 covers the length, type and checksum fields around the data. Adding it as a
            // long keeps a huge length from overflowing past the check.
            if (length < 0 || at + 12L + length > png.Length) throw new InvalidDataException("the PNG is cut short");
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            chunks.Add((type, png.AsMemory(at + 8, length)));
            at += 12 + length;
            if (type == "IEND") break;
        }
        return chunks;
    }

    /// <summary>The pixel data chunks read one after the other as one stream.</summary>
    private sealed class ChunkStream(ReadOnlyMemory<byte>[] chunks) : Stream
    {
        private int _chunk;
        private int _offset;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, so that empty chunks are passed over: returning 0 for one would tell the
            // decompressor that the data had ended.
            while (_chunk < chunks.Length && _offset == chunks[_chunk].Length)
            {
                _chunk++;
                _offset = 0;
            }
            if (_chunk == chunks.Length) return 0;
            // A read stops at the end of a chunk and may return less than asked for; the next call
            // goes on with the following chunk.
            var n = Math.Min(buffer.Length, chunks[_chunk].Length - _offset);
            chunks[_chunk].Span.Slice(_offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
