using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Packs;

namespace Glimmerly.Game.Daily;

/// <summary>
/// Makes the daily puzzle's pack on a worker thread: a one-picture archive holding the day's picture (copied as
/// it is from its built-in pack, with its words in every language) and that pack's own picture, and a store icon
/// of the day's picture. Both are written aside and renamed into place.
/// </summary>
public static class tDailyArchive
{
    public const string c_pictureName = "daily.jpg";

    /// <summary>The day's plan over the built-in packs' archives (by number and path), or none when none can be read.</summary>
    public static tDailyPlan? Plan(DateOnly day, IReadOnlyList<(int PackID, string ZipPath)> sources)
    {
        var counts = new List<tDailySource>();
        foreach (var (id, path) in sources)
        {
            var words = ReadWords(path);
            if (words != null) counts.Add(new tDailySource(id, words.Count));
        }
        return tDailyPlan.For(day, counts);
    }

    /// <summary>Writes the archive of the plan's picture and its icon; false (nothing written) when the picture cannot be had.</summary>
    public static bool Build(tDailyPlan plan, string sourceZip, string targetZip, string iconPath)
    {
        var words = ReadWords(sourceZip);
        if (words == null || plan.WordIndex >= words.Count || words[plan.WordIndex] is not JsonObject word) return false;
        var imageFile = word["imageFile"]?.GetValue<string>() ?? "";
        var picture = tPackZip.LoadFromZip(sourceZip, tPackZip.LastPathComponent(imageFile));
        var packPicture = tPackZip.LoadFromZip(sourceZip, tPackZip.packPictureName);
        if (picture == null || packPicture == null) return false;
        var icon = ImageDecoder.Decode(picture, tPictureSizes.iconSide * 2, tPictureSizes.iconSide * 2, out _);
        if (icon == null) return false;

        var copy = (JsonObject)word.DeepClone();
        copy["imageFile"] = c_pictureName;
        var manifest = new JsonObject { ["title"] = plan.DayText, ["words"] = new JsonArray(copy) };
        var zipTemp = targetZip + tDownloadLeftovers.copySuffix;
        var iconTemp = iconPath + tDownloadLeftovers.copySuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(targetZip)!);
            using (var stream = new FileStream(zipTemp, FileMode.Create, FileAccess.Write))
            using (var archive = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                Write(archive, tPackZip.manifestName, JsonSerializer.SerializeToUtf8Bytes(manifest));
                Write(archive, tPackZip.packPictureName, packPicture);
                Write(archive, c_pictureName, picture);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(iconPath)!);
            File.WriteAllBytes(iconTemp, ImageEncoder.EncodePng(ImageEncoder.CoverSquare(icon, tPictureSizes.iconSide)));
            File.Move(iconTemp, iconPath, overwrite: true);
            File.Move(zipTemp, targetZip, overwrite: true);
            return true;
        }
        catch
        {
            if (File.Exists(zipTemp)) File.Delete(zipTemp);
            if (File.Exists(iconTemp)) File.Delete(iconTemp);
            throw;
        }
    }

    private static JsonArray? ReadWords(string zipPath)
    {
        try
        {
            if (!File.Exists(zipPath)) return null;
            var manifest = tPackZip.LoadFromZip(zipPath, tPackZip.manifestName);
            if (manifest == null) return null;
            return (JsonNode.Parse(tPackZip.DecodeAscii(manifest)) as JsonObject)?["words"] as JsonArray;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Write(ZipArchive archive, string name, byte[] bytes)
    {
        var entry = archive.CreateEntry(name, CompressionLevel.NoCompression);
        using var output = entry.Open();
        output.Write(bytes);
    }
}
