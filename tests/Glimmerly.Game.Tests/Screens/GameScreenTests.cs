/*
 * Runs the real game scene from the size cards to the solved picture and checks levels, coins,
 * saves, achievements and layout along the way. ScreenRig supplies the host and shortcuts such as
 * ThePack, ThePlayer, TheScreen, Select, Offer and M. A typical test starts a rig, waits for the
 * cards, plays one, solves it or drags pieces, then waits for the next state. Settings that must
 * be in place before the screen appears go in through Start's setup callback. Tests about
 * achievements replace the static tGameLinks.s_social with a RecordingSocial before the picture is
 * finished.
 */
using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Puzzle.Effects;
using Glimmerly.Game.Scenes;
using Glimmerly.TestSupport;
using static Glimmerly.Game.Tests.Screens.ScreenRig;

namespace Glimmerly.Game.Tests.Screens;

/// <summary>The game screen on the real "Game" scene: picture after picture of a pack, a resumed puzzle, the
/// end of a pack, the tutorial, the back key and the word title.</summary>
public class GameScreenTests
{
    /// <summary>A social manager that records unlocked achievements, or fails every unlock.</summary>
    internal sealed class RecordingSocial(bool fail = false) : ISocialLink
    {
        /// <summary>
        /// Keeps repeats and the order of the calls, so a test can see an achievement being
        /// unlocked more than once.
        /// </summary>
        public List<string> Unlocked { get; } = new();
        public eSocialNetwork GetCurrentNetwork() => eSocialNetwork.None;
        public void SetNetwork(eSocialNetwork network) { }
        public void Login() { }
        public void SetPrimaryNetwork(eSocialNetwork network) { }
        public void ReportScore(int score) { }
        public bool IsDeepLinkHandled() => false;

        /// <summary>
        /// When set to fail it throws before recording, so the caller meets the exception in the
        /// middle of finishing a picture.
        /// </summary>
        public void UnlockAchievement(string achievementID)
        {
            if (fail) throw new InvalidOperationException("the games network is down");
            Unlocked.Add(achievementID);
        }
    }

    /// <summary>
    /// The invariant culture keeps the expected text independent of the machine's regional
    /// settings.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The store scene's component exists only once the game has been left, so finding it serves as
    /// the sign of having arrived.
    /// </summary>
    private static bool InStore(ScreenRig rig) => rig.Host.Find<Glimmerly.Game.Packs.tStoreScene>() != null;

    /// <summary>
    /// Makes the given level the next picture of the current pack, or of the first pack when none
    /// is current. Levels count from zero, so 99 stands for the hundredth picture. Called from
    /// setup, before the screen reads the level.
    /// </summary>
    private static void PickPack(tPlayer player, int level)
    {
        var pack = player.GetCurrentPack() ?? player.GetPackByIndex(0);
        player.SetCurrentPack(pack.m_packID);
        pack.SetLevel(level);
    }

    [Fact]
    public void APackIsPlayedFromTheSizeCardsThroughThreePictures_EachAdvancingTheLevelPayingItsCoinsAndSaving()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the using block because they are compared again after the restart.
            int packID, level0, coins;
            using (var rig = Start(dataDir: dir))
            {
                var social = new RecordingSocial();
                tGameLinks.s_social = social;
                var pack = ThePack;
                packID = pack.m_packID;
                level0 = pack.GetLevel();
                // No picture is finished in any pack at the start. The totals after each round are
                // therefore 1, 2 and 3, which reach the threshold of one but not that of five.
                Assert.Equal(0, ThePlayer.m_packs.Sum(p => p.GetLevel()));
                coins = ThePlayer.GetCoins();
                var zip = tPackManager.Get()!.GetPackZip()!;
                for (var k = 0; k < 3; k++)
                {
                    rig.WaitForCards();
                    // The level is worked out from the start value rather than read from the pack,
                    // so a level that fails to advance, or advances twice, shows up in the next
                    // round.
                    var level = level0 + k;
                    Assert.Equal(zip.GetWordText(level), TheScreen!.m_wordTitleText!.GetString());
                    Assert.True(TheScreen.m_wordTitleText.GameObject.ActiveInHierarchy);
                    var card = Select.m_puzzleButtons[0]!;
                    var reward = tPlayerGame.Get()!.GetPuzzleCoins(tPlayerGame.GetStage(level), 0);
                    // The card shows the number of pieces, not the side: a board two wide has
                    // four.
                    Assert.Equal("4", card.m_sizeText!.GetString());
                    Assert.Equal(Text(reward), card.m_coinsText!.GetString());

                    rig.PlayCard(0);
                    Assert.Equal(2, M.m_gridWidth);
                    Assert.Equal(0, pack.m_packState.GetPuzzleNumber()); // the puzzle in play is what gets saved
                    rig.SolveByHand();
                    // Solving leads through the end of the puzzle back to the size choice; the
                    // level, the saved state and the coins are only checked after that.
                    Assert.True(rig.StepUntil(() => TheScreen.GetState() == tGameScreen.eState.SelectPuzzle, 900));
                    Assert.Equal(level + 1, pack.GetLevel());
                    // -1 means no puzzle is in play. It must be cleared in the saved state too, or
                    // the finished puzzle would be resumed.
                    Assert.Equal(-1, pack.m_packState.GetPuzzleNumber());
                    Assert.Equal(-1, tPlayerGame.Get()!.m_puzzleNumber);
                    // The expected total grows with each round, so a payment that is missing or
                    // made twice fails in the round where it happens.
                    coins += reward;
                    Assert.Equal(coins, ThePlayer.GetCoins());
                }
                // The first achievement (one picture) is unlocked again after each picture.
                Assert.Equal(["1packcomplete", "1packcomplete", "1packcomplete"], social.Unlocked);
            }

            // The next start finds the pack three pictures on and the coins kept.
            using var again = new HeadlessHost(dataDir: dir);
            Assert.True(again.StepUntil(() => tPlayer.Get()?.IsLoaded() ?? false, 600));
            Assert.Equal(level0 + 3, tPlayer.Get()!.GetPackFromID(packID)!.GetLevel());
            Assert.Equal(coins, tPlayer.Get()!.GetCoins());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AnUnfinishedPuzzleLeftForTheStoreResumesAsItWasLeft_WithoutTheSizeCards()
    {
        // Card 1 is set to a 3 by 3 board, a size and a number that differ from card 0's, so
        // resuming the wrong puzzle would be noticed.
        using var rig = Start(setup: (_, _) => SetSize(1, 3));
        rig.WaitForCards();
        rig.PlayCard(1);
        Assert.Equal(3, M.m_gridWidth);
        var tray = tPieceScroll.Get()!;
        var loose = tray.GetPieceFromList(0)!;
        // The grid coordinates are kept because the piece objects do not outlive the scene; after
        // the resume the pieces are found again by these.
        var looseAt = loose.GetCoords();
        rig.DragPiece(loose, new System.Numerics.Vector3(1.7f, -1.2f, 0));
        Assert.False(loose.IsLocked() || loose.IsOnScrollBar());
        var where = loose.Transform.Position;
        // The tray gets time to close the gap, after which slot 0 holds a different piece.
        rig.Host.Step(35);
        var placed = tray.GetPieceFromList(0)!;
        var placedAt = placed.GetCoords();
        rig.DragPiece(placed, placed.m_outline!.Transform.Position);
        Assert.True(placed.IsLocked());

        rig.Host.Back();
        Assert.True(rig.StepUntil(() => InStore(rig), 200));
        // Leaving in mid-puzzle keeps the number of the card in play, where finishing one resets
        // it to -1.
        Assert.Equal(1, ThePack.m_packState.GetPuzzleNumber());

        tStoreCommonScene.Get()!.OpenGameScene();
        // The flag is gathered in every step of the wait. A single check at the end would miss
        // cards that opened and closed on the way.
        var cardsSeen = false;
        Assert.True(rig.StepUntil(() =>
        {
            cardsSeen |= tPuzzleSelectScreen.Get()?.GetState() is tPuzzleSelectScreen.eState.Opening or tPuzzleSelectScreen.eState.Open;
            return tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing;
        }, 600));
        rig.Host.Step(40);
        Assert.False(cardsSeen);
        Assert.Equal(3, M.m_gridWidth);
        Assert.Equal(1, tPlayerGame.Get()!.m_puzzleNumber);
        var back = M.GetPiece(looseAt)!;
        Assert.False(back.IsLocked() || back.IsOnScrollBar());
        // Positions are saved in puzzle units to two decimals.
        Assert.Equal(where.X, back.Transform.Position.X, 0.03);
        Assert.Equal(where.Y, back.Transform.Position.Y, 0.03);
        Assert.True(M.GetPiece(placedAt)!.IsLocked());
        // Of the nine pieces one is loose and one locked, which leaves seven in the tray.
        Assert.Equal(7, tPieceScroll.Get()!.GetNumPieces());
    }

    [Fact]
    public void TheLastPictureOfAPackPlaysTheCelebrationAndLeavesForTheStore_EvenWhenTheAchievementsFail()
    {
        using var rig = Start(setup: (player, _) => PickPack(player, 99));
        // Every unlock throws here; the celebration, the coins and the way to the store must still
        // go through.
        tGameLinks.s_social = new RecordingSocial(fail: true);
        rig.WaitForCards();
        var coins = ThePlayer.GetCoins();
        var reward = tPlayerGame.Get()!.GetPuzzleCoins(tPlayerGame.GetStage(99), 0);
        rig.PlayCard(0);
        rig.SolveByHand();
        // The last picture ends in PackComplete, and the celebration has to finish before the
        // coins are counted.
        Assert.True(rig.StepUntil(() => M.GetState() == tPuzzleManager.eState.PackComplete, 600));
        var celebration = tPackCompleteSequence.Get()!;
        Assert.True(rig.StepUntil(() => celebration.IsFinished(), 900));
        // The player gets the picture's own reward and, on top of it, the coins of the
        // celebration.
        Assert.Equal(coins + reward + tPackCompleteSequence.c_coinCount, ThePlayer.GetCoins());

        var cardsSeen = false;
        Assert.True(rig.StepUntil(() =>
        {
            cardsSeen |= tPuzzleSelectScreen.Get()?.GetState() == tPuzzleSelectScreen.eState.Opening;
            return InStore(rig);
        }, 600));
        Assert.False(cardsSeen);
        Assert.True(ThePack.IsCompleted());
        // No puzzle may be left to resume in a completed pack.
        Assert.Equal(-1, ThePack.m_packState.GetPuzzleNumber());
    }

    [Fact]
    public void TheFirstSessionStartsTheTutorialPuzzleAtOnce_AndFinishingItLeavesForTheStore()
    {
        using var rig = Start(tutorial: true);
        Assert.Equal(1, ThePlayer.GetSessionNumber());
        // As the tutorial goes straight into play, any sight of the cards during the wait is a
        // failure, even if they close again.
        var cardsSeen = false;
        Assert.True(rig.StepUntil(() =>
        {
            cardsSeen |= tPuzzleSelectScreen.Get()?.GetState() is tPuzzleSelectScreen.eState.Opening or tPuzzleSelectScreen.eState.Open;
            return tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing;
        }, 600));
        Assert.False(cardsSeen);
        Assert.Equal(tGameScreen.eState.PlayingPuzzle, TheScreen!.GetState());
        Assert.Equal(0, tPlayerGame.Get()!.m_puzzleNumber);
        // The tutorial uses puzzle 0, so its board must have the size set for the first card.
        Assert.Equal(tPuzzleManager.GetPuzzleSize(0), M.m_gridWidth);

        rig.Host.Step(40);
        rig.SolveByHand();
        Assert.True(rig.StepUntil(() => InStore(rig), 900));
        // Finishing the puzzle clears the flag that made it start without the cards.
        Assert.False(tPlayerGame.Get()!.m_bPlayTutorial);
    }

    [Fact]
    public void TheBackKeyLeavesNeitherWhileTheHintMessageIsOpen_NorWhileTheHintOfferIsOpen_ButAnswersThemInstead()
    {
        using var rig = Start();
        rig.WaitForCards();
        rig.PlayCard(0);
        var message = tHintMessage.Get()!;
        message.Open(5, "A hint", "Take it?", "*****", true);
        rig.Host.Back();
        // Ninety frames leave enough time for a wrongly started exit to show.
        rig.Host.Step(90);
        Assert.Equal(tGameScreen.eState.PlayingPuzzle, TheScreen!.GetState());
        // The key answers the question as its close button does; the one who asked closes it.
        Assert.Equal(tHintMessage.eButtonID.No, message.GetResult());
        // The key only sets the answer and leaves the message open. It has to be closed here, or
        // it would still be in the way of the hint offer tested next.
        message.Close();

        var coins = ThePlayer.GetCoins();
        rig.Tap(tControlBar.Get()!.m_magicPieceButton!);
        rig.WaitForOffer();
        rig.Host.Back();
        rig.Host.Step(5);
        Assert.False(Offer.IsOpen());
        // The offer has to be both closed and declined: an offer that closed as accepted would go
        // on to place pieces and charge for them.
        Assert.False(Offer.ShouldUseHint());
        Assert.Equal(tGameScreen.eState.PlayingPuzzle, TheScreen.GetState());
        Assert.Equal(tPuzzleManager.eState.Playing, M.GetState());
        Assert.Equal(coins, ThePlayer.GetCoins());

        // With nothing open the key leaves.
        rig.Host.Back();
        // The same key press that was held back twice now leads to the store, which shows that the
        // open dialogs were what held it.
        Assert.True(rig.StepUntil(() => InStore(rig), 200));
    }

    [Fact]
    public void WithTheRemotePicturePriceAtZeroThePictureButtonShowsThePictureAtOnce()
    {
        // The price comes from the remote configuration. At zero there is nothing to pay, so the
        // tap must skip the offer and start the timer directly.
        using var rig = Start(remoteConfig: "{\"ShowPuzzlePic\": 0}");
        rig.WaitForCards();
        rig.PlayCard(0);
        var coins = ThePlayer.GetCoins();
        var bar = tControlBar.Get()!;
        rig.Tap(bar.m_showPicButton!);
        rig.Host.Step(5);
        Assert.False(tUnlimitedOffer.Get()!.IsOpen());
        Assert.True(bar.m_showPicTimer > 0);
        Assert.True(M.m_backgroundPicture!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(coins, ThePlayer.GetCoins());
    }

    [Theory]
    [InlineData(768, 1024, false)]
    [InlineData(768, 1024, true)]
    [InlineData(1280, 800, true)]
    public void TheSizeChoicesBackButtonStandsAboveTheBanner(int width, int height, bool banners)
    {
        // The banner setting is changed in setup because the layout depends on it when the scene
        // is built.
        using var rig = Start(width: width, height: height, setup: (_, _) => tProjectSettings.Get()!.m_bBannersOn = banners);
        rig.WaitForCards();
        rig.Host.Step(5);
        var back = ScreenRig.Select.GetComponentInChildren<Glimmerly.Game.UI.tButton>()!;
        Assert.Equal("ButtonBack", back.Name);
        var half = Glimmerly.Engine.Camera.Main(rig.Host.World)!.HalfExtentsAt(10f);
        // The lowest allowed height is the bottom edge of the view, raised by the banner's height
        // when banners are on.
        var floor = -half.Y + (banners ? Glimmerly.Game.Scenes.tGameScene.c_bannerHeight : 0f);
        // The edge 0.4 below the button's centre must clear that floor, and the button must stay
        // in the lower half of the screen.
        Assert.InRange(back.Transform.Position.Y - 0.4f, floor, 0);
    }

    [Theory]
    [InlineData(768, 1024, false)]
    [InlineData(540, 1170, true)]
    public void OnAScreenMoreThanTwiceAsTallAsWideTheBackgroundMovesDown_AndWithBannersTheControlBarStandsHigher(int width, int height, bool banners)
    {
        using var rig = Start(width: width, height: height, setup: (_, _) => tProjectSettings.Get()!.m_bBannersOn = banners);
        var background = TheScreen!.m_Background!.Transform.Position;
        // The limit is strict: 1170 is more than twice 540 and moves the background, while 1024 is
        // less than twice 768 and leaves it at a depth of 50.
        if (height > 2 * width) Assert.Equal(tGameScreen.s_tallBackgroundPos, background);
        else Assert.Equal(50f, background.Z);
        rig.WaitForCards();
        rig.PlayCard(0);
        var bar = tControlBar.Get()!;
        // The bar rests at one of two marker objects; local positions are compared because bar and
        // markers are placed in the same parent space.
        Assert.Equal((banners ? bar.m_highPos : bar.m_lowPos)!.Transform.LocalPosition, bar.Transform.LocalPosition);
        // The hint buttons have slid up into the visible screen, inside its sides.
        var half = Glimmerly.Engine.Camera.Main(rig.Host.World)!.HalfExtentsAt(10f);
        foreach (var button in new[] { bar.m_showPicButton!, bar.m_magicPieceButton! })
        {
            var p = button.Transform.Position;
            // Keeping the centre half a button away from the edge keeps the whole button in view.
            // The sign is dropped, so one check covers both sides.
            Assert.InRange(MathF.Abs(p.X), 0, half.X - GameSceneHalfButton);
            Assert.InRange(p.Y, -half.Y + GameSceneHalfButton, 0);
        }
    }

    private const float GameSceneHalfButton = tGameScene.c_hintButtonSize / 2;

    /// <summary>
    /// The shapes run from 3:4 to narrower than 1:2, since the counter has least room beside the
    /// board and the buttons on narrow screens.
    /// </summary>
    [Theory]
    [InlineData(768, 1024, false)]
    [InlineData(576, 1024, false)]
    [InlineData(576, 1024, true)]
    [InlineData(540, 1080, true)]
    [InlineData(480, 1024, true)]
    public void TheCoinCounterCoversNeitherTheBoardNorAnyButton_OnTheSizeChoiceAndInPlay(int width, int height, bool banners)
    {
        using var rig = Start(width: width, height: height, setup: (_, _) => tProjectSettings.Get()!.m_bBannersOn = banners);
        rig.WaitForCards();
        rig.Host.Step(5);
        AssertClear("the size choice");
        rig.PlayCard(0);
        rig.Host.Step(5);
        AssertClear("play");

        // Looks everything up again on each call, because the drawn objects differ between the
        // size choice and play. The label goes into the failure message.
        void AssertClear(string where)
        {
            // Only renderers with a mesh that are enabled and active count, since something hidden
            // covers nothing.
            static IEnumerable<Bounds> Drawn(GameObject obj) =>
                obj.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh != null && r.Enabled && r.GameObject.ActiveInHierarchy).Select(r => r.WorldBounds);
            var counter = Drawn(tTopPanel.Get()!.m_gameCoinObject!.Transform.Parent!.GameObject).ToList();
            // Without this an empty counter would make the loops below pass without comparing
            // anything.
            Assert.NotEmpty(counter);
            var board = tZoomControl.Get()!.GameObject.GetComponentsInChildren<MeshRenderer>().First(r => r.GameObject.Name == "FrameRim").WorldBounds;
            var bar = tControlBar.Get()!;
            var others = new List<(string What, Bounds Box)> { ("the board", board) };
            foreach (var button in new[] { bar.m_showPicButton!, bar.m_magicPieceButton! })
                others.AddRange(Drawn(button.GameObject).Select(b => ("a hint button", b)));
            // When the bar has no play tools, the empty list lets the check go on with the board
            // and the hint buttons.
            foreach (var tool in bar.GameObject.GetComponentInChildren<tPlayTools>()?.m_anchors ?? [])
                others.AddRange(Drawn(tool.GameObject).Select(b => ("a play tool", b)));
            // Two boxes overlap when their ranges cross in both X and Y. The comparisons are
            // strict, so boxes that only touch pass: 0 to 1 and 1 to 2 do not overlap. Depth is
            // ignored, because covering is a matter of what is seen.
            foreach (var c in counter)
                foreach (var (what, b) in others)
                    Assert.False(c.Min.X < b.Max.X && b.Min.X < c.Max.X && c.Min.Y < b.Max.Y && b.Min.Y < c.Max.Y,
                        $"{where} at {width}x{height}: the coin counter covers {what}");
        }
    }

    [Theory]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    [InlineData(540, 1170)]
    public void APieceDraggedOntoTheTopBarStopsBelowIt_WhereItCanBeTakenAgainWithoutLeavingForTheStore(int width, int height)
    {
        using var rig = Start(smallSize: 0, width: width, height: height);
        rig.WaitForCards();
        rig.PlayCard(3);
        var piece = tPieceScroll.Get()!.GetCentrePiece()!;
        // The store button is the worst place to drop a piece: if the piece came to rest there,
        // the next press would go to the button and leave the game.
        var store = tTopPanel.Get()!.m_gameSet!.Transform.Find("ButtonStore")!;
        // The button's own layer is passed along so its position is converted with the camera that
        // draws it.
        var onScreen = rig.ToScreen(store.Position, store.GameObject.Layer);
        var camera = Glimmerly.Engine.Camera.Main(rig.Host.World)!;
        // Screen positions from the rig count down from the top while the camera counts up from
        // the bottom, hence the subtraction from the height. The depth is the camera's distance to
        // the plane z = 0, so a camera at z = -10 gives 10.
        rig.DragPiece(piece, camera.ScreenToWorldPoint(new System.Numerics.Vector3(onScreen.X, height - onScreen.Y, -camera.Transform.Position.Z)));
        rig.Host.Step(10);

        Assert.False(piece.IsOnScrollBar() || piece.IsLocked());
        var top = camera.HalfExtentsAt(-camera.Transform.Position.Z).Y;
        // The piece must stop at least c_topBarReach below the top edge of the view; the extra
        // thousandth absorbs rounding.
        Assert.InRange(piece.Transform.Position.Y, 0, top - tPuzzleManager.c_topBarReach + 1e-3f);
        var centre = rig.ToScreen(piece.Transform.Position);
        // Asks the button manager what a press at the piece's centre would hit. It must be the
        // piece itself and not something on the bar.
        Assert.Same(piece, Glimmerly.Game.UI.tButtonManager.Get()!.GetMouseOnButton(new System.Numerics.Vector3(centre.X, height - centre.Y, 0)));
        var spot = piece.Transform.Position + new System.Numerics.Vector3(0, -2f, 0);
        rig.DragPiece(piece, spot);
        Assert.Equal(spot.Y, piece.Transform.Position.Y, 2);
        // The second drag began near the bar, so still being in play shows that no press reached
        // the store button.
        Assert.Equal(tGameScreen.eState.PlayingPuzzle, TheScreen!.GetState());
    }

    [Fact]
    public void EachCardShowsTheSquareOfItsSizeAndItsCoins_AndAWordOfAPlusShowsNoTitle()
    {
        // Four different sizes in no regular order, so a card that shows another card's size is
        // caught.
        int[] sizes = [3, 4, 6, 5];
        using var rig = Start(setup: (player, _) =>
        {
            PickPack(player, 12);
            for (var n = 0; n < 4; n++) SetSize(n, sizes[n]);
        }, smallSize: 0);
        rig.WaitForCards();
        var game = tPlayerGame.Get()!;
        for (var n = 0; n < 4; n++)
        {
            var card = Select.m_puzzleButtons[n]!;
            Assert.Equal(n, card.m_ID);
            Assert.Equal(tPuzzleButton.c_buttonName, card.Name);
            // The number of pieces is the side squared: 3, 4, 6 and 5 give 9, 16, 36 and 25.
            Assert.Equal(Text(sizes[n] * sizes[n]), card.m_sizeText!.GetString());
            Assert.Equal(Text(game.GetPuzzleCoins(1, n)), card.m_coinsText!.GetString());
            // The card's face is its quarter of the picture, darkened.
            var face = card.m_background!.GetComponent<MeshRenderer>()!;
            Assert.Same(TheScreen!.GetCurrentPicTexture(), face.Material!.MainTexture);
            Assert.Equal(tPuzzleButton.s_darken, face.Material.Color);
            var (qx, qy) = tPuzzleButton.QuarterOf(n);
            var uv = face.Mesh!.Uv!;
            // Averaging the texture coordinates gives the middle of the face's cut-out, which must
            // lie in the card's own half of the picture across and, below, up.
            Assert.InRange(uv.Average(u => u.X), qx * 0.5f, qx * 0.5f + 0.5f);
            // Quarter rows count from the top but V counts from the bottom, so the row is turned
            // round: row 0 must average between 0.5 and 1, row 1 between 0 and 0.5.
            Assert.InRange(uv.Average(u => u.Y), (1 - qy) * 0.5f, (1 - qy) * 0.5f + 0.5f);
        }
        // The four cards lie in their own quarters of the board.
        var p = Select.m_puzzleButtons.Select(c => c!.Transform.Position).ToArray();
        // The cards run clockwise from the top left: 0 top left, 1 top right, 2 bottom right, 3
        // bottom left.
        Assert.True(p[0].X < 0 && p[0].Y > 0 && p[1].X > 0 && p[1].Y > 0 && p[2].X > 0 && p[2].Y < 0 && p[3].X < 0 && p[3].Y < 0);

        Assert.Equal(tPackManager.Get()!.GetPackZip()!.GetWordText(12), TheScreen!.m_wordTitleText!.GetString());
        // The word is overwritten in the loaded pack for the language in use, and the title must
        // follow within two frames. The check before this shows that a normal word did appear.
        tPackManager.Get()!.GetPackZip()!.GetWord(12).m_word[(int)Glimmerly.Game.UI.tLocalization.Get()!.GetAppLang()] = "+";
        rig.Host.Step(2);
        Assert.Equal("", TheScreen.m_wordTitleText.GetString());
    }

    [Theory]
    [InlineData(768, 1024)]
    [InlineData(576, 1024)]
    [InlineData(600, 1000)]
    [InlineData(620, 1024)]
    [InlineData(660, 1024)]
    [InlineData(540, 1170)]
    public void ALongWordStaysOnOneLineOfTheBar_BetweenThePictureNumberAndTheRightLimit(int width, int height)
    {
        using var rig = Start(width: width, height: height);
        rig.WaitForCards();
        const string word = "Grinning face with smiling eyes";
        // The word is changed with the screen already open, so the title has to be laid out anew
        // for it.
        tPackManager.Get()!.GetPackZip()!.GetWord(ThePack.GetLevel()).m_word[(int)Glimmerly.Game.UI.tLocalization.Get()!.GetAppLang()] = word;
        // A pack title a little wider than the room a narrow bar leaves it.
        tPackManager.Get()!.GetStoreItemFromID(ThePack.m_packID)!.m_title = "Funny Faces";
        rig.Host.Step(2);

        var mesh = TheScreen!.m_wordTitleText!.m_textMesh!;
        // The mesh must hold the word unchanged, with no line break put in and nothing cut off;
        // the room has to come from the size of the text.
        Assert.Equal(word, mesh.Text);
        var bounds = mesh.WorldBounds;
        var panel = tTopPanel.Get()!;
        // The badge is the parent of the number's text, and its right edge is where the word may
        // begin.
        var number = panel.m_packPicNumObj!.Transform.Parent!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.True(bounds.Min.X >= number.WorldBounds.Max.X, "the word starts past the picture number's badge");
        Assert.True(bounds.Max.X <= panel.m_rightLimit!.Transform.Position.X + 1e-3f, "the word ends at the right limit");
        var title = panel.m_packTitleObj!.WorldBounds;
        Assert.DoesNotContain('\n', panel.m_packTitleObj.Text);
        Assert.True(bounds.Max.Y <= title.Min.Y + 0.05f, "the word lies under the pack title");
        var counter = panel.m_gameCoinObject!.Transform.Parent!.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.WorldBounds).ToList();
        // Only a crossing in both directions counts as an overlap, so the counter may stand beside
        // the word or above it.
        Assert.DoesNotContain(counter, c => c.Min.X < bounds.Max.X && bounds.Min.X < c.Max.X && c.Min.Y < bounds.Max.Y && bounds.Min.Y < c.Max.Y);
    }

    /// <summary>
    /// The rows sit on and just below the thresholds: 0 reaches none, 4 still only the first, 5 the
    /// second as well, 49 everything up to 25, and 250 the whole list. Google uses identifiers of
    /// its own, the other platforms here share one set.
    /// </summary>
    [Theory]
    [InlineData(0, tProjectSettings.ePlatform.iOS, "")]
    [InlineData(1, tProjectSettings.ePlatform.iOS, "1packcomplete")]
    [InlineData(4, tProjectSettings.ePlatform.Amazon, "1packcomplete")]
    [InlineData(5, tProjectSettings.ePlatform.iOS, "1packcomplete,5packcomplete")]
    [InlineData(49, tProjectSettings.ePlatform.None, "1packcomplete,5packcomplete,10packcomplete,25packcomplete")]
    [InlineData(250, tProjectSettings.ePlatform.Google, "CgkIglimmerly01,CgkIglimmerly05,CgkIglimmerly10,CgkIglimmerly25,CgkIglimmerly50,CgkIglimmerly100")]
    public void TheProgressAchievementsReachedAreThoseOfEveryThresholdTheFinishedPicturesHaveReached(int finished, tProjectSettings.ePlatform platform, string expected)
    {
        var ids = tProgressAchievements.Reached(finished, platform, "");
        // Joining the identifiers checks their order too, from the lowest threshold to the
        // highest.
        Assert.Equal(expected, string.Join(",", ids));
        // The third argument is put in front of each identifier. For 0 pictures the list is empty
        // and this holds trivially.
        Assert.All(tProgressAchievements.Reached(finished, platform, "glim."), id => Assert.StartsWith("glim.", id));
    }

    [Fact]
    public void TheFifthPictureFinishedOverAllPacksUnlocksTheAchievementForFive()
    {
        // Sets the total to four: one picture in the current pack, three in one other pack and
        // none in the rest. The picture played next is the fifth, though only the second of its
        // own pack.
        using var rig = Start(setup: (player, _) =>
        {
            PickPack(player, 1);
            foreach (var pack in player.m_packs)
                if (pack != player.GetCurrentPack()) pack.SetLevel(0);
            player.m_packs.First(p => p != player.GetCurrentPack()).SetLevel(3);
        });
        var social = new RecordingSocial();
        tGameLinks.s_social = social;
        rig.WaitForCards();
        rig.PlayCard(0);
        rig.SolveByHand();
        Assert.True(rig.StepUntil(() => TheScreen!.GetState() == tGameScreen.eState.SelectPuzzle, 900));
        // The achievement for one picture comes along again, because every threshold reached so
        // far is unlocked and not just the newest.
        Assert.Equal(["1packcomplete", "5packcomplete"], social.Unlocked);
    }
}
