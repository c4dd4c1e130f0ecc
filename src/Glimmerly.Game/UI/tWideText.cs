using System.Text;
using Glimmerly.Engine;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.UI;

/// <summary>
/// Makes the text mesh on its object fit a width: by wrapping at spaces (cutting words that are too long on
/// their own) or, in squash mode, by shrinking the object. It can mirror the final text into a second text
/// mesh used as a drop shadow. Every screen sets its labels through <see cref="SetString"/>.
/// Widths are measured by rendering the candidate into the text mesh and reading its world bounds, so they
/// include the object's current scale.
/// </summary>
public sealed class tWideText : Component, ITextTarget
{
    /// <summary>The most lines a wrapped text is given; entries beyond them are dropped.</summary>
    public const int c_maxLines = 100;

    public float m_wordWrapWidth = 8f;
    public TextMesh? m_shadowObject;
    public bool m_bSquash;
    public bool m_bDirty = true;
    public string? m_string;
    public TextMesh? m_textMesh;

    // Set once a caller has given a text, so that a text set before the object first became active is kept.
    private bool m_bStringGiven;

    /// <summary>How much larger than built wrapped (reading) texts are drawn; squashed labels keep their size.</summary>
    public static float s_textScale = 1f;
    private static int s_textScaleVersion;
    // The character size the text was built with, and the scale change it was last fitted for.
    [NonSerialized] private float m_baseCharacterSize = -1f;
    [NonSerialized] private int m_textScaleVersion;

    /// <summary>Draws every wrapped text at this size from now on; texts on show are fitted again.</summary>
    public static void SetTextScale(float scale)
    {
        if (Math.Abs(scale - s_textScale) < 1e-4f) return;
        s_textScale = scale;
        s_textScaleVersion++;
    }

    protected override void Awake()
    {
        m_textMesh ??= GetComponent<TextMesh>();
        if (m_bStringGiven) return;
        m_string = m_textMesh?.Text;
        m_bDirty = true;
    }

    protected override void Update()
    {
        if (!m_bDirty && m_textScaleVersion != s_textScaleVersion && !m_bSquash && m_string != null)
        {
            MakeMyString();
            return;
        }
        if (!m_bDirty) return;
        m_textMesh ??= GetComponent<TextMesh>();
        m_string = m_textMesh?.Text;
        MakeMyString();
        m_bDirty = false;
    }

    /// <summary>Remembers the text and shows it fitted; none shows as an empty text.</summary>
    public void SetString(string? text)
    {
        m_bStringGiven = true;
        m_string = text;
        if (text == null) SetTextMeshString("");
        else MakeString(text);
        m_bDirty = false;
    }

    public void SetText(string text) => SetString(text);

    /// <summary>The text last given, before fitting.</summary>
    public string? GetString() => m_string;

    /// <summary>A dirty text refits the text mesh's current text on the next frame.</summary>
    public void SetDirty(bool dirty) => m_bDirty = dirty;

    /// <summary>The width of the text as rendered now, in world units. Leaves the text in the text mesh.</summary>
    public float GetLengthInPixels(string text)
    {
        m_textMesh ??= GetComponent<TextMesh>();
        if (m_textMesh == null) return 0f;
        m_textMesh.Text = text;
        return m_textMesh.WorldBounds.Size.X;
    }

    /// <summary>Fits the text mesh's own text.</summary>
    public void MakeMyString() => MakeString(m_string ?? "");

    /// <summary>Fits the text by squashing or by wrapping, as the object is set up, and shows it.</summary>
    public void MakeString(string text)
    {
        if (m_bSquash)
        {
            SquashString(text);
            return;
        }
        ApplyTextScale();
        SetTextMeshString(Wrap(text));
    }

    private void ApplyTextScale()
    {
        m_textScaleVersion = s_textScaleVersion;
        m_textMesh ??= GetComponent<TextMesh>();
        if (m_textMesh == null) return;
        if (m_baseCharacterSize < 0) m_baseCharacterSize = m_textMesh.CharacterSize;
        m_textMesh.CharacterSize = m_baseCharacterSize * s_textScale;
        if (m_shadowObject != null) m_shadowObject.CharacterSize = m_textMesh.CharacterSize;
    }

    /// <summary>Shrinks the object uniformly until the text fits; it never grows again, so a shorter text
    /// later keeps the smaller scale.</summary>
    public void SquashString(string text)
    {
        var s = Transform.LocalScale.X;
        var width = GetLengthInPixels(text);
        if (width > m_wordWrapWidth && width > 0) s = s * m_wordWrapWidth / width;
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        SetTextMeshString(text);
    }

    /// <summary>Shows the final text in the text mesh and the shadow.</summary>
    public void SetTextMeshString(string text)
    {
        m_textMesh ??= GetComponent<TextMesh>();
        if (m_textMesh != null) m_textMesh.Text = text;
        if (m_shadowObject != null) m_shadowObject.Text = text;
    }

    /// <summary>Breaks the text into lines narrower than the wrap width: words are split at spaces only,
    /// words too wide on their own are cut into pieces, and at most <see cref="c_maxLines"/> lines are made.</summary>
    private string Wrap(string text)
    {
        var width = m_wordWrapWidth;
        var entries = new List<string>();
        foreach (var word in text.Split(' '))
        {
            var rest = word;
            var bCut = false;
            while (rest.Length > 0 && GetLengthInPixels(rest) >= width)
            {
                var n = LongestPrefixBelow(rest, width);
                // A first character that is already too wide still goes on a line of its own,
                // so the word always gets shorter.
                if (n == 0) n = 1;
                entries.Add(rest[..n]);
                rest = rest[n..];
                bCut = true;
            }
            if (rest.Length > 0 || !bCut) entries.Add(rest);
        }

        var result = new StringBuilder();
        var next = 0;
        var lines = 0;
        while (next < entries.Count && lines < c_maxLines)
        {
            var line = "";
            var placed = 0;
            while (next < entries.Count)
            {
                var candidate = line.Length == 0 ? entries[next] : line + " " + entries[next];
                var bFits = GetLengthInPixels(candidate) <= width;
                // An entry that fits no line at all (a lone character wider than the width) takes one of its own.
                if (!bFits && placed > 0) break;
                line = candidate;
                next++;
                placed++;
                if (!bFits) break;
            }
            if (lines > 0) result.Append('\n');
            result.Append(line);
            lines++;
        }
        return result.ToString();
    }

    /// <summary>The length of the longest prefix of the word narrower than the width, found by growing it one
    /// character at a time.</summary>
    private int LongestPrefixBelow(string word, float width)
    {
        var n = 0;
        while (n < word.Length && GetLengthInPixels(word[..(n + 1)]) < width) n++;
        return n;
    }
}
