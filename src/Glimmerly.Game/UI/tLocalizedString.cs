using Glimmerly.Engine;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.UI;

/// <summary>
/// Gives a scene text its words in the game language, once, as soon as the localization exists: through
/// the object's text wrapper when it has one (the wrapping text mesh, which lays the text out), otherwise
/// straight into its plain text mesh. Later language changes are not followed.
/// </summary>
public sealed class tLocalizedString : Component
{
    public string m_stringID = "";
    public bool m_bInited;

    protected override void Update()
    {
        if (m_bInited) return;
        var localization = tLocalization.Get();
        if (localization == null) return;
        var text = localization.GetLocalizedString(m_stringID);
        var wrapper = GetComponent<ITextTarget>();
        if (wrapper != null) wrapper.SetText(text);
        else if (GetComponent<TextMesh>() is { } mesh) mesh.Text = text;
        m_bInited = true;
    }
}
