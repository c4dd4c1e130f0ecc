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
    public string VersionText()
    {
        var settings = tProjectSettings.Get();
        var platform = (settings?.m_platform ?? tProjectSettings.ePlatform.None).ToString();
        return "Version: " + platform + " - v" + (settings?.m_versionNum ?? "");
    }

    public void ToggleFps()
    {
        menu.m_showFPS = !menu.m_showFPS;
        if (tLog.Get() is { } log) log.m_showFPS = menu.m_showFPS;
    }

    public void AddCoins(int coins) => tPlayer.Get()?.AddCoins(coins);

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
        var player = tPlayer.Get();
        if (player == null) return;
        player.noReSignin = true;
        player.FirebaseLogout();
    }

    public void ToggleBanner()
    {
        menu.m_bBannerOn = !menu.m_bBannerOn;
        if (tProjectSettings.Get() is { } settings) settings.m_bBannersOn = menu.m_bBannerOn;
        tStoreScene.Get()?.PacksInPlayDirty(true);
        tAdManager.GetOrCreate().ShowBanner(menu.m_bBannerOn);
    }

    public void ShowInterstitial()
    {
        if (tAdVideo.IsInterstitialAdReady()) tAdVideo.ShowInterstitial();
        else Unavailable("Show Interstitial", "no full-screen advert is ready");
    }

    public void ShowRewarded() => tAdVideo.ShowVideo(tAdVideo.s_rewardedPlacementId, true);

    public void ShowTestSuite() => Unavailable("Show Test Suite", "the advert network's test screen is not in this build");

    public void ShowConsent() => Unavailable("Show UMP Consent", "the consent dialog is not in this build");

    public void ShowTrackingConsent() => Unavailable("Show Tracking Consent", "the tracking-consent dialog is not in this build");

    private static void Unavailable(string button, string why) =>
        tLog.Log(tLog.eType.Ads, string.Format(CultureInfo.InvariantCulture, "Debug menu | {0}: unavailable, {1}", button, why));
}
