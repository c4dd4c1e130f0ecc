using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>The player's own tidying of the board: taking the last moves back, and gathering every loose piece
/// into the tray. A move remembers where its pieces were when they were taken up; taking it back puts them
/// there again, as the group they were, and leaves any group they joined as it was before they came.</summary>
public sealed partial class tPuzzleManager
{
    /// <summary>Seconds a piece takes to glide back when a move is taken back.</summary>
    public const float c_undoTime = 0.3f;
    /// <summary>Seconds the first gathered piece takes to reach the tray; each next one a little longer.</summary>
    public const float c_gatherTime = 0.45f;
    public const float c_gatherStagger = 0.03f;

    public readonly tMoveHistory m_history = new();

    // Where the pieces of the group being dragged were when it was taken up.
    private tPiecePlace[]? m_taken;
    private long m_takenFrame = -1;
    // The puzzle itself is moving pieces (taking a move back): their drags are not the player's moves.
    private bool m_bMovingPieces;
    private readonly List<tPiece> m_movePieces = new();

    /// <summary>A drag of the piece begins (from the tray slot given, or −1 from the board): remembers where
    /// it and its group were, for taking the move back.</summary>
    public void NoteTaken(tPiece piece, int traySlot)
    {
        if (m_bMovingPieces || m_puzzleRoot == null) return;
        // A piece pulled out of the tray starts its drag twice (as it leaves, and as the dispatcher takes it):
        // it was taken from the tray.
        var frame = World.Time.FrameCount;
        if (traySlot < 0 && m_taken is [{ WasInTray: true } t] && t.m_piece == piece && m_takenFrame == frame) return;
        m_takenFrame = frame;
        var island = piece.GetIsland();
        if (island == null)
        {
            m_taken = [PlaceOf(piece, traySlot, -1)];
            return;
        }
        island.GetPieces(m_movePieces);
        m_taken = new tPiecePlace[m_movePieces.Count];
        for (var i = 0; i < m_movePieces.Count; i++) m_taken[i] = PlaceOf(m_movePieces[i], -1, 0);
        m_movePieces.Clear();
    }

    /// <summary>A piece has landed in the tray: the layout is handed over again as it now stands.</summary>
    public void NoteTrayArrival() => ProgressChanged();

    private tPiecePlace PlaceOf(tPiece piece, int traySlot, int group)
    {
        if (traySlot >= 0) return new tPiecePlace(piece, traySlot, Vector3.Zero, group);
        var (x, y) = ((Platform.ISavedPiece)piece).GetBoardPosition();
        return new tPiecePlace(piece, -1, new Vector3(x, y, 0), group);
    }

    /// <summary>After a drop: the move is kept for taking back, unless it locked pieces into their slots (a
    /// lock has paid its coins and is never taken back; the older moves go with it) or changed nothing.</summary>
    private void RecordDrop(tPiece piece)
    {
        var taken = m_taken;
        m_taken = null;
        if (taken == null || Array.FindIndex(taken, t => t.m_piece == piece) < 0) return;
        if (Array.Exists(taken, t => t.m_piece.IsLocked()))
        {
            m_history.Clear();
            return;
        }
        if (Moved(taken, piece)) m_history.Push(taken);
    }

    private bool Moved(tPiecePlace[] taken, tPiece dropped)
    {
        // Joined to a piece that was not part of the move.
        var island = dropped.GetIsland();
        if (island != null && island.GetNumPieces() != taken.Length) return true;
        foreach (var t in taken)
        {
            var p = t.m_piece;
            if (t.WasInTray != p.IsOnScrollBar()) return true;
            if (t.WasInTray) continue;
            var now = PlaceOf(p, -1, -1).m_boardPos;
            if (Vector2.Distance(new Vector2(now.X, now.Y), new Vector2(t.m_boardPos.X, t.m_boardPos.Y)) > 0.01f) return true;
        }
        return false;
    }

    /// <summary>Whether the player may take a move back or gather pieces now.</summary>
    private bool CanTidy() => GetState() == eState.Playing && !IsPieceHeld() && m_puzzleRoot != null;

    // A piece is under the player's finger (a button being clicked is not).
    private bool IsPieceHeld() => Dispatcher is { } d && d.IsDragging() && d.m_mouseOnObj is tPiece;

    public bool CanUndo() => CanTidy() && m_history.Count > 0;

    /// <summary>Takes the newest move back: its pieces glide to where they were, as the group they were, and
    /// a group they had joined stays where it is without them. False when there is nothing to take back.</summary>
    public bool Undo()
    {
        if (!CanTidy()) return false;
        var move = m_history.Pop();
        if (move == null) return false;
        foreach (var t in move)
        {
            if (t.m_piece.IsAlive() && !t.m_piece.IsLocked()) continue;
            // A piece of the move has been placed since (by a hint): nothing older can be taken back either.
            m_history.Clear();
            return false;
        }
        m_bMovingPieces = true;
        try
        {
            SplitIslandsOf(move);
            var tray = Tray;
            var root = m_puzzleRoot!.Transform;
            var groups = new Dictionary<int, GameObject>();
            var glides = new List<(tPiece Piece, Vector3 World)>();
            foreach (var t in move)
            {
                var p = t.m_piece;
                if (p.IsOnScrollBar()) tray?.RemovePiece(p);
                p.SetSortingOrder(0);
                p.Transform.LocalScale = Vector3.One;
                RemoveFromFloaters(p.GameObject);
                if (t.WasInTray)
                {
                    p.SetScrolBarPos(t.m_traySlot);
                    p.SetTargetPos(tray?.GetSlotPosition(t.m_traySlot) ?? p.Transform.Position, false, c_undoTime, true);
                    continue;
                }
                var world = root.TransformPoint(t.m_boardPos);
                if (t.m_group >= 0)
                {
                    if (!groups.TryGetValue(t.m_group, out var island))
                    {
                        island = CreateIsland(world with { Z = p.Transform.Position.Z });
                        groups[t.m_group] = island;
                        AddToFloaters(island);
                    }
                    p.SetParent(island);
                }
                else
                {
                    AddToFloaters(p.GameObject);
                }
                glides.Add((p, world));
            }
            UpdateFloaters();
            foreach (var (p, world) in glides)
            {
                var parent = p.Transform.Parent ?? root;
                var local = parent.InverseTransformPoint(world);
                var z = p.GetParent() != null ? 0 : p.Transform.LocalPosition.Z;
                p.SetTargetPos(local with { Z = z }, true, c_undoTime, false);
            }
        }
        finally
        {
            m_bMovingPieces = false;
        }
        m_common.Sound?.PlaySFX(tSound.eSfx.LiftPiece, tSound.ePriority.Med);
        ProgressChanged();
        return true;
    }

    // Every group holding a piece of the move lets it go: the rest of the group stays together where it is.
    private void SplitIslandsOf(tPiecePlace[] move)
    {
        var root = m_puzzleRoot!.Transform;
        foreach (var t in move)
        {
            var island = t.m_piece.GetIsland();
            if (island == null) continue;
            island.GetPieces(m_movePieces);
            var rest = new List<tPiece>();
            foreach (var p in m_movePieces)
            {
                p.Transform.SetParent(root, keepWorld: true);
                p.SetParent(null);
                if (Array.FindIndex(move, m => m.m_piece == p) < 0) rest.Add(p);
            }
            m_movePieces.Clear();
            RemoveFromFloaters(island.GameObject);
            World.Destroy(island.GameObject);
            if (rest.Count == 1) AddToFloaters(rest[0].GameObject);
            if (rest.Count < 2) continue;
            var kept = CreateIsland(rest[0].Transform.Position);
            foreach (var p in rest) p.SetParent(kept);
            AddToFloaters(kept);
        }
    }

    /// <summary>Sends every loose piece on the board that is joined to nothing back into the tray, in the
    /// middle of what the tray shows, left to right as they lay; one move, which can be taken back.
    /// Returns how many pieces go.</summary>
    public int GatherLoosePieces()
    {
        var tray = Tray;
        if (!CanTidy() || tray == null) return 0;
        m_movePieces.Clear();
        foreach (var obj in m_floaters)
        {
            var p = obj.GetComponent<tPiece>();
            if (p == null || p.IsLocked() || p.IsOnScrollBar() || p.GetParent() != null || p.m_bAddToScroll) continue;
            m_movePieces.Add(p);
        }
        if (m_movePieces.Count == 0) return 0;
        m_movePieces.Sort((a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X));
        var move = new tPiecePlace[m_movePieces.Count];
        var first = Math.Clamp(tray.m_centerIndex, 0, tray.GetNumPieces());
        for (var i = 0; i < m_movePieces.Count; i++)
        {
            var p = m_movePieces[i];
            move[i] = PlaceOf(p, -1, -1);
            RemoveFromFloaters(p.GameObject);
            p.SetSortingOrder(tPiece.c_dragSortingOrder);
            p.SetScrolBarPos(first + i);
            p.SetTargetPos(tray.GetSlotPosition(first + i), false, c_gatherTime + c_gatherStagger * i, true);
        }
        m_movePieces.Clear();
        m_history.Push(move);
        SetHightlightPiece(null);
        m_common.Sound?.PlaySFX(tSound.eSfx.LiftPiece, tSound.ePriority.Med);
        ProgressChanged();
        return move.Length;
    }

    /// <summary>Whether any piece lies loose on the board, joined to nothing.</summary>
    public bool HasLoosePieces()
    {
        foreach (var obj in m_floaters)
            if (obj.GetComponent<tPiece>() is { } p && !p.IsLocked() && !p.IsOnScrollBar() && p.GetParent() == null && !p.m_bAddToScroll) return true;
        return false;
    }

    /// <summary>Forgets every move (a new puzzle, a hint that places pieces).</summary>
    public void ForgetMoves()
    {
        m_history.Clear();
        m_taken = null;
    }
}
