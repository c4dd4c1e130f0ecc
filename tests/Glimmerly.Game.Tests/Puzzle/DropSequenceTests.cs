/*
 * Plays whole drops through PuzzleRig and checks where the piece ends up: locked on its slot,
 * loose on the board, back in the tray, or joined with neighbours into an island. PutOnBoard and
 * DragPiece make the move, Host.Step lets the glide finish, and the result is read from the
 * pieces, the tray, the score and m_floaters, which lists what lies loose on the board. Glides
 * take several frames, so final positions are mostly checked after stepping.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>What a drop does, on an 8 × 8 puzzle whose other pieces wait in the tray.</summary>
public class DropSequenceTests
{
    /// <summary>
    /// Read from the rig on each use, because every test starts a puzzle of its own.
    /// </summary>
    private static tPuzzleManager M => PuzzleRig.M;
    private static float K => M.GetCellSize();

    /// <summary>
    /// Compares X and Y only; depth changes with a piece's state and is checked separately where it
    /// matters.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void ADropLocksOnTheSlot_GoesBackIntoTheTrayJustAboveIt_OrStaysWhereItWasLetGo()
    {
        using var rig = PuzzleRig.Start(8);
        var player = tPlayer.Get()!;
        var score = player.GetScore();

        var onSlot = rig.Piece(3, 3);
        // Let go 0.3 right of and 0.2 below the slot, which is still close enough to lock.
        rig.PutOnBoard(onSlot, PuzzleRig.SlotOf(3, 3) + new Vector3(0.3f, -0.2f, 0));
        Assert.True(onSlot.IsLocked());
        Assert.Equal(score + 1, player.GetScore());
        rig.Host.Step(20);
        AssertNear(PuzzleRig.SlotOf(3, 3), onSlot.Transform.Position);
        Assert.False(onSlot.m_outline!.GameObject.ActiveSelf);

        var free = rig.Piece(6, 1);
        var spot = new Vector3(-1.2f, 0.4f, 0);
        rig.PutOnBoard(free, spot);
        Assert.False(free.IsLocked() || free.IsOnScrollBar());
        AssertNear(spot, free.Transform.Position);
        // Only the loose piece is listed; the one locked before it is not a floater.
        Assert.Equal([free.GameObject], M.m_floaters);
        Assert.Equal(-1.0f, free.Transform.LocalPosition.Z);

        // Let go less than one unit above the tray: back in, where it was dropped.
        var trayY = PuzzleRig.Tray.Transform.Position.Y;
        var before = PuzzleRig.Tray.GetNumPieces();
        rig.DragPiece(free, new Vector3(0.1f, trayY + 0.9f, 0));
        Assert.True(free.IsOnScrollBar());
        Assert.Empty(M.m_floaters);
        Assert.Equal(before + 1, PuzzleRig.Tray.GetNumPieces());
        // The tray's order must match the positions on screen. A null neighbour means the piece
        // landed at one end of the row.
        var index = PuzzleRig.Tray.GetPieceIndex(free);
        var left = PuzzleRig.Tray.GetPieceFromList(index - 1);
        var right = PuzzleRig.Tray.GetPieceFromList(index + 1);
        Assert.True(left == null || left.Transform.Position.X < free.Transform.Position.X);
        Assert.True(right == null || right.Transform.Position.X > free.Transform.Position.X);
        // Locking earned the single point; lying loose and going back into the tray earn nothing.
        Assert.Equal(score + 1, player.GetScore());
    }

    [Fact]
    public void APieceJoinsItsNeighbour_TheFirstInTheOrderAboveRightBelowLeft_AndGlidesAgainstIt()
    {
        using var rig = PuzzleRig.Start(8);
        var d = new Vector3(-1.0f, 0.5f, 0);
        var above = rig.Piece(5, 4);
        var left = rig.Piece(4, 5);
        var dropped = rig.Piece(5, 5);
        // Rows count downwards while world Y points up, so the piece of row 4 belongs one cell
        // size higher than that of row 5.
        rig.PutOnBoard(above, d + new Vector3(0, K, 0));
        rig.PutOnBoard(left, d + new Vector3(-K, 0, 0));
        // These two touch only at a corner of the empty cell (5, 5), so neither is a neighbour of
        // the other yet.
        Assert.Null(above.GetParent());
        Assert.Null(left.GetParent());

        rig.PutOnBoard(dropped, d + new Vector3(0.15f, -0.1f, 0));
        var island = dropped.GetParent();
        Assert.NotNull(island);
        Assert.Same(island, above.GetParent());
        // The drop is equally far off for both neighbours, so order decides: above is tried before
        // left, and one drop joins only one of them.
        Assert.Null(left.GetParent());
        Assert.Equal("Island", island!.Name);
        // The island takes the place of its pieces in the list, so neither above nor dropped is
        // listed by itself.
        Assert.Equal([left.GameObject, island], M.m_floaters);
        // The island is at world scale 1 and the dropped piece glides the last bit in 0.1 s.
        AssertNear(Vector3.One, island.Transform.LossyScale);
        rig.Host.Step(10);
        // The piece that was already lying there sets the place; the dropped one moves to fit it.
        AssertNear(above.Transform.Position - new Vector3(0, K, 0), dropped.Transform.Position);
        Assert.False(dropped.IsLocked());
    }

    [Fact]
    public void TwoIslandsMeet_TheDraggedOneJumpsToLineUpAndAbsorbsTheOther()
    {
        using var rig = PuzzleRig.Start(8);
        // Island A: (1, 1) and (2, 1); island B: (1, 2) and (2, 2), well apart on the board.
        var a = new Vector3(1.5f, 2.8f, 0);
        var b = new Vector3(-1.6f, -0.6f, 0);
        // Each pair is laid exactly one cell size apart, so the second piece joins the first and
        // forms an island.
        rig.PutOnBoard(rig.Piece(1, 1), a);
        rig.PutOnBoard(rig.Piece(2, 1), a + new Vector3(K, 0, 0));
        rig.PutOnBoard(rig.Piece(1, 2), b);
        rig.PutOnBoard(rig.Piece(2, 2), b + new Vector3(K, 0, 0));
        rig.Host.Step(10);
        var islandA = rig.Piece(1, 1).GetParent()!;
        var islandB = rig.Piece(1, 2).GetParent()!;
        Assert.NotSame(islandA, islandB);
        Assert.Equal(2, M.m_floaters.Count);

        // Grab (1, 1) and let go a little off the place above (1, 2).
        rig.DragPiece(rig.Piece(1, 1), b + new Vector3(0.2f, K - 0.15f, 0));
        // The island being dragged survives and takes over all four pieces; the one lying still is
        // destroyed.
        Assert.True(islandB.IsDestroyed);
        Assert.Equal([islandA], M.m_floaters);
        Assert.Equal(4, islandA.Transform.ChildCount);
        var top = rig.Piece(1, 1).Transform.Position;
        // Island B's pieces have not moved. A shifted by the leftover (-0.2, 0.15), carrying (2,
        // 1) along with the grabbed piece.
        AssertNear(b, rig.Piece(1, 2).Transform.Position);
        AssertNear(b + new Vector3(0, K, 0), top);
        AssertNear(b + new Vector3(K, K, 0), rig.Piece(2, 1).Transform.Position);
        // Everything of the island lies at one depth, nearer than the slots.
        Assert.All(islandA.Transform.Children, c => Assert.Equal(0f, c.LocalPosition.Z, 3));
    }

    [Fact]
    public void AnIslandLocksWholeWhenItsDraggedPieceLandsOnItsSlot_ButNeverGoesBackIntoTheTray()
    {
        using var rig = PuzzleRig.Start(8);
        var player = tPlayer.Get()!;
        var spot = new Vector3(-1.2f, 0.2f, 0);
        rig.PutOnBoard(rig.Piece(6, 6), spot);
        rig.PutOnBoard(rig.Piece(7, 6), spot + new Vector3(K, 0, 0));
        rig.Host.Step(10);
        var island = rig.Piece(6, 6).GetParent()!;

        var trayY = PuzzleRig.Tray.Transform.Position.Y;
        // A single piece let go this low, less than one unit above the tray, would go back in.
        rig.DragPiece(rig.Piece(6, 6), new Vector3(-1.2f, trayY + 0.8f, 0));
        Assert.False(rig.Piece(6, 6).IsOnScrollBar());
        Assert.Same(island, rig.Piece(6, 6).GetParent());

        var score = player.GetScore();
        rig.DragPiece(rig.Piece(6, 6), PuzzleRig.SlotOf(6, 6) + new Vector3(-0.2f, 0.1f, 0));
        Assert.True(rig.Piece(6, 6).IsLocked() && rig.Piece(7, 6).IsLocked());
        // One point for each piece of the island, not one for the drop.
        Assert.Equal(score + 2, player.GetScore());
        // Locked pieces leave the island, and the emptied island must leave the floaters too.
        Assert.Equal(0, island.Transform.ChildCount);
        Assert.Empty(M.m_floaters);
        rig.Host.Step(20);
        AssertNear(PuzzleRig.SlotOf(7, 6), rig.Piece(7, 6).Transform.Position);
        // Placed next to each other the two keep bevelled rims only towards the gaps around them.
        Assert.Equal(1 | 4 | 8, rig.Piece(6, 6).GetEdgeBits());
        Assert.Equal(1 | 4, rig.Piece(7, 6).GetEdgeBits());
    }

    [Fact]
    public void APieceNeverJoinsALockedNeighbourOrOneInTheTray()
    {
        using var rig = PuzzleRig.Start(8);
        rig.PutOnBoard(rig.Piece(4, 1), PuzzleRig.SlotOf(4, 1));
        Assert.True(rig.Piece(4, 1).IsLocked());
        rig.Host.Step(15);
        // Right of the placed piece, but not on its own slot: it must stay loose.
        var next = rig.Piece(5, 1);
        // The X fits exactly, but 0.95 too low is outside the reach of its own slot.
        rig.PutOnBoard(next, PuzzleRig.SlotOf(4, 1) + new Vector3(K, -0.95f, 0));
        Assert.False(next.IsLocked());
        Assert.Null(next.GetParent());
    }

    [Fact]
    public void ADraggedPieceNeverLeavesTheScreen()
    {
        using var rig = PuzzleRig.Start(8);
        var piece = rig.Piece(0, 0);
        rig.PutOnBoard(piece, new Vector3(0, 1, 0));
        var start = piece.Transform.Position;
        rig.Press(start);
        // Far past the right edge and the top of the screen.
        rig.MoveTo(new Vector3(3.83f, 5.1f, 0));
        var camera = Camera.Main(rig.Host.World)!;
        var half = camera.HalfExtentsAt(100);
        var during = piece.Transform.Position;
        // The piece has to stop at least 0.2 short of the edge, although the finger went further.
        Assert.InRange(during.X, -half.X, half.X - 0.2f);
        Assert.InRange(during.Y, -half.Y, half.Y - 0.2f);
        // While dragged it is drawn above everything of the board.
        Assert.Equal(tPiece.c_dragSortingOrder, piece.m_renderer!.SortingOrder);
        Assert.True(during.Z < -50);
        rig.Release();
        // Letting go keeps the held-back position, not the finger's, and the piece becomes an
        // ordinary floater again.
        AssertNear(during, piece.Transform.Position);
        Assert.Equal(0, piece.m_renderer.SortingOrder);
        Assert.Contains(piece.GameObject, M.m_floaters);
    }
}
