using System.Globalization;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Core;
using Glimmerly.Game.Notifications;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Debugging;

/// <summary>
/// What the debug menu's buttons do. Each reaches the manager it needs when it is pressed (a press is rare, and the
/// managers come and go with the scenes). A button whose system this build does not have logs that it is not there.
/// </summary>
public sealed class tDebugActions(tDebugMenu menu)
{
    private readonly tCommonLinks m_common = new();
    public string VersionText()
    {
        var settings = m_common.Settings;
        var platform = (settings?.m_platform ?? tProjectSettings.ePlatform.None).ToString();
        return "Version: " + platform + " - v" + (settings?.m_versionNum ?? "");
    }

    public void ToggleFps()
    {
        menu.m_showFPS = !menu.m_showFPS;
        if (tLog.Get() is { } log) log.m_showFPS = menu.m_showFPS;
    }

    public void AddCoins(int coins) => m_common.Player?.AddCoins(coins);

    /// <summary>Solves the puzzle in play; outside play (choosing a size, an outro) there is nothing to solve.</summary>
    public void SolvePuzzle()
    {
        var puzzle = tPuzzleManager.Get();
        if (puzzle != null && puzzle.Enabled && puzzle.GetState() == tPuzzleManager.eState.Playing) puzzle.SolvePuzzle();
        else tLog.Log(tLog.eType.Debugging, "Debug menu | SolvePuzzle: no puzzle in play");
    }

    public void ToggleLog() => tLog.s_bDisplay = !tLog.s_bDisplay;

    public bool FakeNotificationTimes() => tLocalNotifications.Get()?.m_bFakeNotificationTimes ?? false;

    public void ToggleFakeNotificationTimes()
    {
        var notes = tLocalNotifications.GetOrCreate();
        notes.m_bFakeNotificationTimes = !notes.m_bFakeNotificationTimes;
    }

    /// <summary>Signs out of the cloud backend without the automatic new sign-in that would follow.</summary>
    public void SignOut()
    {
        var player = m_common.Player;
        if (player == null) return;
        player.noReSignin = true;
        player.FirebaseLogout();
    }

    /// <summary>What the banner really does now: on the screen, asked for and waiting for its advert, or off.</summary>
    public string BannerState()
    {
        var banner = tMoPub.Get();
        menu.m_bBannerOn = banner?.IsBannerWanted() ?? menu.m_bBannerOn;
        if (banner == null) return menu.m_bBannerOn ? "On" : "Off";
        return banner.IsBannerShown() ? "On" : banner.IsBannerWanted() ? "Waiting" : "Off";
    }

    /// <summary>Flips the banner from what it really is. The banner shows once its advert has loaded (the banner rule
    /// still applies), and the screens make room only while it is on the screen.</summary>
    public void ToggleBanner()
    {
        menu.m_bBannerOn = !(tMoPub.Get()?.IsBannerWanted() ?? menu.m_bBannerOn);
        tAdManager.GetOrCreate().ShowBanner(menu.m_bBannerOn);
        tStoreScene.Get()?.PacksInPlayDirty(true);
    }

    public void ShowInterstitial()
    {
        var video = tAdVideo.Get();
        if (video != null && video.IsInterstitialAdReady()) video.ShowInterstitial();
        else Unavailable("Show Interstitial", "no full-screen advert is ready");
    }

    public void ShowRewarded() => tAdVideo.Get()?.ShowVideo(tAdVideo.s_rewardedPlacementId, true);

    /// <summary>The advert network's test screen: each placement's state and last answer, and its adverts on demand.</summary>
    public void ShowTestSuite() => tAdTestSuite.Get()?.Open();

    public void ShowConsent() => Kelvane.Consent.ShowUMPDialog(true);

    public void ShowTrackingConsent() => Kelvane.Consent.ShowTrackingConsentDialog(true, 0);

    private static void Unavailable(string button, string why) =>
        tLog.Log(tLog.eType.Ads, string.Format(CultureInfo.InvariantCulture, "Debug menu | {0}: unavailable, {1}", button, why));
}
