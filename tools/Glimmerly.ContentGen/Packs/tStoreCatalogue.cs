using Glimmerly.ContentGen.Text;

namespace Glimmerly.ContentGen.Packs;

/// <summary>
/// Writes the store catalogue: one JSON object whose "packs" array has an entry per pack with its
/// titles and descriptions in every language, price, store place, icon time stamp, cloud paths and the
/// locale codes it is listed for. The text is pure ASCII so any reader decodes it the same way.
/// </summary>
internal static class tStoreCatalogue
{
    /// <param name="archiveSizes">each archive's size in bytes, written as "zipSize" so the game can bound its download</param>
    public static string Write(IEnumerable<tPackDefinition> packs, long imageTimeStamp, IReadOnlyDictionary<int, long>? archiveSizes = null)
    {
        string languages = tLocaleCodes.LanguageAvailableText();
        var json = new tAsciiJsonWriter();
        json.BeginObject();
        json.Key("packs").BeginArray();
        foreach (var pack in packs)
        {
            json.BeginObject();
            json.Property("packID", pack.PackID);
            json.Property("title", pack.Titles[0]);
            json.Property("description", pack.Descriptions[0]);
            for (int lang = 0; lang < tLanguages.Count; lang++)
            {
                json.Property(tLanguages.s_cataloguePrefixes[lang] + "_title", pack.Titles[lang]);
            }
            for (int lang = 0; lang < tLanguages.Count; lang++)
            {
                json.Property(tLanguages.s_cataloguePrefixes[lang] + "_description", pack.Descriptions[lang]);
            }
            json.Property("coins", pack.IsFree ? 0 : pack.Coins);
            json.Property("purchaseType", pack.PurchaseType);
            json.Property("rowNum", pack.Row);
            json.Property("colNum", pack.Column);
            json.Property("previewURL", tCloudPaths.Preview(pack.PackID));
            json.Property("zipURL", tCloudPaths.Archive(pack.PackID));
            if (archiveSizes != null && archiveSizes.TryGetValue(pack.PackID, out var size)) json.Property("zipSize", size);
            json.Property("imagets", imageTimeStamp);
            json.Property("languageAvailable", languages);
            json.EndObject();
        }
        json.EndArray();
        json.EndObject();
        return json.ToString();
    }
}

/// <summary>Where the store's files live in cloud file storage, relative to the bucket.</summary>
internal static class tCloudPaths
{
    public const string Catalogue = "store/store.json";
    public static string Icon(int packID) => $"packimages/{packID}.png";
    public static string Preview(int packID) => $"packpreviewimages/{packID}.jpg";
    public static string Archive(int packID) => $"packs/{packID}.zip";
}
