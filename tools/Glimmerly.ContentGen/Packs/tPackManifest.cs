using Glimmerly.ContentGen.Text;

namespace Glimmerly.ContentGen.Packs;

/// <summary>One picture of a pack archive: its file name and its word in the eight languages.</summary>
internal sealed record tPackEntry(string ImageFile, IReadOnlyList<string> Words);

/// <summary>
/// Writes a pack archive's manifest ("pack.json"): the title and the words in play order, each with its
/// default text, picture file name and one key per language short code. The text is pure ASCII.
/// </summary>
internal static class tPackManifest
{
    public static string Write(string title, IReadOnlyList<tPackEntry> entries)
    {
        var json = new tAsciiJsonWriter();
        json.BeginObject();
        json.Property("title", title);
        json.Key("words").BeginArray();
        foreach (var entry in entries)
        {
            if (entry.Words.Count != tLanguages.Count)
            {
                throw new ArgumentException($"{entry.ImageFile} has {entry.Words.Count} words, not {tLanguages.Count}.");
            }
            json.BeginObject();
            json.Property("word", entry.Words[0]);
            json.Property("imageFile", entry.ImageFile);
            for (int lang = 0; lang < tLanguages.Count; lang++)
            {
                json.Property(tLanguages.s_shortCodes[lang], entry.Words[lang]);
            }
            json.EndObject();
        }
        json.EndArray();
        json.EndObject();
        return json.ToString();
    }
}
