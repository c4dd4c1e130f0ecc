using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// Fits the square board into the area the scene's four markers leave for it: as large as fits, centred
/// between the side markers and hanging from the upper one (1.5 units lower on screens taller than 2:1).
/// The tray hangs from the board's lower edge. While a puzzle is played the player can zoom into the board
/// (the mouse wheel about the pointer, + and −, Home back to the whole board) and move it about (a drag with
/// Control held, or Shift with the arrow keys); the tray stays where the whole board puts it, and every place
/// on the board follows the zoom, so a piece dropped anywhere lands where it was let go.
/// </summary>
public sealed class tZoomControl : Component
{
    /// <summary>The board's width, frame included, at scale 1.</summary>
    public const float c_boardWidth = 12.5f;

    private static tZoomControl? s_instance;

    public GameObject? m_puzzleUpperLimit;
    public GameObject? m_puzzleLowerLimit;
    public GameObject? m_puzzleLeftLimit;
    public GameObject? m_puzzleRightLimit;
    public float m_scale = 1f;
    public float m_bottomY;

    /// <summary>How many times larger than the whole board the board is drawn, and how far (world units)
    /// its middle is moved from where the whole board stands.</summary>
    public float m_zoom = 1f;
    public Vector2 m_pan;
    /// <summary>Each wheel notch zooms by this factor; each press of + or − by its square.</summary>
    public const float c_wheelStep = 1.15f;
    /// <summary>A cell is never drawn larger than this share of the board's area.</summary>
    public const float c_cellsAcrossAtMost = 7f;
    /// <summary>World units a press of Shift and an arrow key moves the board.</summary>
    public const float c_keyPan = 0.6f;

    /// <summary>The board's area on the screen: while the board is zoomed, what lies on it is drawn only within
    /// it (a piece being dragged and the tray are not), so the zoomed board stays out of the top bar and the tray.</summary>
    public readonly ClipArea m_clip = new() { Enabled = false };

    // The whole board's place and size, before the zoom.
    private Vector2 m_centre;
    private float m_size = 1f;
    private Vector3 m_lastPointer;
    private bool m_bPanning;
    private tPuzzleManager? m_puzzle;

    public static tZoomControl? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        Fit();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public float GetScale() => m_scale;
    public float GetBottomY() => m_bottomY;

    protected override void Update()
    {
        Fit();
        StepZoom();
    }

    /// <summary>The most the board of the puzzle being played may be zoomed: a few cells across the board.</summary>
    public float GetMaxZoom()
    {
        var n = Puzzle?.m_gridWidth ?? 1;
        return MathF.Max(1f, n / c_cellsAcrossAtMost);
    }

    private tPuzzleManager? Puzzle => m_puzzle.IsAlive() ? m_puzzle : m_puzzle = tPuzzleManager.Get();

    // Reads the wheel, the zoom keys and a drag with Control held while a puzzle is played; otherwise the
    // whole board is shown.
    private void StepZoom()
    {
        var puzzle = Puzzle;
        if (puzzle == null || puzzle.GetState() != tPuzzleManager.eState.Playing)
        {
            if (m_zoom != 1f || m_pan != Vector2.Zero) SetZoom(1f, Vector2.Zero);
            m_bPanning = false;
            return;
        }
        var input = World.Input;
        var camera = Camera.Main(World);
        if (camera == null) return;
        var pointer = camera.ScreenToWorldPoint(new Vector3(input.PointerPosition.X, input.PointerPosition.Y, -camera.Transform.Position.Z));
        if (input.WheelDelta != 0 && IsOverBoard(pointer)) ZoomAbout(new Vector2(pointer.X, pointer.Y), MathF.Pow(c_wheelStep, input.WheelDelta));
        if (input.KeyDown(InputKeys.Plus)) ZoomAbout(m_centre, c_wheelStep * c_wheelStep);
        if (input.KeyDown(InputKeys.Minus)) ZoomAbout(m_centre, 1f / (c_wheelStep * c_wheelStep));
        if (input.KeyDown(InputKeys.Home)) SetZoom(1f, Vector2.Zero);
        if (input.KeyHeld(InputKeys.Shift))
        {
            var step = Vector2.Zero;
            if (input.KeyDown(InputKeys.Left)) step.X += c_keyPan;
            if (input.KeyDown(InputKeys.Right)) step.X -= c_keyPan;
            if (input.KeyDown(InputKeys.Up)) step.Y -= c_keyPan;
            if (input.KeyDown(InputKeys.Down)) step.Y += c_keyPan;
            if (step != Vector2.Zero) SetZoom(m_zoom, m_pan + step);
        }
        // A drag with Control held moves the board (a piece under the pointer is dragged as usual).
        var dragging = input.PointerHeld && input.KeyHeld(InputKeys.Control) && !(tButtonManager.Get()?.m_mouseOnObj is tPiece);
        if (dragging && m_bPanning) SetZoom(m_zoom, m_pan + new Vector2(pointer.X - m_lastPointer.X, pointer.Y - m_lastPointer.Y));
        m_bPanning = dragging;
        m_lastPointer = pointer;
    }

    private bool IsOverBoard(Vector3 world)
    {
        var half = m_size / 2;
        return MathF.Abs(world.X - m_centre.X) <= half && MathF.Abs(world.Y - m_centre.Y) <= half;
    }

    /// <summary>Zooms by a factor keeping the board point under a world point where it is.</summary>
    public void ZoomAbout(Vector2 at, float factor)
    {
        var zoom = Math.Clamp(m_zoom * factor, 1f, GetMaxZoom());
        var applied = zoom / m_zoom;
        // The board point under `at` stays there: centre' = at − (at − centre) × applied.
        var centre = m_centre + m_pan;
        var moved = at - (at - centre) * applied;
        SetZoom(zoom, moved - m_centre);
    }

    /// <summary>Sets the zoom and the board's shift, kept so that the zoomed board always covers its area.</summary>
    public void SetZoom(float zoom, Vector2 pan)
    {
        m_zoom = Math.Clamp(zoom, 1f, MathF.Max(1f, GetMaxZoom()));
        var reach = (m_zoom - 1f) * m_size / 2f;
        m_pan = new Vector2(Math.Clamp(pan.X, -reach, reach), Math.Clamp(pan.Y, -reach, reach));
        Apply();
    }

    private void Apply()
    {
        m_scale = m_size / c_boardWidth * m_zoom;
        Transform.LocalScale = new Vector3(m_scale, m_scale, 1);
        Transform.Position = new Vector3(m_centre.X + m_pan.X, m_centre.Y + m_pan.Y, 0);
        var half = m_size / 2;
        m_clip.Min = new Vector2(m_centre.X - half, m_centre.Y - half);
        m_clip.Max = new Vector2(m_centre.X + half, m_centre.Y + half);
        m_clip.Enabled = m_zoom > 1.0001f;
    }

    /// <summary>Draws every mesh under the object (the board's own, the puzzle's) within the board's area while zoomed.</summary>
    public void ClipToBoard(GameObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Clip = m_clip;
    }

    public void Fit()
    {
        if (m_puzzleUpperLimit == null || m_puzzleLowerLimit == null || m_puzzleLeftLimit == null || m_puzzleRightLimit == null) return;
        var screen = World.Screen;
        var c = screen.Width > 0 && (float)screen.Height / screen.Width > 2f ? 1.5f : 0f;
        var upper = m_puzzleUpperLimit.Transform.Position.Y;
        var left = m_puzzleLeftLimit.Transform.Position.X;
        var top = upper - c;
        var height = upper - m_puzzleLowerLimit.Transform.Position.Y;
        var width = m_puzzleRightLimit.Transform.Position.X - left;
        var size = width < height ? width : height;
        m_size = size;
        m_centre = new Vector2(left + width / 2, top - size / 2);
        m_bottomY = top - size;
        Apply();
    }
}
