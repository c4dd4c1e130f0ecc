using Glimmerly.Engine;

namespace Glimmerly.Game.UI;

/// <summary>
/// Makes the text mesh on its object fit a width: by wrapping at spaces or, in squash mode, by shrinking
/// the object. Every screen sets its labels through <see cref="SetString"/>.
/// (Interim: the text is shown as given; wrapping and squashing follow with the interface toolkit.)
/// </summary>
public sealed class tWideText : Component
{
    public float m_wordWrapWidth = 8f;
    public TextMesh? m_shadowObject;
    public bool m_bSquash;
    public bool m_bDirty = true;
    public string? m_string;
    public TextMesh? m_textMesh;

    protected override void Awake()
    {
        m_textMesh ??= GetComponent<TextMesh>();
        m_string = m_textMesh?.Text;
        m_bDirty = true;
    }

    protected override void Update()
    {
        if (!m_bDirty) return;
        m_textMesh ??= GetComponent<TextMesh>();
        m_string = m_textMesh?.Text;
        MakeString(m_string ?? "");
        m_bDirty = false;
    }

    public void SetString(string? text)
    {
        m_string = text;
        if (text == null) SetTextMeshString("");
        else MakeString(text);
        m_bDirty = false;
    }

    public string? GetString() => m_string;

    public void SetDirty(bool dirty) => m_bDirty = dirty;

    public void MakeString(string text) => SetTextMeshString(text);

    public void SetTextMeshString(string text)
    {
        m_textMesh ??= GetComponent<TextMesh>();
        if (m_textMesh != null) m_textMesh.Text = text;
        if (m_shadowObject != null) m_shadowObject.Text = text;
    }
}
