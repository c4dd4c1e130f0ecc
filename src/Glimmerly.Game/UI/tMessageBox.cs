using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.UI;

/// <summary>
/// The game's one modal message box: a title, a description and up to two buttons. Callers open it,
/// poll its result in their own per-frame steps and close it once they have read the result.
/// (Interim: the result and state logic only; the panel, its buttons and animations follow with the
/// interface toolkit.)
/// </summary>
public sealed class tMessageBox : Component
{
    public enum eType { None = -1, YesNo = 0, OkCancel = 1, Ok = 2, Info = 3 }
    public enum eButtonID { None = -1, Yes = 0, No = 1, Cancel = 1, Ok = 2 }
    public enum eState { Closed = 0, Open = 1 }

    private static tMessageBox? s_instance;

    public tWideText? m_title;
    public tWideText? m_description;
    public tButton?[] m_buttons = new tButton?[3];
    public eType m_type = eType.None;
    public eButtonID m_result = eButtonID.None;
    public tState m_state = new();

    public static tMessageBox? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public void Open(eType type, string title, string description, bool bLeftJustify)
    {
        m_type = type;
        m_title?.SetString(title);
        m_description?.SetString(description);
        m_result = eButtonID.None;
        m_state.SetMain((int)eState.Open);
    }

    public void Close() => m_state.SetMain((int)eState.Closed);

    public eButtonID GetResult() => m_result;

    public void ClearResult() => m_result = eButtonID.None;

    public void OnYesButtonClicked() => m_result = eButtonID.Yes;

    public void OnNoButtonClicked() => m_result = eButtonID.No;

    public void OnOkButtonClicked()
    {
        m_result = eButtonID.Ok;
        Close();
    }
}
