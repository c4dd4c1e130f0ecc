using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Ads;

/// <summary>
/// The banner: a strip below the screens that shows a pack of the store, from the advert network's banner
/// placement. Asked for by the scheduler's banner triggers, hidden while dialogs are open. The screens make room
/// for it (<see cref="tProjectSettings.m_bBannersOn"/>) only while it is really on the screen: the flag is set
/// when a loaded banner has been shown and cleared when it is hidden or fails to show. One object for the run.
/// </summary>
public sealed class tMoPub : Component
{
    public enum eState { Init = 0, Hidden = 1, Waiting = 2, Shown = 3 }

    /// <summary>A banner on the screen this long is replaced by the next one, when it has loaded.</summary>
    public const float c_refreshSeconds = 30f;

    private static tMoPub? s_instance;
    private readonly tCommonLinks m_common = new();

    /// <summary>The banner placement chosen for the platform and device class.</summary>
#pragma warning disable IDE1006 // the banner network's own name for it
    public string bannerId = "";
#pragma warning restore IDE1006
    /// <summary>The secondary banner network's banner size, in density-independent pixels.</summary>
    public Vector2 m_secondaryBannerSize = new(320, 50);
    /// <summary>Seconds after start before the first banner is asked for.</summary>
    public float m_initialDelayBeforeAdLoading = 5f;

    public readonly tAdSlot m_banner = new(eAdPlacement.Banner);
    public tState<eState> m_state = new();
    /// <summary>The advert on the strip now.</summary>
    public tAdvertOffer? m_onScreen;
    public bool m_bPhone;

    [NonSerialized] private IAdvertNetwork? m_network;
    [NonSerialized] private tAdManager? m_scheduler;
    [NonSerialized] private float m_sinceStart;
    [NonSerialized] private int m_showRequest;
    [NonSerialized] private tMessageBox? m_messageBox;
    /// <summary>The message box is open: the banner gives way to it as to a dialog.</summary>
    [NonSerialized] private bool m_bHeldByMessageBox;
    /// <summary>The dialogs open over the screen that the banner gives way to.</summary>
    [NonSerialized] private HashSet<Component>? m_givingWayTo;

    public static tMoPub? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>A device is a phone when it is less than 1024 density-independent units high or 768 wide.</summary>
    public static bool IsPhone(int widthPixels, int heightPixels, float dpi)
    {
        var scale = dpi > 0 ? dpi / 160f : 1f;
        return heightPixels / scale < 1024 || widthPixels / scale < 768;
    }

    /// <summary>Shows the banner (when the banner rule allows it) or hides it. A failure of the banner is logged,
    /// never thrown into the caller.</summary>
    public void ShowBanner(bool show) => Switch(show);

    /// <summary>A dialog opens over the screen, or closes. While any is open the strip is out of sight, but the banner
    /// keeps its place: the screens under the dialog keep their room, so nothing moves behind it, and the same banner
    /// is back the moment the last dialog has closed. A banner switched off meanwhile stays off.</summary>
    public void GiveWay(Component dialog, bool open)
    {
        var was = IsGivingWay();
        m_givingWayTo ??= new HashSet<Component>();
        if (open) m_givingWayTo.Add(dialog);
        else m_givingWayTo.Remove(dialog);
        if (IsGivingWay() != was) FollowGivingWay();
    }

    /// <summary>Whether a dialog or the message box has the strip out of sight now.</summary>
    public bool IsGivingWay()
    {
        // A dialog gone with its scene holds nothing.
        m_givingWayTo?.RemoveWhere(d => !d.IsAlive());
        return m_bHeldByMessageBox || (m_givingWayTo?.Count ?? 0) > 0;
    }

    private void FollowGivingWay()
    {
        var strip = tAdBannerStrip.Get();
        if (IsGivingWay())
        {
            tLog.Log(tLog.eType.Ads, "MoPub - banner gives way");
            strip?.Hide();
            return;
        }
        if (strip == null || !IsBannerShown()) return;
        var item = m_common.Packs?.GetStoreItemFromID(m_onScreen!.PackID);
        if (item == null) return;
        tLog.Log(tLog.eType.Ads, "MoPub - banner back");
        strip.Show(item);
        // Its time on the screen starts again: out of sight it was seen by no one.
        m_state.SetMain(eState.Shown);
    }

    private void Switch(bool show)
    {
        tLog.Log(tLog.eType.Ads, "MoPub - ShowBanner " + (show ? "True" : "False"));
        try
        {
            var scheduler = m_scheduler ?? m_common.Adverts;
            if (show && scheduler != null && scheduler.CanShowBanner())
            {
                tLog.Log(tLog.eType.Ads, "MoPub - Banners Shown");
                if (!m_state.Is(eState.Shown)) m_state.SetMain(eState.Waiting);
                return;
            }
            tLog.Log(tLog.eType.Ads, "MoPub - Banners Hidden");
            DestroyBanner();
            m_state.SetMain(eState.Hidden);
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Ads, "MoPub - the banner could not be switched: " + e.Message);
        }
    }

    public bool IsBannerShown() => m_state.Is(eState.Shown) && m_onScreen != null;

    /// <summary>Whether a banner is on the screen or on its way there.</summary>
    public bool IsBannerWanted() => m_state.Is(eState.Waiting) || m_state.Is(eState.Shown);

    /// <summary>The banner gives way while the message box is open and comes back once it has closed.</summary>
    private void FollowMessageBox()
    {
        if (!m_messageBox.IsAlive()) m_messageBox = m_common.MessageBox;
        var open = m_messageBox?.m_state.Is(tMessageBox.eState.Open) ?? false;
        if (open == m_bHeldByMessageBox) return;
        var was = IsGivingWay();
        m_bHeldByMessageBox = open;
        if (IsGivingWay() != was) FollowGivingWay();
    }

    protected override void Update()
    {
        var dt = m_common.Clock.DeltaUnscaled();
        m_state.Update(dt);
        m_sinceStart += dt;
        if (m_state.Is(eState.Init))
        {
            if (m_common.Settings is not { } settings) return;
            Initialise(settings);
            m_state.SetMain(eState.Hidden);
        }
        FollowMessageBox();
        if (m_sinceStart < m_initialDelayBeforeAdLoading) return;
        var served = m_scheduler?.IsServed(tAdManager.eAdKind.Banner) ?? true;
        if (!served) return;
        m_banner.Step(dt, m_network, Kelvane.Consent.IsPersonalised());
        // Behind a dialog no banner comes or is replaced: the screens under it stay as they are.
        if (IsGivingWay()) return;
        switch (m_state.GetMain())
        {
            case eState.Waiting:
                if (m_banner.IsReady()) PutOnScreen(m_banner.Take()!);
                break;
            case eState.Shown:
                if (m_state.GetTime() > c_refreshSeconds && m_banner.IsReady()) PutOnScreen(m_banner.Take()!);
                break;
        }
    }

    /// <summary>Once, when the project settings exist: the placement for the platform and device class.</summary>
    private void Initialise(tProjectSettings settings)
    {
        var screen = World.Screen;
        m_bPhone = IsPhone(screen.Width, screen.Height, screen.Dpi);
        bannerId = settings.m_platform == tProjectSettings.ePlatform.iOS
            ? m_bPhone ? settings.m_MoPub_BannerIOSPhone : settings.m_MoPub_BannerIOSTablet
            : m_bPhone ? settings.m_MoPub_BannerAndroidPhone : settings.m_MoPub_BannerAndroidTablet;
        m_network = World.Services.Find<IAdvertNetwork>();
        m_scheduler = tAdManager.GetOrCreate();
        tLog.Log(tLog.eType.Ads, "MoPub | banner " + bannerId + " (" + (m_bPhone ? "phone" : "tablet") + "), secondary network "
            + settings.m_Amazon_AppKey + " " + m_secondaryBannerSize.X + "x" + m_secondaryBannerSize.Y + ", geo on");
    }

    private void PutOnScreen(tAdvertOffer advert)
    {
        var strip = tAdBannerStrip.Get();
        var item = m_common.Packs?.GetStoreItemFromID(advert.PackID);
        if (strip == null || item == null || m_network == null || tAdVideo.IsOwned(advert.PackID))
        {
            // A pack the catalogue lacks, or one the player has already, is not advertised to them.
            tLog.Log(tLog.eType.Ads, "MoPub - banner not shown: pack " + advert.PackID + (item == null ? " is not in the catalogue" : " is the player's"));
            if (item == null) m_banner.Backoff();
            else m_banner.Skip();
            return;
        }
        var request = ++m_showRequest;
        m_network.ReportShownAsync(advert).ContinueWith(t =>
        {
            var ok = t.IsCompletedSuccessfully && t.Result;
            tMainThreadQueue.Post(() => Shown(request, advert, item, ok));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Shown(int request, tAdvertOffer advert, tStoreItem item, bool ok)
    {
        if (request != m_showRequest || !(m_state.Is(eState.Waiting) || m_state.Is(eState.Shown)))
        {
            // The banner was hidden meanwhile: the slot goes on to the next advert.
            if (ok) m_banner.Shown();
            else m_banner.Backoff();
            return;
        }
        if (!ok)
        {
            tLog.Log(tLog.eType.Ads, "MoPub - banner failed to show");
            m_banner.Backoff();
            DestroyBanner();
            m_state.SetMain(eState.Waiting);
            return;
        }
        m_banner.Shown();
        m_onScreen = advert;
        if (!IsGivingWay()) tAdBannerStrip.Get()?.Show(item);
        m_state.SetMain(eState.Shown);
        SetRoomForBanner(true);
    }

    private void DestroyBanner()
    {
        m_showRequest++;
        m_onScreen = null;
        tAdBannerStrip.Get()?.Hide();
        SetRoomForBanner(false);
    }

    /// <summary>The strip was tapped: the click is counted and the pack's preview opens.</summary>
    public void OnBannerClicked()
    {
        var advert = m_onScreen;
        if (advert == null) return;
        tLog.Log(tLog.eType.Ads, "MoPub - banner clicked: pack " + advert.PackID);
        _ = m_network?.ReportClickAsync(advert);
        tAdClickThrough.OpenPack(advert.PackID);
    }

    private void SetRoomForBanner(bool on)
    {
        var settings = m_common.Settings;
        if (settings == null || settings.m_bBannersOn == on) return;
        settings.m_bBannersOn = on;
        tGameLinks.s_screens?.SetStorePacksInPlayDirty();
        tStoreScene.Get()?.PacksInPlayDirty(true);
        tControlBar.Get()?.PlaceForBanner();
    }
}
