using System.Text;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.UI;

/// <summary>
/// The game's texts in eight languages, looked up by string ID in the game language. The table is a
/// comma-separated text resource, one row of nine fields per line (ID, then one text per language).
/// Also works out the device's locale code, used to pick localised catalogue titles.
/// One object in the first scene; it survives scene loads.
/// </summary>
public sealed class tLocalization : Component
{
    public enum eAppLang { English = 0, EnglishUS = 1, French = 2, Italian = 3, German = 4, Spanish = 5, Swedish = 6, Norweign = 7, Max = 8 }

    /// <summary>The built-in text resource that holds the table.</summary>
    public const string tableResource = "Localization/Localization";

    private static tLocalization? s_instance;
    private static string s_localeLanguage = "en";

    public readonly string[] m_appLangStrings = ["English", "English", "French", "Italian", "German", "Spanish", "Swedish", "Norweign"];
    public readonly string[] m_appLangShort = ["en", "en-us", "fr", "it", "de", "es", "sv", "nb"];

    /// <summary>The table's text when it is given directly; when null, the built-in resource is loaded.</summary>
    public string? m_csv;
    public eAppLang m_appLang = eAppLang.English;
    public readonly Dictionary<string, tLocalizedItem> m_stringMap = new(StringComparer.Ordinal);

    /// <summary>The device's locale code (for example "fr", "en-us").</summary>
    public static string m_localeLanguage => s_localeLanguage;

    public static tLocalization? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>Returns the class-level values to those at program start (a new run in the same process).</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        s_localeLanguage = "en";
        s_languageVersion = 0;
    }

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        m_appLang = GetChosenLanguage() ?? GetLanguageFromSystem();
        tLog.Log(tLog.eType.Default, "System Language: " + m_appLang);
        GetLocaleCode();
        FollowChosenLanguage();
        LoadLocalization();
    }

    public eAppLang GetAppLang() => m_appLang;

    /// <summary>Changes the language of later lookups; texts already shown keep their words.</summary>
    public void SetLanguage(eAppLang lang) => m_appLang = lang;

    // ----- The player's own choice of language -----

    /// <summary>The preference that keeps the language the player chose; absent while the system's is used.</summary>
    public const string c_chosenLanguageKey = "ChosenLanguage";

    /// <summary>Each language's name in its own words, for the player choosing one.</summary>
    public static readonly string[] s_nativeNames = ["English", "English (US)", "Français", "Italiano", "Deutsch", "Español", "Svenska", "Norsk"];

    /// <summary>Counts the changes of language, so that texts on show can tell theirs is out of date.</summary>
    public static int s_languageVersion;

    /// <summary>The language the player chose, or none while the system's language is used.</summary>
    public static eAppLang? GetChosenLanguage()
    {
        var prefs = World.Current?.Services.Preferences;
        if (prefs == null || !prefs.HasKey(c_chosenLanguageKey)) return null;
        var value = prefs.GetInt(c_chosenLanguageKey, -1);
        return value >= 0 && value < (int)eAppLang.Max ? (eAppLang)value : null;
    }

    /// <summary>Plays in the chosen language from now on and remembers it; none goes back to the system's
    /// language. Texts on show that come from the table follow at once.</summary>
    public void ChooseLanguage(eAppLang? lang)
    {
        var prefs = World.Services.Preferences;
        if (lang is { } chosen) prefs.SetInt(c_chosenLanguageKey, (int)chosen);
        else prefs.DeleteKey(c_chosenLanguageKey);
        prefs.Save();
        var next = lang ?? GetLanguageFromSystem();
        tLog.Log(tLog.eType.Default, "Language chosen: " + (lang?.ToString() ?? "system") + " -> " + next);
        var locale = s_localeLanguage;
        GetLocaleCode();
        FollowChosenLanguage();
        if (next == m_appLang && locale == s_localeLanguage) return;
        m_appLang = next;
        s_languageVersion++;
    }

    /// <summary>A chosen language names the packs too (their titles follow the locale code otherwise).</summary>
    private static void FollowChosenLanguage()
    {
        if (GetChosenLanguage() is { } chosen) s_localeLanguage = s_appLangShortCodes[(int)chosen];
    }

    private static readonly string[] s_appLangShortCodes = ["en", "en-us", "fr", "it", "de", "es", "sv", "nb"];

    public int GetNumAppLangs() => (int)eAppLang.Max;
    public string GetAppLangString(int lang) => m_appLangStrings[lang];
    public string GetAppLangString() => m_appLangStrings[(int)m_appLang];
    public string GetAppLangShort(int lang) => m_appLangShort[lang];
    public string GetAppLangShort() => m_appLangShort[(int)m_appLang];

    /// <summary>The game language for the device's system language: French, German, Italian and Spanish
    /// have their own; every other language plays in English.</summary>
    public static eAppLang GetLanguageFromSystem()
    {
        var system = World.Current?.Services.Application.SystemLanguage ?? "English";
        return system switch
        {
            "French" => eAppLang.French,
            "German" => eAppLang.German,
            "Italian" => eAppLang.Italian,
            "Spanish" => eAppLang.Spanish,
            _ => eAppLang.English,
        };
    }

    /// <summary>Works out the locale code from the device's locale: the language code, with the country
    /// appended for English-like codes, and British English as plain "en".</summary>
    public static string GetLocaleCode() => GetLocaleCode(World.Current?.Services.Application.LocaleName);

    public static string GetLocaleCode(string? localeName)
    {
        var (language, country) = SplitLocale(localeName);
        if (language != null)
        {
            s_localeLanguage = language;
            // A locale without a country keeps the bare language code rather than ending in "-".
            if (language.Contains("en", StringComparison.Ordinal) && !string.IsNullOrEmpty(country))
                s_localeLanguage = language + "-" + country.ToLowerInvariant();
            tLog.Log(tLog.eType.Default, "GetLocaleCode | Android | Lang: " + s_localeLanguage);
        }
        else
        {
            tLog.Log(tLog.eType.Default, "GetLocaleCode | Android | NULL");
        }
        tLog.Log(tLog.eType.Default, "GetLocaleCode | Detected Locale: " + s_localeLanguage);
        if (s_localeLanguage == "en-gb") s_localeLanguage = "en";
        tLog.Log(tLog.eType.Default, "GetLocaleCode | Final Locale: " + s_localeLanguage);
        return s_localeLanguage;
    }

    public static string GetLocaleLang() => s_localeLanguage;

    /// <summary>(Re)builds the table from <see cref="m_csv"/> or, when that is null, from the built-in resource.</summary>
    public void LoadLocalization()
    {
        var text = m_csv ?? World.Services.Resources.LoadText(tableResource);
        if (text == null) tLog.Log(tLog.eType.Error, "tLocalization | no table resource " + tableResource);
        LoadLocalization(text ?? "");
    }

    /// <summary>(Re)builds the table from the given text.</summary>
    public void LoadLocalization(string csv)
    {
        m_stringMap.Clear();
        foreach (var line in csv.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var fields = SplitLine(line);
            if (fields.Length != 9 || fields[0].Length == 0) continue;
            if (m_stringMap.ContainsKey(fields[0])) continue;
            var item = new tLocalizedItem();
            for (var i = 0; i < 8; i++) item.m_langs[i] = fields[i + 1];
            m_stringMap[fields[0]] = item;
        }
    }

    /// <summary>The text of an ID in the game language; "****ID****" when the table has no such row.</summary>
    public string GetLocalizedString(string? strID)
    {
        if (string.IsNullOrEmpty(strID)) return strID ?? "";
        return m_stringMap.TryGetValue(strID, out var item) ? item.m_langs[(int)m_appLang] : "****" + strID + "****";
    }

    /// <summary>The fields of one table line: commas inside double quotes stay in the text, quotes are
    /// dropped, "\n" becomes a line break, the typographic apostrophe a plain one.</summary>
    public static string[] SplitLine(string line)
    {
        var protectedLine = new StringBuilder(line.Length);
        var inQuotes = false;
        foreach (var c in line)
        {
            if (c == '"') inQuotes = !inQuotes;
            protectedLine.Append(c == ',' && inQuotes ? '\t' : c);
        }
        var fields = protectedLine.ToString().Replace("\"", "", StringComparison.Ordinal).Split(',');
        for (var i = 0; i < fields.Length; i++)
        {
            fields[i] = fields[i]
                .Replace("\\n", "\n", StringComparison.Ordinal)
                .Replace('\u2019', '\'')
                .Replace('\t', ',');
        }
        return fields;
    }

    private static (string? Language, string? Country) SplitLocale(string? localeName)
    {
        if (string.IsNullOrWhiteSpace(localeName)) return (null, null);
        var parts = localeName.Trim().Split('-', '_');
        var language = parts[0].ToLowerInvariant();
        if (language.Length == 0) return (null, null);
        // The country is the first two-letter or three-digit part after the language (a script part like
        // "Hant" comes between them in some names).
        var country = parts.Skip(1).FirstOrDefault(p => p.Length == 2 || (p.Length == 3 && p.All(char.IsAsciiDigit)));
        return (language, country);
    }
}

/// <summary>One row of the localization table: the text in each of the eight languages.</summary>
public sealed class tLocalizedItem
{
    public readonly string[] m_langs = new string[(int)tLocalization.eAppLang.Max];
}
