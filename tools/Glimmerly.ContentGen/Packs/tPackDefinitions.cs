/*
 * Turns the pack list JSON into plain objects that the pack builder, cache and catalogue read.
 * Parse reads the default IDs, then the packs, and finally checks the one list against the other.
 * A missing property throws, while a JSON null string becomes a fallback value. The cache
 * serialises a whole tPackDefinition into its key, so adding or changing a public property there
 * makes cached packs be built again.
 */
using System.Text.Json;

namespace Glimmerly.ContentGen.Packs;

/// <summary>One pack as the content inputs describe it: store data, colours and the art of its pictures.</summary>
internal sealed class tPackDefinition
{
    public int PackID { get; init; }
    public string Theme { get; init; } = "";
    public int Coins { get; init; }
    public int PurchaseType { get; init; }
    public int Row { get; init; }
    public int Column { get; init; }
    public string[] Titles { get; init; } = [];
    public string[] Descriptions { get; init; } = [];
    public string[][] Palettes { get; init; } = [];
    public bool Shuffle { get; init; }
    public string Hero { get; init; } = "";
    /// <summary>
    /// Art names, each also the stem of a picture's file name, so a repeat among the names that
    /// reach the archive makes its writer throw. Shuffling leaves the first in place.
    /// </summary>
    public string[] Icons { get; init; } = [];

    /// <summary>
    /// Decides the price alone: the catalogue writes 0 coins for a free pack whatever Coins holds.
    /// </summary>
    public bool IsFree => PurchaseType == 0;
}

/// <summary>The pack list of the content inputs ("packs.json").</summary>
internal sealed class tPackDefinitions
{
    public List<int> DefaultPacks { get; } = [];
    public List<tPackDefinition> Packs { get; } = [];

    /// <summary>Time stamp written as every icon's "imagets" (seconds since 1970 UTC).</summary>
    public long ImageTimeStamp { get; private set; }

    public static tPackDefinitions Load(string path) => Parse(File.ReadAllText(path));

    public static tPackDefinitions Parse(string json)
    {
        // Elements are readable only until the document is disposed on return, so the queries
        // below end in ToArray instead of staying lazy.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var result = new tPackDefinitions { ImageTimeStamp = root.GetProperty("imagets").GetInt64() };
        foreach (var id in root.GetProperty("defaultPacks").EnumerateArray())
        {
            result.DefaultPacks.Add(id.GetInt32());
        }
        foreach (var pack in root.GetProperty("packs").EnumerateArray())
        {
            result.Packs.Add(new tPackDefinition
            {
                PackID = pack.GetProperty("packID").GetInt32(),
                Theme = pack.GetProperty("theme").GetString() ?? "",
                Coins = pack.GetProperty("coins").GetInt32(),
                PurchaseType = pack.GetProperty("purchaseType").GetInt32(),
                Row = pack.GetProperty("row").GetInt32(),
                Column = pack.GetProperty("col").GetInt32(),
                Titles = ReadLanguages(pack.GetProperty("title")),
                Descriptions = ReadLanguages(pack.GetProperty("description")),
                Palettes = pack.GetProperty("palettes").EnumerateArray()
                    .Select(p => p.EnumerateArray().Select(c => c.GetString() ?? "#ffffff").ToArray()).ToArray(),
                Shuffle = pack.GetProperty("shuffle").GetBoolean(),
                Hero = pack.GetProperty("hero").GetString() ?? "",
                Icons = pack.GetProperty("icons").EnumerateArray().Select(i => i.GetString() ?? "").ToArray(),
            });
        }
        // Must wait until the packs are read, since the default IDs are collected before them.
        foreach (int id in result.DefaultPacks)
        {
            if (result.Packs.All(p => p.PackID != id))
            {
                throw new InvalidDataException($"Default pack {id} is not defined.");
            }
        }
        return result;
    }

    private static string[] ReadLanguages(JsonElement element)
    {
        // Slot i belongs to short code i; slot 0 also serves as the default text in the manifest
        // and catalogue.
        var texts = new string[Text.tLanguages.Count];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = element.GetProperty(Text.tLanguages.s_shortCodes[i]).GetString() ?? "";
        }
        return texts;
    }
}
