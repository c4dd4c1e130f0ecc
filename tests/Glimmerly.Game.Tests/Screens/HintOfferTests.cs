/*
 * Plays the hint offer end to end in a running game: a hint is asked for, the offer opens, one of
 * its options is tapped, and coins, puzzle state and the hint's effect are checked. ScreenRig sets
 * the purse, grid size and adverts before the game scene opens. AskFor, Expected and Done switch
 * on the same hint kind, and a kind without its own arm falls into their defaults. Where no
 * ScriptedAdverts is passed the video option has nothing to play; where one is, the showcase must
 * be watched before the hint is carried out.
 */
using Glimmerly.TestSupport;
using Glimmerly.Game.Platform;
using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Tests.Screens.ScreenRig;

namespace Glimmerly.Game.Tests.Screens;

/// <summary>The hint offer between the player's hint request and the hint: its price, paying with coins, the
/// video that is never ready in this build, the continue form, and the rate panel.</summary>
public class HintOfferTests
{
    /// <summary>
    /// Piece and Slot both end with one piece locked in place, but they start from different taps
    /// and reach the offer as different messages.
    /// </summary>
    public enum eHintKind { Piece, Slot, Picture, Solve }

    /// <summary>Asks for a hint as the player does: a second tap on a piece or a slot, or a hint button.</summary>
    private static void AskFor(ScreenRig rig, eHintKind kind, out tPiece target)
    {
        // A slot hint uses the fixed piece at (1, 1), which exists from a 2 × 2 grid upwards; the
        // other kinds take a piece from the tray. Picture and Solve get a target too, though Done
        // ignores it for them.
        target = kind == eHintKind.Slot ? M.GetPiece(1, 1)! : VisibleTrayPiece();
        switch (kind)
        {
            case eHintKind.Piece:
                // The first tap makes the piece the hint piece, and the second tap on that same
                // piece asks for the hint. The check in between tells a missed first tap from an
                // offer that fails to open.
                rig.Tap(target);
                Assert.Same(target, M.GetHintPiece());
                rig.Tap(target);
                break;
            case eHintKind.Slot:
                rig.Tap(target.m_outline!);
                Assert.Same(target.m_outline, M.GetShowingOutline());
                rig.Tap(target.m_outline!);
                break;
            case eHintKind.Picture:
                rig.Tap(tControlBar.Get()!.m_showPicButton!);
                break;
            default:
                rig.Tap(tControlBar.Get()!.m_magicPieceButton!);
                break;
        }
    }

    /// <summary>
    /// Takes the first piece in tray order whose centre is less than 3 world units from the middle,
    /// because the scripted pointer can't reach a piece scrolled off the screen. It throws when
    /// there is none, so a bad setup fails here and not at a later check.
    /// </summary>
    private static tPiece VisibleTrayPiece()
    {
        var tray = tPieceScroll.Get()!;
        for (var i = 0; i < tray.GetNumPieces(); i++)
            if (tray.GetPieceFromList(i) is { } p && MathF.Abs(p.Transform.Position.X) < 3f) return p;
        throw new InvalidOperationException("no tray piece on the screen");
    }

    /// <summary>
    /// Gives the message, price and label the offer must show. The solve price is 5 coins for each
    /// of nine pieces, 45 in all, so it holds only for a test started with smallSize 3 and with no
    /// piece placed yet.
    /// </summary>
    private static (tUnlimitedOffer.eNextMessage Message, int Price, string Label) Expected(eHintKind kind) => kind switch
    {
        eHintKind.Piece => (tUnlimitedOffer.eNextMessage.SolvePiecePuzzle, 5, "Solve Piece"),
        eHintKind.Slot => (tUnlimitedOffer.eNextMessage.SolveOutlinePuzzle, 5, "Solve Piece"),
        eHintKind.Picture => (tUnlimitedOffer.eNextMessage.ShowPuzzlePicture, 1, "Show Puzzle Picture"),
        _ => (tUnlimitedOffer.eNextMessage.SolveAllPuzzle, 9 * 5, "Solve Puzzle"),
    };

    /// <summary>Whether the hint has been carried out.</summary>
    private static bool Done(eHintKind kind, tPiece target) => kind switch
    {
        eHintKind.Picture => tControlBar.Get()!.m_showPicTimer > 0,
        eHintKind.Solve => M.GetState() is tPuzzleManager.eState.Outro or tPuzzleManager.eState.PuzzleComplete,
        _ => target.IsLocked(),
    };

    /// <summary>
    /// Reads the material now on the button's first switch object, so a test can compare it by
    /// reference with the offer's own material lists.
    /// </summary>
    private static Material? Face(tButton? button) => button!.m_materialSwitchObjects[0].Material;

    /// <summary>
    /// Runs the four hint kinds twice, once with enough coins and once with one coin too few.
    /// </summary>
    [Theory]
    [InlineData(eHintKind.Piece, true)]
    [InlineData(eHintKind.Piece, false)]
    [InlineData(eHintKind.Slot, true)]
    [InlineData(eHintKind.Slot, false)]
    [InlineData(eHintKind.Picture, true)]
    [InlineData(eHintKind.Picture, false)]
    [InlineData(eHintKind.Solve, true)]
    [InlineData(eHintKind.Solve, false)]
    public void EachHintIsBoughtThroughTheOffer_WithCoinsWhenThereAreEnough_ElseOnlyByAVideoThatIsNotReady(eHintKind kind, bool enough)
    {
        var (message, price, label) = Expected(kind);
        // Three coins above the price must leave exactly 3 after paying. One below is the nearest
        // miss: the solve hint gets 48 or 44 coins against a price of 45, and the picture hint
        // gets 4 or 0 against 1.
        var coins = enough ? price + 3 : price - 1;
        using var rig = Start(smallSize: 3, setup: (player, _) => player.SetCoins(coins));
        rig.WaitForCards();
        rig.PlayCard(0);
        AskFor(rig, kind, out var target);
        rig.WaitForOffer();

        var offer = Offer;
        Assert.Equal(message, offer.nextmessage);
        Assert.Equal(price, offer.price);
        Assert.Equal(price.ToString(CultureInfo.InvariantCulture), offer.m_priceText!.GetString());
        Assert.Equal(label, offer.m_useHintLabel!.GetString());
        Assert.Equal("USE HINT", offer.m_hintTitle!.GetString());
        // Index 0 is the face of an option that can be used and index 1 that of one that can't.
        // The video option has index 1 in both cases, since this rig starts without adverts.
        Assert.Same(offer.m_hintCoinsMaterials[enough ? 0 : 1], Face(offer.m_hintWithCoins));
        Assert.Same(offer.m_hintVideoMaterials[1], Face(offer.m_hintWithVideo));
        Assert.True(offer.m_videoNote!.ActiveSelf);
        Assert.Equal(tPuzzleManager.eState.Playing, M.GetState());

        rig.Tap(offer.m_hintWithCoins!);
        if (enough)
        {
            // The offer closes and the coins are gone as soon as the tap is handled, while the
            // hint itself may take up to 600 frames to be carried out.
            Assert.False(offer.IsOpen());
            Assert.Equal(3, ThePlayer.GetCoins());
            Assert.True(rig.StepUntil(() => Done(kind, target), 600));
            return;
        }

        // Too few coins: nothing is bought and the offer stays.
        rig.Host.Step(10);
        // The button still takes the tap when coins are short, so the open offer, the unchanged
        // purse and the Playing state together show that the tap did nothing.
        Assert.True(offer.IsOpen());
        Assert.Equal(coins, ThePlayer.GetCoins());
        Assert.Equal(tPuzzleManager.eState.Playing, M.GetState());
        // The video option closes the offer; with no video the player is told why, and the hint is no longer owed.
        rig.Tap(offer.m_hintWithVideo!);
        Assert.False(offer.IsOpen());
        Assert.False(offer.ShouldUseHint());
        var box = tMessageBox.Get()!;
        Assert.Equal(tMessageBox.eState.Open, box.m_state.GetMain());
        Assert.Equal("No videos available. Please check your internet connection", box.m_description!.GetString());
        rig.Host.Step(10);
        Assert.Equal(tPuzzleManager.eState.Playing, M.GetState());
        // A later video, watched for something else, pays for nothing here.
        offer.VideoWasShowed();
        // StepUntil returning false is the pass here: 120 frames go by and the hint is still not
        // carried out.
        Assert.False(rig.StepUntil(() => Done(kind, target), 120));
        Assert.Equal(coins, ThePlayer.GetCoins());
    }

    [Fact]
    public void ATapOnTheUseHintButtonPaysWithCoinsOnTheLeftOfTheScreen_AndTheCloseButtonPerformsNothing()
    {
        using var rig = Start(smallSize: 3, setup: (player, _) => player.SetCoins(100));
        rig.WaitForCards();
        rig.PlayCard(0);
        var bar = tControlBar.Get()!;
        rig.Tap(bar.m_magicPieceButton!);
        rig.WaitForOffer();
        // Entry 0 of m_buttons is the close button. Closing must leave no hint owed, so the purse
        // stays at 100 and the puzzle stays in play.
        rig.Tap(Offer.m_buttons[0]!);
        Assert.False(Offer.IsOpen());
        Assert.False(Offer.ShouldUseHint());
        rig.Host.Step(30);
        Assert.Equal(tPuzzleManager.eState.Playing, M.GetState());
        Assert.Equal(100, ThePlayer.GetCoins());

        // The use-hint button's own face, left of the coins option: the left half of the screen pays with coins.
        rig.Host.Step(60);
        rig.Tap(bar.m_showPicButton!);
        rig.WaitForOffer();
        var useHint = Offer.UseHintButton!;
        var p = rig.ToScreen(useHint.Transform.Position + new System.Numerics.Vector3(-2.25f, 1.4f, 0), useHint.GameObject.Layer);
        // Guards the premise of the test: if a layout change moved the point to the right half,
        // the tap below would no longer stand for paying with coins.
        Assert.True(p.X < rig.Host.World.Screen.Width / 2f);
        rig.Host.Tap(p.X, p.Y);
        rig.Host.Step(2);
        Assert.False(Offer.IsOpen());
        // The picture hint costs 1 coin, so 100 becomes 99.
        Assert.Equal(99, ThePlayer.GetCoins());
        Assert.True(rig.StepUntil(() => bar.m_showPicTimer > 0, 30));
    }

    [Fact]
    public void AHintThePuzzleCannotTakeCostsNothing()
    {
        using var rig = Start(smallSize: 3, setup: (player, _) => player.SetCoins(50));
        rig.WaitForCards();
        // Taps the card directly because PlayCard would wait until the puzzle is in play, and this
        // test needs the intro before that.
        rig.Tap(Select.m_puzzleButtons[0]!);
        // The pieces are still being dealt: the puzzle takes no hint yet.
        Assert.True(rig.StepUntil(() => tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Intro, 600));
        // Opens the offer by code, as the test needs it during the intro and not after a hint
        // request made in play.
        Offer.Open(tUnlimitedOffer.eNextMessage.SolveAllPuzzle, null, true);
        rig.Host.Step(20);
        // Makes sure the intro is still running after the twenty frames; otherwise the tap below
        // would buy an ordinary hint.
        Assert.Equal(tPuzzleManager.eState.Intro, M.GetState());
        rig.Tap(Offer.m_hintWithCoins!);
        Assert.False(Offer.IsOpen());
        Assert.NotEqual(tPuzzleManager.eState.AskHint, M.GetState());
        Assert.Equal(50, ThePlayer.GetCoins());
        rig.WaitForPlay();
        // All nine pieces of the 3 × 3 grid are still to be placed, so the refused hint was not
        // carried out later either.
        Assert.Equal(9, M.GetNumPiecesLeft());
    }

    private static Glimmerly.Game.Player.tPlayerGame tPlayerGame() => Glimmerly.Game.Player.tPlayerGame.Get()!;

    [Fact]
    public void WithoutAConnectionTheContinueFormOffersNoVideoUntilTheConnectionReturns_ThenItFadesInOverTwoSeconds_AndTheWatchedShowcaseStartsThePuzzle()
    {
        // The scripted network fills rewarded requests, so the lost connection is what keeps the
        // video away in this test. It has to be passed to Start, which registers it while the host
        // is being configured.
        var adverts = new ScriptedAdverts().Answer(eAdPlacement.Rewarded, ScriptedAdverts.eAnswer.Fill);
        using var rig = Start(adverts: adverts);
        rig.WaitForCards();
        // The connection goes before the offer opens, so the form starts in its state without a
        // video.
        rig.Network.Connected = false;
        var card = Select.m_puzzleButtons[2]!;
        // As the game screen opens it when a video advert is due before the puzzle.
        Offer.Open(tUnlimitedOffer.eNextMessage.PuzzleSizes, card, true);
        rig.Host.Step(40);
        var offer = Offer;
        var useHint = offer.UseHintButton!;
        // The fade is read from this material's alpha: 0 while there is no video, 1 when the
        // button may be used.
        var face = useHint.m_materialSwitchObjects[0];
        Assert.False(offer.IsUseHintEnabled());
        Assert.Equal(0f, face.Material!.Color.A);
        Assert.True(offer.m_alternativeOffer!.ActiveSelf);
        Assert.False(offer.m_hintWithCoins!.GameObject.ActiveSelf);
        Assert.False(offer.m_ratePanel!.ActiveSelf);
        rig.Tap(useHint);
        Assert.True(offer.IsOpen()); // a disabled button takes no tap

        rig.Network.Connected = true;
        // One second into a two-second fade the alpha should be near 0.5; the range allows for
        // frame steps. The button stays disabled until the fade is complete, which the next 1.1
        // seconds bring about.
        rig.Host.StepSeconds(1f);
        Assert.InRange(face.Material.Color.A, 0.4f, 0.6f);
        Assert.False(offer.IsUseHintEnabled());
        rig.Host.StepSeconds(1.1f);
        Assert.Equal(1f, face.Material.Color.A);
        Assert.True(offer.IsUseHintEnabled());
        Assert.False(offer.m_alternativeOffer.ActiveSelf);
        Assert.True(offer.m_hintIcons[0]!.GameObject.ActiveSelf);
        Assert.Equal("CONTINUE", offer.m_hintTitle!.GetString());
        Assert.Equal("Play Puzzle", offer.m_useHintLabel!.GetString());

        // The whole button plays a video, wherever it is tapped; the puzzle starts once the video has been watched.
        var p = rig.ToScreen(useHint.Transform.Position + new System.Numerics.Vector3(-2.25f, 1.4f, 0), useHint.GameObject.Layer);
        // The same offset pays with coins in the hint form. Here the coins option is hidden, so
        // the tap starts the video instead.
        rig.Host.Tap(p.X, p.Y);
        rig.Host.Step(2);
        Assert.False(offer.IsOpen());
        // The offer is closed but still owes its action, and this stays true until the showcase
        // has been watched.
        Assert.True(offer.ShouldUseHint());
        // The showcase runs its fifteen seconds; it cannot be closed before, and then the puzzle starts.
        var showcase = Glimmerly.Game.Ads.tAdShowcase.Get()!;
        Assert.True(showcase.IsShowing());
        // Its fifteen seconds run from the moment the advert network has counted it as shown, on a worker.
        Assert.True(rig.Host.StepUntilWorkersDone(() => showcase.m_state.Is(Glimmerly.Game.Ads.tAdShowcase.eState.Playing)));
        // 14 seconds is just short of the fifteen, and the further 1.2 seconds make 15.2, just
        // past them. The close button must be hidden at the first point and shown at the second.
        rig.Host.StepSeconds(14f);
        Assert.False(showcase.m_close!.GameObject.ActiveInHierarchy);
        Assert.True(offer.ShouldUseHint());
        rig.Host.StepSeconds(1.2f);
        Assert.True(showcase.m_close.GameObject.ActiveInHierarchy);
        // The puzzle starts without waiting for the close button, which is tapped only further
        // down.
        Assert.True(rig.StepUntil(() => tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing, 900));
        Assert.Equal(2, tPlayerGame().m_puzzleNumber);
        Assert.Single(adverts.Impressions);
        Assert.Equal(1, ThePlayer.GetRewardedAdCount());
        rig.Tap(showcase.m_close);
        Assert.False(showcase.IsShowing());
        // The next video is asked for at once.
        Assert.True(rig.StepUntil(() => adverts.RequestsFor(eAdPlacement.Rewarded) >= 2, 60));
    }

    [Fact]
    public void AWatchedShowcasePaysTheSolveHint_AndItsCloseButtonOverTheStoreButtonLeavesThePlayerInTheGame()
    {
        var adverts = new ScriptedAdverts().Answer(eAdPlacement.Rewarded, ScriptedAdverts.eAnswer.Fill);
        using var rig = Start(adverts: adverts);
        rig.WaitForCards();
        rig.PlayCard(0);
        rig.WaitForPlay();
        // Kept from before the hint, because a solved puzzle must raise the pack's level by
        // exactly one.
        var level = ThePlayer.GetCurrentPack()!.GetLevel();
        Offer.Open(tUnlimitedOffer.eNextMessage.SolveAllPuzzle, null, true);
        rig.Host.Step(40);
        Assert.True(Offer.m_hintWithVideo!.GameObject.ActiveInHierarchy);
        rig.Tap(Offer.m_hintWithVideo);
        var showcase = Glimmerly.Game.Ads.tAdShowcase.Get()!;
        Assert.True(rig.Host.StepUntilWorkersDone(() => showcase.m_state.Is(Glimmerly.Game.Ads.tAdShowcase.eState.Playing)));
        // Half a second past the fifteen, so the close button is up.
        rig.Host.StepSeconds(15.5f);
        Assert.True(showcase.m_close!.GameObject.ActiveInHierarchy);
        var close = rig.ToScreen(showcase.m_close.Transform.Position, showcase.m_close.GameObject.Layer);
        rig.Host.Tap(close.X, close.Y);
        // Six seconds leave time for the solved puzzle to finish and for a stray store visit to
        // show itself. If the tap also reached the store button below, the store scene would be
        // found at the end.
        rig.Host.StepSeconds(6f);
        Assert.False(showcase.IsShowing());
        Assert.Equal(level + 1, ThePlayer.GetCurrentPack()!.GetLevel());
        Assert.Null(Glimmerly.Game.Packs.tStoreScene.Get());
    }

    [Fact]
    public void TheRatePanelShowsOnEverySecondOpeningWhileItsConditionsHold_AndNeverOnceTheGameWasRated()
    {
        // Remote values switch the rate panel's conditions on. ScreenRig writes them to the
        // configuration file before the game starts.
        using var rig = Start(remoteConfig: "{\"iOSIncentRating\": 1, \"GPIncentrating\": 1, \"SessionToShowIncentRate\": 1}");
        rig.WaitForCards();
        rig.PlayCard(0);
        var shown = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            if (i == 3)
            {
                // Set before the fourth opening, which would have hidden the panel anyway. The
                // fifth is the telling one: by turns it would show the panel, and the rating keeps
                // it hidden.
                rig.Host.World.Services.Preferences.SetInt(tUnlimitedOffer.c_ratedPreference, 1);
            }
            rig.Tap(tControlBar.Get()!.m_magicPieceButton!);
            rig.WaitForOffer();
            shown.Add(Offer.m_ratePanel!.ActiveSelf);
            Offer.OnCloseUnlimitedOfferClicked();
            rig.Host.Step(70);
        }
        Assert.Equal([true, false, true, false, false], shown);
    }
}
