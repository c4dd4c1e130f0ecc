/*
 * Plays a live puzzle through PuzzleRig with simulated presses, drags and taps, and checks how the
 * tray, the hints and the autosave respond. Each test starts its own rig first, because M, Tray
 * and RowX read the running puzzle through PuzzleRig's static members. Input takes effect only as
 * the host steps frames, so the tests step a fixed number of frames or wait with StepUntil, whose
 * limit turns a hang into a failed assertion. The save test runs two hosts one after the other on
 * one data directory, and the second must find what the first one wrote.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>The tray under the finger, the hints, and saving the puzzle while it is played.</summary>
public class TrayAndHintTests
{
    private static tPuzzleManager M => PuzzleRig.M;
    private static tPieceScroll Tray => PuzzleRig.Tray;
    /// <summary>
    /// The row is read in local space, the same space as m_leftPosLimit, so the two can be compared
    /// directly.
    /// </summary>
    private static float RowX => Tray.m_scrollObject!.Transform.LocalPosition.X;

    [Fact]
    public void TheTrayScrollsWithTheFinger_KeepsItsMomentum_StopsDeadAtItsEnds_AndMagnifiesOnceScrolled()
    {
        using var rig = PuzzleRig.Start(9);
        // Never scrolled: every slot at its own size, the row at the left limit.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(1f, Tray.GetPieceFromList(i)!.Transform.LocalScale.X));
        var left = Tray.m_leftPosLimit;
        Assert.Equal(left, RowX, 3);

        // Pushing a wide row to the right at its left end: it does not move.
        var piece = rig.VisibleTrayPiece();
        // The finger keeps this height through all the moves, so the gesture stays a scroll and
        // never becomes a lift out of the tray.
        var y = piece.Transform.Position.Y;
        rig.Press(new Vector3(-1f, y, 0));
        rig.MoveTo(new Vector3(1.5f, y, 0), 5);
        Assert.Equal(left, RowX, 3);
        // Checked with the finger still down: pushing against the end must not store up speed for
        // the release.
        Assert.Equal(0f, Tray.m_velocity);

        // Back to the left and on: the row follows at once and flies on after the finger lets go.
        rig.MoveTo(new Vector3(-2.5f, y, 0), 4);
        // The finger has gone from 1.5 to -2.5, four units left; the check below asks for only
        // half a unit of travel, so it does not depend on the exact drag ratio.
        var atRelease = RowX;
        Assert.True(atRelease < left - 0.5f);
        rig.Release(1);
        Assert.True(Tray.m_velocity < -1f);
        rig.Host.Step(10);
        Assert.True(RowX < atRelease - 0.1f);
        // The momentum has to die out to exactly zero, not merely become small, so the exact
        // comparison ten frames later can hold.
        Assert.True(rig.Host.StepUntil(() => Tray.m_velocity == 0f, 200));
        var stopped = RowX;
        rig.Host.Step(10);
        Assert.Equal(stopped, RowX);

        // Scrolled more than a unit: the slot in the middle is drawn twice as large, those far off at their size.
        Assert.True(Tray.m_scaleCap >= 2f);
        var centre = Tray.GetCentrePiece()!;
        Assert.InRange(centre.Transform.LocalScale.X, 1.5f, 2.0f);
        var far = Tray.GetPieceFromList(Tray.GetNumPieces() - 1)!;
        Assert.Equal(1f, far.Transform.LocalScale.X, 3);
        // The middle slot is the one under the screen's centre.
        Assert.InRange(centre.Transform.Position.X, -2.0f, 1.26f);
    }

    /// <summary>
    /// The two distances lie on either side of the one-unit threshold: after 0.85 the piece is
    /// still in its slot, even once released, while 1.15 takes it out.
    /// </summary>
    [Theory]
    [InlineData(0.85f, false)]
    [InlineData(1.15f, true)]
    public void PullingAFingerMoreThanOneUnitUpOutOfTheTrayLiftsThePieceUnderIt(float up, bool lifted)
    {
        using var rig = PuzzleRig.Start(4);
        var piece = rig.VisibleTrayPiece();
        var start = piece.Transform.Position;
        var count = Tray.GetNumPieces();
        rig.Press(start);
        rig.MoveTo(start + new Vector3(0, up, 0), 4);
        Assert.Equal(!lifted, piece.IsOnScrollBar());
        if (!lifted)
        {
            rig.Release();
            Assert.True(piece.IsOnScrollBar());
            return;
        }
        // The piece jumps under the finger at board size and follows it; its gap closes.
        Assert.True(piece.IsDragging());
        rig.MoveTo(new Vector3(0.4f, 1.2f, 0));
        Assert.Equal(0.4f, piece.Transform.Position.X, 2);
        Assert.Equal(1.2f, piece.Transform.Position.Y, 2);
        // LossyScale includes the scale of the parents, so this compares the size in the world
        // with a board cell, whatever the piece hangs under.
        Assert.Equal(M.GetCellSize(), piece.Transform.LossyScale.X, 3);
        rig.Release();
        rig.Host.Step(40);
        Assert.Equal(count - 1, Tray.GetNumPieces());
        // The drop point is not the piece's slot, so it stays loose and is listed among the
        // floaters, which hold game objects rather than pieces.
        Assert.Contains(piece.GameObject, M.m_floaters);
    }

    [Fact]
    public void TappingAPieceLightsItUp_ASecondTapOnTheSamePiecePlacesItWithAFlash()
    {
        using var rig = PuzzleRig.Start(4);
        var first = rig.VisibleTrayPiece();
        // The neighbour in the row is taken by index, so it is certain to be a different piece
        // from the first.
        var second = Tray.GetPieceFromList(Tray.GetPieceIndex(first) + 1)!;
        Tap(rig, first);
        Assert.Same(first, M.GetHintPiece());
        Assert.True(first.IsHightlightOn());
        // Another piece moves the light.
        Tap(rig, second);
        Assert.Same(second, M.GetHintPiece());
        Assert.False(first.IsHightlightOn());

        Tap(rig, second);
        rig.PayHintWithCoins();
        // Once paid for, the hint takes the manager out of Playing until the piece has locked; the
        // state is checked on both sides of that wait.
        Assert.NotEqual(tPuzzleManager.eState.Playing, M.GetState());
        Assert.True(rig.Host.StepUntil(() => second.IsLocked(), 120));
        Assert.Equal(tPuzzleManager.eState.Playing, M.GetState());
        Assert.True(second.m_highlight!.ActiveSelf); // the lock flash
        rig.Host.Step(40);
        Assert.False(second.m_highlight.ActiveSelf);
        Assert.Null(M.GetHintPiece());
        // The sparkles are moved to a parking position when the hint ends, so their position tells
        // whether they were put away.
        Assert.Equal(tPuzzleManager.s_sparklesParked, M.m_sparkles!.Transform.Position);
    }

    [Fact]
    public void TappingASlotTwiceFillsItWithItsPiece_AndAGroupedPieceBringsItsWholeGroup()
    {
        using var rig = PuzzleRig.Start(6);
        var spot = new Vector3(0.9f, -0.6f, 0);
        rig.PutOnBoard(rig.Piece(0, 0), spot);
        // One cell to the right is the same spacing the two pieces have in the finished picture,
        // so they join; the shared parent checked below is the sign of a group.
        rig.PutOnBoard(rig.Piece(1, 0), spot + new Vector3(M.GetCellSize(), 0, 0));
        rig.Host.Step(10);
        Assert.NotNull(rig.Piece(0, 0).GetParent());

        // The first tap on an empty slot only shows its outline; the second tap on the same slot
        // asks for the piece.
        TapAt(rig, PuzzleRig.SlotOf(3, 3));
        Assert.Same(rig.Piece(3, 3).m_outline, M.GetShowingOutline());
        TapAt(rig, PuzzleRig.SlotOf(3, 3));
        rig.PayHintWithCoins();
        // The tray scrolls to the piece, lifts it out and it flies home.
        Assert.True(rig.Host.StepUntil(() => rig.Piece(3, 3).IsLocked(), 240));

        TapAt(rig, PuzzleRig.SlotOf(0, 0));
        TapAt(rig, PuzzleRig.SlotOf(0, 0));
        rig.PayHintWithCoins();
        Assert.True(rig.Host.StepUntil(() => rig.Piece(0, 0).IsLocked(), 240));
        // Piece (1, 0) was never tapped and gets no wait of its own: it must already be locked
        // when its partner is.
        Assert.True(rig.Piece(1, 0).IsLocked());
        Assert.Equal(tPuzzleManager.eState.Playing, M.GetState());
    }

    [Fact]
    public void ThePictureButtonShowsThePictureBehindTheBoardAndTheSolveButtonFinishesThePuzzle()
    {
        using var rig = PuzzleRig.Start(5);
        var bar = tControlBar.Get()!;
        var picture = M.m_backgroundPicture!.GetComponent<MeshRenderer>()!;
        Assert.False(picture.Enabled);
        TapAt(rig, bar.m_showPicButton!.Transform.Position);
        rig.PayHintWithCoins();
        rig.Host.Step(5);
        Assert.True(bar.m_showPicTimer > 0);
        Assert.True(picture.Enabled);
        Assert.InRange(picture.Material!.Color.A, 0.5f, 1f);
        Assert.True(M.m_outlineAlpha > 0);

        // With one piece loose on the board and the rest in the tray, the solve button has to
        // gather pieces from both places.
        rig.PutOnBoard(rig.Piece(2, 2), new Vector3(-1.5f, 0.3f, 0));
        TapAt(rig, bar.m_magicPieceButton!.Transform.Position);
        rig.PayHintWithCoins();
        Assert.True(rig.Host.StepUntil(() => M.GetState() == tPuzzleManager.eState.Outro, 600));
        Assert.Equal(0, M.GetNumPiecesLeft());
        Assert.Null(Tray.GetPieceFromList(0));
        Assert.Equal(tPuzzleManager.s_sparklesParked, M.m_sparkles!.Transform.Position);
    }

    [Fact]
    public void TheUnfinishedPuzzleIsSavedAfterThirtySecondsOfPlay_AndComesBackAsItWasLeft()
    {
        // A new GUID gives every run an empty directory, so no earlier save can be picked up; both
        // hosts below are given the same path.
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Vector3 where;
            // The block disposes the first host before the second one opens the same directory.
            using (var rig = PuzzleRig.Start(4, dir))
            {
                var pack = tPlayer.Get()!.GetCurrentPack()!;
                var piece = rig.Piece(0, 0);
                rig.PutOnBoard(piece, new Vector3(1.8f, -1.4f, 0));
                Assert.False(piece.IsLocked());
                where = piece.Transform.Position;
                // The count is kept as a baseline because only the change matters. The step below
                // subtracts the time already on the timer: at 3 s it advances 25 s, which brings
                // the timer to 28 s.
                var saves = pack.m_saveCounter;
                // The timer started with play; 28 s after this drop it has not yet reached 30 s.
                rig.Host.StepSeconds(28f - M.m_autosaveTimer);
                Assert.Equal(saves, pack.m_saveCounter);
                // 28 s plus 2.5 s passes the 30 s mark once, so exactly one save is expected.
                rig.Host.StepSeconds(2.5f);
                Assert.Equal(saves + 1, pack.m_saveCounter);
                Assert.Contains("\"InPlay\"", pack.m_packState.m_json);
                Assert.Equal(0, pack.m_packState.GetPuzzleNumber());
            }

            using (var again = new Glimmerly.TestSupport.HeadlessHost(dataDir: dir))
            {
                Assert.True(again.StepUntil(() => tStoreCommonScene.Get()?.IsReady() ?? false, 400));
                again.Step(5);
                PuzzleRig.SetSize(4);
                tStoreCommonScene.Get()!.OpenGameScene();
                Assert.True(again.StepUntil(() => PuzzleRig.Manager?.GetState() == tPuzzleManager.eState.Playing, 600));
                again.Step(40);
                var back = PuzzleRig.M.GetPiece(0, 0)!;
                Assert.False(back.IsOnScrollBar() || back.IsLocked());
                Assert.Equal(where.X, back.Transform.Position.X, 2);
                Assert.Equal(where.Y, back.Transform.Position.Y, 2);
                // A board of size 4 has 16 pieces; one lies on the board, which leaves 15.
                Assert.Equal(15, PuzzleRig.Tray.GetNumPieces());
            }
        }
        finally
        {
            // An IOException during clean-up is swallowed, so a locked file cannot replace the
            // real result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Tap(PuzzleRig rig, tPiece piece) => TapAt(rig, piece.Transform.Position);

    /// <summary>
    /// Converts a world position to screen coordinates, taps there and steps two frames so the game
    /// has handled the tap before the caller checks anything.
    /// </summary>
    private static void TapAt(PuzzleRig rig, Vector3 world)
    {
        var p = rig.ToScreen(world);
        rig.Host.Tap(p.X, p.Y);
        rig.Host.Step(2);
    }
}
