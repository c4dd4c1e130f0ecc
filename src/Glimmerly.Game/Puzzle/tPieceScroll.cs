using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The tray under the board: one row of slots holding every piece not yet on the board. The finger scrolls
/// it sideways with momentum, the slots near the middle of the screen are drawn larger, and pulling a
/// finger up out of it lifts the touched piece out as an ordinary drag. Everything it moves lies in one
/// child object, the row, whose local x is the row's left edge.
/// </summary>
public sealed partial class tPieceScroll : Component
{
    public enum eState { Init = 0, Idle = 1, Dragging = 2, MoveTo = 3 }

    /// <summary>Momentum is lost at this many world units per second, every second.</summary>
    public const float c_deceleration = 20f;
    /// <summary>Speeds (and finger lags) this small count as none.</summary>
    public const float c_deadBand = 0.1f;
    /// <summary>A finger this far above the row lifts the pressed piece out.</summary>
    public const float c_liftHeight = 1.0f;
    /// <summary>The tray hangs this far below the board.</summary>
    public const float c_belowBoard = 1.2f;
    public const float c_maxScaleCap = 10f;
    /// <summary>The magnifier's reach and strength: the debug menu's "ScrollSpread" and "ScrollScale", these when
    /// there is no menu, and always within the limits below.</summary>
    public const float c_scrollSpread = 0.5f;
    public const float c_scrollScale = 2.0f;
    public const float c_minScrollTuning = 0.5f;
    public const float c_maxScrollTuning = 10f;
    /// <summary>Tray pieces further than this from the middle of the screen, or than the tray's span on a wider
    /// one, cannot be touched (they are off it).</summary>
    public const float c_touchSpan = 6f;

    private static tPieceScroll? s_instance;
    private readonly tCommonLinks m_common = new();

    public tScrollDummy? m_dummyPrebab;
    public GameObject? m_scrollObject;
    public GameObject? m_leftLimitObject;
    public GameObject? m_rightLimitObject;
    public List<BoxCollider?> m_listItems = new();
    public float m_maxDelta = 20f;
    public float m_leftPosLimit = -5f;
    public float m_rightPosLimit = 5f;
    public float m_offset;
    public tPiece? m_pressedNode;
    public float m_velocity;
    public float m_totalItemsWidth;
    public float m_lastVel;
    public bool m_bSpacePieces;
    public int m_movingToIndex = -1;
    public int m_centerIndex;
    public float m_scaleCap = 1f;
    public tTween m_smoothScrollPos = new();
    public bool m_bInited;
    public tState<eState> m_state = new();

    public static tPieceScroll? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    // Where testers tune the magnifier; looked up as the tray starts.
    private Debugging.tDebugMenu? m_tuning;

    protected override void Start()
    {
        m_tuning = Debugging.tDebugMenu.Get();
    }

    /// <summary>The magnifier's reach and strength now, each clamped to [0.5, 10].</summary>
    public (float Spread, float Scale) ScrollTuning()
    {
        var menu = m_tuning.IsAlive() ? m_tuning : m_tuning = Debugging.tDebugMenu.Get();
        var spread = menu?.GetValue("ScrollSpread") is { } s ? s.GetFloat() : c_scrollSpread;
        var scale = menu?.GetValue("ScrollScale") is { } c ? c.GetFloat() : c_scrollScale;
        return (Math.Clamp(spread, c_minScrollTuning, c_maxScrollTuning), Math.Clamp(scale, c_minScrollTuning, c_maxScrollTuning));
    }

    // The input dispatcher, which owns the drag of a piece pulled out of the tray.
    private tButtonManager? Dispatcher => m_common.Dispatcher;

    // The board's zoom, which the tray sits below; looked up on first use rather than every frame.
    [NonSerialized] private tZoomControl? m_zoom;
    private tZoomControl? Zoom => m_zoom.IsAlive() ? m_zoom : m_zoom = tZoomControl.Get();

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    // ----- Set-up -----

    public void Init()
    {
        m_listItems.Clear();
        m_velocity = 0;
        m_lastVel = 0;
        m_scaleCap = 1;
        m_movingToIndex = -1;
        if (m_leftLimitObject != null) m_leftPosLimit = m_leftLimitObject.Transform.Position.X - Transform.Position.X;
        if (m_rightLimitObject != null) m_rightPosLimit = m_rightLimitObject.Transform.Position.X - Transform.Position.X;
        if (m_scrollObject != null) m_scrollObject.Transform.LocalPosition = new Vector3(m_leftPosLimit, 0, 0);
        m_bInited = true;
        m_state.SetMain(eState.Idle);
    }

    /// <summary>Empties the list and fills it with n placeholders, one per piece of the puzzle.</summary>
    public void CreateDummyList(int n)
    {
        m_listItems.Clear();
        for (var i = 0; i < n; i++) m_listItems.Add(null);
    }

    public void Clear()
    {
        SetFilter(eFilter.All, 0);
        m_colours = null;
        m_coloursWork = null;
        m_listItems.Clear();
        m_pressedNode = null;
        m_movingToIndex = -1;
        m_totalItemsWidth = 0;
        if (!m_state.Is(eState.Init)) m_state.SetMain(eState.Idle);
    }

    public void Destroy() => m_bInited = false;
    public bool IsInitialised() => m_bInited;
    public bool IsBusy() => m_movingToIndex != -1;
    public int GetNumPieces() => m_listItems.Count;

    // ----- Putting pieces in and taking them out -----

    /// <summary>Puts a piece that has flown into the tray into its slot. A slot held by another piece is
    /// never overwritten (that piece would be lost): the arriving piece is inserted beside it instead.</summary>
    public void SetPiece(tPiece piece, int index)
    {
        if (index < 0 || index >= m_listItems.Count || HoldsOtherPiece(index, piece))
        {
            InsertAt(piece, Math.Clamp(index, 0, m_listItems.Count), expand: false);
            return;
        }
        PutInSlot(piece, index);
    }

    /// <summary>Puts a restored piece into its saved slot; false when the slot does not exist or is taken.</summary>
    public bool RestorePiece(tPiece piece, int index)
    {
        if (index < 0 || index >= m_listItems.Count || HoldsOtherPiece(index, piece)) return false;
        PutInSlot(piece, index);
        return true;
    }

    private bool HoldsOtherPiece(int index, tPiece piece)
    {
        var box = m_listItems[index];
        if (box == null || box.IsDestroyed) return false;
        var other = box.GameObject.GetComponent<tPiece>();
        return other != null && other != piece;
    }

    private void PutInSlot(tPiece piece, int index)
    {
        piece.SetBoxWidth(tPiece.c_trayBoxWidth);
        MakeTrayButton(piece);
        var old = m_listItems[index];
        if (old != null && !old.IsDestroyed && old.GameObject != piece.GameObject) World.Destroy(old.GameObject);
        m_listItems[index] = piece.m_box;
        PlaceInRow(piece);
    }

    /// <summary>Inserts a piece dropped close above the tray where it was let go; its slot opens smoothly.</summary>
    public void InsertPiece(tPiece piece)
    {
        var x = piece.Transform.Position.X;
        var index = 0;
        for (var i = m_listItems.Count - 1; i >= 0; i--)
        {
            var box = m_listItems[i];
            if (box == null || box.IsDestroyed) continue;
            if (box.Transform.Position.X < x)
            {
                index = i + 1;
                break;
            }
        }
        InsertAt(piece, index, expand: true);
        m_common.Sound?.PlaySFX(tSound.eSfx.LiftPiece, tSound.ePriority.Med);
    }

    private void InsertAt(tPiece piece, int index, bool expand)
    {
        if (expand) piece.ExpandInScroll();
        else piece.SetBoxWidth(tPiece.c_trayBoxWidth);
        MakeTrayButton(piece);
        if (index >= m_listItems.Count) m_listItems.Add(piece.m_box);
        else m_listItems.Insert(index, piece.m_box);
        PlaceInRow(piece);
    }

    private static void MakeTrayButton(tPiece piece) => piece.EnterTray();

    private void PlaceInRow(tPiece piece)
    {
        if (m_scrollObject != null) piece.Transform.SetParent(m_scrollObject.Transform, keepWorld: true);
        var p = piece.Transform.LocalPosition;
        piece.Transform.LocalPosition = new Vector3(p.X, 0, 0);
        piece.Transform.LocalScale = Vector3.One;
        piece.SetOnScrollBar(true);
        m_bSpacePieces = true;
    }

    /// <summary>Takes a piece out of the tray onto the board; a gap filler closes the space it leaves.</summary>
    public void RemovePiece(tPiece piece)
    {
        piece.StopExpanding();
        var index = IndexOfBox(piece.m_box);
        if (m_dummyPrebab != null && index >= 0)
        {
            var parent = piece.Transform.Parent;
            var obj = World.Instantiate(m_dummyPrebab.GameObject, parent);
            obj.SetActive(true);
            obj.Transform.LocalPosition = piece.Transform.LocalPosition;
            obj.Transform.LocalScale = piece.Transform.LocalScale;
            var dummy = obj.GetComponent<tScrollDummy>()!;
            dummy.m_tray = this;
            dummy.m_box = obj.GetComponent<BoxCollider>();
            if (dummy.m_box != null)
            {
                dummy.m_box.Size = new Vector3(tPiece.c_trayBoxWidth, 1, 0);
                dummy.m_box.Enabled = false;
            }
            m_listItems[index] = dummy.m_box;
            dummy.Conract(0.5f);
        }
        else if (index >= 0)
        {
            m_listItems.RemoveAt(index);
        }
        piece.m_takenFromSlot = index;
        piece.LeaveTray(tPuzzleManager.Get()?.m_puzzleRoot);
        m_common.Sound?.PlaySFX(tSound.eSfx.LiftPiece, tSound.ePriority.Med);
        if (m_pressedNode == piece) m_pressedNode = null;
        m_bSpacePieces = true;
    }

    /// <summary>Called by a gap filler when it has closed.</summary>
    public void RemoveItem(BoxCollider? box)
    {
        var i = IndexOfBox(box);
        if (i >= 0) m_listItems.RemoveAt(i);
    }

    /// <summary>Drops every empty or destroyed entry (after a saved puzzle was restored).</summary>
    public void ClearEmptySlots()
    {
        bool removed;
        do
        {
            removed = false;
            for (var i = m_listItems.Count - 1; i >= 0; i--)
            {
                var box = m_listItems[i];
                if (box != null && !box.IsDestroyed) continue;
                m_listItems.RemoveAt(i);
                removed = true;
            }
        } while (removed);
        m_bSpacePieces = true;
    }

    private int IndexOfBox(BoxCollider? box)
    {
        if (box == null) return -1;
        for (var i = 0; i < m_listItems.Count; i++)
            if (m_listItems[i] == box) return i;
        return -1;
    }

    // ----- Queries -----

    public tPiece? GetPieceFromList(int index)
    {
        if (index < 0 || index >= m_listItems.Count) return null;
        var box = m_listItems[index];
        return box == null || box.IsDestroyed ? null : box.GameObject.GetComponent<tPiece>();
    }

    /// <summary>The tray slot of the piece (matched by its place in the picture), or −1. Saving the layout asks this
    /// for every piece of the puzzle, so the slots are kept by place and looked over again only when one is found
    /// no longer where it was kept.</summary>
    public int GetPieceIndex(tPiece piece)
    {
        var key = (piece.m_coords.x, piece.m_coords.y);
        if (m_slotOfPlace.TryGetValue(key, out var kept) && GetPieceFromList(kept) is { } there && there.m_coords == piece.m_coords) return kept;
        m_slotOfPlace.Clear();
        for (var i = 0; i < m_listItems.Count; i++)
            if (GetPieceFromList(i) is { } p) m_slotOfPlace.TryAdd((p.m_coords.x, p.m_coords.y), i);
        return m_slotOfPlace.TryGetValue(key, out var slot) ? slot : -1;
    }

    [NonSerialized] private readonly Dictionary<(int X, int Y), int> m_slotOfPlace = new();

    public tPiece? GetCentrePiece() => GetPieceFromList(m_centerIndex);

    /// <summary>The world place of a tray slot: where its entry stands, or just after the last one.</summary>
    public Vector3 GetSlotPosition(int index)
    {
        for (var i = Math.Min(index, m_listItems.Count - 1); i >= 0; i--)
        {
            var box = m_listItems[i];
            if (box == null || box.IsDestroyed) continue;
            return box.Transform.Position + new Vector3((index - i) * tPiece.c_trayBoxWidth, 0, 0);
        }
        var row = m_scrollObject != null ? m_scrollObject.Transform.Position : Transform.Position;
        return row with { Y = Transform.Position.Y, Z = 0 };
    }

    // ----- Automatic scrolls -----

    public void MoveToPiece(tIVector2 coords)
    {
        for (var i = 0; i < m_listItems.Count; i++)
        {
            var p = GetPieceFromList(i);
            if (p == null || p.m_coords != coords) continue;
            MoveToIndex(i);
            return;
        }
    }

    public void MoveToIndex(int index)
    {
        if (index == -1 || m_scrollObject == null) return;
        m_movingToIndex = index;
        var count = Math.Max(1, m_listItems.Count);
        var target = -(index + 0.5f) * (m_totalItemsWidth / count);
        var x = m_scrollObject.Transform.LocalPosition.X;
        var dist = MathF.Abs(target - x);
        m_smoothScrollPos.Init(x, 2 * dist, dist);
        m_smoothScrollPos.SetTarget(target, false);
        m_state.SetMain(eState.MoveTo);
    }

    // ----- Notifications from the tray's pieces -----

    public void OnScrollPressed(tButton button)
    {
        if (!m_state.Is(eState.Idle)) return;
        m_pressedNode = button as tPiece;
        m_state.SetMain(eState.Dragging);
    }

    public void OnScrollReleased(tButton? button)
    {
        if (!m_state.Is(eState.Dragging)) return;
        m_velocity = m_lastVel;
        m_state.SetMain(eState.Idle);
    }

    public void OnScrollClicked(tButton button)
    {
        if (!m_state.Is(eState.Idle)) return;
        m_pressedNode = button as tPiece;
    }

    public void SetPressedItem(tButton button) => m_pressedNode = button as tPiece;

    // ----- Per frame -----

    protected override void Update()
    {
        var dt = m_common.Clock.Delta();
        m_state.Update(dt);
        var move = false;
        switch (m_state.GetMain())
        {
            case eState.MoveTo:
                m_smoothScrollPos.Step(dt);
                if (m_scrollObject != null)
                {
                    var p = m_scrollObject.Transform.LocalPosition;
                    m_scrollObject.Transform.LocalPosition = new Vector3(m_smoothScrollPos.GetCurrentValue(), p.Y, p.Z);
                }
                if (m_smoothScrollPos.GetDistToTarget() < 0.1f)
                {
                    m_movingToIndex = -1;
                    m_state.SetMain(eState.Idle);
                }
                break;
            case eState.Dragging:
                move = StepDragging(dt);
                break;
            case eState.Idle:
                move = StepMomentum(dt);
                break;
        }

        var zoom = Zoom;
        if (zoom != null) Transform.Position = new Vector3(0, zoom.GetBottomY() - c_belowBoard, 0);
        FollowSpanMarkers();
        if (move) MoveHorizontal(dt);
        if (m_bSpacePieces) SpacePieces();
    }

    /// <summary>A resized window moves the span markers: the span follows them, and the row moves with its
    /// left end, so the pieces keep their place from the left edge.</summary>
    private void FollowSpanMarkers()
    {
        if (!m_bInited) return;
        var x = Transform.Position.X;
        if (m_leftLimitObject != null)
        {
            var left = m_leftLimitObject.Transform.Position.X - x;
            if (MathF.Abs(left - m_leftPosLimit) > 1e-4f && m_scrollObject != null)
            {
                var p = m_scrollObject.Transform.LocalPosition;
                m_scrollObject.Transform.LocalPosition = p with { X = p.X + left - m_leftPosLimit };
            }
            m_leftPosLimit = left;
        }
        if (m_rightLimitObject != null) m_rightPosLimit = m_rightLimitObject.Transform.Position.X - x;
    }

    private bool StepDragging(float dt)
    {
        var camera = Camera.Main(World);
        if (camera == null || m_scrollObject == null) return false;
        var pointer = camera.ScreenToWorldPoint(World.Input.PointerPosition);
        var rowX = m_scrollObject.Transform.LocalPosition.X;
        if (m_state.GetSub() == 0)
        {
            m_offset = rowX - pointer.X;
            m_velocity = m_lastVel;
            m_lastVel = 0;
            m_state.SetSub(1);
            return false;
        }
        m_lastVel = m_velocity;
        if (!World.Input.PointerHeld) return true;
        var d = pointer.X + m_offset - rowX;
        m_velocity = (d < -c_deadBand || d > c_deadBand) && dt > 0 ? d / dt : 0;
        var piece = m_pressedNode;
        // A piece pulled up out of the tray is handed to the dispatcher, which drags it from here on.
        if (piece != null && !piece.IsDestroyed && piece.IsOnScrollBar() && piece.CanClick()
            && pointer.Y > m_scrollObject.Transform.Position.Y + c_liftHeight && Dispatcher is { } dispatcher && dispatcher.IsDragging())
        {
            RemovePiece(piece);
            dispatcher.BeginDrag(piece);
            m_lastVel = 0;
            OnScrollReleased(null);
        }
        return true;
    }

    private bool StepMomentum(float dt)
    {
        if (m_velocity > c_deadBand)
        {
            m_velocity -= c_deceleration * dt;
            if (m_velocity <= c_deadBand) m_velocity = 0;
            return true;
        }
        if (m_velocity < -c_deadBand)
        {
            m_velocity += c_deceleration * dt;
            if (m_velocity >= -c_deadBand)
            {
                m_velocity = 0;
                return false;
            }
            return true;
        }
        return false;
    }

    /// <summary>Moves the row by its velocity, within the span: a narrow row slides freely between left- and
    /// right-aligned; a wide one stops dead at either end.</summary>
    public void MoveHorizontal(float dt)
    {
        if (m_scrollObject == null) return;
        var move = Math.Clamp(m_velocity * dt, -m_maxDelta, m_maxDelta);
        if (m_scaleCap < c_maxScaleCap) m_scaleCap += MathF.Abs(move);
        var l = m_leftPosLimit;
        var rt = m_rightPosLimit;
        var w = m_totalItemsWidth;
        var low = rt - w;
        var p = m_scrollObject.Transform.LocalPosition;
        var e = p.X + move;
        float x;
        if (w < rt - l)
        {
            if (e < l) { x = l; m_offset += l - e; }
            else if (e > low) { x = low; m_offset -= e - low; }
            else x = e;
        }
        else
        {
            if (e > l) { x = l; m_velocity = 0; m_offset += l - e; }
            else if (e < low) { x = low; m_velocity = 0; }
            else x = e;
        }
        m_scrollObject.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Lays the slots out left to right by their widths, the ones near the middle of the screen magnified.</summary>
    public void SpacePieces()
    {
        var (spread, scrollScale) = ScrollTuning();
        var a = (MathF.Min(m_scaleCap, scrollScale) - 1) * 0.5f;
        // A wide screen shows more of the tray: every piece on it can be touched.
        var touchSpan = MathF.Max(c_touchSpan, MathF.Max(-m_leftPosLimit, m_rightPosLimit) + tPiece.c_trayBoxWidth);
        m_totalItemsWidth = 0;
        m_centerIndex = 0;
        var s = 0f;
        for (var i = 0; i < m_listItems.Count; i++)
        {
            var box = m_listItems[i];
            if (box == null || box.IsDestroyed) continue;
            var t = box.Transform;
            if (m_filter != eFilter.All && HideFiltered(box)) continue;
            var u = t.Position.X / 5f;
            if (u < 0.25f) m_centerIndex = i;
            var scale = a * (MathF.Cos(MathF.Min(spread, MathF.Abs(u)) / spread * MathF.PI) + 1) + 1;
            t.LocalScale = new Vector3(scale, scale, 1);
            var w = box.Size.X * scale;
            m_totalItemsWidth += w;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(s + w / 2, p.Y, p.Z);
            s += w;
            // Pieces far off the screen take no part in the hit test, so a full tray costs a held finger
            // nothing. Gap fillers (boxes of no depth) never take part.
            if (box.Size.Z > 0)
            {
                var visible = MathF.Abs(u * 5f) < touchSpan;
                if (box.Enabled != visible) box.Enabled = visible;
            }
        }
    }
}
