/*
 * Reads CSV text into rows of fields and writes rows back out. Parse goes through the text one
 * character at a time, with a flag for being inside quotes, and EndRow turns the collected fields
 * into a row at each unquoted line feed and once more at the end of the text. Format joins the
 * fields of each row with commas, and AppendField decides which of them need quotes.
 */
using System.Text;

namespace Glimmerly.ContentGen.Text;

/// <summary>
/// Plain CSV for the tool's own input tables (RFC 4180 style: fields with commas, quotes or line
/// breaks are quoted, quotes doubled). Lines are separated by line feeds.
/// </summary>
internal static class tCsv
{
    public static List<string[]> Parse(string text)
    {
        var rows = new List<string[]>();
        var fields = new List<string>();
        var field = new StringBuilder();
        bool bInQuotes = false;
        bool bRowHasContent = false;

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (bInQuotes)
            {
                if (c == '"')
                {
                    // A doubled quote inside quotes stands for one: "a""b" reads as a"b. The
                    // second is skipped so that it does not end the quoted part.
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        field.Append('"');
                        i++;
                    }
                    else
                    {
                        bInQuotes = false;
                    }
                }
                else
                {
                    field.Append(c);
                }
                continue;
            }

            switch (c)
            {
                case '"':
                    bInQuotes = true;
                    bRowHasContent = true;
                    break;
                case ',':
                    fields.Add(field.ToString());
                    field.Clear();
                    bRowHasContent = true;
                    break;
                // Dropped outside quotes, so CRLF text reads like LF text; inside quotes it is
                // kept.
                case '\r':
                    break;
                case '\n':
                    EndRow();
                    break;
                default:
                    field.Append(c);
                    bRowHasContent = true;
                    break;
            }
        }
        // Takes in a last row that has no line feed after it; after a final line feed it adds
        // nothing.
        EndRow();
        return rows;

        void EndRow()
        {
            // Blank lines give no row, but a lone "" or comma counts as content: a line with just
            // a comma gives two empty fields.
            if (bRowHasContent)
            {
                fields.Add(field.ToString());
                rows.Add(fields.ToArray());
            }
            fields.Clear();
            field.Clear();
            bRowHasContent = false;
        }
    }

    public static string Format(IEnumerable<IReadOnlyList<string>> rows)
    {
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            for (int i = 0; i < row.Count; i++)
            {
                if (i > 0)
                {
                    sb.Append(',');
                }
                AppendField(sb, row[i]);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void AppendField(StringBuilder sb, string value)
    {
        bool bQuote = value.IndexOfAny([',', '"', '\n', '\r']) >= 0 || value.StartsWith(' ') || value.EndsWith(' ');
        if (!bQuote)
        {
            sb.Append(value);
            return;
        }
        sb.Append('"').Append(value.Replace("\"", "\"\"")).Append('"');
    }
}
