using System.Numerics;

namespace Glimmerly.Game.Puzzle;

/// <summary>Where one piece was before a move: in a tray slot, or free on the board at a place in the puzzle
/// root's units; pieces of one group share a group number (−1: alone).</summary>
public readonly record struct tPiecePlace(tPiece m_piece, int m_traySlot, Vector3 m_boardPos, int m_group)
{
    public bool WasInTray => m_traySlot >= 0;
}

/// <summary>
/// The moves the player can take back, newest last: each is the pieces one move carried (a drop, a join, a
/// return to the tray, a gathering) and where they were before it. A lock is never taken back, since it has
/// paid its coins: a move that locks anything, and every hint, empties the history.
/// </summary>
public sealed class tMoveHistory
{
    /// <summary>Moves kept at most; the oldest go first.</summary>
    public const int c_maxMoves = 50;

    private readonly List<tPiecePlace[]> m_moves = new();

    public int Count => m_moves.Count;

    public void Push(tPiecePlace[] move)
    {
        if (move.Length == 0) return;
        m_moves.Add(move);
        if (m_moves.Count > c_maxMoves) m_moves.RemoveAt(0);
    }

    /// <summary>The newest move, taken off the history; null when there is none.</summary>
    public tPiecePlace[]? Pop()
    {
        if (m_moves.Count == 0) return null;
        var move = m_moves[^1];
        m_moves.RemoveAt(m_moves.Count - 1);
        return move;
    }

    public void Clear() => m_moves.Clear();
}
