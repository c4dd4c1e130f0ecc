using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// A small yes/no message with a coin price and a show-again switch. The one who opens it polls
/// <see cref="GetResult"/> every frame until there is an answer (or the back key was pressed), then closes it;
/// while it is open the game screen does not leave on the back key. One object for the whole run, hidden
/// one second after it closes.
/// </summary>
public sealed class tHintMessage : Component
{
    public enum eState { Closed = 0, Open = 1 }
    public enum eButtonID { None = -1, Yes = 0, No = 1 }

    public const string c_animOn = "AnimOn";
    public const string c_animOff = "AnimOff";
    /// <summary>A button text of exactly this shows the row of stars instead of a label.</summary>
    public const string c_starsLabel = "*****";
    public const float c_hideDelay = 1f;

    private static tHintMessage? s_instance;
    private readonly tCommonLinks m_common = new();

    public tWideText? m_titleText;
    public tWideText? m_questionText;
    public tWideText? m_coinsText;
    public GameObject? m_coin;
    public GameObject? m_showAgainRoot;
    /// <summary>[0] shown while the switch is on, [1] while it is off.</summary>
    public GameObject?[] m_showAgainObjs = new GameObject?[2];
    /// <summary>Layout markers: [0] without the switch, [1] with it.</summary>
    public GameObject?[] m_titlePos = new GameObject?[2];
    public GameObject?[] m_descPos = new GameObject?[2];
    public tButton? m_playButton;
    public tWideText? m_playLabel;
    public GameObject? m_buttonStars;
    public Animator? m_animator;
    /// <summary>The dimmed screen's touch box: it keeps taps from the screen behind while the dialog is open.</summary>
    public BoxCollider? m_blocker;
    public eButtonID m_result = eButtonID.None;
    public bool m_bShowAgain = true;
    public tState<eState> m_state = new();

    // Set by the first opening, which may come before the object was ever active.
    [NonSerialized] private bool m_bOpened;

    public static tHintMessage? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        if (!m_bOpened) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public bool IsOpen() => m_state.Is(eState.Open);

    public void Open(int coins, string title, string question, string buttText, bool bShowAgain)
    {
        m_bOpened = true;
        GameObject.SetActive(true);
        Transform.LocalPosition = Vector3.Zero;
        m_showAgainRoot?.SetActive(bShowAgain);
        m_common.Sound?.PlaySFX(tSound.eSfx.MessageOpen, tSound.ePriority.Med);
        var layout = bShowAgain ? 1 : 0;
        MoveTo(m_titleText, m_titlePos[layout]);
        MoveTo(m_questionText, m_descPos[layout]);
        m_titleText?.SetString(title);
        m_questionText?.SetString(question);
        m_coin?.SetActive(coins > 0);
        m_coinsText?.GameObject.SetActive(coins > 0);
        m_coinsText?.SetString(coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var bStars = buttText == c_starsLabel;
        m_buttonStars?.SetActive(bStars);
        m_playLabel?.SetString(bStars ? "" : buttText);
        m_result = eButtonID.None;
        if (m_animator != null)
        {
            // Played at once, so the panel is never seen where it rests before it drops in.
            m_animator.ResetTrigger(c_animOff);
            m_animator.Play(c_animOn);
        }
        ShowAgain(true);
        if (m_blocker != null) m_blocker.Enabled = true;
        m_state.SetMain(eState.Open);
    }

    public void Close()
    {
        if (m_animator != null)
        {
            m_animator.ResetTrigger(c_animOn);
            m_animator.SetTrigger(c_animOff);
        }
        // The screen behind takes taps again while the message slides away.
        if (m_blocker != null) m_blocker.Enabled = false;
        m_state.SetMain(eState.Closed);
    }

    public eButtonID GetResult() => m_result;

    public bool ShowAgain() => m_bShowAgain;

    public void ShowAgain(bool bOn)
    {
        m_bShowAgain = bOn;
        m_showAgainObjs[0]?.SetActive(bOn);
        m_showAgainObjs[1]?.SetActive(!bOn);
    }

    public void OnPlayButtonClicked()
    {
        m_common.Sound?.PlaySFX(tSound.eSfx.MessageSelect, tSound.ePriority.High);
        m_result = eButtonID.Yes;
    }

    public void OnButtonCloseClicked()
    {
        m_common.Sound?.PlaySFX(tSound.eSfx.MessageBack, tSound.ePriority.High);
        m_result = eButtonID.No;
    }

    public void OnButtonShowAgainClicked(tButton button) => ShowAgain(!m_bShowAgain);

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        if (m_state.Is(eState.Closed) && m_state.GetTime() > c_hideDelay) GameObject.SetActive(false);
    }

    private static void MoveTo(tWideText? text, GameObject? marker)
    {
        if (text != null && marker != null) text.Transform.LocalPosition = marker.Transform.LocalPosition;
    }
}
