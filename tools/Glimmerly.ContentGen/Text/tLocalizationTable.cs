using System.Text;

namespace Glimmerly.ContentGen.Text;

/// <summary>
/// Writes the game's localization table: one line per string ID, nine comma-separated fields (the ID,
/// then the text in each game language in order). A field holding a comma is enclosed in double quotes;
/// a line break is written as the two characters \n. The game's reader drops every double quote and
/// turns tabs into commas, so texts may hold neither; such a text is refused here instead of being
/// garbled on screen.
/// </summary>
internal static class tLocalizationTable
{
    public static string Write(IEnumerable<(string ID, IReadOnlyList<string> Texts)> rows)
    {
        var sb = new StringBuilder();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, texts) in rows)
        {
            if (id.Length == 0)
            {
                throw new ArgumentException("A string ID is empty.");
            }
            if (!ids.Add(id))
            {
                throw new ArgumentException($"String ID '{id}' appears twice.");
            }
            if (texts.Count != tLanguages.Count)
            {
                throw new ArgumentException($"String ID '{id}' has {texts.Count} texts, not {tLanguages.Count}.");
            }
            AppendField(sb, id, id);
            foreach (string text in texts)
            {
                sb.Append(',');
                AppendField(sb, text, id);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void AppendField(StringBuilder sb, string text, string id)
    {
        if (text.IndexOfAny(['"', '\t', '\r']) >= 0)
        {
            throw new ArgumentException($"A text of '{id}' holds a double quote, tab or carriage return, which the table cannot carry.");
        }
        string field = text.Replace("\n", "\\n");
        if (field.Contains(','))
        {
            sb.Append('"').Append(field).Append('"');
        }
        else
        {
            sb.Append(field);
        }
    }
}
