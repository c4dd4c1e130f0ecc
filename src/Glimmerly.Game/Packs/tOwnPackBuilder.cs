using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>Why a file was left out of the player's pack.</summary>
public enum eOwnPictureProblem { None = 0, NotAPicture = 1, TooLarge = 2, TooSmall = 3, Unreadable = 4, TooMany = 5 }

/// <summary>What became of the pictures: how many went into the pack, and each file left out with why.</summary>
public sealed record tOwnPackResult(int Added, IReadOnlyList<(string FileName, eOwnPictureProblem Problem)> LeftOut)
{
    public bool Made => Added > 0;
}

/// <summary>
/// Makes a pack archive of the player's own pictures, on a worker thread: each file is read (no larger than
/// <see cref="c_maxFileBytes"/>), decoded by the game's bounded decoder, cut to the board's square from its
/// middle, scaled to the size the built packs have and written as JPEG into "Packs/&lt;id&gt;.zip" beside the
/// pack's own picture and manifest, with the store icon in "Packs/Pics/&lt;id&gt;.png". The archive and the icon
/// are written aside and renamed into place, so a pack is whole or absent. The folder's and the files' names are
/// only the pack's title and words: the files inside are named by number.
/// </summary>
public static class tOwnPackBuilder
{
    public const long c_maxFileBytes = 40L * 1024 * 1024;
    /// <summary>The side of a picture in the pack, as the built packs have it.</summary>
    public const int c_pictureSide = 1024;
    /// <summary>Smaller pictures would be blurs on the board.</summary>
    public const int c_minSide = 128;
    public const int c_jpegQuality = 88;
    public const int c_maxWordLength = 40;

    /// <param name="packsPath">the packs folder of the data directory</param>
    /// <param name="packID">the generated number the files are named by</param>
    /// <param name="title">the pack's title (display text)</param>
    /// <param name="files">the picture files, in order</param>
    /// <param name="progress">the fraction done, 0 to 1</param>
    public static tOwnPackResult Build(string packsPath, int packID, string title, IReadOnlyList<string> files,
        IProgress<float>? progress, CancellationToken cancel)
    {
        var leftOut = new List<(string, eOwnPictureProblem)>();
        var id = packID.ToString(CultureInfo.InvariantCulture);
        var zipPath = Path.Combine(packsPath, id + ".zip");
        var iconPath = Path.Combine(packsPath, "Pics", id + ".png");
        var zipTemp = zipPath + tDownloadLeftovers.copySuffix;
        var iconTemp = iconPath + tDownloadLeftovers.copySuffix;
        var words = new JsonArray();
        DecodedImage? first = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(iconPath)!);
            using (var stream = new FileStream(zipTemp, FileMode.Create, FileAccess.Write))
            using (var archive = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                for (var i = 0; i < files.Count; i++)
                {
                    cancel.ThrowIfCancellationRequested();
                    var name = Path.GetFileName(files[i]);
                    if (words.Count >= tPicturesFolder.c_maxPictures)
                    {
                        leftOut.Add((name, eOwnPictureProblem.TooMany));
                        continue;
                    }
                    var square = Prepare(files[i], out var problem);
                    if (square == null)
                    {
                        leftOut.Add((name, problem));
                    }
                    else
                    {
                        var entryName = (words.Count + 1).ToString("D3", CultureInfo.InvariantCulture) + ".jpg";
                        Write(archive, entryName, ImageEncoder.EncodeJpeg(square, c_jpegQuality));
                        words.Add(Word(WordOf(name), entryName));
                        first ??= square;
                    }
                    progress?.Report((i + 1f) / files.Count);
                }
                if (first != null)
                {
                    Write(archive, tPackZip.packPictureName, ImageEncoder.EncodePng(ImageEncoder.CoverSquare(first, tPictureSizes.packPictureSide)));
                    var manifest = new JsonObject { ["title"] = title, ["words"] = words };
                    // The manifest is read as 7-bit text: every other letter goes as an escape.
                    Write(archive, tPackZip.manifestName, JsonSerializer.SerializeToUtf8Bytes(manifest, new JsonSerializerOptions { WriteIndented = true }));
                }
            }
            if (first == null)
            {
                File.Delete(zipTemp);
                return new tOwnPackResult(0, leftOut);
            }
            File.WriteAllBytes(iconTemp, ImageEncoder.EncodePng(ImageEncoder.CoverSquare(first, tPictureSizes.iconSide)));
            File.Move(iconTemp, iconPath, overwrite: true);
            File.Move(zipTemp, zipPath, overwrite: true);
            return new tOwnPackResult(words.Count, leftOut);
        }
        catch
        {
            DeleteQuietly(zipTemp);
            DeleteQuietly(iconTemp);
            throw;
        }
    }

    /// <summary>A picture file as the board's square, or none and why.</summary>
    public static DecodedImage? Prepare(string path, out eOwnPictureProblem problem)
    {
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            problem = length > c_maxFileBytes ? eOwnPictureProblem.TooLarge : length == 0 ? eOwnPictureProblem.NotAPicture : eOwnPictureProblem.None;
            if (problem != eOwnPictureProblem.None) return null;
            bytes = Core.tCappedFile.ReadAllBytes(path, c_maxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = eOwnPictureProblem.Unreadable;
            return null;
        }
        if (!ImageDecoder.TryReadHeader(bytes, out var header, out _))
        {
            problem = eOwnPictureProblem.NotAPicture;
            return null;
        }
        if (header.Width > ImageDecoder.MaxSourceSide || header.Height > ImageDecoder.MaxSourceSide)
        {
            problem = eOwnPictureProblem.TooLarge;
            return null;
        }
        var shortSide = Math.Min(header.Width, header.Height);
        if (shortSide < c_minSide)
        {
            problem = eOwnPictureProblem.TooSmall;
            return null;
        }
        // Decoded just large enough that its short side covers the square, then cut from the middle.
        var side = Math.Min(shortSide, c_pictureSide);
        var scale = (double)side / shortSide;
        var image = ImageDecoder.Decode(bytes, (int)Math.Ceiling(header.Width * scale), (int)Math.Ceiling(header.Height * scale), out _);
        if (image == null)
        {
            problem = eOwnPictureProblem.NotAPicture;
            return null;
        }
        problem = eOwnPictureProblem.None;
        return ImageEncoder.CoverSquare(image, side);
    }

    /// <summary>The word a file's name gives: its name without the extension, separators as spaces, a capital first.</summary>
    public static string WordOf(string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName).Replace('_', ' ').Trim();
        var clean = new string(stem.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length > c_maxWordLength) clean = clean[..c_maxWordLength].TrimEnd();
        return clean.Length == 0 ? "?" : char.ToUpper(clean[0], CultureInfo.InvariantCulture) + clean[1..];
    }

    private static JsonObject Word(string text, string imageFile)
    {
        var word = new JsonObject { ["word"] = text, ["imageFile"] = imageFile };
        foreach (var lang in s_langCodes) word[lang] = text;
        return word;
    }

    private static readonly string[] s_langCodes = ["en", "en-us", "fr", "it", "de", "es", "sv", "nb"];

    private static void Write(ZipArchive archive, string name, byte[] bytes)
    {
        // The pictures are compressed already.
        var entry = archive.CreateEntry(name, name.EndsWith(".json", StringComparison.Ordinal) ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        using var output = entry.Open();
        output.Write(bytes);
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
