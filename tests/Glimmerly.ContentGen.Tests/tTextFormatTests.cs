/*
 * Checks the text side of the content tool: pack manifests, shortened words, CSV, the localization
 * table and the store catalogue. Most tests write a format and then read it back, with
 * JsonDocument, tCsv or tGameTableReader, so escaping and column order are judged by what a reader
 * receives. Arrays of eight texts follow one language order: en, en-us, fr, it, de, es, sv, nb.
 */
using System.Text;
using System.Text.Json;
using Glimmerly.ContentGen.Packs;
using Glimmerly.ContentGen.Text;

namespace Glimmerly.ContentGen.Tests;

public class tTextFormatTests
{
    /// <summary>
    /// One text per language position. The last holds quotes, a backslash and an emoji that takes
    /// two UTF-16 units, which are the hard cases for JSON escaping.
    /// </summary>
    private static readonly string[] s_words = ["Cœur", "Heart", "Cœur rouge", "Cuore", "Weißer Stern", "Corazón", "Röd häst", "Blåbær \"Ø\" \\ 🐱"];

    [Fact]
    public void ManifestIsPureAsciiAndKeepsEveryLanguage()
    {
        string json = tPackManifest.Write("Drôle", [new tPackEntry("heart.jpg", s_words), new tPackEntry("plus.jpg", ["+", "+", "+", "+", "+", "+", "+", "+"])]);

        // UTF-8 encodes every character beyond ASCII in bytes of 128 or more, so one unescaped
        // letter fails here.
        Assert.All(Encoding.UTF8.GetBytes(json), b => Assert.True(b < 128));
        using var doc = JsonDocument.Parse(Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(json)));
        var root = doc.RootElement;
        Assert.Equal("Drôle", root.GetProperty("title").GetString());
        var first = root.GetProperty("words")[0];
        Assert.Equal("heart.jpg", first.GetProperty("imageFile").GetString());
        Assert.Equal(s_words[0], first.GetProperty("word").GetString());
        for (int lang = 0; lang < tLanguages.Count; lang++)
        {
            Assert.Equal(s_words[lang], first.GetProperty(tLanguages.s_shortCodes[lang]).GetString());
        }
        Assert.Equal("+", root.GetProperty("words")[1].GetProperty("sv").GetString());
    }

    /// <summary>
    /// The cases pin down the rules: "europeo" goes only when another word remains, a prefix up to
    /// the colon goes, bracketed text goes along with the spare spaces it leaves, and the first
    /// letter is capitalised, accented or not.
    /// </summary>
    [Theory]
    [InlineData("castle", "en", "Castle")]
    [InlineData("castillo europeo", "es", "Castillo")]
    [InlineData("castello europeo", "it", "Castello")]
    [InlineData("europeo", "es", "Europeo")]
    [InlineData("flag: Germany", "en", "Germany")]
    [InlineData("keycap: 1", "en", "1")]
    [InlineData("Jongleur(in)", "de", "Jongleur")]
    [InlineData("leaf (green)  fluttering", "en", "Leaf fluttering")]
    [InlineData("élan", "fr", "Élan")]
    [InlineData("Hund", "de", "Hund")]
    public void ShortensEmojiNames(string name, string language, string expected)
    {
        Assert.Equal(expected, tWordShortener.Shorten(name, language));
    }

    [Fact]
    public void WordTableTakesOverridesCellByCell()
    {
        var table = tWordTable.FromText(tTestContent.c_words, tTestContent.c_overrides);

        // French "balle" and Norwegian "ball" give way to the overrides, while blank override
        // cells leave the other six alone. The capitals show that Get returns shortened words, as
        // does "caja europeo" coming back as "Caja" below.
        Assert.Equal(["Ball", "Ball", "Ballon", "Palla", "Ball", "Pelota", "Boll", "Ballen"], table.Get("ball"));
        Assert.Equal("Caja", table.Get("box")[5]);
        Assert.Equal("Leaf", table.Get("leaf")[0]);
        Assert.Throws<KeyNotFoundException>(() => table.Get("nothing"));
        // A table that lacks language columns is refused rather than filled with gaps.
        Assert.Throws<InvalidDataException>(() => tWordTable.FromText("name,en\nball,ball\n", ""));
    }

    [Fact]
    public void CsvRoundTripsQuotesCommasAndLineBreaks()
    {
        string[][] rows = [["a", "b, c", "say \"hi\""], ["line\nbreak", "", " padded "]];
        var parsed = tCsv.Parse(tCsv.Format(rows));
        Assert.Equal(rows, parsed);
    }

    [Fact]
    public void LocalizationTableReadsBackThroughTheGamesRules()
    {
        // The doubled comma, the line break and the curly apostrophe each take a different path
        // through tGameTableReader.Load.
        var rows = new List<(string, IReadOnlyList<string>)>
        {
            ("Plain", ["One", "Two", "Trois", "Quattro", "Fünf", "Seis", "Sju", "Åtte"]),
            ("Hi, there", ["Hi, there", "Hi,, there", "Salut, toi", "Ciao", "Hallo, du", "Hola", "Hej", "Hei"]),
            ("Lines", ["Line one\nLine two", "a", "l’eau", "b", "c", "d", "e", "f"]),
        };
        string csv = tLocalizationTable.Write(rows);

        var loaded = tGameTableReader.Load(csv);
        Assert.Equal(3, loaded.Count);
        Assert.Equal(rows[0].Item2, loaded["Plain"]);
        Assert.Equal(rows[1].Item2, loaded["Hi, there"]);
        Assert.Equal("Line one\nLine two", loaded["Lines"][0]);
        // The reader turns the curly apostrophe into a straight one, so this text does not come
        // back as it was written.
        Assert.Equal("l'eau", loaded["Lines"][2]);
    }

    /// <summary>
    /// Each text holds a character that Load would lose or change: it strips quotes and carriage
    /// returns, and turns a tab into a comma.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("tab\there")]
    [InlineData("cr\rhere")]
    public void LocalizationTableRefusesTextsTheGameCannotRead(string text)
    {
        Assert.Throws<ArgumentException>(() => tLocalizationTable.Write([("X", [text, "a", "b", "c", "d", "e", "f", "g"])]));
    }

    [Fact]
    public void GameTableHasEveryNamedStringInEveryLanguage()
    {
        var loaded = tGameTableReader.Load(tLocalizationTable.Write(tGameStrings.All()));
        string[] named =
        [
            "Yes", "No", "OK", "Cancel", "Login", "Facebook_Login_Process", "LogoutFBTitle", "LogoutWarning", "Error", "LoginFailed",
            "Download", "This pack needs downloading, do it now?", "Re-download pack?", "StoreHelpTitle", "StoreHelpDesc",
            "Purchasing...", "IAP_NotEnoughCoins", "FREE", "InviteFriendsMessage", "GameTitle", "ShareText1", "ShareText2",
        ];
        foreach (string id in named)
        {
            Assert.True(loaded.ContainsKey(id), $"missing {id}");
            Assert.All(loaded[id], text => Assert.False(string.IsNullOrWhiteSpace(text), $"{id} has an empty text"));
        }
        Assert.Contains("{0}", loaded["InviteFriendsMessage"][2]);
        Assert.All(loaded["ShareText1"], text => Assert.True(text.Contains("{0}") && text.Contains("{1}")));
        // Load skips rows without nine fields or without an id, keeps one row per id and drops
        // "StringID". Exactly one row of All() may go missing this way, so a further repeated id
        // fails here.
        Assert.Equal(tGameStrings.All().Count() - 1, loaded.Count);
    }

    [Fact]
    public void CatalogueListsEveryPackForEveryLocaleTheGameReports()
    {
        var inputs = tTestContent.Inputs(1, 2, 30);
        string json = tStoreCatalogue.Write(inputs.Packs.Packs, inputs.Packs.ImageTimeStamp);

        Assert.All(Encoding.UTF8.GetBytes(json), b => Assert.True(b < 128));
        using var doc = JsonDocument.Parse(json);
        var packs = doc.RootElement.GetProperty("packs").EnumerateArray().ToList();
        Assert.Equal([1, 2, 30], packs.Select(p => p.GetProperty("packID").GetInt32()));

        var paid = packs[1];
        Assert.Equal("Dinge für Größere", paid.GetProperty("de_title").GetString());
        Assert.Equal("Things", paid.GetProperty("enus_title").GetString());
        Assert.Equal("Blåbær", paid.GetProperty("nb_description").GetString());
        Assert.Equal("First, then|more", paid.GetProperty("description").GetString());
        Assert.Equal(20, paid.GetProperty("coins").GetInt32());
        Assert.Equal(1, paid.GetProperty("purchaseType").GetInt32());
        // Pack 1 declares 10 coins but has purchase type 0, and the catalogue lists it at zero.
        Assert.Equal(0, packs[0].GetProperty("coins").GetInt32());
        Assert.Equal(1767225600, paid.GetProperty("imagets").GetInt64());
        Assert.Equal("packpreviewimages/2.jpg", paid.GetProperty("previewURL").GetString());

        string available = paid.GetProperty("languageAvailable").GetString()!;
        // The comma added to each locale stops "en" from being found inside "en-us,", and means
        // that the last locale in the list needs a comma after it too.
        foreach (string locale in new[] { "en", "en-us", "en-au", "en-", "fr", "it", "de", "es", "sv", "nb", "no", "pt", "ja", "zh" })
        {
            Assert.Contains(locale + ",", available);
        }
        Assert.DoesNotContain("en-gb,", available);
        Assert.StartsWith("aa,", available);
    }
}

/// <summary>Reads a localization table the way the game does, to check what the player will see.</summary>
internal static class tGameTableReader
{
    /// <summary>
    /// Works line by line, with the quote state starting afresh on each, so a quoted field cannot
    /// span lines; a line break inside a text must arrive as a backslash and an n.
    /// </summary>
    public static Dictionary<string, string[]> Load(string text)
    {
        var map = new Dictionary<string, string[]>();
        foreach (string line in text.Replace("\r", "").Split('\n'))
        {
            var sb = new StringBuilder();
            bool bInQuotes = false;
            foreach (char c in line)
            {
                if (c == '"')
                {
                    bInQuotes = !bInQuotes;
                }
                // A comma inside quotes becomes a tab so that the split below ignores it. The
                // quoted id "Hi, there" stays one field and gets its comma back afterwards.
                sb.Append(bInQuotes && c == ',' ? '\t' : c);
            }
            // Tabs may turn back into commas only after the split, or the quoted commas would cut
            // their fields apart.
            var fields = sb.ToString().Replace("\"", "").Split(',')
                .Select(f => f.Replace("\\n", "\n").Replace('\u2019', '\'').Replace('\t', ',')).ToArray();
            // Nine fields are the id and eight languages. Other lines, such as a blank last one,
            // are skipped without an error.
            if (fields.Length != 9 || fields[0].Length == 0)
            {
                continue;
            }
            // The first row with a given id wins; later ones are ignored.
            map.TryAdd(fields[0], fields[1..]);
        }
        map.Remove("StringID");
        return map;
    }
}
