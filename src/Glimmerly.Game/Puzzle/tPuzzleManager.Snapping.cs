using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>What happens to a piece when it is let go: back into the tray, locked into its slot, joined to a
/// matching neighbour, or left where it is (the rules themselves are <see cref="tSnapRules"/>); the islands of
/// joined pieces; the stacking of free pieces.</summary>
public sealed partial class tPuzzleManager
{
    /// <summary>A free piece dropped less than this above the tray goes back into it.</summary>
    public const float c_scrollReturnHeight = tSnapRules.c_scrollReturnHeight;

    // Reused while an island is walked, so that a drop allocates nothing.
    private readonly List<tPiece> m_islandPieces = new();
    private readonly List<tPiece> m_otherIslandPieces = new();

    /// <summary>The size of a cell on the screen, in world units.</summary>
    public float GetCellSize() => m_puzzleScale * (tZoomControl.Get()?.GetScale() ?? 1f);

    /// <summary>How close (world units, x and y) a piece must lie to a place to be accepted there.</summary>
    public float GetSnapTolerance() => m_puzzleScale * m_snapDist;

    /// <summary>The snapping rules at the board's present cell size.</summary>
    public tSnapRules GetSnapRules() => new(GetCellSize(), GetSnapTolerance());

    /// <summary>Runs the whole drop sequence for a piece that was let go.</summary>
    public void HandleDrop(tPiece piece)
    {
        var group = piece.GetParent() ?? piece.GameObject;
        RemoveFromFloaters(group);
        AddToFloaters(group);
        CheckForScrollReturn(piece);
        if (!piece.IsOnScrollBar()) m_boardDrops++;
        if (!CheckForPosition(piece, true)) CheckForSnap(piece);
        UpdateFloaters();
        RecordDrop(piece);
        ProgressChanged();
    }

    /// <summary>Puts a free piece that was dropped low on the screen back into the tray. Islands stay.</summary>
    public void CheckForScrollReturn(tPiece piece)
    {
        if (piece.GetParent() != null || piece.IsOnScrollBar()) return;
        var tray = Tray;
        if (tray == null) return;
        if (!tSnapRules.ReturnsToTray(piece.Transform.Position.Y, tray.Transform.Position.Y)) return;
        tray.InsertPiece(piece);
        RemoveFromFloaters(piece.GameObject);
    }

    /// <summary>Locks the piece, or its whole island, when the piece lies on its own slot.</summary>
    public bool CheckForPosition(tPiece piece, bool bAddScore)
    {
        if (piece.IsOnScrollBar() || piece.IsLocked() || m_puzzleRoot == null) return false;
        var s = m_puzzleRoot.Transform.TransformPoint(piece.GetLockPos());
        if (m_floater != null) m_floater.Transform.LocalPosition = piece.GetLockPos();
        if (!GetSnapRules().LiesOnSlot(piece.Transform.Position, s)) return false;

        m_common.Sound?.PlaySFX(tSound.eSfx.PlacePiece, tSound.ePriority.Med);
        ProgressChanged();
        var island = piece.GetIsland();
        if (island == null)
        {
            piece.Lock(true);
            RemoveFromFloaters(piece.GameObject);
            if (bAddScore) AddPlacedScore();
        }
        else
        {
            RemoveFromFloaters(island.GameObject);
            island.GetPieces(m_islandPieces);
            foreach (var member in m_islandPieces)
            {
                member.Lock(true);
                if (bAddScore) AddPlacedScore();
            }
            m_islandPieces.Clear();
        }
        UpdateEdges();
        return true;
    }

    private void AddPlacedScore()
    {
        var player = m_common.Player;
        if (player == null) return;
        player.AddScore(1);
        var pack = player.GetCurrentPack();
        if (pack != null) pack.m_subLevel++;
    }

    /// <summary>Joins the piece, or the first piece of its island that can, to one matching neighbour.</summary>
    public void CheckForSnap(tPiece piece)
    {
        var island = piece.GetIsland();
        if (island == null)
        {
            CheckPieceForSnap(piece);
            return;
        }
        island.GetPieces(m_islandPieces);
        // The walk works on a copy: joining changes the island's children.
        var count = m_islandPieces.Count;
        for (var i = 0; i < count; i++)
        {
            if (CheckPieceForSnap(m_islandPieces[i])) break;
        }
        m_islandPieces.Clear();
    }

    /// <summary>Tries the four neighbours of one piece; true if it joined one.</summary>
    public bool CheckPieceForSnap(tPiece piece)
    {
        if (piece.IsOnScrollBar() || piece.IsLocked()) return false;
        var c = piece.GetCoords();
        var p = piece.Transform.Position;
        var rules = GetSnapRules();
        var myIsland = piece.GetParent();
        foreach (var (dx, dy) in tSnapRules.Neighbours)
        {
            var n = GetPiece(c.x + dx, c.y + dy);
            if (n == null || n.IsLocked() || n.IsOnScrollBar()) continue;
            var theirIsland = n.GetParent();
            if (myIsland != null && myIsland == theirIsland) continue;
            if (!rules.MeetsNeighbour(p, n.Transform.Position, dx, dy)) continue;
            Join(piece, n, rules.OffsetFromNeighbour(dx, dy));
            return true;
        }
        return false;
    }

    private void Join(tPiece piece, tPiece n, Vector3 offset)
    {
        m_common.Sound?.PlaySFX(tSound.eSfx.PlacePiece, tSound.ePriority.Med);
        RemoveFromFloaters(piece.GameObject);
        var q = n.Transform.Position;
        var myIsland = piece.GetParent();
        var theirIsland = n.GetParent();

        if (myIsland == null && theirIsland == null)
        {
            var island = CreateIsland(q);
            n.SetParent(island);
            piece.SetParent(island);
            piece.SetTargetPos(offset, true, 0.1f, false);
            RemoveFromFloaters(n.GameObject);
            AddToFloaters(island);
            return;
        }
        if (myIsland == null)
        {
            piece.SetParent(theirIsland);
            var local = n.Transform.LocalPosition;
            piece.SetTargetPos(new Vector3(local.X + offset.X, local.Y + offset.Y, 0), true, 0.1f, false);
            return;
        }

        // A dragged island jumps at once to line up with the neighbour it met.
        var p = piece.Transform.Position;
        var shift = new Vector3(q.X + offset.X - p.X, q.Y + offset.Y - p.Y, 0);
        myIsland.Transform.Position += shift;
        var z = myIsland.Transform.Position.Z;
        if (theirIsland == null)
        {
            n.SetParent(myIsland);
            n.Transform.Position = new Vector3(q.X, q.Y, z);
            RemoveFromFloaters(n.GameObject);
            return;
        }
        theirIsland.GetComponent<tIsland>()?.GetPieces(m_otherIslandPieces);
        foreach (var other in m_otherIslandPieces)
        {
            var w = other.Transform.Position;
            other.SetParent(myIsland);
            other.Transform.Position = new Vector3(w.X, w.Y, z);
        }
        m_otherIslandPieces.Clear();
        RemoveFromFloaters(theirIsland);
        World.Destroy(theirIsland);
    }

    /// <summary>A new island under the puzzle root, at world scale 1, at a world position.</summary>
    private GameObject CreateIsland(Vector3 at)
    {
        var root = m_puzzleRoot!.Transform;
        var obj = m_islandTemplate != null ? World.Instantiate(m_islandTemplate, root) : new GameObject("Island", root);
        obj.Name = "Island";
        obj.SetActive(true);
        if (obj.GetComponent<tIsland>() == null) obj.AddComponent<tIsland>();
        var s = root.LossyScale;
        obj.Transform.LocalScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
        obj.Transform.Position = at;
        return obj;
    }

    public void AddToFloaters(GameObject obj)
    {
        if (!m_floaters.Contains(obj)) m_floaters.Add(obj);
    }

    public void RemoveFromFloaters(GameObject obj) => m_floaters.Remove(obj);

    /// <summary>Gives the free pieces and islands their depths, the last one nearest the viewer.</summary>
    public void UpdateFloaters()
    {
        var j = 0;
        for (var i = 0; i < m_floaters.Count; i++)
        {
            var obj = m_floaters[i];
            if (obj == null || obj.IsDestroyed)
            {
                m_floaters.RemoveAt(i--);
                continue;
            }
            var p = obj.Transform.LocalPosition;
            obj.Transform.LocalPosition = new Vector3(p.X, p.Y, -1.0f - 0.1f * j);
            j++;
        }
    }

    public int GetNumPiecesLeft()
    {
        var n = 0;
        foreach (var p in m_pieces)
            if (p != null && !p.IsLocked()) n++;
        return n;
    }

    public bool CheckForComplete()
    {
        var n = GetNumPiecesLeft();
        // The reminder shown when the player leaves mid-puzzle tells how many pieces are left.
        LocalNotes()?.SetNumPiecesLeft(n);
        return m_pieces.Length > 0 && n <= 0;
    }

    private Notifications.tLocalNotifications? m_localNotes;

    private Notifications.tLocalNotifications? LocalNotes()
    {
        if (m_localNotes.IsAlive()) return m_localNotes;
        m_localNotes = Notifications.tLocalNotifications.Get();
        if (m_localNotes != null) m_localNotes.m_isPuzzleInPlay = IsPuzzleInPlay;
        return m_localNotes;
    }

    private bool IsPuzzleInPlay() => !IsDestroyed && IsActiveAndEnabled && GetState() is eState.Playing or eState.AskHint or eState.PlacePieceHint;
}
