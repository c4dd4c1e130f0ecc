using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.UI;

/// <summary>
/// Every screen played from the keyboard: Tab and Shift+Tab go through the buttons a click could reach now
/// (those of the topmost dialog when one is open), top to bottom and left to right; the arrow keys go to the
/// nearest such button in their direction; Enter or Space clicks the one with the focus, which wears a gold
/// ring. Escape stays the back key. While a puzzle is played the arrows and Enter belong to the puzzle until
/// Tab gives a button the focus; an arrow the puzzle takes drops it again.
/// </summary>
public sealed class tKeyboardFocus : Component
{
    public enum eState { Idle = 0, Focused = 1 }

    /// <summary>How far outside the button's box the ring stands, in screen pixels.</summary>
    public const float c_ringMargin = 6f;

    private static tKeyboardFocus? s_instance;

    /// <summary>The ring: four bars on the overlay layer, drawn by <see cref="m_ringCamera"/> over everything.</summary>
    public Transform[] m_ringBars = [];
    public GameObject? m_ring;
    public Camera? m_ringCamera;
    public tState<eState> m_state = new();

    /// <summary>Set by the puzzle while it takes the arrows and Enter itself.</summary>
    public Func<bool>? m_bArrowsTaken;
    /// <summary>Set by a screen with text fields while it takes the typing: Tab moves between its fields and Space
    /// types a space there; the arrows still reach its buttons, and Enter clicks the one with the focus.</summary>
    public Func<bool>? m_bTypingTaken;

    private tButton? m_focus;
    private tButtonManager? m_dispatcher;
    private readonly List<(tButton Button, Vector2 Screen)> m_candidates = new();
    private readonly List<(tButton Button, Vector2 Screen, tScrollList List)> m_offScreen = new();
    private readonly HashSet<tScrollList> m_reachableLists = new();

    public static tKeyboardFocus? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public tButton? GetFocus() => m_focus.IsAlive() && m_focus!.IsActiveAndEnabled ? m_focus : null;

    public bool HasFocus() => GetFocus() != null;

    /// <summary>Whether a button has the focus and a click at its middle would reach it now (Enter clicks it).</summary>
    public bool HasReachableFocus() => GetFocus() is { } focus && IsReachable(focus, out _);

    public void ClearFocus()
    {
        m_focus = null;
        m_state.SetMain(eState.Idle);
        m_ring?.SetActive(false);
    }

    private tButtonManager? Dispatcher => m_dispatcher.IsAlive() ? m_dispatcher : m_dispatcher = tButtonManager.Get();

    protected override void Update()
    {
        m_state.Update(World.Time.UnscaledDeltaTime);
        var input = World.Input;
        if (m_focus != null && GetFocus() == null) ClearFocus();
        var puzzleKeys = m_bArrowsTaken?.Invoke() ?? false;
        var typing = m_bTypingTaken?.Invoke() ?? false;

        if (input.KeyDown(InputKeys.Tab) && !typing) Cycle(input.KeyHeld(InputKeys.Shift) ? -1 : 1);
        else if (!puzzleKeys || HasFocus())
        {
            if (input.KeyDown(InputKeys.Left)) Move(new Vector2(-1, 0));
            else if (input.KeyDown(InputKeys.Right)) Move(new Vector2(1, 0));
            else if (input.KeyDown(InputKeys.Up)) Move(new Vector2(0, 1));
            else if (input.KeyDown(InputKeys.Down)) Move(new Vector2(0, -1));
        }
        if ((input.KeyDown(InputKeys.Enter) || (input.KeyDown(InputKeys.Space) && !typing)) && HasReachableFocus()) m_focus!.OnClicked();
        PlaceRing();
    }

    /// <summary>The next (or previous) reachable button in reading order.</summary>
    public void Cycle(int step)
    {
        FindCandidates();
        if (m_candidates.Count == 0)
        {
            ClearFocus();
            return;
        }
        m_candidates.Sort(static (a, b) => MathF.Abs(a.Screen.Y - b.Screen.Y) > 8f ? b.Screen.Y.CompareTo(a.Screen.Y) : a.Screen.X.CompareTo(b.Screen.X));
        var at = m_candidates.FindIndex(c => c.Button == m_focus);
        var next = at < 0 ? (step > 0 ? 0 : m_candidates.Count - 1) : ((at + step) % m_candidates.Count + m_candidates.Count) % m_candidates.Count;
        SetFocus(m_candidates[next].Button);
    }

    /// <summary>The nearest reachable button in a direction (screen axes, y up); with no focus, the one nearest
    /// the middle of the screen.</summary>
    public void Move(Vector2 direction)
    {
        FindCandidates();
        if (m_candidates.Count == 0) return;
        var from = GetFocus() is { } f && IsReachable(f, out var p) ? p : (Vector2?)null;
        if (from == null)
        {
            var middle = new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f);
            SetFocus(m_candidates.MinBy(c => Vector2.Distance(c.Screen, middle)).Button);
            return;
        }
        tButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var (button, at) in m_candidates)
        {
            if (button == m_focus) continue;
            var d = at - from.Value;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Only what lies ahead, within about 27° of the direction: at the end of a row Right goes nowhere rather
            // than down to another row.
            if (across > 0.5f * along) continue;
            // Straight ahead counts more than off to the side.
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = button;
            }
        }
        if (best != null) SetFocus(best);
    }

    public void SetFocus(tButton button)
    {
        // A card of a scrolling row beyond the screen's edge is scrolled into view.
        if (tScrollList.Of(button) is { } list && button.GetComponent<BoxCollider>() is { } box) list.BringIntoView(box);
        m_focus = button;
        m_state.SetMain(eState.Focused);
        PlaceRing();
    }

    // The buttons a click at their middle would reach now: on the screen, not covered, and no piece or slot
    // of the board (the puzzle's own keys move those).
    // Cards of a scrolling row that lie beyond the screen's edge count too, when a card of their row can be
    // reached: the row scrolls to the one given the focus.
    private void FindCandidates()
    {
        m_candidates.Clear();
        m_offScreen.Clear();
        m_reachableLists.Clear();
        foreach (var button in World.FindObjectsOfType<tButton>())
        {
            if (button is Puzzle.tPiece or Puzzle.tOutline || !button.IsActiveAndEnabled || !button.CanClick()) continue;
            var list = tScrollList.Of(button);
            if (IsReachable(button, out var screen))
            {
                m_candidates.Add((button, screen));
                if (list != null) m_reachableLists.Add(list);
            }
            else if (list != null && IsBesideTheScreen(button, out screen)) m_offScreen.Add((button, screen, list));
        }
        foreach (var (button, screen, list) in m_offScreen)
            if (m_reachableLists.Contains(list)) m_candidates.Add((button, screen));
    }

    // Within the screen's height but beyond its left or right edge.
    private bool IsBesideTheScreen(tButton button, out Vector2 screen) =>
        TryScreenPoint(button, out screen) && screen.Y >= 0 && screen.Y <= World.Screen.Height && (screen.X < 0 || screen.X > World.Screen.Width);

    private bool IsReachable(tButton button, out Vector2 screen)
    {
        if (!TryScreenPoint(button, out screen)) return false;
        if (screen.X < 0 || screen.Y < 0 || screen.X > World.Screen.Width || screen.Y > World.Screen.Height) return false;
        return Dispatcher?.GetMouseOnButton(new Vector3(screen.X, screen.Y, 0)) == button;
    }

    // Where a button that takes taps stands on the screen, seen by its camera.
    private bool TryScreenPoint(tButton button, out Vector2 screen)
    {
        screen = default;
        var camera = CameraOf(button);
        var box = button.GetComponent<BoxCollider>();
        if (camera == null || box == null || !box.Enabled) return false;
        var s = camera.WorldToScreenPoint(button.Transform.Position);
        screen = new Vector2(s.X, s.Y);
        return true;
    }

    private Camera? CameraOf(tButton button)
    {
        var layer = 1 << button.GameObject.Layer;
        Camera? best = null;
        foreach (var c in World.Cameras)
            if (c.IsActiveAndEnabled && (c.CullingMask & layer) != 0 && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    // The ring follows the focused button, in the overlay camera's units.
    private void PlaceRing()
    {
        var focus = GetFocus();
        var camera = focus != null ? CameraOf(focus) : null;
        if (focus == null || camera == null || m_ring == null || m_ringCamera == null || m_ringBars.Length < 4)
        {
            m_ring?.SetActive(false);
            return;
        }
        var box = focus.GetComponent<BoxCollider>();
        var scale = focus.Transform.LossyScale;
        var half = new Vector3(MathF.Abs((box?.Size.X ?? 1) * scale.X) / 2, MathF.Abs((box?.Size.Y ?? 1) * scale.Y) / 2, 0);
        var centre = focus.Transform.Position;
        var lo = camera.WorldToScreenPoint(centre - half);
        var hi = camera.WorldToScreenPoint(centre + half);
        var z = -m_ringCamera.Transform.Position.Z;
        // Kept within the screen, so that a button reaching past its edge (the advert banner's strip) shows the
        // whole ring rather than one bar of it.
        float W = World.Screen.Width, H = World.Screen.Height, e = c_ringMargin / 2;
        var a = m_ringCamera.ScreenToWorldPoint(new Vector3(Math.Clamp(MathF.Min(lo.X, hi.X) - c_ringMargin, e, W - e),
            Math.Clamp(MathF.Min(lo.Y, hi.Y) - c_ringMargin, e, H - e), z));
        var b = m_ringCamera.ScreenToWorldPoint(new Vector3(Math.Clamp(MathF.Max(lo.X, hi.X) + c_ringMargin, e, W - e),
            Math.Clamp(MathF.Max(lo.Y, hi.Y) + c_ringMargin, e, H - e), z));
        m_ring.SetActive(true);
        var mid = (a + b) / 2;
        float w = b.X - a.X, h = b.Y - a.Y;
        const float thick = 0.06f;
        Bar(m_ringBars[0], new Vector3(mid.X, b.Y, 0), w + thick, thick);
        Bar(m_ringBars[1], new Vector3(mid.X, a.Y, 0), w + thick, thick);
        Bar(m_ringBars[2], new Vector3(a.X, mid.Y, 0), thick, h + thick);
        Bar(m_ringBars[3], new Vector3(b.X, mid.Y, 0), thick, h + thick);
    }

    private static void Bar(Transform bar, Vector3 at, float width, float height)
    {
        bar.Position = at with { Z = -5f };
        bar.LocalScale = new Vector3(width, height, 1);
    }
}
