/*
 * Pins down how tLocalization parses its CSV table, chooses a language and a locale code, and how
 * tLocalizedString passes the words on to scene objects. A test creates the component inside the
 * DataWorld, then either feeds it Table by hand or lets it find a CSV under a resource root. The
 * system language and the resource roots are given when a world is created, so tests that need
 * other ones replace the world before calling Create. The locale code lives in static state,
 * outside any component.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Data;

[Collection(DataCollection.Name)]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Not readonly, because two tests swap in a world with other settings; Dispose then releases
    /// whichever world is current.
    /// </summary>
    private DataWorld _w = DataWorld.Create();

    public void Dispose() => _w.Dispose();

    private static tLocalization Create() => new GameObject("Localization").AddComponent<tLocalization>();

    /// <summary>
    /// Each row probes one parsing rule. Line ends are mixed, and a full row has nine fields, the
    /// ID and eight languages. "Short" has eight, one row has no ID, one line is empty, "Coins"
    /// comes twice, and "EmptyFr" has an empty French cell.
    /// </summary>
    private const string Table =
        "ID,English,EnglishUS,French,Italian,German,Spanish,Swedish,Norweign\r\n" +
        "Coins,Coins,Coins,Pi\u00e8ces,Monete,M\u00fcnzen,Monedas,Mynt,Mynter\r\n" +
        "Hi,\"Hi, there\",Hi,Salut,Ciao,Hallo,Hola,Hej,Hei\n" +
        "Two,Line one\\nLine two,b,c,d,e,f,g,h\n" +
        "Apos,It\u2019s,b,c,d,e,f,g,h\n" +
        "Short,a,b,c,d,e,f,g\n" +
        ",a,b,c,d,e,f,g,h\n" +
        "\n" +
        "Coins,Duplicate,b,c,d,e,f,g,h\n" +
        "EmptyFr,English only,b,,d,e,f,g,h\n";

    [Fact]
    public void The_table_reads_quoted_commas_line_breaks_and_apostrophes()
    {
        var loc = Create();
        loc.LoadLocalization(Table);
        Assert.Equal("Hi, there", loc.GetLocalizedString("Hi"));
        Assert.Equal("Line one\nLine two", loc.GetLocalizedString("Two"));
        Assert.Equal("It's", loc.GetLocalizedString("Apos"));
        Assert.Equal("Coins", loc.GetLocalizedString("Coins"));
        // The heading row is stored like any other, so its first cell works as a key.
        Assert.Equal("English", loc.GetLocalizedString("ID"));
        // The row that is one field short was dropped, so its key gets the same starred answer as
        // the unknown XYZ.
        Assert.Equal("****Short****", loc.GetLocalizedString("Short"));
        Assert.Equal("", loc.GetLocalizedString(""));
        Assert.Equal("****XYZ****", loc.GetLocalizedString("XYZ"));
        Assert.False(loc.m_stringMap.ContainsKey(""));
        loc.SetLanguage(tLocalization.eAppLang.French);
        Assert.Equal("Pi\u00e8ces", loc.GetLocalizedString("Coins"));
        // An empty cell counts as a translation; there is no fall back to English.
        Assert.Equal("", loc.GetLocalizedString("EmptyFr"));
    }

    /// <summary>
    /// Swedish and Norwegian have columns in the table, yet as system languages they give English,
    /// just like Japanese, which has none.
    /// </summary>
    [Theory]
    [InlineData("French", tLocalization.eAppLang.French)]
    [InlineData("German", tLocalization.eAppLang.German)]
    [InlineData("Italian", tLocalization.eAppLang.Italian)]
    [InlineData("Spanish", tLocalization.eAppLang.Spanish)]
    [InlineData("Swedish", tLocalization.eAppLang.English)]
    [InlineData("Norwegian", tLocalization.eAppLang.English)]
    [InlineData("Japanese", tLocalization.eAppLang.English)]
    public void The_game_language_follows_the_system_language(string system, tLocalization.eAppLang lang)
    {
        _w.Dispose();
        _w = DataWorld.Create(systemLanguage: system);
        var loc = Create();
        Assert.Equal(lang, loc.GetAppLang());
        Assert.True(_w.ConsoleHas("System Language: " + lang));
    }

    /// <summary>
    /// The region is normally cut off, but en-US and en_AU keep theirs, in lower case and with a
    /// hyphen. ven-ZA keeps its region too, although its language is not "en". An empty locale
    /// gives "en".
    /// </summary>
    [Theory]
    [InlineData("en-GB", "en")]
    [InlineData("en-US", "en-us")]
    [InlineData("en_AU", "en-au")]
    [InlineData("de-AT", "de")]
    [InlineData("ven-ZA", "ven-za")]
    [InlineData("fr", "fr")]
    [InlineData("en", "en")]
    [InlineData("zh-Hant-TW", "zh")]
    [InlineData("", "en")]
    public void The_locale_code(string locale, string code)
    {
        tLocalization.ResetStatics();
        Assert.Equal(code, tLocalization.GetLocaleCode(locale));
        Assert.Equal(code, tLocalization.GetLocaleLang());
    }

    [Fact]
    public void No_locale_keeps_the_code_and_says_so()
    {
        // Sets a known code first, since the null call below leaves the static code as it was.
        tLocalization.GetLocaleCode("fr-FR");
        Assert.Equal("fr", tLocalization.GetLocaleCode((string?)null));
        Assert.True(_w.ConsoleHas("GetLocaleCode | Android | NULL"));
        Assert.True(_w.ConsoleHas("GetLocaleCode | Final Locale: fr"));
    }

    [Fact]
    public void The_table_is_loaded_from_the_built_in_resource()
    {
        _w.Dispose();
        var root = Path.Combine(Path.GetTempPath(), "glimmerly-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Localization"));
        File.WriteAllText(Path.Combine(root, "Localization", "Localization.csv"), Table);
        try
        {
            _w = DataWorld.Create(systemLanguage: "German", resourceRoots: root);
            // LoadLocalization is not called here, so the German word proves both that the file
            // was found and that the system language was applied.
            Assert.Equal("M\u00fcnzen", Create().GetLocalizedString("Coins"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_scene_text_gets_its_words_once_through_its_wrapper_or_its_text_mesh()
    {
        var plain = new GameObject("Plain");
        var mesh = plain.AddComponent<TextMesh>();
        plain.AddComponent<tLocalizedString>().m_stringID = "Hi";
        var wrapped = new GameObject("Wrapped");
        var wrapper = wrapped.AddComponent<RecordingText>();
        wrapped.AddComponent<TextMesh>();
        wrapped.AddComponent<tLocalizedString>().m_stringID = "Coins";

        // With no tLocalization yet, a frame writes nothing, and the text must still be filled in
        // once one exists.
        _w.World.Frame();
        Assert.Equal("", mesh.Text);
        var loc = Create();
        loc.LoadLocalization(Table);
        _w.World.Frame();
        Assert.Equal("Hi, there", mesh.Text);
        Assert.Equal(["Coins"], wrapper.Texts);
        // The wrapper took the words, so the TextMesh beside it stays untouched.
        Assert.Equal("", wrapped.GetComponent<TextMesh>()!.Text);
        loc.SetLanguage(tLocalization.eAppLang.French);
        _w.World.Frame();
        // A text already filled is not translated again: French would read "Salut".
        Assert.Equal("Hi, there", mesh.Text);
    }

    [Fact]
    public void Manifest_words_use_the_short_codes_of_the_table_order()
    {
        var loc = Create();
        Assert.Equal(["en", "en-us", "fr", "it", "de", "es", "sv", "nb"], Enumerable.Range(0, loc.GetNumAppLangs()).Select(loc.GetAppLangShort));
        // Spelled as in the table's heading, unlike the system language name "Norwegian".
        Assert.Equal("Norweign", loc.GetAppLangString(7));
    }

    /// <summary>
    /// Keeps each call instead of the last text, so a second write would show up as a second entry.
    /// </summary>
    private sealed class RecordingText : Component, ITextTarget
    {
        public List<string> Texts { get; } = new();
        public void SetText(string text) => Texts.Add(text);
    }
}
