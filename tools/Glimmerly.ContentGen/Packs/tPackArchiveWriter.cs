using System.IO.Compression;
using System.Text;

namespace Glimmerly.ContentGen.Packs;

/// <summary>
/// Writes a pack archive: "pack.json" first, then "pack@2x.png", then the word pictures in play order.
/// Entry times are fixed so the same inputs give byte-identical archives; pictures are stored, not
/// deflated, since JPEG and PNG data do not shrink further.
/// </summary>
internal static class tPackArchiveWriter
{
    private static readonly DateTimeOffset s_entryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(string manifestJson, byte[] packPicturePng, IReadOnlyList<(string FileName, byte[] Bytes)> pictures)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, "pack.json", Encoding.ASCII.GetBytes(manifestJson), CompressionLevel.Optimal);
            AddEntry(zip, "pack@2x.png", packPicturePng, CompressionLevel.NoCompression);
            var names = new HashSet<string>(StringComparer.Ordinal) { "pack.json", "pack@2x.png" };
            foreach (var (fileName, bytes) in pictures)
            {
                if (!names.Add(fileName))
                {
                    throw new ArgumentException($"Two pictures are named {fileName}.");
                }
                AddEntry(zip, fileName, bytes, CompressionLevel.NoCompression);
            }
        }
        return buffer.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = s_entryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
