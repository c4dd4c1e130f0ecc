/*
 * Turns unpacked npm packages into the input files that tContentInputs later loads. Run takes the
 * picture names from packs.json, which must already be in the inputs folder, and that one list
 * drives both outputs. WriteArt copies each picture's size and body into art.json. WriteNames
 * turns each picture's code points into the emoji itself and has FindName look it up locale by
 * locale, giving one row of words.csv. A picture without art, code points or a name in some
 * language stops the run with an exception.
 */
using System.Text;
using System.Text.Json;
using Glimmerly.ContentGen.Packs;
using Glimmerly.ContentGen.Text;

namespace Glimmerly.ContentGen;

/// <summary>
/// Run once by fetch-inputs.sh: reads the unpacked npm packages (Twemoji art, CLDR emoji names,
/// with the derived names of flags and people, SPDX licence texts) and writes the small committed inputs: the art bodies of the chosen pictures,
/// the raw names table in the eight languages and the licence texts.
/// </summary>
internal sealed class tInputFetcher
{
    // CLDR locales read for each game language, most specific first.
    private static readonly string[][] s_cldrLocales =
    [
        ["en-GB", "en-001", "en"],
        ["en"],
        ["fr"],
        ["it"],
        ["de"],
        ["es"],
        ["sv"],
        ["nb", "no"],
    ];

    private readonly string m_npmRoot;
    private readonly string m_inputsDir;

    public tInputFetcher(string npmRoot, string inputsDir)
    {
        m_npmRoot = npmRoot;
        m_inputsDir = inputsDir;
    }

    public void Run()
    {
        string twemojiDir = Path.Combine(m_npmRoot, "twemoji", "package");
        string cldrDir = Path.Combine(m_npmRoot, "cldr", "package");
        string cldrDerivedDir = Path.Combine(m_npmRoot, "cldr-derived", "package");
        string spdxDir = Path.Combine(m_npmRoot, "spdx", "package");

        var packs = tPackDefinitions.Load(Path.Combine(m_inputsDir, "packs.json"));
        // An icon used by several packs is listed once, which also keeps the property names in
        // art.json unique.
        var names = packs.Packs.SelectMany(p => p.Icons).Distinct().ToList();

        using var iconsDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(twemojiDir, "icons.json")));
        using var charsDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(twemojiDir, "chars.json")));
        WriteArt(iconsDoc.RootElement, names);

        var codepointsByName = new Dictionary<string, string>();
        foreach (var entry in charsDoc.RootElement.EnumerateObject())
        {
            string name = entry.Value.GetString() ?? "";
            // Several code point sequences can carry one name; the shortest key wins, and the
            // first one read wins a tie. If 1f44b and 1f44b-1f3fb had the same name, 1f44b would
            // be kept, 5 characters against 11.
            if (!codepointsByName.TryGetValue(name, out var known) || entry.Name.Length < known.Length)
            {
                codepointsByName[name] = entry.Name;
            }
        }
        WriteNames(cldrDir, cldrDerivedDir, names, codepointsByName);

        string licensesDir = Path.Combine(m_inputsDir, "Licenses");
        Directory.CreateDirectory(licensesDir);
        using (var ccBy = JsonDocument.Parse(File.ReadAllText(Path.Combine(spdxDir, "licenses", "CC-BY-4.0.json"))))
        {
            // Line endings are made the same whatever the package or platform uses, so the written
            // file does not vary with them.
            File.WriteAllText(Path.Combine(licensesDir, "CC-BY-4.0.txt"), ccBy.RootElement.GetProperty("licenseText").GetString()!.ReplaceLineEndings("\n"));
        }
        File.Copy(Path.Combine(cldrDir, "LICENSE"), Path.Combine(licensesDir, "Unicode-CLDR.txt"), true);
        Console.WriteLine($"Fetched art and names for {names.Count} pictures.");
    }

    private void WriteArt(JsonElement iconSet, List<string> names)
    {
        // A size is looked up in three steps: the icon's own value, then the set's, then 16.
        double defaultWidth = iconSet.TryGetProperty("width", out var w) ? w.GetDouble() : 16;
        double defaultHeight = iconSet.TryGetProperty("height", out var h) ? h.GetDouble() : 16;
        var icons = iconSet.GetProperty("icons");

        var sb = new StringBuilder("{\n");
        for (int i = 0; i < names.Count; i++)
        {
            if (!icons.TryGetProperty(names[i], out var icon))
            {
                throw new InvalidDataException($"Twemoji has no art named '{names[i]}'.");
            }
            double width = icon.TryGetProperty("width", out var iw) ? iw.GetDouble() : defaultWidth;
            double height = icon.TryGetProperty("height", out var ih) ? ih.GetDouble() : defaultHeight;
            // The invariant culture keeps a point as decimal sign; a comma from the system culture
            // would break the JSON.
            sb.Append(' ').Append(tAsciiJsonWriter.Quote(names[i])).Append(": {\"w\": ").Append(width.ToString(System.Globalization.CultureInfo.InvariantCulture))
              .Append(", \"h\": ").Append(height.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(", \"body\": ")
              .Append(tAsciiJsonWriter.Quote(icon.GetProperty("body").GetString() ?? ""))
              .Append(i + 1 < names.Count ? "},\n" : "}\n");
        }
        sb.Append("}\n");
        File.WriteAllText(Path.Combine(m_inputsDir, "art.json"), sb.ToString());
    }

    private void WriteNames(string cldrDir, string cldrDerivedDir, List<string> names, Dictionary<string, string> codepointsByName)
    {
        // Per locale the plain names first, then the derived ones (flags, people by gender and role).
        var annotations = new Dictionary<string, List<JsonElement>>();
        // The elements kept in annotations read from their JsonDocument, so the documents stay
        // open until all rows are built.
        var docs = new List<JsonDocument>();
        // Distinct matters because "en" serves both English columns; without it, its tables would
        // be loaded and added twice.
        foreach (string locale in s_cldrLocales.SelectMany(l => l).Distinct())
        {
            foreach (var (dir, folder) in new[] { (cldrDir, "annotations"), (cldrDerivedDir, "annotationsDerived") })
            {
                string path = Path.Combine(dir, folder, locale, "annotations.json");
                // A locale may lack either file. That is no error here, as another table or a
                // later locale can still supply the name.
                if (!File.Exists(path))
                {
                    continue;
                }
                var doc = JsonDocument.Parse(File.ReadAllText(path));
                docs.Add(doc);
                if (!annotations.TryGetValue(locale, out var tables))
                {
                    annotations[locale] = tables = [];
                }
                tables.Add(doc.RootElement.GetProperty(folder).GetProperty("annotations"));
            }
        }

        // The header makes nine columns, the name and eight language codes. tWordTable skips this
        // row and requires nine fields in the others.
        var rows = new List<IReadOnlyList<string>> { new[] { "name" }.Concat(tLanguages.s_shortCodes).ToArray() };
        foreach (string name in names)
        {
            if (!codepointsByName.TryGetValue(name, out var codepoints))
            {
                throw new InvalidDataException($"No code points known for '{name}'.");
            }
            // The key holds hexadecimal code points joined by dashes: 1f1eb-1f1f7 becomes U+1F1EB
            // followed by U+1F1F7, the flag of France.
            string emoji = string.Concat(codepoints.Split('-').Select(cp => char.ConvertFromUtf32(Convert.ToInt32(cp, 16))));
            var row = new List<string> { name };
            for (int lang = 0; lang < tLanguages.Count; lang++)
            {
                // The first locale with a name wins, so the first column tries en-GB, then en-001,
                // then en.
                string? text = s_cldrLocales[lang].Select(l => FindName(annotations, l, emoji)).FirstOrDefault(t => t is not null);
                row.Add(text ?? throw new InvalidDataException($"CLDR has no {tLanguages.s_shortCodes[lang]} name for '{name}'."));
            }
            rows.Add(row);
        }
        foreach (var doc in docs)
        {
            doc.Dispose();
        }
        // Names are stored as CLDR gives them; tWordTable shortens them and applies the overrides
        // when it loads the file.
        File.WriteAllText(Path.Combine(m_inputsDir, "words.csv"), tCsv.Format(rows));
    }

    private static string? FindName(Dictionary<string, List<JsonElement>> annotations, string locale, string emoji)
    {
        if (!annotations.TryGetValue(locale, out var tables))
        {
            return null;
        }
        foreach (var table in tables)
        {
            // U+FE0F, the variation selector asking for emoji style, may be present in one source
            // and absent in the other, so the key is tried as given, without it, and with one
            // added. For U+2764 U+FE0F the second try is U+2764 alone.
            foreach (string key in new[] { emoji, emoji.Replace("\uFE0F", ""), emoji + "\uFE0F" })
            {
                if (table.TryGetProperty(key, out var entry) && entry.TryGetProperty("tts", out var tts) && tts.GetArrayLength() > 0)
                {
                    return tts[0].GetString();
                }
            }
        }
        // Null covers both an unloaded locale and a missing entry, and sends WriteNames on to the
        // next locale.
        return null;
    }
}
