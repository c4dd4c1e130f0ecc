using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;
using Kelvane;

namespace Glimmerly.Game.Ads;

/// <summary>
/// The glue between the game and the rewarded and full-screen placements of the advert network. It starts the
/// consent flow, keeps one advert of each placement ready (asking for the next after each show or failure), shows
/// them in the game's own advert screen and turns the screen's events into the game's: a shown rewarded video
/// counts, a finished one pays for the hint the hint offer waits on. One object for the whole run.
/// </summary>
public sealed class tAdVideo : Component, IConsentListener
{
    /// <summary>What the advert screen reports.</summary>
    public enum eAdEvent { Shown, ShowFailed, Completed, Clicked, Closed }

    /// <summary>The rewarded placement the hint offer plays its videos from.</summary>
    public const string c_defaultRewardedPlacementId = "RewardedHint";
    public static string s_rewardedPlacementId = c_defaultRewardedPlacementId;

    private static tAdVideo? s_instance;
    private readonly tCommonLinks m_common = new();

    /// <summary>The mediation app id and the placement ids, from the project settings.</summary>
    public string m_appId = "";
    public string m_rewardedPlacementId = c_defaultRewardedPlacementId;
    public string m_interstitialPlacementId = "";

    public readonly tAdSlot m_rewarded = new(eAdPlacement.Rewarded);
    public readonly tAdSlot m_interstitial = new(eAdPlacement.Interstitial);

    /// <summary>The advert on the screen now, if any.</summary>
    public tAdvertOffer? m_showing;

    [NonSerialized] private IAdvertNetwork? m_network;
    [NonSerialized] private tAdManager? m_scheduler;
    [NonSerialized] private bool m_bStarted;

    public static tAdVideo? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void Start()
    {
        if (m_bStarted) return;
        m_bStarted = true;
        Consent.Configure();
        Consent.SetListener(this);
        var settings = m_common.Settings;
        if (settings != null)
        {
            var ios = settings.m_platform == tProjectSettings.ePlatform.iOS;
            m_appId = ios ? settings.m_Fyber_IOSAppID : settings.m_Fyber_AndroidAppID;
            m_rewardedPlacementId = ios ? settings.m_Fyber_IOSRewardedPlacementID : settings.m_Fyber_AndroidRewardedPlacementID;
            m_interstitialPlacementId = ios ? settings.m_Fyber_IOSInterstitialPlacementID : settings.m_Fyber_AndroidInterstitialPlacementID;
            s_rewardedPlacementId = m_rewardedPlacementId;
        }
        m_network = World.Services.Find<IAdvertNetwork>();
        m_scheduler = tAdManager.GetOrCreate();
        tLog.Log(tLog.eType.Ads, "tAdVideo | Start | App ID: " + m_appId + " | logs on");
        tLog.Log(tLog.eType.Ads, m_network == null ? "tAdVideo | Start | no advert network" : "tAdVideo | Start | listening to rewarded and full-screen adverts");
        RequestAdverts();
    }

    protected override void Update()
    {
        var dt = m_common.Clock.DeltaUnscaled();
        var personalised = Consent.IsPersonalised();
        if (Serves(tAdManager.eAdKind.Video)) m_rewarded.Step(dt, m_network, personalised);
        if (Serves(tAdManager.eAdKind.Static)) m_interstitial.Step(dt, m_network, personalised);
    }

    private bool Serves(tAdManager.eAdKind kind) => m_scheduler == null || m_scheduler.IsServed(kind);

    private void RequestAdverts()
    {
        var personalised = Consent.IsPersonalised();
        if (Serves(tAdManager.eAdKind.Video)) m_rewarded.Request(m_network, personalised);
        if (Serves(tAdManager.eAdKind.Static)) m_interstitial.Request(m_network, personalised);
    }

    // ----- Consent -----

    /// <summary>The consent flow is done: adverts already in hand were chosen under the old answer and are replaced.</summary>
    public void OnConsent()
    {
        tLog.Log(tLog.eType.Ads, "tAdVideo | OnConsent | IAB AC: " + (Consent.GetIABACConsentString() ?? "null"));
        if (m_showing == null)
        {
            m_rewarded.Reset();
            m_interstitial.Reset();
        }
        if (tFirebaseManager.GetIsCurrentVersion() == 1 && tFirebaseManager.GetValueByKey("IDFAConsentShow_iOS") == 1)
            Consent.ShowTrackingConsentDialog(false, 1);
    }

    // ----- Rewarded videos -----

    /// <summary>Whether the rewarded placement has a video to show.</summary>
    public bool IsAdReady(string placement)
    {
        var ready = m_rewarded.IsReady() && m_showing == null;
        tLog.Log(tLog.eType.Ads, ready ? "_VIDEO_ Ready" : "_VIDEO_ Not Ready");
        return ready;
    }

    /// <summary>Shows a rewarded video; false when none is shown. An empty placement asks for the full-screen
    /// advert instead (the one before a free pack's download), which pays for nothing. With
    /// <paramref name="shouldShowPopUp"/> the player is told why no video came.</summary>
    public bool ShowVideo(string placementId, bool shouldShowPopUp)
    {
        if (string.IsNullOrEmpty(placementId)) return ShowInterstitial();
        if (TrackingConsentFirst())
        {
            Consent.ShowTrackingConsentDialog(false, 2);
            return false;
        }
        if (IsAdReady(placementId) && Show(m_rewarded)) return true;
        if (shouldShowPopUp)
        {
            tLog.Log(tLog.eType.Ads, "Fyber Video Not Available");
            var text = tNetworkStatus.IsConnected()
                ? "No videos available. Please check your internet connection"
                : "Please connect to the internet to use video hints";
            m_common.MessageBox?.Open(tMessageBox.eType.Ok, tGameText.Get("Error"), tGameText.Get(text), false);
        }
        return false;
    }

    /// <summary>The tracking-consent rule: once the session's videos pass the cap, the dialog comes before any video.</summary>
    private static bool TrackingConsentFirst()
    {
        var status = Consent.GetTrackingConsentStatus();
        if (status > 2) return false;
        var remote = tFirebaseManager.GetValueByKey("IDFAConsentShow_iOS");
        var cap = tFirebaseManager.GetIDFAMaxAds();
        var current = tFirebaseManager.GetIsCurrentVersion();
        var count = tPlayer.Get()?.GetRewardedAdCount() ?? 0;
        return current == 1 && cap < count && remote == 2;
    }

    // ----- Full-screen adverts -----

    public bool IsInterstitialAdReady() => m_interstitial.IsReady() && m_showing == null;

    /// <summary>Shows the full-screen advert when one is ready; false otherwise.</summary>
    public bool ShowInterstitial() => IsInterstitialAdReady() && Show(m_interstitial);

    /// <summary>Whether an advert covers the screen.</summary>
    public bool IsShowing() => m_showing != null;

    private bool Show(tAdSlot slot)
    {
        var screen = tAdShowcase.Get();
        if (screen == null) return false;
        var advert = slot.Take();
        if (advert == null) return false;
        var item = m_common.Packs?.GetStoreItemFromID(advert.PackID);
        if (item == null || (slot == m_interstitial && IsOwned(advert.PackID)))
        {
            // A pack the catalogue does not know is not shown, nor is a pack the player has already offered for sale;
            // the slot asks for another. (A rewarded showcase of an owned pack still pays its reward.)
            if (item == null) OnAdvertEvent(advert, eAdEvent.ShowFailed);
            else slot.Skip();
            return false;
        }
        m_showing = advert;
        m_common.AdNetwork?.GiveWay(this, true);
        screen.Show(advert, item, m_network, OnAdvertEvent);
        return true;
    }

    /// <summary>Whether the player already has the pack an advert would show.</summary>
    public static bool IsOwned(int packID) => tPlayer.Get()?.GetPackFromID(packID) != null;

    /// <summary>The advert screen's events.</summary>
    public void OnAdvertEvent(tAdvertOffer advert, eAdEvent e)
    {
        var rewarded = advert.Placement == eAdPlacement.Rewarded;
        tLog.Log(tLog.eType.Ads, "tAdVideo | AdListener | On" + e + ": " + (rewarded ? m_rewardedPlacementId : m_interstitialPlacementId));
        var player = m_common.Player;
        switch (e)
        {
            case eAdEvent.Shown:
                (rewarded ? m_rewarded : m_interstitial).Shown();
                if (rewarded) player?.IncrementRewardedAdCount();
                break;
            case eAdEvent.Completed:
                if (!rewarded) break;
                player?.SetLastAdTime(0);
                var offer = tUnlimitedOffer.Get();
                if (offer != null && offer.ShouldUseHint()) offer.VideoWasShowed();
                break;
            case eAdEvent.ShowFailed:
                (rewarded ? m_rewarded : m_interstitial).Backoff();
                // The hint waiting on this video is not paid for by a later one.
                if (rewarded) tUnlimitedOffer.Get()?.DropPendingAction();
                Finish();
                break;
            case eAdEvent.Clicked:
                Finish();
                tAdClickThrough.OpenPack(advert.PackID);
                break;
            case eAdEvent.Closed:
                if (rewarded) tUnlimitedOffer.Get()?.DropPendingAction();
                Finish();
                break;
        }
    }

    private void Finish()
    {
        m_showing = null;
        m_common.AdNetwork?.GiveWay(this, false);
    }
}
