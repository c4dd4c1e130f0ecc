using Glimmerly.Engine;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.UI;

/// <summary>
/// Gives a scene text its words in the game language as soon as the localization exists: through the
/// object's text wrapper when it has one (the wrapping text mesh, which lays the text out), otherwise
/// straight into its plain text mesh. When the player chooses another language the text follows.
/// </summary>
public sealed class tLocalizedString : Component
{
    public string m_stringID = "";
    public bool m_bInited;

    // The language change the words on show were written for, and the size a squashed text had at first.
    [NonSerialized] private int m_languageVersion;
    [NonSerialized] private System.Numerics.Vector3? m_firstScale;

    /// <summary>Shows the words of another string from the next frame on.</summary>
    public void SetStringID(string id)
    {
        if (id == m_stringID) return;
        m_stringID = id;
        m_bInited = false;
    }

    protected override void Update()
    {
        if (m_bInited && m_languageVersion == tLocalization.s_languageVersion) return;
        var localization = tLocalization.Get();
        if (localization == null) return;
        m_languageVersion = tLocalization.s_languageVersion;
        // A squashed text only ever shrinks: words in another language start again from the first size.
        m_firstScale ??= Transform.LocalScale;
        if (GetComponent<tWideText>() is { m_bSquash: true }) Transform.LocalScale = m_firstScale.Value;
        var text = localization.GetLocalizedString(m_stringID);
        var wrapper = GetComponent<ITextTarget>();
        if (wrapper != null) wrapper.SetText(text);
        else if (GetComponent<TextMesh>() is { } mesh) mesh.Text = text;
        m_bInited = true;
    }
}
