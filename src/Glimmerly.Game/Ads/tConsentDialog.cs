using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;
using Kelvane;

namespace Glimmerly.Game.Ads;

/// <summary>
/// The privacy consent dialog: may the game's adverts be chosen for the player (yes or no), with a link to the
/// privacy text. Its answer goes to <see cref="Consent.SetChoice"/>, which keeps it and completes the consent flow.
/// Opened by the consent flow and, to change the answer, from the settings dialog and the debug menu.
/// </summary>
public sealed class tConsentDialog : Component
{
    public enum eState { Closed = 0, Open = 1 }

    public const string c_slideOn = "SlideOn";
    public const string c_slideOff = "SlideOff";
    public const float c_hideDelay = 1f;

    private static tConsentDialog? s_instance;
    private readonly tCommonLinks m_common = new();

    public Animator? m_animator;
    public BoxCollider? m_blocker;
    /// <summary>Marks the answer given before, when there is one: [0] yes, [1] no.</summary>
    public GameObject?[] m_chosenMarks = new GameObject?[2];
    public tState<eState> m_state = new();

    [NonSerialized] private bool m_bOpened;

    public static tConsentDialog? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        Consent.s_openDialog = () => Get()?.Open();
        if (!m_bOpened) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public bool IsOpen() => m_state.Is(eState.Open);

    public void Open()
    {
        m_bOpened = true;
        GameObject.SetActive(true);
        var camera = Camera.Main(World);
        if (camera != null)
        {
            var c = camera.Transform.Position;
            Transform.Position = new System.Numerics.Vector3(c.X, c.Y, 0);
        }
        var known = Consent.HasChoice();
        var yes = Consent.IsPersonalised();
        m_chosenMarks[0]?.SetActive(known && yes);
        m_chosenMarks[1]?.SetActive(known && !yes);
        if (m_animator != null)
        {
            m_animator.ResetTrigger(c_slideOff);
            m_animator.Play(c_slideOn);
        }
        if (m_blocker != null) m_blocker.Enabled = true;
        m_state.SetMain(eState.Open);
        m_common.AdNetwork?.GiveWay(this, true);
        tLog.Log(tLog.eType.Ads, "tConsentDialog | open");
    }

    public void OnConsentYesClicked(tButton button) => Answer(true);

    public void OnConsentNoClicked(tButton button) => Answer(false);

    /// <summary>The privacy text opens in the browser; the dialog stays.</summary>
    public void OnConsentPrivacyClicked(tButton button)
    {
        if (!IsOpen()) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        var url = m_common.Settings?.m_privacyPolicyURL ?? "";
        var links = World.Services.Find<IExternalLinks>();
        tLog.Log(tLog.eType.Ads, "tConsentDialog | privacy text " + (links != null ? "asked for" : "not opened: no opener"));
        _ = links?.OpenAsync(url);
    }

    private void Answer(bool bPersonalised)
    {
        if (!IsOpen()) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        Close();
        Consent.SetChoice(bPersonalised);
    }

    public void Close()
    {
        if (m_animator != null && IsOpen())
        {
            m_animator.ResetTrigger(c_slideOn);
            m_animator.Play(c_slideOff);
        }
        if (m_blocker != null) m_blocker.Enabled = false;
        m_state.SetMain(eState.Closed);
        m_common.AdNetwork?.GiveWay(this, false);
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.DeltaUnscaled());
        if (m_state.Is(eState.Closed) && m_state.GetTime() > c_hideDelay) GameObject.SetActive(false);
    }
}
