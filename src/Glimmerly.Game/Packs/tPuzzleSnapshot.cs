using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Packs;

/// <summary>Where one piece of a puzzle is: in a tray slot, locked into its own slot, or free on the board at a
/// position in puzzle units.</summary>
public readonly record struct tPieceRecord(tPieceRecord.ePlace m_place, int m_traySlot, float m_x, float m_y)
{
    public enum ePlace { InTray = 0, Locked = 1, OnBoard = 2 }

    public static tPieceRecord InTray(int slot) => new(ePlace.InTray, slot, 0, 0);
    public static tPieceRecord Locked() => new(ePlace.Locked, -1, 0, 0);
    public static tPieceRecord OnBoard(float x, float y) => new(ePlace.OnBoard, -1, x, y);

    /// <summary>The record of a piece as it is now: a piece in (or flying into) the tray by its slot, then a
    /// locked one, then one on the board by the place it is coming to rest at.</summary>
    public static tPieceRecord Of(ISavedPiece piece)
    {
        var slot = piece.GetTraySlot();
        if (slot >= 0) return InTray(slot);
        if (piece.IsLocked()) return Locked();
        var (x, y) = piece.GetBoardPosition();
        return OnBoard(x, y);
    }
}

/// <summary>
/// The layout of a puzzle at one moment, as plain values: n × n piece records, rows from the top, each row from
/// the left. The puzzle controller hands a new one to the pack state whenever the layout changes (a lock, a
/// join, a piece back in the tray); the saved-puzzle text is made from it. Beside the pieces it may carry
/// further values of the puzzle under keys of their own (its cut, its record of moves), each a text of
/// letters, digits, '-' and '_' (URL-safe base 64), which a saved text without them simply lacks.
/// </summary>
public sealed class tPuzzleSnapshot(int size, tPieceRecord[] pieces, IReadOnlyList<KeyValuePair<string, string>>? extras = null)
{
    public readonly int m_size = size;
    public readonly tPieceRecord[] m_pieces = pieces;
    public readonly IReadOnlyList<KeyValuePair<string, string>> m_extras = extras ?? [];

    /// <summary>Records every piece of an n × n puzzle; a missing piece is an error.</summary>
    public static tPuzzleSnapshot Of(ISavedPuzzle puzzle, int n, IReadOnlyList<KeyValuePair<string, string>>? extras = null)
    {
        var pieces = new tPieceRecord[Math.Max(0, n * n)];
        for (var k = 0; k < pieces.Length; k++)
        {
            var piece = puzzle.GetPiece(k % n, k / n) ?? throw new InvalidOperationException($"the puzzle has no piece at {k % n}, {k / n}");
            pieces[k] = tPieceRecord.Of(piece);
        }
        return new tPuzzleSnapshot(n, pieces, extras);
    }
}
