namespace Glimmerly.ContentGen.Text;

/// <summary>
/// The word of every picture in the eight languages. Built from the committed table of emoji names
/// (one row per art name, a column per language) and the table of hand-written short names, which
/// wins cell by cell where it has text.
/// </summary>
internal sealed class tWordTable
{
    private readonly Dictionary<string, string[]> m_words = new(StringComparer.Ordinal);

    public static tWordTable Load(string namesCsvPath, string overridesCsvPath)
    {
        return FromText(File.ReadAllText(namesCsvPath), File.Exists(overridesCsvPath) ? File.ReadAllText(overridesCsvPath) : "");
    }

    public static tWordTable FromText(string namesCsv, string overridesCsv)
    {
        var table = new tWordTable();
        var overrides = ReadRows(overridesCsv, "overrides");

        foreach (var (name, cells) in ReadRows(namesCsv, "names"))
        {
            var words = new string[tLanguages.Count];
            overrides.TryGetValue(name, out var manual);
            for (int lang = 0; lang < tLanguages.Count; lang++)
            {
                string? chosen = manual is not null && manual[lang].Length > 0 ? manual[lang] : null;
                words[lang] = chosen ?? tWordShortener.Shorten(cells[lang], tLanguages.s_shortCodes[lang]);
                if (words[lang].Length == 0 || words[lang] == "+")
                {
                    throw new InvalidDataException($"Word '{name}' has no text in {tLanguages.s_shortCodes[lang]}.");
                }
            }
            table.m_words[name] = words;
        }
        return table;
    }

    public bool Contains(string name) => m_words.ContainsKey(name);

    /// <summary>The eight words of a picture, indexed like the game's languages.</summary>
    public IReadOnlyList<string> Get(string name)
    {
        if (!m_words.TryGetValue(name, out var words))
        {
            throw new KeyNotFoundException($"No words for picture '{name}'.");
        }
        return words;
    }

    private static Dictionary<string, string[]> ReadRows(string csv, string what)
    {
        var rows = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var parsed = tCsv.Parse(csv);
        foreach (var row in parsed.Skip(1))
        {
            if (row.Length != tLanguages.Count + 1)
            {
                throw new InvalidDataException($"A row of the {what} table has {row.Length} fields: {string.Join(",", row)}");
            }
            rows.TryAdd(row[0], row[1..]);
        }
        return rows;
    }
}
