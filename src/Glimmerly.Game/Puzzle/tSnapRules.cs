using System.Numerics;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// Where a let-go piece belongs, decided from plain positions on the screen plane: back into the tray when it
/// is dropped low, into its slot when it lies close enough to it, and beside a neighbour when it lies where
/// that neighbour expects it. Rows count downwards, so a neighbour below has the smaller y.
/// </summary>
public readonly struct tSnapRules(float cellSize, float tolerance)
{
    /// <summary>A free piece dropped less than this above the tray goes back into it.</summary>
    public const float c_scrollReturnHeight = 1.0f;

    /// <summary>Neighbours in the order they are tried: above, right, below, left.</summary>
    public static ReadOnlySpan<(int dx, int dy)> Neighbours => s_neighbours;
    private static readonly (int dx, int dy)[] s_neighbours = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    /// <summary>The size of a cell on the screen, in world units.</summary>
    public float CellSize { get; } = cellSize;

    /// <summary>How close (world units) a piece must lie to a place to be accepted there.</summary>
    public float Tolerance { get; } = tolerance;

    /// <summary>Whether a free piece at this height goes back into the tray at that height.</summary>
    public static bool ReturnsToTray(float pieceY, float trayY) => pieceY < trayY + c_scrollReturnHeight;

    /// <summary>Whether a piece at this position lies on its slot at that one.</summary>
    public bool LiesOnSlot(Vector3 piece, Vector3 slot) => Close(piece, new Vector2(slot.X, slot.Y));

    /// <summary>Whether the neighbour at (dx, dy) cells from the piece lies where the piece expects it.</summary>
    public bool MeetsNeighbour(Vector3 piece, Vector3 neighbour, int dx, int dy) =>
        Close(neighbour, new Vector2(piece.X + CellSize * dx, piece.Y - CellSize * dy));

    /// <summary>The piece's offset from the neighbour it joins at (dx, dy) cells from it.</summary>
    public Vector3 OffsetFromNeighbour(int dx, int dy) => new(-CellSize * dx, CellSize * dy, 0);

    private bool Close(Vector3 at, Vector2 place) => Vector2.Distance(new Vector2(at.X, at.Y), place) < Tolerance;
}
