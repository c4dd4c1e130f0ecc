using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Glimmerly.ContentGen.Text;

/// <summary>
/// Turns a descriptive emoji name into a word fit for the puzzle title: drops bracketed notes,
/// category prefixes ("flag: France" gives "France") and a few qualifiers that only tell emoji apart,
/// then capitalises the first letter. Hand-written overrides win over every rule.
/// </summary>
internal static partial class tWordShortener
{
    /// <summary>Qualifiers that are removed as whole trailing words, per language short code.</summary>
    private static readonly Dictionary<string, string[]> s_trailingQualifiers = new()
    {
        ["es"] = ["europeo"],
        ["it"] = ["europeo"],
        ["fr"] = ["européen"],
    };

    public static string Shorten(string name, string languageCode)
    {
        string text = BracketsRegex().Replace(name, " ");

        int colon = text.LastIndexOf(':');
        if (colon >= 0 && colon < text.Length - 1)
        {
            text = text[(colon + 1)..];
        }

        text = SpacesRegex().Replace(text, " ").Trim();

        if (s_trailingQualifiers.TryGetValue(languageCode, out var qualifiers))
        {
            foreach (string qualifier in qualifiers)
            {
                string suffix = " " + qualifier;
                if (text.EndsWith(suffix, StringComparison.Ordinal) && text.Length > suffix.Length)
                {
                    text = text[..^suffix.Length];
                }
            }
        }

        return CapitaliseFirst(text);
    }

    public static string CapitaliseFirst(string text)
    {
        if (text.Length == 0)
        {
            return text;
        }
        var first = StringInfo.GetNextTextElement(text, 0);
        return first.ToUpperInvariant() + text[first.Length..];
    }

    /// <summary>True when every character can be shown by the game's font set (no emoji or symbols).</summary>
    public static bool IsPlainText(string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value > 0x24F && rune.Value != 0x2019)
            {
                return false;
            }
        }
        return true;
    }

    [GeneratedRegex(@"\s*\([^)]*\)")]
    private static partial Regex BracketsRegex();

    [GeneratedRegex(@"\s+")]
    private static partial Regex SpacesRegex();
}
