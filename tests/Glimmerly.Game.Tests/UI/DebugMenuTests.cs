/*
 * Tests the debug menu inside a headless run of the game, by swiping it open and clicking the
 * buttons its immediate-mode GUI draws. Most tests start in the store or in a puzzle, call Open,
 * then Click buttons by their exact text and check the game object behind them. Buttons are found
 * among the draw commands of the last frame, so a frame must be stepped after a click before a
 * changed label can be seen. Two tests need no running game: one reads value texts as numbers, the
 * other looks values up by name.
 */
using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Debugging;
using Glimmerly.Game.Notifications;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Tests.Puzzle;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.UI;

/// <summary>The testers' menu: its swipe, its values (read by the tray), and its buttons through the real GUI.</summary>
public class DebugMenuTests
{
    /// <summary>
    /// Looked up on each use, so it follows the menu of whichever host the current test has
    /// started.
    /// </summary>
    private static tDebugMenu Menu => tDebugMenu.Get()!;

    /// <summary>The real game as a returning player starts it, waiting in the store.</summary>
    private static HeadlessHost StartInStore(bool debugBuild)
    {
        var host = new HeadlessHost(debugBuild: debugBuild, configure: s => s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1));
        // Finding the scene object is not enough: the shared store scene must also report that it
        // is ready, or input would come too early.
        Assert.True(host.StepUntil(() => host.Find<Glimmerly.Game.Packs.tStoreScene>() != null && (tStoreCommonScene.Get()?.IsReady() ?? false), 400));
        host.Step(5);
        return host;
    }

    /// <summary>A press at one height, dragged to another (fractions of the screen's height from the top) and let go.</summary>
    private static void Swipe(HeadlessHost host, float fromTop, float toTop, bool release = true)
    {
        var h = host.World.Screen.Height;
        var x = host.World.Screen.Width / 2f;
        host.Press(x, fromTop * h);
        host.Step();
        // Six moves with a frame each let the menu follow the drag; from 0.1 to 0.7 the pointer
        // passes 0.2, 0.3 and so on. A single jump would not show it a drag in progress.
        for (var i = 1; i <= 6; i++)
        {
            host.Move(x, (fromTop + (toTop - fromTop) * i / 6) * h);
            host.Step();
        }
        // Leaves the pointer down, so a test can look at the half-finished swipe and let go
        // itself.
        if (!release) return;
        host.Release(x, toTop * h);
        host.Step();
    }

    /// <summary>
    /// Compares the whole text, state suffix included: "Toggle Banner (On)" does not match "Toggle
    /// Banner (Off)".
    /// </summary>
    private static bool Drawn(HeadlessHost host, string text) => host.World.Gui.Commands.Any(c => c.Text == text);

    /// <summary>Clicks the GUI button with this text, as drawn in the last frame.</summary>
    private static void Click(HeadlessHost host, string text)
    {
        // Single throws when the button is missing or drawn twice, so each click also asserts that
        // the button is on screen exactly once, with the state its label names.
        var button = host.World.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Button && c.Text == text);
        host.Tap(button.Rect.X + button.Rect.Width / 2, button.Rect.Y + button.Rect.Height / 2);
    }

    private static void Open(HeadlessHost host)
    {
        // Starts inside the top band and ends below the middle, which are the two conditions for
        // opening.
        Swipe(host, 0.1f, 0.7f);
        Assert.True(host.StepUntil(() => Menu.m_state.Is(tDebugMenu.eState.MainMenu), 60));
        // The state changes before the page is necessarily drawn; one more frame puts its buttons
        // among the commands for Click.
        host.Step();
    }

    /// <summary>
    /// The last two cases each break one condition: 0.30 starts at 70 % of the height, below the
    /// starting band, and 0.45 ends at 55 %, still above the middle.
    /// </summary>
    [Theory]
    // Heights from the top: 0.15 is 85 % of the height from the bottom, 0.6 is 40 %.
    [InlineData(0.15f, 0.6f, true, true)]
    [InlineData(0.15f, 0.6f, false, true)]
    [InlineData(0.30f, 0.9f, true, false)]
    [InlineData(0.15f, 0.45f, true, false)]
    public void ASwipeFromTheTopOpensTheMenu_WhichDrawsOnlyInADevelopmentBuild(float fromTop, float toTop, bool debugBuild, bool opens)
    {
        using var host = StartInStore(debugBuild);
        Assert.Equal(tDebugMenu.eState.Off, Menu.m_state.GetMain());
        Assert.False(tLog.s_bDisplay);
        Swipe(host, fromTop, toTop);
        host.Step(20);
        Assert.Equal(opens ? tDebugMenu.eState.MainMenu : tDebugMenu.eState.Off, Menu.m_state.GetMain());
        // A swipe that fails must not stay half active, or a later move could finish it.
        Assert.False(Menu.m_bActivating && !opens);
        // In a release build the menu still reaches MainMenu; it is the drawing that is missing.
        Assert.Equal(opens && debugBuild, Drawn(host, "Add 5 coins"));
        // The values are there in every build.
        Assert.Equal(0.5f, Menu.GetEditValAsFloat("ScrollSpread"));
        Assert.Equal(2.0f, Menu.GetEditValAsFloat("ScrollScale"));
    }

    [Fact]
    public void LettingGoAboveTheMiddleCancelsTheSwipe_AndTheMenuSlidesOutOnClose()
    {
        using var host = StartInStore(true);
        Swipe(host, 0.1f, 0.4f, release: false);
        // The pointer is still down at 0.4, so the swipe is pending: neither opened nor given up.
        Assert.True(Menu.m_bActivating);
        host.Release(100, 0.4f * host.World.Screen.Height);
        host.Step(2);
        Assert.False(Menu.m_bActivating);
        // A later drag past the middle with no new press does nothing either.
        host.Move(100, 0.8f * host.World.Screen.Height);
        host.Step(2);
        Assert.Equal(tDebugMenu.eState.Off, Menu.m_state.GetMain());

        Open(host);
        // The open menu sits at -2000 in local height and the closed one at 0, which is where the
        // slide out must bring it back.
        Assert.Equal(-2000f, Menu.Transform.LocalPosition.Y, 1);
        Click(host, "Close");
        Assert.Equal(tDebugMenu.eState.Disappear, Menu.m_state.GetMain());
        // Long enough for the slide out to finish; until then the state is Disappear, not Off.
        host.StepSeconds(0.3f);
        Assert.Equal(tDebugMenu.eState.Off, Menu.m_state.GetMain());
        Assert.Equal(0f, Menu.Transform.LocalPosition.Y, 1);
        Assert.False(Drawn(host, "Add 5 coins"));
    }

    [Fact]
    public void TheMainPageButtonsDoTheirWork_AndTheStoreBehindTakesNoneOfTheClicks()
    {
        using var host = StartInStore(true);
        Open(host);
        var player = tPlayer.Get()!;
        // The gain is measured against the balance at the start, so the test does not depend on
        // how many coins a new player gets.
        var coins = player.m_coins;
        Click(host, "Add 5 coins");
        Assert.Equal(coins + 5, player.m_coins);
        // The click landed over the store's packs: no preview opened, the store is still in front.
        host.Step(30);
        // A dialog that was never created counts as not open.
        Assert.False(host.Find<Glimmerly.Game.Packs.tPreviewDialog>()?.IsUp() ?? false);

        Click(host, "Show fps (Off)");
        Assert.True(Menu.m_showFPS);
        // The counter appears in the frame drawn after the click, and its number varies, so just
        // the start of the text is compared.
        host.Step();
        Assert.Contains(host.World.Gui.Commands, c => c.Text.StartsWith("fps: ", StringComparison.Ordinal));

        Click(host, "Toggle Log");
        Assert.True(tLog.s_bDisplay);
        Click(host, "Auto complete packs (Off)");
        Assert.True(Menu.AutoCompletePack());
        Click(host, "Fake Notification Times (Off)");
        Assert.True(tLocalNotifications.Get()!.m_bFakeNotificationTimes);
        host.Step();
        Assert.True(Drawn(host, "Fake Notification Times (On)"));

        // Out of a puzzle there is nothing to solve: the button says so and nothing breaks.
        Click(host, "SolvePuzzle");
        // The button reports to the console instead of failing, so that line is the proof that the
        // click arrived.
        Assert.Contains(host.ConsoleLines, l => l.Contains("SolvePuzzle: no puzzle in play", StringComparison.Ordinal));

        Click(host, "Firebase Signout");
        Assert.True(player.noReSignin);
        Assert.Contains(host.ConsoleLines, l => l == "FirebaseLogout");
    }

    [Fact]
    public void EveryButtonOfTheAdvertPageReachesItsAction()
    {
        using var host = StartInStore(true);
        Open(host);
        Click(host, "Advert Testing");
        Assert.Equal(tDebugMenu.eState.AdvertTest, Menu.m_state.GetMain());
        host.Step();

        // The network has no banner in this run: the store's ask waits, and the screens keep no room for it.
        Click(host, "Toggle Banner (Waiting)");
        // Waiting means wanted but not on screen, so a click on it switches the banner off. The
        // next click wants it again, and with no advert to show the label goes back to Waiting.
        Assert.False(Menu.m_bBannerOn);
        host.Step();
        Click(host, "Toggle Banner (Off)");
        Assert.True(Menu.m_bBannerOn);
        host.Step();
        Assert.True(Drawn(host, "Toggle Banner (Waiting)"));
        // The menu's switch is on, yet the project setting stays false: room is kept for a banner
        // that is shown, not for one that is merely wanted.
        Assert.False(tProjectSettings.Get()!.m_bBannersOn);

        // The network has no advert in this run: the full-screen button says so, the rewarded one tells the player.
        Click(host, "Show Interstitial");
        Assert.Contains(host.ConsoleLines, l => l.StartsWith("Debug menu | Show Interstitial: unavailable", StringComparison.Ordinal));
        Click(host, "Show Test Suite");
        Assert.True(Glimmerly.Game.Ads.tAdTestSuite.Get()!.m_bOpen);
        Click(host, "Show Tracking Consent (iOS)");
        Assert.Contains("Consent | ShowTrackingConsentDialog | Force: True | Type: 0", host.ConsoleLines);
        Click(host, "Show UMP Consent");
        Assert.True(Glimmerly.Game.Ads.tConsentDialog.Get()!.IsOpen());
        Glimmerly.Game.Ads.tConsentDialog.Get()!.Close();
        Click(host, "Show Rewarded");
        // The message box opens some frames after the click, so the test waits for up to 30.
        Assert.True(host.StepUntil(() => Glimmerly.Game.UI.tMessageBox.Get()?.m_state.Is(Glimmerly.Game.UI.tMessageBox.eState.Open) ?? false, 30));

        // The message box is still open here, and the debug menu takes the click all the same.
        Click(host, "Main Debug Menu");
        Assert.Equal(tDebugMenu.eState.MainMenu, Menu.m_state.GetMain());
    }

    [Fact]
    public void TheBannerButtonSaysWhatTheRealBannerDoes_AndAPressOnAPushCardStartsNoSwipe()
    {
        // The scripted network fills banner requests, and it is registered before the host starts
        // so that the game uses it from its first request.
        var adverts = new ScriptedAdverts().Answer(eAdPlacement.Banner, ScriptedAdverts.eAnswer.Fill);
        using var host = new HeadlessHost(debugBuild: true, configure: s =>
        {
            s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
            s.Add<IAdvertNetwork>(adverts);
        });
        // Asks again on each call, because the object may not exist yet in the first frames of the
        // wait.
        var banner = () => Glimmerly.Game.Ads.tMoPub.Get();
        Assert.True(host.StepUntil(() => banner()?.IsBannerShown() ?? false, 60 * 10), "no banner came");

        // The push card lies in the swipe's starting band; a press on it, dragged down, is no swipe.
        var toast = tPushToast.Get()!;
        toast.Show(new Dictionary<string, string> { ["title"] = "Glimmerly Puzzles", ["body"] = "A new pack is in the store" });
        host.StepSeconds(tPushToast.c_slideInTime + 0.1f);
        // Picks the camera that draws the card: active, with the card's layer in its mask, and the
        // greatest depth if several qualify.
        var camera = host.World.Cameras.Where(c => c.IsActiveAndEnabled && (c.CullingMask & (1 << tPushToast.c_layer)) != 0).MaxBy(c => c.Depth)!;
        var card = camera.WorldToScreenPoint(toast.m_card!.Transform.Position);
        // Screen points from the camera count upwards from the bottom, while the host's pointer
        // counts down from the top, hence the subtraction here and in the press below.
        var cardFromTop = 1f - card.Y / host.World.Screen.Height;
        // Guards the test itself: outside the starting band the press would start no swipe anyway,
        // and the checks below would prove nothing about the card.
        Assert.True(cardFromTop < 1 - tDebugMenu.c_swipeStart, "the card is not where a swipe starts");
        host.Press(card.X, host.World.Screen.Height - card.Y);
        host.Step();
        Assert.False(Menu.m_bActivating);
        // Drags to 0.7, where Open also ends its swipe, so the card is the reason that the menu
        // stays shut.
        host.Move(card.X, 0.7f * host.World.Screen.Height);
        host.Step(3);
        host.Release(card.X, 0.7f * host.World.Screen.Height);
        host.Step(3);
        Assert.Equal(tDebugMenu.eState.Off, Menu.m_state.GetMain());

        // Opened beside the card, the advert page names the banner that is on the screen without being told.
        host.StepSeconds(tPushToast.c_maxShowTime);
        Open(host);
        Click(host, "Advert Testing");
        host.Step();
        Click(host, "Toggle Banner (On)");
        host.Step(3);
        // Switching off withdraws the wish for a banner and also gives back the room the screens
        // kept for it.
        Assert.False(banner()!.IsBannerWanted());
        Assert.False(tProjectSettings.Get()!.m_bBannersOn);
        Assert.True(Drawn(host, "Toggle Banner (Off)"));
        Click(host, "Toggle Banner (Off)");
        Assert.True(host.StepUntil(() => banner()!.IsBannerShown(), 60 * 3));
        host.Step();
        Assert.True(Drawn(host, "Toggle Banner (On)"));
        Assert.True(tProjectSettings.Get()!.m_bBannersOn);
    }

    /// <summary>
    /// The integer is parsed from the text itself, not rounded from the float: "2.0" and "1e3" read
    /// as 0. "2,5" gives 0 rather than 25 or 2.5, and "NaN" and "1e99", which is beyond a float's
    /// range, give 0 instead of a value that is not finite.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f, 0)]
    [InlineData("2.0", 2.0f, 0)]
    [InlineData("12", 12f, 12)]
    [InlineData("-3", -3f, -3)]
    [InlineData("1e3", 1000f, 0)]
    [InlineData("abc", 0f, 0)]
    [InlineData("", 0f, 0)]
    [InlineData("2,5", 0f, 0)]
    [InlineData("NaN", 0f, 0)]
    [InlineData("1e99", 0f, 0)]
    public void ValuesReadTheirTextAsNumbersWithADecimalPointInEveryLocale(string text, float asFloat, int asInt)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // French and German write the decimal sign as a comma, so a parser that followed the
            // current culture would misread "0.5" there.
            foreach (var culture in new[] { "en-GB", "fr-FR", "de-DE" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                var value = new tDebugValue("V", tDebugValue.eType.Float, text);
                Assert.Equal(asFloat, value.GetFloat());
                Assert.Equal(asInt, value.GetInt());
                Assert.Equal(text, value.GetString());
            }
        }
        finally
        {
            // Restored even when an assertion throws, so that other tests do not inherit a foreign
            // culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void ANameAddedTwiceIsFoundFirst_AndAnUnknownNameReadsAsNothing()
    {
        // A bare world is enough, since the component is created by hand and neither swiped nor
        // drawn.
        TestWorld.Create();
        var menu = new GameObject("Menu").AddComponent<tDebugMenu>();
        menu.AddDebugValue("Speed", tDebugValue.eType.Int, "3");
        menu.AddDebugValue("Speed", tDebugValue.eType.Int, "7");
        // The second value is kept in the list but does not replace the first, so the lookup below
        // gives 3, not 7.
        Assert.Equal(2, menu.m_debugValues.Count);
        Assert.Equal(3, menu.GetEditValAsInt("Speed"));
        Assert.Null(menu.GetValue("Missing"));
        // An unknown name gives null as text but 0 as a number, so a caller reading numbers cannot
        // tell it from a real 0.
        Assert.Null(menu.GetEditValAsString("Missing"));
        Assert.Equal(0, menu.GetEditValAsInt("Missing"));
        Assert.Equal(0f, menu.GetEditValAsFloat("Missing"));
    }

    [Fact]
    public void AValueTypedIntoTheMenuIsWhatTheTrayLaysOutWith_WithinItsLimits()
    {
        using var rig = PuzzleRig.Start(4);
        var host = rig.Host;
        var tray = tPieceScroll.Get()!;
        Assert.Equal((0.5f, 2.0f), tray.ScrollTuning());

        Open(host);
        // The second text field drawn is the one for ScrollScale; the check of its "2.0" below
        // catches a change in the order.
        var field = host.World.Gui.Commands.Where(c => c.Kind == GuiCommandKind.TextField).ElementAt(1);
        Assert.Equal("2.0", field.Text);
        host.Tap(field.Rect.X + 5, field.Rect.Y + 5);
        // The tap has given the field the keyboard; three backspaces remove "2.0" before the new
        // number is typed.
        host.Type("\b\b\b4.5");
        host.Step();
        Assert.Equal("4.5", Menu.GetEditValAsString("ScrollScale"));
        Assert.Equal(4.5f, tray.ScrollTuning().Scale);
        // A value longer than the field's 20 characters is cut.
        host.Type(new string('0', 30));
        host.Step();
        // Three characters were there and 30 more were typed, so 33 are cut to 20.
        Assert.Equal(20, Menu.GetEditValAsString("ScrollScale")!.Length);

        // Not a number: the menu reads 0, the tray its lower limit; far too big: its upper one.
        Menu.GetValue("ScrollScale")!.m_value = "big";
        Assert.Equal(0f, Menu.GetEditValAsFloat("ScrollScale"));
        // The limits belong to the tray, not to the menu: 0 is raised to 0.5 here, and a spread of
        // 100 is lowered to 10 below.
        Assert.Equal(0.5f, tray.ScrollTuning().Scale);
        Menu.GetValue("ScrollSpread")!.m_value = "100";
        Assert.Equal(10f, tray.ScrollTuning().Spread);
        tray.m_scaleCap = 10;
        // Lays the pieces out with both values at a limit, scale 0.5 and spread 10.
        tray.SpacePieces();
        // A scale below 1 shrinks the middle slot, never below half its size; nothing breaks.
        for (var i = 0; i < tray.GetNumPieces(); i++)
            if (tray.GetPieceFromList(i) is { } p) Assert.InRange(p.Transform.LocalScale.X, 0.5f, 1f);
    }

    [Fact]
    public void SolveAndAutoCompleteFinishThePackFromTheMenu()
    {
        using var rig = PuzzleRig.Start(2);
        var host = rig.Host;
        var pack = tPlayer.Get()!.GetCurrentPack()!;
        // A pack already at 99 would make the final check pass without any solving.
        Assert.True(pack.GetLevel() < 99);
        Open(host);
        // Auto complete is switched on first, so that the one solve carries on until the pack is
        // complete instead of ending with its puzzle.
        Click(host, "Auto complete packs (Off)");
        Click(host, "SolvePuzzle");
        Assert.Equal(tPuzzleManager.eState.SolvePuzzle, PuzzleRig.M.GetState());
        Assert.True(host.StepUntil(() => PuzzleRig.M.GetState() == tPuzzleManager.eState.PackComplete, 900));
        Assert.Equal(99, pack.GetLevel());
    }
}
