using System.Globalization;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.UI;

/// <summary>
/// The single input dispatcher: turns the primary pointer into presses, releases, clicks, long presses and
/// drags of <see cref="tButton"/>s, finds the button under the pointer through the main camera, and
/// records the last dropped button (snapping it onto a receiving button when it wants to).
/// A drag has one owner, this dispatcher: it begins when a draggable button is pressed, or when the owner of
/// a held button hands it another one to drag (<see cref="BeginDrag"/>, as the tray does when a piece is
/// pulled out of it), and ends on the release or a debounce, when the dispatcher records the drop in
/// <see cref="m_droppedObject"/> for the screen to collect.
/// </summary>
public sealed class tButtonManager : Component
{
    public enum eState { Idle = 0, Debounce = 1, Pressed = 2 }

    /// <summary>The click radius is the screen width divided by this.</summary>
    public const float c_clickRadiusDivisor = 25f;
    /// <summary>A press held at least this long (seconds) is no click.</summary>
    public const float c_clickTime = 1.0f;
    /// <summary>How far (world units) the hit test ray reaches.</summary>
    public const float c_rayLength = 1500f;

    /// <summary>Touch logging: 0 off, 1 pointer every frame, 2 touches every frame, 3 dispatcher events.</summary>
    public static int s_debugTouches;

    private static tButtonManager? s_instance;
    private readonly tCommonLinks m_common = new();

    public tButton[] m_objects = [];
    public tButton? m_droppedObject;
    public Vector3 m_droppedPos;
    public tButton? m_droppedTarget;
    public tButton? m_mouseOnObj;
    public Vector3 m_mousePressedPos;
    public bool m_bMousePressed;
    public bool m_bMouseDrawButton;
    public float m_longPressTime = 1.0f;
    public tState<eState> m_state = new();

    // The cameras drawn over the main one, gathered for a hit test.
    [NonSerialized] private readonly List<Camera> m_overlays = new();

    public static tButtonManager? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    /// <summary>Collects every button present now; these are the candidate drop targets.</summary>
    public void Initialise() => m_objects = World.FindObjectsOfType<tButton>().ToArray();

    public bool IsMouseClicked() => m_bMousePressed;
    public bool GetDrawMouseButton() => m_bMouseDrawButton;
    public bool IsDragging() => m_state.Is(eState.Pressed);

    /// <summary>Ignores the pointer until it is released. The held button gets no release and no
    /// notification; it only takes off its pressed look, and a dragged one is dropped where it is.</summary>
    public void Debounce()
    {
        var held = m_mouseOnObj;
        m_mouseOnObj = null;
        if (held != null && !held.IsDestroyed && held.CancelPress()) RecordDrop(held);
        m_state.SetMain(eState.Debounce);
    }

    /// <summary>Turns the press being held into a drag of this button, taken by its centre: the owner of the
    /// pressed button hands over another (or the same) button to drag, and its release becomes that button's
    /// drop. Nothing happens when no press is held.</summary>
    public void BeginDrag(tButton button)
    {
        if (!m_state.Is(eState.Pressed) || button.IsDestroyed) return;
        m_mouseOnObj = button;
        button.BeginDrag(bCentred: true);
        LogEvent("Drag handed over");
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        var input = World.Input;
        var held = input.PointerHeld;
        var pos = input.PointerPosition;
        m_bMousePressed = false;
        m_bMouseDrawButton = held;
        LogPointer(input);

        switch (m_state.GetMain())
        {
            case eState.Idle:
                if (held) BeginPress(pos);
                break;
            case eState.Debounce:
                if (!held)
                {
                    LogEvent("Debounced");
                    m_state.SetMain(eState.Idle);
                }
                break;
            case eState.Pressed:
                StepPressed(held, pos);
                break;
        }
    }

    private void BeginPress(Vector3 pos)
    {
        m_mousePressedPos = pos;
        m_bMousePressed = true;
        var button = GetMouseOnButton(pos);
        if (button != null)
        {
            m_mouseOnObj = button;
            button.OnPressed();
            LogEvent("Pressed (on Obj)");
            m_state.SetMain(eState.Pressed);
        }
        else
        {
            LogEvent("Pressed (NOT on Obj)");
            m_state.SetMain(eState.Debounce);
        }
    }

    private void StepPressed(bool held, Vector3 pos)
    {
        m_bMouseDrawButton = false;
        var button = m_mouseOnObj;
        if (button == null || button.IsDestroyed)
        {
            m_mouseOnObj = null;
            m_state.SetMain(eState.Idle);
            return;
        }
        var under = GetMouseOnButton(pos);
        var travel = Vector2.Distance(new Vector2(pos.X, pos.Y), new Vector2(m_mousePressedPos.X, m_mousePressedPos.Y));
        var radius = World.Screen.Width / c_clickRadiusDivisor;
        var time = m_state.GetTime();

        if (!held)
        {
            LogEvent(Format("Mouse Pos {0}, {1}", pos.X, pos.Y));
            // Letting go of a draggable button ends its drag: the drop is recorded here, where it happens.
            var drops = button.CanClick() && button.m_bCanDrag;
            button.OnReleased();
            if (drops && !button.IsDestroyed) RecordDrop(button);
            if (travel < radius && time < c_clickTime && under == button)
            {
                LogEvent(Format("Clicked : Time {0} : travelled {1} : radius {2}", time, travel, radius));
                button.OnClicked();
            }
            else
            {
                LogEvent(Format("Released : Time {0} : travelled {1} : radius {2}", time, travel, radius));
            }
            m_mouseOnObj = null;
            m_state.SetMain(eState.Idle);
            return;
        }

        if (under == button && !button.m_bCanDrag && time > m_longPressTime && travel < radius)
        {
            button.OnLongPress();
            button.OnReleased();
            m_mouseOnObj = null;
            // Still held: the next frame starts a new press, so a held finger long-presses again and again.
            m_state.SetMain(eState.Idle);
        }
    }

    /// <summary>Records a finished drag and, when the button wants it, snaps it onto the nearest receiving
    /// button within its snap distance, or sends it back to its origin.</summary>
    private void RecordDrop(tButton obj)
    {
        m_droppedObject = obj;
        m_droppedPos = obj.Transform.Position;
        m_droppedTarget = null;
        if (!obj.m_bSnapToTarget) return;

        var target = FindSnapTarget(obj);
        if (target == null)
        {
            obj.SetToOrigin();
            return;
        }
        var previous = target.m_objectOn;
        if (previous != null && previous != obj)
        {
            if (!previous.IsDestroyed) previous.SetToOrigin();
            target.m_objectOn = null;
        }
        obj.RemoveFromTarget();
        var t = target.Transform.Position;
        obj.Transform.Position = new Vector3(t.X, t.Y, obj.Transform.Position.Z);
        target.m_objectOn = obj;
        obj.m_onTarget = target;
        m_droppedTarget = target;
    }

    /// <summary>The receiving button nearest to the dropped one in x and y and strictly within its snap
    /// distance; on equal distances the one listed first.</summary>
    private tButton? FindSnapTarget(tButton obj)
    {
        var p = obj.Transform.Position;
        var from = new Vector2(p.X, p.Y);
        tButton? best = null;
        var bestDistance = obj.m_snapDistance;
        foreach (var candidate in m_objects)
        {
            // The list is gathered once, so buttons may have gone since; hidden ones are no target either.
            if (candidate == null || candidate == obj || !candidate.m_bCanReceive) continue;
            if (candidate.IsDestroyed || !candidate.GameObject.ActiveInHierarchy) continue;
            var c = candidate.Transform.Position;
            var d = Vector2.Distance(from, new Vector2(c.X, c.Y));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>Every receiving button that holds a button sends it back to its origin and forgets it.</summary>
    public void OnRecall()
    {
        foreach (var target in m_objects)
        {
            if (target == null || target.IsDestroyed || !target.m_bCanReceive) continue;
            var on = target.m_objectOn;
            if (on == null) continue;
            if (!on.IsDestroyed) on.SetToOrigin();
            target.m_objectOn = null;
        }
    }

    /// <summary>The button under a screen point, found by a ray from the main camera through the layers it
    /// draws; none without an enabled main camera or when the nearest object hit is no button. The interface
    /// drawn over the scene by later cameras (the common bar and the dialogs) lies in front of it, so those
    /// cameras are asked first, the one drawn last first; anything they hit, button or not, hides the scene
    /// behind it from the finger.</summary>
    public tButton? GetMouseOnButton(Vector3 screenPos)
    {
        var camera = Camera.Main(World);
        if (camera == null || !camera.IsActiveAndEnabled) return null;
        m_overlays.Clear();
        foreach (var c in World.Cameras)
            if (c != camera && c.IsActiveAndEnabled && c.Depth > camera.Depth && (c.CullingMask & ~camera.CullingMask) != 0) m_overlays.Add(c);
        m_overlays.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var overlay in m_overlays)
        {
            if (Physics.Raycast(World, overlay.ScreenPointToRay(screenPos), out var top, c_rayLength, overlay.CullingMask & ~camera.CullingMask))
                return ButtonHit(top, overlay);
        }
        var ray = camera.ScreenPointToRay(screenPos);
        if (!Physics.Raycast(World, ray, out var hit, c_rayLength, camera.CullingMask)) return null;
        return ButtonHit(hit, camera);
    }

    private static tButton? ButtonHit(RaycastHit hit, Camera camera)
    {
        var button = hit.GameObject.GetComponent<tButton>();
        if (button != null) button.m_camera = camera;
        return button;
    }

    private void LogPointer(Input input)
    {
        if (s_debugTouches == 1)
        {
            var p = input.PointerPosition;
            tLog.Log(tLog.eType.Default, Format("pressed {0} : pos {1}, {2}", input.PointerHeld, p.X, p.Y));
        }
        else if (s_debugTouches == 2 && input.TouchCount > 0)
        {
            var p = input.GetTouch(0).Position;
            tLog.Log(tLog.eType.Default, Format("touch count {0} : pos {1}, {2}", input.TouchCount, p.X, p.Y));
        }
    }

    private static void LogEvent(string text)
    {
        if (s_debugTouches == 3) tLog.Log(tLog.eType.Default, text);
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
