using System.Globalization;
using System.Text;

namespace Glimmerly.Game.Core;

/// <summary>
/// Reads a file of the data directory whole, but never more than a limit: a file that has grown huge (by damage,
/// by another program, or a special file standing in its place) is refused before it fills memory. The size the
/// file system reports is not trusted; reading stops one byte past the limit.
/// </summary>
public static class tCappedFile
{
    /// <summary>The whole file; <see cref="tFileTooLargeException"/> (an <see cref="IOException"/>) when it holds more
    /// than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        if (stream.CanSeek && stream.Length > maxBytes) throw new tFileTooLargeException(path, maxBytes);
        // Read in chunks and join them once at the end, so that no more than about the limit is ever allocated.
        var chunks = new List<byte[]>();
        long total = 0;
        for (;;)
        {
            var chunk = new byte[(int)Math.Min(1 << 16, maxBytes + 1 - total)];
            var filled = 0;
            while (filled < chunk.Length)
            {
                var read = stream.Read(chunk, filled, chunk.Length - filled);
                if (read == 0) break;
                filled += read;
            }
            total += filled;
            if (total > maxBytes) throw new tFileTooLargeException(path, maxBytes);
            if (filled > 0) chunks.Add(filled == chunk.Length ? chunk : chunk[..filled]);
            if (filled < chunk.Length) break;
        }
        var all = new byte[total];
        var at = 0;
        foreach (var c in chunks)
        {
            c.CopyTo(all, at);
            at += c.Length;
        }
        return all;
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped); refused like <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var preamble = Encoding.UTF8.Preamble;
        var skip = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}

/// <summary>A file larger than its reader's limit.</summary>
public sealed class tFileTooLargeException(string path, long maxBytes)
    : IOException($"{path} is larger than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes and is not read")
{
    public long MaxBytes { get; } = maxBytes;
}
