/*
 * Builds JSON text in a StringBuilder through chained calls. Keys, values and opening brackets all
 * pass through BeginValue, which puts in the comma and the line break; a stack holds one flag for
 * each open object or array, true until its first item is written. Key leaves a mark so that the
 * value after it stays on the same line. The caller keeps the order right: a Key before each value
 * in an object, and one End call for each Begin.
 */
using System.Globalization;
using System.Text;

namespace Glimmerly.ContentGen.Text;

/// <summary>
/// Writes JSON whose bytes are pure 7-bit ASCII: every character above 127 becomes a \u escape
/// (surrogate pairs as two escapes), so a reader that decodes the file as ASCII still gets every letter.
/// Output is indented with one space per level, objects keep the order keys were written in.
/// </summary>
internal sealed class tAsciiJsonWriter
{
    private readonly StringBuilder m_text = new();
    private readonly Stack<bool> m_bFirstInScope = new();
    private int m_depth;
    private bool m_bAfterKey;

    public static string Quote(string value)
    {
        var sb = new StringBuilder(value.Length + 2);
        AppendQuoted(sb, value);
        return sb.ToString();
    }

    public static void AppendQuoted(StringBuilder sb, string value)
    {
        sb.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c > 0x7E)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }

    public tAsciiJsonWriter BeginObject() => Open('{');
    public tAsciiJsonWriter EndObject() => Close('}');
    public tAsciiJsonWriter BeginArray() => Open('[');
    public tAsciiJsonWriter EndArray() => Close(']');

    public tAsciiJsonWriter Key(string name)
    {
        BeginValue();
        AppendQuoted(m_text, name);
        m_text.Append(": ");
        m_bAfterKey = true;
        return this;
    }

    public tAsciiJsonWriter String(string value)
    {
        BeginValue();
        AppendQuoted(m_text, value);
        return this;
    }

    public tAsciiJsonWriter Number(long value)
    {
        BeginValue();
        m_text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public tAsciiJsonWriter Property(string name, string value) => Key(name).String(value);
    public tAsciiJsonWriter Property(string name, long value) => Key(name).Number(value);

    public override string ToString() => m_text.ToString() + "\n";

    private tAsciiJsonWriter Open(char bracket)
    {
        BeginValue();
        m_text.Append(bracket);
        m_bFirstInScope.Push(true);
        m_depth++;
        return this;
    }

    private tAsciiJsonWriter Close(char bracket)
    {
        bool bEmpty = m_bFirstInScope.Pop();
        m_depth--;
        // An empty scope closes on the same line, as {} or []. Otherwise the bracket gets its own
        // line at the outer depth, which is why m_depth drops first.
        if (!bEmpty)
        {
            NewLine();
        }
        m_text.Append(bracket);
        return this;
    }

    private void BeginValue()
    {
        // The value after a key needs no comma or line break: Key has already dealt with both for
        // the pair.
        if (m_bAfterKey)
        {
            m_bAfterKey = false;
            return;
        }
        if (m_bFirstInScope.Count == 0)
        {
            return;
        }
        if (!m_bFirstInScope.Peek())
        {
            m_text.Append(',');
        }
        // The flag on the stack can't be changed in place, so it is popped and pushed back as
        // false.
        m_bFirstInScope.Pop();
        m_bFirstInScope.Push(false);
        NewLine();
    }

    private void NewLine()
    {
        m_text.Append('\n').Append(' ', m_depth);
    }
}
