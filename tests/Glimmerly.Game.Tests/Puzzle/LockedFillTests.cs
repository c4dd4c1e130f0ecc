using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Puzzle;

public class LockedFillTests
{
    private static tPuzzleManager M => PuzzleRig.M;

    private static void Place(PuzzleRig rig, int x, int y)
    {
        var piece = rig.Piece(x, y);
        if (piece.IsOnScrollBar()) rig.ScrollTo(piece);
        rig.DragPiece(piece, PuzzleRig.SlotOf(x, y));
        Assert.True(piece.IsLocked(), $"piece ({x}, {y}) did not lock");
        rig.Host.Step(35);
    }

    private static bool Drawn(PuzzleRig rig, int x, int y) => rig.Piece(x, y).m_renderer!.Enabled;

    [Fact]
    public void SurroundedPlacedCellsBecomeSquaresOfThePictureAndFullyCoveredPiecesStopDrawing()
    {
        using var rig = PuzzleRig.Start(4);
        // The top-left 3 x 3 block: its corner cell has the board's edge on two sides.
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
                Place(rig, x, y);
        rig.Host.StepSeconds(tLockedFill.c_delay + 0.2f);

        var fill = M.m_lockedFill!;
        // Squares where a placed cell's four sides are placed or the board's edge: (0,0), (1,0), (0,1), (1,1).
        Assert.Equal(4 * 4, fill.m_mesh!.Vertices.Length);
        // (0,0) has squares or the edge on every side, so its tabs all land on squares: it stops drawing.
        // (2,2) is placed but no square (its right and lower neighbours are not placed): it draws.
        Assert.False(Drawn(rig, 0, 0));
        Assert.Null(rig.Piece(0, 0).m_renderer!.Mesh); // placed for good: its meshes are let go
        Assert.Null(rig.Piece(0, 0).m_outline!.m_fullMesh);
        Assert.True(Drawn(rig, 2, 2));
        Assert.NotNull(rig.Piece(2, 2).m_renderer!.Mesh);
        // (1,1) is a square, but (2,1) and (1,2) are not: the waves of its sides over them must still be drawn.
        Assert.True(Drawn(rig, 1, 1));
        Assert.True(Drawn(rig, 3, 3) || rig.Piece(3, 3).IsOnScrollBar());
        // Same texture mapping as the pieces: the square of cell (0, 0) spans the picture's top-left sixteenth.
        Assert.Contains(new System.Numerics.Vector2(0, 1), fill.m_mesh.Uv!);
        Assert.Contains(new System.Numerics.Vector2(0.25f, 0.75f), fill.m_mesh.Uv!);
    }

    [Fact]
    public void ALoneLockedPieceKeepsDrawingAndTheFillWaitsForTheGlideToEnd()
    {
        using var rig = PuzzleRig.Start(3);
        Place(rig, 1, 1);
        Assert.True(Drawn(rig, 1, 1));
        rig.Host.StepSeconds(tLockedFill.c_delay + 0.2f);
        Assert.Empty(M.m_lockedFill!.m_mesh!.Vertices);
        Assert.True(Drawn(rig, 1, 1));
    }
}
