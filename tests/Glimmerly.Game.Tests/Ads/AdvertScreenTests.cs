/*
 * Runs the store and game scenes with a scripted advert network that fills, or fails to show, the
 * placements a test names. A test starts a rig, steps it frame by frame until an advert is ready
 * or on screen, taps real buttons, and then compares the scene with what the network recorded:
 * requests, impressions and clicks. Waiting comes before tapping throughout, because adverts load
 * and dialogs open over several frames. Remote config given at the start decides from which
 * session banners and the rating offer appear, and preferences hold the consent and rating
 * answers.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;
using Glimmerly.Game.Tests.Screens;
using Glimmerly.Game.Tests.Store;
using Glimmerly.TestSupport;
using Kelvane;
using static Glimmerly.Game.Tests.Store.StoreRig;
using Answer = Glimmerly.TestSupport.ScriptedAdverts.eAnswer;

namespace Glimmerly.Game.Tests.Ads;

/// <summary>The adverts on the real scenes with a scripted advert network: the banner and the room the store makes
/// for it, the advert before a free pack, the consent dialog, the consent gate of rewarded videos and rating for coins.</summary>
public sealed class AdvertScreenTests
{
    /// <summary>
    /// True once the common store scene has gone on to open the game scene, which is how these
    /// tests see that a pack was launched.
    /// </summary>
    private static bool Launching() => tStoreCommonScene.Get()!.m_state.GetMain() == tStoreCommonScene.eState.OpenGameScene;

    /// <summary>
    /// The player is in an early session, so a threshold of 1 lets the banner in and 99 keeps it
    /// out for the whole wait.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(99, false)]
    public void ABannerShowsFromTheBannerSession_TheStoreMakesRoomOnlyWhileItIsUp_AndATapOpensItsPack(int showFrom, bool shown)
    {
        var adverts = new ScriptedAdverts().Answer(eAdPlacement.Banner, Answer.Fill);
        using var rig = Start(adverts: adverts, remoteConfig: "{\"ShowBannersSession\": " + showFrom + "}");
        var strip = tAdBannerStrip.Get()!;
        Assert.False(tProjectSettings.Get()!.m_bBannersOn);
        // The first banner is asked for about five seconds after the start, so up to 480 frames
        // are allowed. In the row without a banner the wait runs to its end and returns false.
        Assert.Equal(shown, rig.Host.StepUntil(() => tMoPub.Get()!.IsBannerShown(), 60 * 8));
        // A few more frames let the store move its lists after the banner's state has changed.
        rig.Host.Step(3);
        Assert.Equal(shown, tProjectSettings.Get()!.m_bBannersOn);
        // The list of packs in play sits at the top position while a banner is up and at the
        // bottom position otherwise.
        Assert.Equal((shown ? S.m_pipTopPos : S.m_pipBottomPos)!.Transform.Position, S.m_scrollInPlay!.Transform.Position);
        if (!shown)
        {
            Assert.Empty(adverts.Impressions);
            return;
        }
        Assert.True(strip.IsShown());
        Assert.Single(adverts.Impressions);
        // The rows pressed together over the player's packs still take taps.
        rig.OpenPreview(131);
        Assert.Equal(131, Dialog.m_storeItem!.m_packID);
        Dialog.Close();
        // The strip is out of sight while a preview is open, so the dialog must be gone and the
        // strip back before it can be tapped.
        rig.Host.StepSeconds(1.5f);
        Assert.True(rig.Host.StepUntil(() => strip.IsShown(), 60));
        rig.TapOnLayer(strip.m_root!);
        Assert.True(rig.StepUntil(() => Dialog.IsShowing()));
        // The tap leads to the pack that the advert showed, not to pack 131, which was opened
        // before it.
        Assert.Equal(adverts.PackID, Dialog.m_storeItem!.m_packID);
        Assert.Single(adverts.Clicks);

        tMoPub.Get()!.ShowBanner(false);
        rig.Host.Step(3);
        Assert.False(strip.IsShown());
        Assert.False(tProjectSettings.Get()!.m_bBannersOn);
        Assert.Equal(S.m_pipBottomPos!.Transform.Position, S.m_scrollInPlay.Transform.Position);
    }

    /// <summary>
    /// One tablet shape, one narrow screen and one that is wider than high, because the strip has
    /// to follow the camera's view and not a fixed width.
    /// </summary>
    [Theory]
    [InlineData(768, 1024)]
    [InlineData(480, 1024)]
    [InlineData(1280, 800)]
    public void TheBannerSpansTheBottomEdgeOfEveryScreenShape(int width, int height)
    {
        var adverts = new ScriptedAdverts().Answer(eAdPlacement.Banner, Answer.Fill);
        using var rig = Start(adverts: adverts, width: width, height: height);
        var strip = tAdBannerStrip.Get()!;
        Assert.True(rig.Host.StepUntil(() => tMoPub.Get()!.IsBannerShown(), 60 * 8));
        rig.Host.Step(3);
        // A screen narrower than a phone's shows more than the reference height: the strip keeps to its bottom edge.
        var camera = tEdgeAnchor.ViewCamera(strip.m_root!)!;
        // Measures the view on the plane z = 0, which lies as far from the camera as the camera's
        // own negative z.
        var half = camera.HalfExtentsAt(-camera.Transform.Position.Z);
        var back = strip.m_back!.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.Equal(-half.Y, back.Min.Y, 2);
        // The strip may be up to 0.2 wider than the view but not narrower, as a gap at the side
        // would show the store behind it.
        Assert.InRange(back.Max.X - back.Min.X, 2 * half.X, 2 * half.X + 0.2f);
    }

    [Fact]
    public void TheBannerGivesWayToTheMessageBox_AndComesBackAfterIt_UnlessADialogHidItMeanwhile()
    {
        var adverts = new ScriptedAdverts().Answer(eAdPlacement.Banner, Answer.Fill);
        using var rig = Start(adverts: adverts);
        var banner = tMoPub.Get()!;
        var box = tMessageBox.Get()!;
        var strip = tAdBannerStrip.Get()!;
        Assert.True(rig.Host.StepUntil(() => banner.IsBannerShown(), 60 * 8));
        rig.Host.Step(3);
        // Kept to compare later: if the box took away the banner's room, this list would jump
        // under the player.
        var packsInPlay = S.m_scrollInPlay!.Transform.Position;

        // Out of sight behind the box, the banner keeps its room: the store under the box does not move.
        box.Open(tMessageBox.eType.Ok, "Title", "Words", false);
        rig.Host.Step(2);
        Assert.False(strip.IsShown());
        Assert.True(tProjectSettings.Get()!.m_bBannersOn);
        box.Close();
        rig.Host.Step(2);
        Assert.True(strip.IsShown());
        Assert.Equal(packsInPlay, S.m_scrollInPlay.Transform.Position);

        // A dialog that hides the banner while the box is open keeps it hidden when the box closes.
        box.Open(tMessageBox.eType.Ok, "Title", "Words", false);
        rig.Host.Step(2);
        // This withdraws the wish for a banner, while the box only covers it. Closing the box may
        // bring back a banner that is still wanted, so the two must be kept apart.
        banner.ShowBanner(false);
        box.Close();
        rig.Host.StepSeconds(2f);
        Assert.False(banner.IsBannerWanted());
    }

    [Fact]
    public void WhileAPreviewCoversTheStoreTheListsStayWhereTheyAre_AndTheSameBannerIsBackWhenItCloses()
    {
        var adverts = new ScriptedAdverts().Answer(eAdPlacement.Banner, Answer.Fill);
        using var rig = Start(adverts: adverts);
        var banner = tMoPub.Get()!;
        var strip = tAdBannerStrip.Get()!;
        Assert.True(rig.Host.StepUntil(() => banner.IsBannerShown(), 60 * 8));
        rig.Host.Step(3);
        var packsInPlay = S.m_scrollInPlay!.Transform.Position;
        // The banner object and the impression count are kept to tell the same banner coming back
        // from a new one that looks alike.
        var onScreen = banner.m_onScreen;
        var impressions = adverts.Impressions.Count;

        // Long enough open that a banner on the screen would have been replaced.
        rig.OpenPreview(131);
        rig.Host.StepSeconds(tMoPub.c_refreshSeconds + 2);
        Assert.False(strip.IsShown());
        Assert.Equal(packsInPlay, S.m_scrollInPlay.Transform.Position);
        Dialog.Close();
        rig.Host.Step();
        Assert.True(strip.IsShown());
        // The time under the dialog went past the refresh period, yet the object is the same and
        // no impression was added, so a covered banner is neither replaced nor counted again.
        Assert.Same(onScreen, banner.m_onScreen);
        Assert.Equal(impressions, adverts.Impressions.Count);
        Assert.Equal(packsInPlay, S.m_scrollInPlay.Transform.Position);

        // A banner switched off while the dialog is open is gone for good, and so is its room.
        rig.OpenPreview(131);
        banner.ShowBanner(false);
        Dialog.Close();
        rig.Host.Step(3);
        Assert.False(strip.IsShown());
        Assert.False(tProjectSettings.Get()!.m_bBannersOn);
        Assert.Equal(S.m_pipBottomPos!.Transform.Position, S.m_scrollInPlay.Transform.Position);
    }

    [Fact]
    public void ABannerThatFailsToShowLeavesNoRoom_AndTheNextIsAskedForAfterAWaitThatDoubles()
    {
        var adverts = new ScriptedAdverts().Answer(eAdPlacement.Banner, Answer.FailShow);
        using var rig = Start(adverts: adverts);
        // Asked for five seconds after the start; each failure waits 2, 4, 8, … seconds before the next.
        rig.Host.StepSeconds(6f);
        Assert.Equal(1, adverts.RequestsFor(eAdPlacement.Banner));
        rig.Host.StepSeconds(2.5f);
        Assert.Equal(2, adverts.RequestsFor(eAdPlacement.Banner));
        rig.Host.StepSeconds(60f);
        // The later requests fall at about 11, 19, 35 and 67 seconds, which makes six by 68.5.
        // Small delays add up along the way and can push the last one past the end, so five is
        // accepted as well.
        Assert.InRange(adverts.RequestsFor(eAdPlacement.Banner), 5, 6);
        Assert.False(tMoPub.Get()!.IsBannerShown());
        Assert.False(tAdBannerStrip.Get()!.IsShown());
        Assert.False(tProjectSettings.Get()!.m_bBannersOn);
    }

    [Fact]
    public void TheAdvertBeforeAFreePackShowsAPackForSale_AndThePackOpensOnceTheAdvertIsClosed()
    {
        var adverts = new ScriptedAdverts().Answer(eAdPlacement.Interstitial, Answer.Fill);
        using var rig = Start(coins: 5, adverts: adverts);
        rig.Cloud.Serve("packs/130.zip", StoreFixtures.Archive("Free"));
        // The advert has to be loaded before the free pack is tapped, or there would be none to
        // show in front of it.
        Assert.True(rig.StepUntil(() => tAdVideo.Get()!.IsInterstitialAdReady()));
        rig.OpenPreview(130);
        rig.Tap(Dialog.m_buttonGetFreePack!);
        var showcase = tAdShowcase.Get()!;
        Assert.True(rig.StepUntil(() => showcase.m_state.Is(tAdShowcase.eState.Playing)));
        Assert.False(showcase.IsRewarded());
        // The advertised pack is looked up again in the store's own list to make sure that it is
        // one the player has to buy.
        Assert.False(Manager.GetStoreItemFromID(showcase.m_item!.m_packID)!.IsFree());
        Assert.Equal(1, tAdManager.Get()!.m_eventCount[(int)tAdManager.eTrigger.DownloadingFreePack]);

        // The download finishes while the advert is still up. From here on only the open advert
        // can hold back the launch, which is what the next checks rely on.
        rig.Cloud.Complete("packs/130.zip");
        Assert.True(rig.StepUntil(() => !Manager.IsDownloadingPack(130)));
        // After 3.5 seconds the close button is there, but the advert does not close by itself and
        // the pack stays unopened until the player taps.
        rig.Host.StepSeconds(3.5f);
        Assert.False(Launching());
        Assert.True(showcase.m_close!.GameObject.ActiveInHierarchy);
        rig.TapOnLayer(showcase.m_close.GameObject);
        Assert.False(showcase.IsShowing());
        Assert.True(rig.Host.StepUntil(Launching, 120));
        // A full-screen advert pays for nothing and counts no rewarded video.
        Assert.Equal(0, Profile.GetRewardedAdCount());
        Assert.Equal(5, Profile.m_coins);
        // Using up the advert leads to a request for the next one.
        Assert.True(rig.StepUntil(() => adverts.RequestsFor(eAdPlacement.Interstitial) >= 2));
    }

    [Fact]
    public void ConsentIsAskedOnce_RefusedAndChangedLater_AndTheAdvertsAskedForFollowTheAnswer()
    {
        var adverts = new ScriptedAdverts();
        using var rig = Start(adverts: adverts);
        var opener = new RecordingOpener();
        // Takes the place of the link service, so that the privacy page is recorded and no browser
        // opens.
        rig.Host.Services.Add<IExternalLinks>(opener);
        var dialog = tConsentDialog.Get()!;
        var panel = dialog.Transform.Find("Panel")!;
        Assert.False(Consent.HasChoice());

        // With false the dialog opens only if no choice is stored; with true it opens regardless,
        // so that the player can change the answer.
        Consent.ShowUMPDialog(false);
        Assert.True(dialog.IsOpen());
        rig.Host.StepSeconds(0.5f);
        rig.TapOnLayer(panel.Find("ConsentPrivacy")!.GameObject);
        Assert.Equal([tProjectSettings.Get()!.m_privacyPolicyURL], opener.Opened);
        // Reading the privacy policy is not an answer, so the dialog stays.
        Assert.True(dialog.IsOpen());
        rig.TapOnLayer(panel.Find("ConsentNo")!.GameObject);
        Assert.False(dialog.IsOpen());
        // A refusal is stored as 0, so the default of -1 is needed to tell it from a preference
        // that was never written.
        Assert.Equal(0, rig.Host.Services.Preferences.GetInt(Consent.c_choicePreference, -1));
        Assert.Equal("glimmerly-consent/1.0.0;personalised-ads=no", Consent.GetIABConsentString());

        Consent.ShowUMPDialog(false);
        Assert.False(dialog.IsOpen());
        Consent.ShowUMPDialog(true);
        Assert.True(dialog.IsOpen());
        // The marks do not follow the stored number: after a refusal, stored as 0, it is mark 1
        // that is on and mark 0 that is off.
        Assert.True(dialog.m_chosenMarks[1]!.ActiveSelf);
        Assert.False(dialog.m_chosenMarks[0]!.ActiveSelf);
        rig.Host.StepSeconds(0.5f);
        // Splits the requests at the moment of the answer. None before it may be personalised, and
        // at least one after it must be.
        var before = adverts.Requests.Count;
        rig.TapOnLayer(panel.Find("ConsentYes")!.GameObject);
        Assert.Equal(1, rig.Host.Services.Preferences.GetInt(Consent.c_choicePreference, -1));
        Assert.True(rig.StepUntil(() => adverts.Requests.Skip(before).Any(r => r.Personalised)));
        Assert.DoesNotContain(adverts.Requests.Take(before), r => r.Personalised);
    }

    [Fact]
    public void AVideoRefusedByTheTrackingConsentDropsItsHint_SoTheNextVideoPaysForNothing()
    {
        var adverts = new ScriptedAdverts().Answer(eAdPlacement.Rewarded, Answer.Fill);
        // The count starts at 50 so that the total of 51 at the end shows the one video that was
        // watched. The config value 2 comes back as the type in the logged dialog line.
        using var rig = ScreenRig.Start(smallSize: 3, adverts: adverts, remoteConfig: "{\"IDFAConsentShow_iOS\": 2, \"GPLatestVersion\": 1}",
            setup: (player, _) => player.SetRewardedAdCount(50));
        rig.WaitForCards();
        rig.PlayCard(0);
        Consent.s_trackingStatus = 0;
        // The video is ready, so when none plays after the tap the reason is the consent status
        // and not a missing advert.
        Assert.True(rig.StepUntil(() => tAdVideo.Get()!.m_rewarded.IsReady()));
        var left = ScreenRig.M.GetNumPiecesLeft();
        rig.Tap(tControlBar.Get()!.m_magicPieceButton!);
        rig.WaitForOffer();
        rig.Tap(ScreenRig.Offer.m_hintWithVideo!);
        Assert.Contains("Consent | ShowTrackingConsentDialog | Force: False | Type: 2", rig.Host.ConsoleLines);
        // The hint noted by the tap must be cleared along with the refused video. If it stayed,
        // the next video watched for any reason would pay it out.
        Assert.False(ScreenRig.Offer.ShouldUseHint());
        Assert.False(tAdShowcase.Get()!.IsShowing());

        // Once tracking is answered, a video watched for nothing in particular pays no hint.
        Consent.s_trackingStatus = 3;
        // Started directly and not through the offer, so no hint is asked for this time.
        Assert.True(tAdVideo.Get()!.ShowVideo(tAdVideo.s_rewardedPlacementId, false));
        rig.Host.StepSeconds(15.5f);
        Assert.Equal(tAdShowcase.eState.Finished, tAdShowcase.Get()!.m_state.GetMain());
        // Leaves a second of frames in which a hint left over from before would place a piece; an
        // unchanged count of pieces proves that there was none.
        rig.Host.Step(60);
        Assert.Equal(left, ScreenRig.M.GetNumPiecesLeft());
        Assert.Equal(51, ScreenRig.ThePlayer.GetRewardedAdCount());
    }

    [Fact]
    public void TheRateButtonPays50CoinsOnce_OpensTheStorePage_AndTheRatePanelGoes()
    {
        // The rating offer is switched on under both platforms' keys and from session 1, so the
        // panel is there in the first session.
        using var rig = ScreenRig.Start(remoteConfig: "{\"iOSIncentRating\": 1, \"GPIncentrating\": 1, \"SessionToShowIncentRate\": 1}");
        var opener = new RecordingOpener();
        rig.Host.Services.Add<IExternalLinks>(opener);
        rig.WaitForCards();
        rig.PlayCard(0);
        rig.Tap(tControlBar.Get()!.m_magicPieceButton!);
        rig.WaitForOffer();
        var panel = ScreenRig.Offer.m_ratePanel!;
        Assert.True(panel.ActiveSelf);
        var coins = ScreenRig.ThePlayer.GetCoins();
        var button = panel.Transform.Find("RateApp")!.GameObject.GetComponent<Glimmerly.Game.UI.tButton>()!;
        rig.Tap(button);
        Assert.Equal(coins + RateApp.c_bribeCoins, ScreenRig.ThePlayer.GetCoins());
        Assert.False(panel.ActiveSelf);
        // This preference is what remembers the reward; the second call below finds it set and
        // adds no coins.
        Assert.Equal(1, rig.Host.Services.Preferences.GetInt(RateApp.c_ratedPreference));
        Assert.Equal([tProjectSettings.Get()!.m_storePageURL], opener.Opened);
        RateApp.RateApplication();
        Assert.Equal(coins + RateApp.c_bribeCoins, ScreenRig.ThePlayer.GetCoins());
    }

    /// <summary>
    /// Reports success without opening anything. The list keeps order and repeats, so comparing it
    /// with a single address also proves that the link was opened just once.
    /// </summary>
    private sealed class RecordingOpener : IExternalLinks
    {
        public List<string> Opened { get; } = new();

        public Task<bool> OpenAsync(string url)
        {
            Opened.Add(url);
            return Task.FromResult(true);
        }
    }
}
