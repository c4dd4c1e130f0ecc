using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The puzzle played from the keyboard. A gold cursor stands on a tray piece or a cell of the board: Left and
/// Right go along the tray, Up goes onto the board and Down back to the tray; on the board the arrows move a
/// cell (three with Shift). Enter picks up the tray piece or the loose piece (or group) under the cursor,
/// which then rides with the cursor, and Enter lets it go there, as a drop by the pointer does; Escape puts a
/// held piece back where it was taken from. Tab gives the screen's buttons the focus (see
/// <see cref="tKeyboardFocus"/>); an arrow comes back to the puzzle.
/// </summary>
public sealed class tKeyboardPlay : Component
{
    private readonly tCommonLinks m_common = new();
    public enum eState { Off = 0, Tray = 1, Board = 2, Holding = 3 }

    /// <summary>The cursor's four sides, drawn over the board and the tray.</summary>
    public Transform[] m_cursorBars = [];
    public GameObject? m_cursor;
    public tState<eState> m_state = new();

    public int m_trayIndex;
    /// <summary>The cursor's cell on the board, in the puzzle root's units (cell centres).</summary>
    public Vector2 m_cell;
    public tPiece? m_held;

    private int m_heldFromSlot = -1;
    // The game screen's back key is held off while a piece is held, and until Escape is let go after.
    private bool m_bBackHeldOff;
    private Vector3 m_heldFrom;
    private tPuzzleManager? m_puzzle;
    private tPieceScroll? m_tray;
    private tKeyboardFocus? m_focus;
    private tGameScreen? m_screen;
    private readonly List<tPiece> m_group = new();

    private tPuzzleManager? Puzzle => m_puzzle.IsAlive() ? m_puzzle : m_puzzle = tPuzzleManager.Get();
    private tPieceScroll? Tray => m_tray.IsAlive() ? m_tray : m_tray = tPieceScroll.Get();

    protected override void Start() => m_screen = tGameScreen.Get();

    // The focus of the screen's buttons lives in the common scene, which may load after this one.
    private tKeyboardFocus? Focus
    {
        get
        {
            if (m_focus.IsAlive()) return m_focus;
            m_focus = tKeyboardFocus.Get();
            if (m_focus != null) m_focus.m_bArrowsTaken = TakesKeys;
            return m_focus;
        }
    }

    protected override void OnDestroy()
    {
        if (m_focus.IsAlive() && m_focus!.m_bArrowsTaken == TakesKeys) m_focus.m_bArrowsTaken = null;
    }

    /// <summary>Whether the puzzle takes the arrows and Enter now: a puzzle is played and no dialog covers it.</summary>
    public bool TakesKeys()
    {
        var puzzle = Puzzle;
        return puzzle != null && puzzle.GetState() == tPuzzleManager.eState.Playing && !IsCovered();
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        if (m_bBackHeldOff && !m_state.Is(eState.Holding) && !World.Input.BackKeyDown)
        {
            if (m_screen.IsAlive()) m_screen!.m_bHandleBackButton = true;
            m_bBackHeldOff = false;
        }
        var puzzle = Puzzle;
        var tray = Tray;
        _ = Focus;
        if (puzzle == null || tray == null || !TakesKeys())
        {
            if (m_state.Is(eState.Holding)) Drop();
            if (!m_state.Is(eState.Off)) m_state.SetMain(eState.Off);
            m_cursor?.SetActive(false);
            return;
        }
        var input = World.Input;
        var arrow = new Vector2(
            (input.KeyDown(InputKeys.Right) ? 1 : 0) - (input.KeyDown(InputKeys.Left) ? 1 : 0),
            (input.KeyDown(InputKeys.Up) ? 1 : 0) - (input.KeyDown(InputKeys.Down) ? 1 : 0));
        var enter = input.KeyDown(InputKeys.Enter) || input.KeyDown(InputKeys.Space);
        // Shift and the arrows move the zoomed board instead.
        if (input.KeyHeld(InputKeys.Shift) && !m_state.Is(eState.Board) && !m_state.Is(eState.Holding)) arrow = Vector2.Zero;
        if (arrow != Vector2.Zero)
        {
            Focus?.ClearFocus();
            if (m_state.Is(eState.Off))
            {
                m_trayIndex = Math.Clamp(tray.m_centerIndex, 0, Math.Max(0, tray.GetNumPieces() - 1));
                m_state.SetMain(eState.Tray);
                arrow = Vector2.Zero;
            }
        }
        if (Focus?.HasFocus() ?? false) enter = false;

        switch (m_state.GetMain())
        {
            case eState.Tray:
                StepTray(tray, arrow, enter);
                break;
            case eState.Board:
                StepBoard(puzzle, arrow, enter, input.KeyHeld(InputKeys.Shift) ? 3 : 1);
                break;
            case eState.Holding:
                StepHolding(puzzle, arrow, enter, input.KeyHeld(InputKeys.Shift) ? 3 : 1, input.BackKeyDown);
                break;
        }
        PlaceCursor(puzzle, tray);
    }

    private void StepTray(tPieceScroll tray, Vector2 arrow, bool enter)
    {
        var count = tray.GetNumPieces();
        if (arrow.X != 0) m_trayIndex = NextShown(tray, m_trayIndex, (int)arrow.X);
        m_trayIndex = Math.Clamp(m_trayIndex, 0, Math.Max(0, count - 1));
        if (arrow.X != 0) tray.MoveToIndex(m_trayIndex);
        if (arrow.Y > 0)
        {
            var n = Puzzle!.m_gridWidth;
            m_cell = new Vector2(0, -(n / 2f - 0.5f));
            m_state.SetMain(eState.Board);
            return;
        }
        if (!enter || tray.GetPieceFromList(m_trayIndex) is not { } piece || !tray.Shows(piece)) return;
        m_heldFromSlot = m_trayIndex;
        tray.RemovePiece(piece);
        piece.SetSortingOrder(tPiece.c_dragSortingOrder);
        Hold(piece);
        var half = Puzzle!.m_gridWidth / 2f - 0.5f;
        if (MathF.Abs(m_cell.X) > half + 0.01f || MathF.Abs(m_cell.Y) > half + 0.01f) m_cell = Vector2.Zero;
    }

    // The next tray entry in a direction that the filter shows (the present one when there is none).
    private static int NextShown(tPieceScroll tray, int from, int step)
    {
        for (var i = from + step; i >= 0 && i < tray.GetNumPieces(); i += step)
            if (tray.GetPieceFromList(i) is { } p && tray.Shows(p)) return i;
        return from;
    }

    private void StepBoard(tPuzzleManager puzzle, Vector2 arrow, bool enter, int step)
    {
        var half = puzzle.m_gridWidth / 2f - 0.5f;
        if (arrow.Y < 0 && m_cell.Y - step < -half - 0.01f)
        {
            m_state.SetMain(eState.Tray);
            return;
        }
        MoveCell(arrow * step, half);
        if (!enter) return;
        var piece = PieceUnder(puzzle);
        if (piece == null) return;
        m_heldFromSlot = -1;
        piece.StartDrag();
        Hold(piece);
    }

    private void StepHolding(tPuzzleManager puzzle, Vector2 arrow, bool enter, int step, bool back)
    {
        var held = m_held;
        if (!held.IsAlive() || held!.IsLocked())
        {
            Release();
            return;
        }
        MoveCell(arrow * step, puzzle.m_gridWidth / 2f - 0.5f);
        if (back)
        {
            PutBack(held);
            return;
        }
        FollowCursor(puzzle, held);
        if (enter) Drop();
    }

    private void MoveCell(Vector2 by, float half)
    {
        if (by == Vector2.Zero) return;
        m_cell = new Vector2(Math.Clamp(m_cell.X + by.X, -half, half), Math.Clamp(m_cell.Y + by.Y, -half, half));
    }

    private void Hold(tPiece piece)
    {
        m_held = piece;
        var island = piece.GetParent();
        m_heldFrom = (island ?? piece.GameObject).Transform.Position;
        // While a piece is held, Escape puts it back rather than leaving the puzzle.
        if (m_screen.IsAlive()) m_screen!.m_bHandleBackButton = false;
        m_bBackHeldOff = true;
        m_state.SetMain(eState.Holding);
        FollowCursor(Puzzle!, piece);
    }

    // The held piece (its group with it) sits on the cursor's cell, above the board.
    private void FollowCursor(tPuzzleManager puzzle, tPiece piece)
    {
        var root = puzzle.m_puzzleRoot;
        if (root == null) return;
        var at = root.Transform.TransformPoint(new Vector3(m_cell.X, m_cell.Y, 0));
        var island = piece.GetParent();
        if (island == null)
        {
            piece.Transform.Position = new Vector3(at.X, at.Y, tPuzzleManager.c_dragZ);
            return;
        }
        var me = piece.Transform.Position;
        var p = island.Transform.Position;
        island.Transform.Position = new Vector3(p.X + at.X - me.X, p.Y + at.Y - me.Y, p.Z);
    }

    /// <summary>Lets the held piece go where the cursor is: the puzzle's drop sequence follows, as for the pointer.</summary>
    public void Drop()
    {
        var held = m_held;
        Release();
        if (!held.IsAlive()) return;
        held!.EndDrag();
        held.SetSortingOrder(0);
        Puzzle?.HandleDrop(held);
    }

    private void PutBack(tPiece held)
    {
        var tray = Tray;
        Release();
        held.EndDrag();
        if (m_heldFromSlot >= 0 && tray != null)
        {
            held.SetSortingOrder(0);
            tray.SetPiece(held, m_heldFromSlot);
            m_trayIndex = m_heldFromSlot;
            m_state.SetMain(eState.Tray);
            return;
        }
        var island = held.GetParent();
        (island ?? held.GameObject).Transform.Position = m_heldFrom;
        held.SetSortingOrder(0);
        Puzzle?.HandleDrop(held);
    }

    private void Release()
    {
        m_held = null;
        m_state.SetMain(eState.Board);
    }

    // The loose piece whose place is nearest the cursor's cell, within half a cell of it.
    private tPiece? PieceUnder(tPuzzleManager puzzle)
    {
        tPiece? best = null;
        var bestD = 0.6f;
        var root = puzzle.m_puzzleRoot!.Transform;
        foreach (var obj in puzzle.m_floaters)
        {
            m_group.Clear();
            if (obj.GetComponent<tIsland>() is { } island) island.GetPieces(m_group);
            else if (obj.GetComponent<tPiece>() is { } single) m_group.Add(single);
            foreach (var p in m_group)
            {
                if (p.IsLocked() || p.IsOnScrollBar()) continue;
                var local = root.InverseTransformPoint(p.Transform.Position);
                var d = Vector2.Distance(new Vector2(local.X, local.Y), m_cell);
                if (d < bestD)
                {
                    bestD = d;
                    best = p;
                }
            }
        }
        m_group.Clear();
        return best;
    }

    // A dialog on an overlay covers the middle of the screen.
    private bool IsCovered()
    {
        var main = Camera.Main(World);
        if (main == null) return true;
        var middle = new Vector3(World.Screen.Width / 2f, World.Screen.Height / 2f, 0);
        foreach (var c in World.Cameras)
        {
            if (c == main || !c.IsActiveAndEnabled || c.Depth <= main.Depth || (c.CullingMask & ~main.CullingMask) == 0) continue;
            if (Physics.Raycast(World, c.ScreenPointToRay(middle), out _, tButtonManager.c_rayLength, c.CullingMask & ~main.CullingMask)) return true;
        }
        return false;
    }

    // The cursor: around the tray piece, or the cell on the board.
    private void PlaceCursor(tPuzzleManager puzzle, tPieceScroll tray)
    {
        if (m_cursor == null || m_cursorBars.Length < 4) return;
        Vector3 centre;
        float size;
        if (m_state.Is(eState.Tray) && tray.GetPieceFromList(m_trayIndex) is { } piece)
        {
            centre = piece.Transform.Position;
            size = tPiece.c_trayBoxWidth * piece.Transform.LossyScale.X * 0.9f;
        }
        else if ((m_state.Is(eState.Board) || m_state.Is(eState.Holding)) && puzzle.m_puzzleRoot != null)
        {
            centre = puzzle.m_puzzleRoot.Transform.TransformPoint(new Vector3(m_cell.X, m_cell.Y, 0));
            size = puzzle.GetCellSize() * 1.1f;
        }
        else
        {
            m_cursor.SetActive(false);
            return;
        }
        m_cursor.SetActive(true);
        const float thick = 0.05f;
        var h = size / 2;
        Bar(m_cursorBars[0], new Vector3(centre.X, centre.Y + h, 0), size + thick, thick);
        Bar(m_cursorBars[1], new Vector3(centre.X, centre.Y - h, 0), size + thick, thick);
        Bar(m_cursorBars[2], new Vector3(centre.X - h, centre.Y, 0), thick, size + thick);
        Bar(m_cursorBars[3], new Vector3(centre.X + h, centre.Y, 0), thick, size + thick);
    }

    private static void Bar(Transform bar, Vector3 at, float width, float height)
    {
        bar.Position = at with { Z = tPuzzleManager.c_dragZ - 2f };
        bar.LocalScale = new Vector3(width, height, 1);
    }
}
