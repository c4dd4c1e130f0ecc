using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Engine;

namespace Glimmerly.Game.Packs;

/// <summary>
/// Tells whether a pack archive can be played before it is put in place: it opens as a zip, its manifest is a
/// JSON object with at least one word, every word has its text and a picture name as strings (and its language
/// texts, when given, are strings too), and the pack picture and every word picture are in the archive and decode
/// to the end. Pictures are decoded small, one at a time, so the check costs little memory even for a large pack.
/// Touches no game state: it can run on any thread.
/// </summary>
public static class tPackArchiveCheck
{
    /// <summary>More words than any pack has; a manifest with more is no manifest of ours.</summary>
    public const int maxWords = 10000;

    /// <summary>The most bytes the check inflates and the most pixels it decodes over a whole pack: far above a pack
    /// of large pictures, and a bound on the time a hostile archive (one small picture named a thousand times over, a
    /// pile of compressed zeros) can keep the check busy.</summary>
    public const long defaultMaxInflatedBytes = 1L << 30;
    public const long defaultMaxPixels = 2L << 30;

    private static readonly string[] s_langKeys = ["en", "en-us", "fr", "it", "de", "es", "sv", "nb"];

    /// <summary>True when the archive at <paramref name="zipPath"/> can be played; otherwise why not.</summary>
    public static bool IsPlayable(string zipPath, out string problem, long maxInflatedBytes = defaultMaxInflatedBytes, long maxPixels = defaultMaxPixels)
    {
        try
        {
            using var file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length == 0) return Refuse("the archive is empty", out problem);
            using var archive = new ZipArchive(file, ZipArchiveMode.Read);
            var entries = FirstByName(archive);
            if (!entries.TryGetValue(tPackZip.manifestName, out var manifestEntry)) return Refuse("it has no " + tPackZip.manifestName, out problem);
            if (!ReadPictureNames(tPackZip.DecodeAscii(tPackZip.ReadCapped(manifestEntry)), out var pictures, out problem)) return false;
            long inflated = 0, pixels = 0;
            foreach (var name in pictures.Prepend(tPackZip.packPictureName).Distinct(StringComparer.Ordinal))
            {
                if (!entries.TryGetValue(name, out var entry)) return Refuse("it has no picture " + name, out problem);
                inflated += entry.Length;
                if (inflated > maxInflatedBytes) return Refuse($"its pictures hold more than {maxInflatedBytes} bytes", out problem);
                var bytes = tPackZip.ReadCapped(entry);
                if (!ImageDecoder.TryReadHeader(bytes, out var header, out var why)) return Refuse($"its picture {name} does not decode: {why}", out problem);
                pixels += (long)header.Width * header.Height;
                if (pixels > maxPixels) return Refuse($"its pictures hold more than {maxPixels} pixels", out problem);
                if (ImageDecoder.Decode(bytes, tPictureSizes.checkSide, tPictureSizes.checkSide, out why) == null)
                    return Refuse($"its picture {name} does not decode: {why}", out problem);
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            // Truncated, empty, random bytes, a damaged entry or one over the size limit.
            return Refuse("it cannot be read: " + e.Message, out problem);
        }
    }

    /// <summary>The picture name of each word when the manifest is one the game can play.</summary>
    public static bool ReadPictureNames(string manifest, out List<string> pictures, out string problem)
    {
        pictures = new List<string>();
        if (JsonNode.Parse(manifest) is not JsonObject root) return Refuse("the manifest is no JSON object", out problem);
        if (root.TryGetPropertyValue("title", out var title) && title != null && !IsString(title))
            return Refuse("the manifest's title is no text", out problem);
        if (!root.TryGetPropertyValue("words", out var wordsNode) || wordsNode is not JsonArray words)
            return Refuse("the manifest has no list of words", out problem);
        if (words.Count == 0) return Refuse("the manifest lists no words", out problem);
        if (words.Count > maxWords) return Refuse("the manifest lists more than " + maxWords + " words", out problem);
        for (var i = 0; i < words.Count; i++)
        {
            var at = "word " + i.ToString(CultureInfo.InvariantCulture);
            if (words[i] is not JsonObject word) return Refuse(at + " is no JSON object", out problem);
            if (!word.TryGetPropertyValue("word", out var text) || !IsString(text)) return Refuse(at + " has no text", out problem);
            if (!word.TryGetPropertyValue("imageFile", out var image) || !IsString(image) || image!.GetValue<string>().Length == 0)
                return Refuse(at + " has no picture", out problem);
            foreach (var key in s_langKeys)
            {
                if (word.TryGetPropertyValue(key, out var own) && own != null && !IsString(own))
                    return Refuse($"{at} has a \"{key}\" that is no text", out problem);
            }
            pictures.Add(image.GetValue<string>());
        }
        problem = "";
        return true;
    }

    // The first entry of each file name, whatever folder it sits in, as the pack reads them.
    private static Dictionary<string, ZipArchiveEntry> FirstByName(ZipArchive archive)
    {
        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in archive.Entries) byName.TryAdd(tPackZip.LastPathComponent(entry.FullName), entry);
        return byName;
    }

    private static bool IsString(JsonNode? node) => node is JsonValue value && value.GetValueKind() == JsonValueKind.String;

    private static bool Refuse(string why, out string problem)
    {
        problem = why;
        return false;
    }
}
