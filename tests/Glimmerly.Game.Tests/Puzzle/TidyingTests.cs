/*
 * Drives undo, gathering and the tray filter on a running puzzle, through keys, buttons and direct
 * calls to the puzzle manager. The tests drop pieces with PuzzleRig, let some frames pass so that
 * snaps and flights end, then check where each piece lies and how many the tray holds. Every drop
 * adds to the history that Undo walks back, so the order of the drops matters. The last test needs
 * no running puzzle: it feeds raw pixels to tPieceColours.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>Taking moves back, gathering loose pieces into the tray and the tray's filters, played by pointer and
/// key on an 8 × 8 puzzle.</summary>
public class TidyingTests
{
    private static tPuzzleManager M => PuzzleRig.M;

    /// <summary>
    /// Leaves out depth, so two places count as equal when they match in the plane of the board.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void MovesAreTakenBackNewestFirstAJoinComesApartAndNothingIsLost()
    {
        using var rig = PuzzleRig.Start(8);
        var k = M.GetCellSize();
        var a = rig.Piece(5, 4);
        var b = rig.Piece(5, 5);
        var at = new Vector3(-1.0f, 0.5f, 0);
        rig.PutOnBoard(a, at);
        // Read before the join, so the later comparisons also fail if joining or undoing shifts
        // this piece by 0.05 or more.
        var aPlace = a.Transform.Position;
        // Piece (5, 5) belongs one cell below (5, 4). It is let go slightly off that place, so the
        // join has to come from snapping.
        rig.PutOnBoard(b, at + new Vector3(0.1f, -k - 0.05f, 0), settleFrames: 10);
        Assert.NotNull(b.GetParent());
        Assert.Same(a.GetParent(), b.GetParent());
        // The joined pair is dragged somewhere else: a third move.
        rig.DragPiece(a, new Vector3(1.2f, -0.4f, 0), settleFrames: 10);
        // The drop of a, the drop of b with its join, and the drag of the pair: pulling a piece
        // out of the tray and dropping it is one move.
        Assert.Equal(3, M.m_history.Count);

        // The pair goes back where it was, still joined.
        var before = a.Transform.Position;
        rig.Host.PressKeys(InputKeys.U);
        rig.Host.Step(30);
        Assert.Equal(2, M.m_history.Count);
        Assert.Same(a.GetParent(), b.GetParent());
        Assert.True(Vector2.Distance(Flat(aPlace), Flat(a.Transform.Position)) < 0.05f, $"{aPlace} → {before} → {a.Transform.Position}");

        // The join comes apart: b is back in the tray, a alone where it lay.
        rig.Host.PressKeys(InputKeys.Z, InputKeys.Control);
        rig.Host.Step(30);
        Assert.Null(a.GetParent());
        Assert.True(b.IsOnScrollBar());
        Assert.True(Vector2.Distance(Flat(aPlace), Flat(a.Transform.Position)) < 0.05f);
        // An empty group object may stay behind; one that still holds pieces may not.
        Assert.DoesNotContain(rig.Host.World.Objects, o => o.Name == "Island" && !o.IsDestroyed && o.Transform.ChildCount > 0);

        // And the first drop: a is back in the tray too, and the save says so.
        Assert.True(M.Undo());
        rig.Host.Step(30);
        Assert.True(a.IsOnScrollBar());
        // With the history used up, Undo reports false and changes nothing in the tray.
        Assert.False(M.Undo());
        Assert.Equal(64, PuzzleRig.Tray.GetNumPieces());
        var saved = tPlayer.Get()!.GetCurrentPack()!.m_packState.m_snapshot!;
        Assert.Equal(64, saved.m_pieces.Count(p => p.m_place == Glimmerly.Game.Packs.tPieceRecord.ePlace.InTray));
        // 64 different slots among 64 records means that no two pieces were saved in the same
        // place of the tray.
        Assert.Equal(64, saved.m_pieces.Select(p => p.m_traySlot).Distinct().Count());
    }

    [Fact]
    public void ALockIsNeverTakenBackAndItsCoinsAreNotPaidTwice()
    {
        using var rig = PuzzleRig.Start(8);
        rig.PutOnBoard(rig.Piece(1, 1), new Vector3(1.2f, -0.8f, 0));
        // Makes sure there is a move to take back, so that the refusal after the lock is due to
        // the lock.
        Assert.True(M.CanUndo());
        var score = tPlayer.Get()!.m_score;
        rig.PutOnBoard(rig.Piece(2, 2), PuzzleRig.SlotOf(2, 2), settleFrames: 10);
        Assert.True(rig.Piece(2, 2).IsLocked());
        Assert.Equal(score + 1, tPlayer.Get()!.m_score);
        // The history went with the lock: neither the lock nor the drop before it comes back.
        Assert.False(M.Undo());
        Assert.True(rig.Piece(2, 2).IsLocked());
        Assert.False(rig.Piece(1, 1).IsOnScrollBar());
    }

    [Fact]
    public void GatheringSendsOnlyLoosePiecesToTheTrayAndCanBeTakenBack()
    {
        using var rig = PuzzleRig.Start(8);
        var k = M.GetCellSize();
        var loose1 = rig.Piece(0, 7);
        var loose2 = rig.Piece(7, 0);
        rig.PutOnBoard(loose1, new Vector3(1.5f, 0.2f, 0));
        rig.PutOnBoard(loose2, new Vector3(-1.5f, 1.0f, 0));
        var a = rig.Piece(4, 4);
        var b = rig.Piece(5, 4);
        rig.PutOnBoard(a, new Vector3(0.2f, -1.2f, 0));
        // Piece (5, 4) is the right-hand neighbour of (4, 4), so it is dropped one cell further
        // right, 0.05 too far. The joined pair must stay on the board when the loose pieces are
        // gathered.
        rig.PutOnBoard(b, new Vector3(0.2f + k + 0.05f, -1.2f, 0), settleFrames: 10);
        Assert.Same(a.GetParent(), b.GetParent());
        var where1 = loose1.Transform.Position;

        rig.Host.PressKeys(InputKeys.G);
        Assert.False(loose1.IsOnScrollBar()); // still flying
        rig.Host.Step(60);
        Assert.True(loose1.IsOnScrollBar() && loose2.IsOnScrollBar());
        Assert.False(a.IsOnScrollBar() || b.IsOnScrollBar());
        Assert.False(M.HasLoosePieces());
        // Four of the 64 pieces were put on the board and two came back.
        Assert.Equal(62, PuzzleRig.Tray.GetNumPieces());

        // Taken back, they lie where they were.
        Assert.True(M.Undo());
        rig.Host.Step(30);
        Assert.False(loose1.IsOnScrollBar());
        Assert.True(Vector2.Distance(Flat(where1), Flat(loose1.Transform.Position)) < 0.05f);
        Assert.Equal(60, PuzzleRig.Tray.GetNumPieces());
    }

    [Fact]
    public void ThePlayToolsButtonsWorkByPointer()
    {
        using var rig = PuzzleRig.Start(8);
        var tools = rig.Host.Find<tPlayTools>()!;
        var piece = rig.Piece(3, 3);
        rig.PutOnBoard(piece, new Vector3(1.0f, 0.3f, 0));
        Tap(rig, tools.m_gatherButton!);
        rig.Host.Step(60);
        Assert.True(piece.IsOnScrollBar());
        Tap(rig, tools.m_undoButton!);
        rig.Host.Step(30);
        Assert.False(piece.IsOnScrollBar());

        Tap(rig, tools.m_filterButton!);
        Assert.Equal(tPieceScroll.eFilter.Edges, PuzzleRig.Tray.m_filter);
        rig.Host.Step(5);
        // Filtered pieces stay in the tray's list and only their renderers are switched off, so
        // the loop meets hidden pieces too.
        for (var i = 0; i < PuzzleRig.Tray.GetNumPieces(); i++)
        {
            var p = PuzzleRig.Tray.GetPieceFromList(i)!;
            Assert.Equal(p.IsEdge(), p.m_renderer!.Enabled);
        }
    }

    private static void Tap(PuzzleRig rig, Glimmerly.Game.UI.tButton button)
    {
        // The button's layer is passed so that the point is converted by a camera that draws the
        // button, which need not be the main one.
        var p = rig.ToScreen(button.Transform.Position, button.GameObject.Layer);
        rig.Host.Tap(p.X, p.Y);
        rig.Host.Step(2);
    }

    [Fact]
    public void EachQuarterOfAPictureInItsOwnColourIsASwatchOfItsOwn()
    {
        // A 4 × 4 picture: red, green, blue and white quarters, cut 2 × 2.
        Color[] quarters = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 1)];
        var pixels = new byte[4 * 4 * 4];
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
            {
                // Whole-number division picks the quarter: pixel (3, 1) gives 0 * 2 + 1, green,
                // and pixel (1, 2) gives 1 * 2 + 0, blue.
                var c = quarters[(y / 2) * 2 + x / 2];
                // Four bytes per pixel, row by row: pixel (3, 1) starts at byte 28.
                var i = (y * 4 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255);
            }
        var colours = tPieceColours.Compute(pixels, 4, 4, 2);
        Assert.Equal(4, colours.m_swatches.Length);
        Assert.Equal(4, colours.m_cellSwatch.Distinct().Count());
        for (var cell = 0; cell < 4; cell++)
        {
            // Looked up through the cell's own index, so the order of the swatches does not
            // matter.
            var s = colours.m_swatches[colours.m_cellSwatch[cell]];
            // Red and blue are enough to tell the four apart: (1, 0), (0, 0), (0, 1) and (1, 1).
            Assert.Equal(quarters[cell].R, s.R, 2);
            Assert.Equal(quarters[cell].B, s.B, 2);
        }
    }
}
