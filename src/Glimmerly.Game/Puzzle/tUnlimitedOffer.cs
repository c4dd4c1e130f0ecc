using System.Collections;
using System.Globalization;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The hint offer: every paid hint, and the start of a puzzle while video adverts are due, passes through it.
/// The game screen opens it with the action to perform afterwards and, for piece and slot hints, the tapped
/// button. The player pays the price in coins or watches a rewarded video; the popup then closes and performs
/// the action. The close button performs nothing. One object for the whole run, hidden one second after it
/// closes.
/// </summary>
public sealed class tUnlimitedOffer : Component
{
    public enum eState { Closed = 0, Open = 1 }
    public enum eNextMessage { None = 0, SolveAllPuzzle = 1, SolvePiecePuzzle = 2, SolveOutlinePuzzle = 3, ShowPuzzlePicture = 4, PuzzleSizes = 5 }

    public const string c_slideOn = "SlideOn";
    public const string c_slideOff = "SlideOff";
    /// <summary>Index of the use-hint button in <see cref="m_buttons"/>.</summary>
    public const int c_useHintButton = 3;
    /// <summary>The alpha of the use-hint button's pressed look while the button is enabled.</summary>
    public const float c_enabledAlpha = 0.73f;
    public const float c_hideDelay = 1f;
    /// <summary>How fast (alpha per second) the use-hint button fades in once it may be used.</summary>
    public const float c_fadeInRate = 0.5f;
    public const string c_ratedPreference = "AppWasRatedByPlayer";

    private static tUnlimitedOffer? s_instance;
    private readonly tCommonLinks m_common = new();

    /// <summary>[0] close, [1] pay with coins, [2] pay with a video, [3] the use-hint button that holds both.</summary>
    public tButton?[] m_buttons = new tButton?[4];
    public tQuad?[] m_hintIcons = new tQuad?[2];
    public tWideText? m_hintTitle;
    /// <summary>The use-hint button's label (which hint it is).</summary>
    public tWideText? m_useHintLabel;
    public tButton? m_hintWithCoins;
    /// <summary>The coins option's label, showing the price.</summary>
    public tWideText? m_priceText;
    /// <summary>[0] affordable look, [1] too expensive.</summary>
    public Material?[] m_hintCoinsMaterials = new Material?[2];
    public tButton? m_hintWithVideo;
    /// <summary>[0] a video is ready, [1] none is.</summary>
    public Material?[] m_hintVideoMaterials = new Material?[2];
    /// <summary>The line that says no video can be watched now.</summary>
    public GameObject? m_videoNote;
    /// <summary>What stands in the use-hint button's place while it cannot be offered.</summary>
    public GameObject? m_alternativeOffer;
    public GameObject? m_ratePanel;
    /// <summary>The part that slides on and off.</summary>
    public GameObject? m_panel;
    public Animator? m_animator;
    /// <summary>The dimmed screen's touch box: it keeps taps from the screen behind while the dialog is open.</summary>
    public BoxCollider? m_blocker;
#pragma warning disable IDE1006 // names the advert code and the game screen know these by
    public eNextMessage nextmessage = eNextMessage.None;
    public tButton? nextbutton;
    public int price = 1;
#pragma warning restore IDE1006
    public bool m_bRatePanelShownLast;
    public tState<eState> m_state = new();

    // Set by the first opening, which may come before the object was ever active.
    [NonSerialized] private bool m_bOpened;

    public static tUnlimitedOffer? Get() => s_instance.IsAlive() ? s_instance : null;

    public tButton? UseHintButton => m_buttons[c_useHintButton];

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

    // ----- Opening and closing -----

    /// <summary>Shows the popup for one action. <paramref name="bShouldUseHintBeAvailable"/> offers the
    /// use-hint button (the game screen always does).</summary>
    public void Open(eNextMessage msg, tButton? button, bool bShouldUseHintBeAvailable)
    {
        m_bOpened = true;
        ShowBanner(false);
        var connected = tNetworkStatus.IsConnected();
        var useHint = UseHintButton;
        var bUseHint = bShouldUseHintBeAvailable && (connected || msg != eNextMessage.PuzzleSizes);

        GameObject.SetActive(true);
        StopAllCoroutines();
        Transform.LocalPosition = Vector3.Zero;
        if (m_panel != null) m_panel.Transform.LocalPosition = Vector3.Zero;
        price = PriceOf(msg);
        m_priceText?.SetString(price.ToString(CultureInfo.InvariantCulture));

        var camera = Camera.Main(World);
        if (camera != null)
        {
            var c = camera.Transform.Position;
            Transform.Position = new Vector3(c.X, c.Y, 0);
        }
        if (m_animator != null)
        {
            // Played at once, so the panel is never seen where it rests before it drops in.
            m_animator.ResetTrigger(c_slideOff);
            m_animator.Play(c_slideOn);
        }
        m_state.SetMain(eState.Open);
        if (m_blocker != null) m_blocker.Enabled = true;
        nextbutton = button;
        nextmessage = msg;

        if (useHint != null)
        {
            useHint.GameObject.SetActive(bUseHint);
            if (bUseHint)
            {
                // A fade stopped half-way last time leaves nothing behind.
                SetAlphaUnder(useHint.GameObject, 1f);
                SetUseHintEnabled(true);
            }
        }
        m_alternativeOffer?.SetActive(!bUseHint);
        if (m_alternativeOffer != null) SetAlphaUnder(m_alternativeOffer, 1f);

        // The button's contents are set even while it is hidden: the fade-in may bring it in later.
        var videoReady = FillUseHint(msg);
        m_videoNote?.SetActive(bUseHint && !videoReady);
        if (!videoReady || !connected) StartCoroutine(FadeInUseHint());
        UpdateRatePanel(bShouldUseHintBeAvailable && bUseHint);
    }

    /// <summary>Which options, icons and labels the use-hint button shows for an action, and their looks;
    /// true when a video is ready.</summary>
    private bool FillUseHint(eNextMessage msg)
    {
        var bCoins = msg is eNextMessage.SolveAllPuzzle or eNextMessage.SolvePiecePuzzle or eNextMessage.SolveOutlinePuzzle or eNextMessage.ShowPuzzlePicture;
        m_hintWithCoins?.GameObject.SetActive(bCoins);
        var bIcon0 = !bCoins && msg != eNextMessage.ShowPuzzlePicture;
        m_hintIcons[0]?.GameObject.SetActive(bIcon0);
        m_hintIcons[1]?.GameObject.SetActive(!bCoins && !bIcon0 && msg == eNextMessage.ShowPuzzlePicture);
        m_useHintLabel?.SetString(tGameText.Get(msg switch
        {
            eNextMessage.SolveAllPuzzle => "Solve Puzzle",
            eNextMessage.ShowPuzzlePicture => "Show Puzzle Picture",
            eNextMessage.PuzzleSizes => "Play Puzzle",
            _ => "Solve Piece",
        }));
        m_hintTitle?.SetString(tGameText.Get(msg == eNextMessage.PuzzleSizes ? "CONTINUE" : "USE HINT"));
        var coins = m_common.Player?.GetCoins() ?? 0;
        SetLook(m_hintWithCoins, m_hintCoinsMaterials[coins < price ? 1 : 0]);
        var videoReady = m_common.AdVideo?.IsAdReady(tAdVideo.s_rewardedPlacementId) ?? false;
        SetLook(m_hintWithVideo, m_hintVideoMaterials[videoReady ? 0 : 1]);
        return videoReady;
    }

    /// <summary>Slides the popup off. Unless the player chose to pay (<paramref name="bShouldUseHint"/>), the
    /// pending action is forgotten.</summary>
    public void Close(bool bShouldUseHint)
    {
        if (m_animator != null)
        {
            m_animator.ResetTrigger(c_slideOn);
            m_animator.SetTrigger(c_slideOff);
        }
        m_state.SetMain(eState.Closed);
        // The screen behind takes taps again while the popup slides away.
        if (m_blocker != null) m_blocker.Enabled = false;
        if (!bShouldUseHint) nextmessage = eNextMessage.None;
        ShowBanner(true);
    }

    /// <summary>The price in coins of an action: remote values, never below 0.</summary>
    public static int PriceOf(eNextMessage msg)
    {
        var perHint = RemoteInt("SolveHintCoinCost");
        long result = msg switch
        {
            eNextMessage.SolveAllPuzzle => (long)(tPuzzleManager.Get()?.GetNumPiecesLeft() ?? 0) * perHint,
            eNextMessage.ShowPuzzlePicture => RemoteInt("ShowPuzzlePic"),
            _ => perHint,
        };
        return (int)Math.Clamp(result, 0, int.MaxValue);
    }

    private static int RemoteInt(string key) => (int)Math.Clamp(tFirebaseManager.GetValueByKey(key), 0, int.MaxValue);

    // ----- The action -----

    /// <summary>True while a hint or continue action waits to be performed.</summary>
    public bool ShouldUseHint() => nextmessage != eNextMessage.None;

    /// <summary>A rewarded video was watched to the end: the pending action is performed.</summary>
    public void VideoWasShowed() => ShowNextMessage(nextmessage, nextbutton);

    /// <summary>Performs an action; true when the puzzle controller or the select screen took it up.</summary>
    public bool ShowNextMessage(eNextMessage msg, tButton? button)
    {
        var bTaken = false;
        var puzzle = tPuzzleManager.Get();
        switch (msg)
        {
            case eNextMessage.SolveAllPuzzle:
                puzzle?.DoButtonMagicClicked(null);
                bTaken = HintTaken(puzzle);
                break;
            case eNextMessage.SolvePiecePuzzle:
                if (button != null) puzzle?.DoPieceClicked(button);
                bTaken = HintTaken(puzzle);
                break;
            case eNextMessage.SolveOutlinePuzzle:
                if (button != null) puzzle?.OnOutlineClicked(button);
                bTaken = HintTaken(puzzle);
                break;
            case eNextMessage.ShowPuzzlePicture:
                puzzle?.DoButtonShowPicClicked(null);
                bTaken = HintTaken(puzzle);
                break;
            case eNextMessage.PuzzleSizes:
                var select = tPuzzleSelectScreen.Get();
                if (button != null) select?.OnButtonSizeClicked(button);
                bTaken = select != null && select.m_state.Is(tPuzzleSelectScreen.eState.Closing);
                break;
        }
        nextmessage = eNextMessage.None;
        return bTaken;
    }

    private static bool HintTaken(tPuzzleManager? puzzle) => puzzle != null && puzzle.GetState() == tPuzzleManager.eState.AskHint;

    // ----- The buttons -----

    public void OnUseHintWithCoinsClicked()
    {
        if (!IsUseHintEnabled()) return;
        var player = m_common.Player;
        if (player == null || player.GetCoins() < price) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        Close(true);
        // The coins go only for an action that was started: a hint the puzzle could not take costs nothing.
        if (ShowNextMessage(nextmessage, nextbutton)) player.AddCoins(-price);
    }

    public void OnUseHintWithVideoClicked()
    {
        if (!IsUseHintEnabled()) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        Close(true);
        // A video that does not start pays for nothing later: the action is dropped with it.
        if (!(m_common.AdVideo?.ShowVideo(tAdVideo.s_rewardedPlacementId, true) ?? false)) DropPendingAction();
    }

    /// <summary>Forgets the action a video was to pay for (the video was refused or failed to show).</summary>
    public void DropPendingAction()
    {
        nextmessage = eNextMessage.None;
        nextbutton = null;
    }

    /// <summary>A tap on the use-hint button beside its two options: the left half of the screen pays with
    /// coins, the right half with a video; the continue form always plays a video.</summary>
    public void OnUseHintUnlimitedOfferClicked()
    {
        if (!IsUseHintEnabled()) return;
        if (nextmessage != eNextMessage.PuzzleSizes && World.Input.PointerPosition.X <= World.Screen.Width / 2f) OnUseHintWithCoinsClicked();
        else OnUseHintWithVideoClicked();
    }

    public void OnCloseUnlimitedOfferClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        Close(false);
    }

    /// <summary>The rate panel's button: the player rates the game for coins.</summary>
    public void OnRateAppClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        RateApp.RateApplication();
    }

    /// <summary>Hides the rate panel (once the player has rated the game).</summary>
    public void DisableRatePanel() => m_ratePanel?.SetActive(false);

    // ----- The use-hint button's enabled flag and looks -----

    /// <summary>The use-hint button takes taps while the alpha of its pressed look is not 0.</summary>
    public bool IsUseHintEnabled()
    {
        var on = UseHintButton?.m_onMaterials;
        return on is { Length: > 0 } && on[0] != null && on[0].Color.A != 0;
    }

    public void SetUseHintEnabled(bool bEnabled)
    {
        var on = UseHintButton?.m_onMaterials;
        if (on is not { Length: > 0 } || on[0] == null) return;
        on[0].Color = on[0].Color.WithAlpha(bEnabled ? c_enabledAlpha : 0f);
    }

    private static void SetLook(tButton? button, Material? look)
    {
        if (button == null || look == null || button.m_materialSwitchObjects.Length == 0) return;
        var face = button.m_materialSwitchObjects[0];
        if (face == null) return;
        face.Material = look;
        button.PreserveOffState();
    }

    // ----- Per frame -----

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        if (m_state.Is(eState.Closed) && m_state.GetTime() > c_hideDelay) Hide();
    }

    private void Hide()
    {
        StopAllCoroutines();
        GameObject.SetActive(false);
    }

    /// <summary>Brings the use-hint button in once it may be used: it fades in over two seconds where it was
    /// hidden (waiting for a connection first), the alternative offer fading out in its place; then the video
    /// option is watched until a video is ready.</summary>
    private IEnumerator FadeInUseHint()
    {
        var button = UseHintButton;
        if (button == null) yield break;
        if (!button.GameObject.ActiveSelf)
        {
            SetAlphaUnder(button.GameObject, 0f);
            SetUseHintEnabled(false);
            button.GameObject.SetActive(true);
            while (!tNetworkStatus.IsConnected()) yield return null;
        }
        var own = button.m_materialSwitchObjects.Length > 0 ? button.m_materialSwitchObjects[0] : null;
        var alpha = own?.Material?.Color.A ?? 1f;
        while (alpha < 1f)
        {
            var step = c_fadeInRate * m_common.Clock.DeltaUnscaled();
            alpha = MathF.Min(1f, alpha + step);
            SetAlphaUnder(button.GameObject, alpha);
            if (m_alternativeOffer != null) SetAlphaUnder(m_alternativeOffer, 1f - alpha);
            yield return null;
        }
        SetUseHintEnabled(true);
        m_alternativeOffer?.SetActive(false);
        m_videoNote?.SetActive(true);
        while (true)
        {
            if (m_common.AdVideo?.IsAdReady(tAdVideo.s_rewardedPlacementId) ?? false)
            {
                SetLook(m_hintWithVideo, m_hintVideoMaterials[0]);
                m_videoNote?.SetActive(false);
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>Sets the alpha of every renderer and text under an object, keeping their colours.</summary>
    private static void SetAlphaUnder(GameObject root, float alpha)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            if (r.Material != null) r.Material.Color = r.Material.Color.WithAlpha(alpha);
        foreach (var t in root.GetComponentsInChildren<TextMesh>(true))
            t.Color = t.Color.WithAlpha(t.GameObject.Name.EndsWith("Shadow", StringComparison.Ordinal) ? alpha * 0.3f : alpha);
    }

    // ----- The rate panel -----

    private void UpdateRatePanel(bool bAllowed)
    {
        if (m_ratePanel == null) return;
        var show = bAllowed && RatePanelWanted();
        if (show)
        {
            // Every second opening only.
            show = !m_bRatePanelShownLast;
            m_bRatePanelShownLast = show;
        }
        m_ratePanel.SetActive(show);
    }

    private bool RatePanelWanted()
    {
        var session = m_common.Player?.GetSessionNumber() ?? 0;
        if (session < RemoteInt("SessionToShowIncentRate")) return false;
        var platform = m_common.Settings?.m_platform ?? tProjectSettings.ePlatform.None;
        var key = platform is tProjectSettings.ePlatform.Google or tProjectSettings.ePlatform.Amazon ? "GPIncentrating" : "iOSIncentRating";
        if (tFirebaseManager.GetValueByKey(key) != 1) return false;
        return World.Services.Preferences.GetInt(c_ratedPreference, 0) == 0;
    }

    /// <summary>The banner gives way while the popup is open and comes back when it closes.</summary>
    private void ShowBanner(bool bShow)
    {
        try
        {
            tAdManager.GetOrCreate().GiveWay(this, !bShow);
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Ads, "tUnlimitedOffer | the banner could not be switched: " + e.Message);
        }
    }
}
