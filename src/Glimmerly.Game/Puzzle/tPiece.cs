using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// One jigsaw piece. It waits in the tray, is dragged over the board by the finger, glides on timed moves
/// (into the tray, onto its slot, next to a neighbour), joins islands and finally locks into its slot with
/// a short flash of its rim.
/// </summary>
public sealed class tPiece : tButton, ISavedPiece
{
    /// <summary>Width of a piece's touch area while it rests in the tray.</summary>
    public const float c_trayBoxWidth = 1.5f;
    /// <summary>Drawn above everything else of the board while dragged.</summary>
    public const int c_dragSortingOrder = 20;

    public GameObject? m_highlight;
    public GameObject? m_parent;
    public tOutline? m_outline;
    public tIVector2 m_coords = new();
    public Vector3 m_lockPos;
    public float m_z;
    public bool m_bLock;
    public BoxCollider? m_box;
    public bool m_bMoveLocal;
    public Vector3 m_fromPos;
    public Vector3 m_toPos;
    public float m_tweenTime = -1;
    public float m_tweenMax = 0.5f;
    public bool m_bIsEdge;
    public int m_edgeBits;
    public bool m_bHightlightOn;
    public float m_lockAnimTime = -1;
    public bool m_bCheated;
    public bool m_bAddToScroll;
    public bool m_bOnScrollBar;
    public int m_scrollBarPos;
    /// <summary>The tray slot the piece was last taken out of.</summary>
    public int m_takenFromSlot = -1;
    public float m_expandTimer = -1;
    /// <summary>Draws the piece's face.</summary>
    public MeshRenderer? m_renderer;
    /// <summary>Draws the rim ring of <see cref="m_highlight"/>.</summary>
    public MeshRenderer? m_highlightRenderer;

    // The local scale a move into the tray starts from, so that the piece grows smoothly to tray size.
    [NonSerialized] private Vector3 m_fromScale;

    // The puzzle and the tray the piece belongs to, handed over by the puzzle as it makes the piece.
    [NonSerialized] private tPuzzleManager? m_puzzle;
    [NonSerialized] private tPieceScroll? m_tray;

    /// <summary>Tells the piece which puzzle and tray it belongs to; the puzzle does so as it makes the piece.</summary>
    public void SetOwners(tPuzzleManager puzzle, tPieceScroll? tray)
    {
        m_puzzle = puzzle;
        m_tray = tray;
    }

    // A piece made without its owners (a test's, say) finds them once.
    private tPuzzleManager? Puzzle => m_puzzle.IsAlive() ? m_puzzle : m_puzzle = tPuzzleManager.Get();
    private tPieceScroll? Tray => m_tray.IsAlive() ? m_tray : m_tray = tPieceScroll.Get();

    protected override void Awake()
    {
        base.Awake();
        m_box = GetComponent<BoxCollider>();
        m_renderer = GetComponent<MeshRenderer>();
        m_highlightRenderer = m_highlight?.GetComponent<MeshRenderer>();
        m_highlight?.SetActive(false);
        m_bHightlightOn = false;
        m_bSnapToTarget = false;
    }

    // ----- Plain accessors -----

    public tIVector2 GetCoords() => m_coords;

    public void SetCoords(tIVector2 coords, bool bEdge)
    {
        m_coords = coords;
        m_bIsEdge = bEdge;
    }

    /// <summary>Puts the piece into an island (or, with none, nowhere), keeping its world place.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent != null) Transform.SetParent(parent.Transform, keepWorld: true);
        m_parent = parent;
    }

    public GameObject? GetParent() => m_parent != null && !m_parent.IsDestroyed ? m_parent : null;
    public tIsland? GetIsland() => GetParent()?.GetComponent<tIsland>();
    public bool IsLocked() => m_bLock;

    /// <summary>Not moving and not flashing: a placed piece has come to rest in its slot.</summary>
    public bool IsSettled() => m_tweenTime < 0 && m_lockAnimTime < 0;
    public bool IsEdge() => m_bIsEdge;
    public bool IsHightlightOn() => m_bHightlightOn;
    public void SetOnScrollBar(bool bOn) => m_bOnScrollBar = bOn;
    public bool IsOnScrollBar() => m_bOnScrollBar;
    public void SetEdgeBits(int bits) => m_edgeBits = bits;
    public int GetEdgeBits() => m_edgeBits;
    public bool IsMovingToTarget() => m_tweenTime >= 0;
    public void Cheated() => m_bCheated = true;

    public void SetLockPos(Vector3 pos)
    {
        m_lockPos = pos;
        m_bLock = false;
    }

    public Vector3 GetLockPos() => m_lockPos;
    public void SetScrolBarPos(int pos) => m_scrollBarPos = pos;

    public void SetMesh(Mesh mesh)
    {
        if (m_renderer != null) m_renderer.Mesh = mesh;
    }

    public void SetHighlightMesh(Mesh mesh)
    {
        if (m_highlightRenderer != null) m_highlightRenderer.Mesh = mesh;
    }

    /// <summary>Shows or hides the hint highlight: the rim ring in the highlight material.</summary>
    public void ShowHighlight(bool bShow)
    {
        m_bHightlightOn = bShow;
        if (bShow && m_highlightRenderer != null && Puzzle?.m_highlightMat is { } mat)
        {
            m_highlightRenderer.Material = mat;
            m_highlight!.Transform.LocalScale = new Vector3(1, 1, 1);
        }
        // The lock flash owns the ring while it plays.
        if (m_lockAnimTime < 0 || bShow) m_highlight?.SetActive(bShow);
    }

    /// <summary>Starts the widening of the piece's tray slot from nothing to its full width.</summary>
    public void ExpandInScroll()
    {
        SetBoxWidth(0);
        m_expandTimer = 0;
    }

    /// <summary>Becomes an entry of the tray: it no longer drags by itself, its presses scroll the tray, and it
    /// leaves its island.</summary>
    public void EnterTray()
    {
        m_bCanDrag = false;
        m_bIsScrollObject = true;
        SetParent(null);
    }

    /// <summary>Stops growing into its tray place and takes its full touch width, as it leaves the tray.</summary>
    public void StopExpanding()
    {
        SetBoxWidth(1.0f);
        m_expandTimer = -1;
    }

    /// <summary>Leaves the tray for the board: draggable again under the board's root, at full size and drawn
    /// above the board as a drag begins.</summary>
    public void LeaveTray(GameObject? board)
    {
        m_bCanDrag = true;
        m_bIsScrollObject = false;
        if (m_box != null) m_box.Enabled = true;
        if (board != null) Transform.SetParent(board.Transform, keepWorld: true);
        StartDrag();
        Transform.LocalScale = Vector3.One;
        SetOnScrollBar(false);
    }

    public void SetBoxWidth(float width)
    {
        if (m_box == null) return;
        var size = m_box.Size;
        m_box.Size = new Vector3(width, size.Y, size.Z);
    }

    /// <summary>Whether a restored board position lies on the board or within 0.75 of its edge.</summary>
    public bool VerifyPosition(Vector3 pos)
    {
        var n = tPuzzleManager.GetPuzzleSize(Glimmerly.Game.Player.tPlayerGame.Get()?.m_puzzleNumber ?? 0);
        var a = n + 1.5f;
        return pos.X >= -a / 2 && pos.X <= a / 2 && pos.Y >= -a / 2 && pos.Y <= a / 2;
    }

    // ----- Moves and locking -----

    /// <summary>Starts a timed move to a position (local or world), optionally ending in the tray.</summary>
    public void SetTargetPos(Vector3 pos, bool bLocal, float time, bool bAddToScroll)
    {
        m_fromPos = bLocal ? Transform.LocalPosition : Transform.Position;
        m_fromScale = Transform.LocalScale;
        m_toPos = pos;
        m_tweenTime = 0;
        m_tweenMax = time;
        m_bMoveLocal = bLocal;
        m_bAddToScroll = bAddToScroll;
        ShowHighlight(false);
    }

    /// <summary>Places the piece into its slot (or frees it): out of any island, glide to the slot's place.</summary>
    public void Lock(bool bLock)
    {
        var root = Puzzle?.m_puzzleRoot;
        if (root != null) Transform.SetParent(root.Transform, keepWorld: true);
        m_parent = null;
        if (m_box != null) m_box.Enabled = !bLock;
        SetTargetPos(new Vector3(m_lockPos.X, m_lockPos.Y, tPuzzleManager.c_lockedZ), true, 0.2f, false);
        m_outline?.GameObject.SetActive(false);
        m_bCanDrag = !bLock;
        var placed = bLock && !m_bLock;
        m_bLock = bLock;
        SetSortingOrder(0);
        if (placed) Puzzle?.NotePlaced(this);
    }

    public override void ChildUpdate()
    {
        var dt = Clock.Delta();
        StepMove(dt);
        StepLockFlash(dt);
        StepTrayWidening(dt);
        FollowBoardClip();
    }

    /// <summary>Whether the piece lies on the board, to be drawn within the zoomed board's area: neither in the
    /// tray, nor flying to it, nor held above the board.</summary>
    public bool IsDrawnWithinBoard() =>
        !m_bOnScrollBar && !(m_bAddToScroll && m_tweenTime >= 0) && (m_renderer?.SortingOrder ?? 0) < c_dragSortingOrder;

    private void FollowBoardClip()
    {
        var clip = IsDrawnWithinBoard() ? Puzzle?.m_boardClip : null;
        if (m_renderer != null) m_renderer.Clip = clip;
        if (m_highlightRenderer != null) m_highlightRenderer.Clip = clip;
    }

    private void StepMove(float dt)
    {
        if (m_tweenTime < 0) return;
        m_tweenTime += dt;
        var e = tUtils.Tween(m_tweenTime, m_tweenMax);
        var ended = e < 0;
        if (ended)
        {
            m_tweenTime = -1;
            e = 1;
            if (m_bCheated)
            {
                m_bCheated = false;
                m_lockAnimTime = 0;
            }
        }
        else if (e > 0.75f && m_bCheated)
        {
            m_bCheated = false;
            m_lockAnimTime = 0;
        }
        var p = m_fromPos + (m_toPos - m_fromPos) * e;
        if (m_bMoveLocal) Transform.LocalPosition = p;
        else Transform.Position = p;

        if (!m_bAddToScroll) return;
        // Grow from the board's size to world size 1, the size of a piece resting in the tray.
        var end = TrayLocalScale();
        var s = m_fromScale.X + e * (end - m_fromScale.X);
        Transform.LocalScale = new Vector3(s, s, 1);
        if (!ended) return;
        m_bAddToScroll = false;
        Tray?.SetPiece(this, m_scrollBarPos);
        SetSortingOrder(0);
        Puzzle?.NoteTrayArrival();
    }

    /// <summary>The local scale under the current parent at which the piece measures one world unit.</summary>
    private float TrayLocalScale()
    {
        var parent = Transform.Parent;
        if (parent == null) return 1;
        var s = parent.LossyScale.X;
        return s > 1e-6f ? 1f / s : 1f;
    }

    private void StepLockFlash(float dt)
    {
        if (m_lockAnimTime < 0) return;
        m_lockAnimTime += dt;
        var e = tUtils.Tween(m_lockAnimTime, 0.5f);
        if (e < 0)
        {
            m_lockAnimTime = -1;
            e = 1;
            m_highlight?.SetActive(false);
            m_bHightlightOn = false;
        }
        else
        {
            m_highlight?.SetActive(true);
        }
        var mat = Puzzle?.m_outlineLockMat;
        if (mat != null && m_highlightRenderer != null)
        {
            m_highlightRenderer.Material = mat;
            mat.Color = mat.Color.WithAlpha((1 - e) * 0.95f);
        }
        if (m_highlight != null)
        {
            var s = 1 + 0.3f * e;
            m_highlight.Transform.LocalScale = new Vector3(s, s, 1);
        }
    }

    private void StepTrayWidening(float dt)
    {
        if (!m_bOnScrollBar || m_expandTimer < 0) return;
        m_expandTimer += dt;
        var e = tUtils.Tween(m_expandTimer, 0.5f);
        if (e < 0)
        {
            m_expandTimer = -1;
            e = 1;
        }
        SetBoxWidth(c_trayBoxWidth * e);
    }

    // ----- Dragging -----

    public override void StartDrag()
    {
        Puzzle?.NoteTaken(this, m_bOnScrollBar ? m_takenFromSlot : -1);
        m_z = Transform.LocalPosition.Z;
        SetDragOrder(c_dragSortingOrder);
    }

    public override void EndDrag()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, m_z);
        SetDragOrder(0);
    }

    /// <summary>Puts the piece (or its whole island) under the pointer, never beyond the drag limits.</summary>
    public override void UpdateDragging()
    {
        if (!TryGetPointerWorldPoint(out var pointer)) return;
        var p = pointer + m_mouseOffset;
        var manager = Puzzle;
        var limits = manager?.GetDragLimits() ?? new Vector2(6.5f, 8f);
        var top = MathF.Min(limits.Y, manager?.GetDragTop() ?? limits.Y);
        var island = GetParent();
        if (island == null)
        {
            var q = new Vector3(p.X, p.Y, tPuzzleManager.c_dragZ);
            q.X -= Excess(q.X, limits.X);
            q.Y -= Excess(q.Y, -limits.Y, top);
            Transform.Position = q;
            return;
        }

        var iw = island.Transform.Position;
        var me = Transform.Position;
        var target = new Vector3(p.X + (iw.X - me.X), p.Y + (iw.Y - me.Y), iw.Z - me.Z + tPuzzleManager.c_dragZ);
        var move = target - iw;
        float overRight = 0, overLeft = 0, overTop = 0, overBottom = 0;
        var children = island.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var at = children[i].Position + move;
            var ex = Excess(at.X, limits.X);
            var ey = Excess(at.Y, -limits.Y, top);
            if (ex > overRight) overRight = ex;
            if (ex < overLeft) overLeft = ex;
            if (ey > overTop) overTop = ey;
            if (ey < overBottom) overBottom = ey;
        }
        target.X -= overRight + overLeft;
        target.Y -= overTop + overBottom;
        island.Transform.Position = target;
    }

    /// <summary>How far a coordinate lies beyond ±limit (positive beyond the upper limit, negative below the lower).</summary>
    public static float Excess(float v, float limit) => Excess(v, -limit, limit);

    /// <summary>How far a coordinate lies outside [low, high] (positive above high, negative below low).</summary>
    public static float Excess(float v, float low, float high) => v > high ? v - high : v < low ? v - low : 0;

    /// <summary>The drag order goes to the whole island, so the group is drawn above the board as one.</summary>
    private void SetDragOrder(int order)
    {
        var island = GetParent();
        if (island == null)
        {
            SetSortingOrder(order);
            return;
        }
        foreach (var child in island.Transform.Children)
            child.GameObject.GetComponent<tPiece>()?.SetSortingOrder(order);
    }

    public void SetSortingOrder(int order)
    {
        if (m_renderer != null) m_renderer.SortingOrder = order;
        if (m_highlightRenderer != null) m_highlightRenderer.SortingOrder = order;
    }

    // ----- The saved puzzle's view of the piece -----

    int ISavedPiece.GetTraySlot()
    {
        if (m_bOnScrollBar) return Tray?.GetPieceIndex(this) ?? -1;
        // Still flying into the tray: it is saved in the slot it is heading for.
        return m_bAddToScroll && m_tweenTime >= 0 ? m_scrollBarPos : -1;
    }

    // Where the piece comes to rest: a piece gliding (next to the neighbour it joined, say) is saved at the end
    // of its glide.
    (float X, float Y) ISavedPiece.GetBoardPosition()
    {
        var root = Puzzle?.m_puzzleRoot;
        var world = Transform.Position;
        if (m_tweenTime >= 0) world = m_bMoveLocal && Transform.Parent != null ? Transform.Parent.TransformPoint(m_toPos) : m_toPos;
        var p = root != null ? root.Transform.InverseTransformPoint(world) : Transform.LocalPosition;
        return (p.X, p.Y);
    }

    void ISavedPiece.PlaceInTray(int slot)
    {
        var tray = Tray ?? throw new InvalidOperationException("there is no tray");
        m_scrollBarPos = slot;
        if (slot < 0 || slot >= tray.GetNumPieces()) throw new InvalidOperationException($"tray slot {slot} cannot take the piece");
        // Two pieces saved for one slot (one was still flying into it) both go into the tray, side by side.
        if (!tray.RestorePiece(this, slot)) tray.SetPiece(this, slot);
    }

    void ISavedPiece.PlaceOnBoard(float x, float y)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(x, y, p.Z);
    }

    void ISavedPiece.Lock()
    {
        Transform.LocalPosition = new Vector3(m_lockPos.X, m_lockPos.Y, tPuzzleManager.c_lockedZ);
        Lock(true);
    }
}
