using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.UI;

/// <summary>
/// The base of every object that reacts to a finger: plain buttons, board slots, size cards and the
/// jigsaw pieces. The input dispatcher (<see cref="tButtonManager"/>) calls the event entry points; the
/// button then sends name-based notifications ("On" + object name + "Clicked", "Released", "LongPress")
/// up the object tree to whatever screen owns it. A draggable button follows the finger and, when let go,
/// can snap onto a receiving button.
/// </summary>
public class tButton : Component
{
    public enum eState { Init = 0, Idle = 1, Dragging = 2 }

    /// <summary>Pressed buttons show their colour with red, green and blue scaled by this.</summary>
    public const float c_pressedDarken = 0.5f;

#pragma warning disable IDE1006 // the identifier's name is fixed by the screens that read it
    public int m_ID;
#pragma warning restore IDE1006
    /// <summary>The button's main label; the button itself never touches it, screens write labels through it.</summary>
    public tWideText? m_textMesh;
#pragma warning disable IDE1006 // the name is fixed by the screens that read it
    public tWideText[] m_AdditionalTextMeshes = [];
#pragma warning restore IDE1006
    public GameObject? m_shadow;
    public bool m_bCanDrag;
    public bool m_bCanReceive;
    public bool m_bSnapToTarget = true;
    public float m_snapDistance;
    public bool m_bIsScrollObject;
    public MeshRenderer[] m_materialSwitchObjects = [];
    public Material[]? m_onMaterials;
    public Material[] m_offMaterials = [];
    public Color[] m_offColors = [];
    public tButton? m_onTarget;
    public tButton? m_wasOnTarget;
    public tButton? m_objectOn;
    public Camera? m_camera;
    public Vector3 m_mouseOffset;
    public float m_mouseZ;
    public float m_draggingZ;
    public Vector3 m_initialPos;
    public Vector3 m_shadowOffset;
    public bool m_bIsClicked;
    public tState<eState> m_state = new();

    // Whether the pressed look is on, so that applying or undoing it twice never moves the face twice.
    [NonSerialized] private bool m_bPressedLook;

    // The game's clock, looked up on first use rather than every frame.
    [NonSerialized] private tGameTime? m_clock;

    /// <summary>The game's frame clock.</summary>
    protected tGameTime Clock => m_clock.IsAlive() ? m_clock! : m_clock = tGameTime.Get();

    protected override void Awake()
    {
        SetOrigin();
        PreserveOffState();
    }

    protected override void Start() => Initialise();

    protected override void Update()
    {
        m_state.Update(Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Init:
                m_state.SetMain(eState.Idle);
                break;
            case eState.Dragging:
                UpdateDragging();
                break;
        }
        ChildUpdate();
    }

    // ----- Virtual operations -----

    /// <summary>Called at the end of every per-frame step.</summary>
    public virtual void ChildUpdate() { }

    /// <summary>Called once per frame while dragged: puts the button under the pointer.</summary>
    public virtual void UpdateDragging()
    {
        if (!TryGetPointerWorldPoint(out var pointer)) return;
        var p = pointer + m_mouseOffset;
        Transform.Position = new Vector3(p.X, p.Y, m_draggingZ);
    }

    /// <summary>Called when a drag begins.</summary>
    public virtual void StartDrag() { }

    /// <summary>Called when a drag ends.</summary>
    public virtual void EndDrag() { }

    /// <summary>A button that cannot be clicked ignores every press, release, click and long press.</summary>
    public virtual bool CanClick() => true;

    // ----- Origin, state and set-up -----

    public void SetOrigin() => m_initialPos = Transform.Position;
    public Vector3 GetOrigin() => m_initialPos;
    public bool IsClicked() => m_bIsClicked;
    public bool IsDragging() => !m_state.Is(eState.Idle);

    /// <summary>Derives the snap distance from the collision box when none is set.</summary>
    public void Initialise()
    {
        if (m_snapDistance > 0) return;
        var box = GetComponent<BoxCollider>();
        if (box == null) return;
        var scale = Transform.LossyScale;
        var halfWidth = MathF.Abs(box.Size.X * scale.X) * 0.5f;
        var halfHeight = MathF.Abs(box.Size.Y * scale.Y) * 0.5f;
        m_snapDistance = MathF.Min(halfWidth, halfHeight);
    }

    // ----- Events, called by the dispatcher -----

    public void OnPressed()
    {
        if (!CanClick()) return;
        if (m_bCanDrag)
        {
            BeginDrag(bCentred: false);
        }
        else
        {
            SetPressedState(true);
        }
        m_bIsClicked = false;
        if (m_bIsScrollObject) Notify("OnScrollPressed");
    }

    public void OnReleased()
    {
        if (!CanClick()) return;
        if (m_bCanDrag)
        {
            // One last move to the release point: the drop is where the pointer was let go, whichever of
            // the dispatcher and this button stepped first in the frame. The dispatcher records the drop.
            if (m_state.Is(eState.Dragging)) UpdateDragging();
            EndDrag();
            m_state.SetMain(eState.Idle);
        }
        // A button pressed while it could not be dragged (a tray piece before it is lifted out) still
        // wears the pressed look; take it off whatever it is now.
        SetPressedState(false);
        Notify("On" + Name + "Released");
        if (m_bIsScrollObject) Notify("OnScrollReleased");
    }

    public void OnClicked()
    {
        if (!CanClick()) return;
        m_bIsClicked = true;
        Notify("On" + Name + "Clicked");
        if (m_bIsScrollObject) Notify("OnScrollClicked");
        m_wasOnTarget = null;
    }

    public void OnLongPress()
    {
        if (!CanClick()) return;
        m_bIsClicked = true;
        Notify("On" + Name + "LongPress");
        if (m_bIsScrollObject) Notify("OnScrollLongPress");
        m_wasOnTarget = null;
    }

    /// <summary>Ends a press that the dispatcher abandons: the pressed look comes off and a drag ends where
    /// the button is now, so a dragged piece is never left hanging on the pointer. No notification is sent;
    /// true when a drag ended, which the dispatcher then records as a drop.</summary>
    internal bool CancelPress()
    {
        SetPressedState(false);
        if (!m_state.Is(eState.Dragging)) return false;
        EndDrag();
        m_state.SetMain(eState.Idle);
        return true;
    }

    /// <summary>Starts a drag of this button from the pointer's place: it leaves its target and follows the
    /// pointer, keeping the offset at which it was taken or, centred, right under the pointer. The dispatcher
    /// calls it for a press of a draggable button and when an owner hands it a button to drag.</summary>
    internal void BeginDrag(bool bCentred)
    {
        BeginDragFromPointer();
        if (bCentred) m_mouseOffset = Vector3.Zero;
        m_wasOnTarget = m_onTarget;
        RemoveFromTarget();
        StartDrag();
        m_state.SetMain(eState.Dragging);
    }

    // ----- Targets -----

    /// <summary>Leaves the current target and sits on the given one, at its world position.</summary>
    public void SetToTarget(tButton target)
    {
        RemoveFromTarget();
        if (target.m_objectOn != null && target.m_objectOn != this) target.m_objectOn.m_onTarget = null;
        Transform.Position = target.Transform.Position;
        target.m_objectOn = this;
        m_onTarget = target;
    }

    /// <summary>Leaves the current target and goes back to the origin.</summary>
    public void SetToOrigin()
    {
        RemoveFromTarget();
        Transform.Position = m_initialPos;
    }

    public void RemoveFromTarget()
    {
        if (m_onTarget == null) return;
        if (m_onTarget.m_objectOn == this) m_onTarget.m_objectOn = null;
        m_onTarget = null;
    }

    /// <summary>Starts (true) a drag from the pointer's current place without leaving the target, or stops (false) it.</summary>
    public void SetDragging(bool dragging)
    {
        if (dragging)
        {
            BeginDragFromPointer();
            m_state.SetMain(eState.Dragging);
        }
        else
        {
            m_state.SetMain(eState.Idle);
        }
    }

    // ----- Pressed look -----

    /// <summary>Captures the released look: shadow offset, materials and colours of the switched renderers.</summary>
    public void PreserveOffState()
    {
        if (m_bPressedLook) SetPressedState(false);
        if (m_shadow != null)
        {
            var local = m_shadow.Transform.LocalPosition;
            m_shadowOffset = new Vector3(local.X, local.Y, 0);
        }
        var count = m_materialSwitchObjects.Length;
        m_offMaterials = new Material[count];
        m_offColors = new Color[count];
        for (var i = 0; i < count; i++)
        {
            var material = m_materialSwitchObjects[i]?.Material;
            m_offMaterials[i] = material!;
            m_offColors[i] = material?.Color ?? Color.White;
        }
    }

    /// <summary>Applies (true) or undoes (false) the pressed look.</summary>
    public void SetPressedState(bool pressed)
    {
        if (pressed == m_bPressedLook) return;
        m_bPressedLook = pressed;
        if (m_shadow != null)
        {
            var sign = pressed ? 1f : -1f;
            Transform.LocalPosition += m_shadowOffset * sign;
            if (m_shadow.Transform.Parent == Transform) m_shadow.Transform.LocalPosition -= m_shadowOffset * sign;
        }
        var useOnMaterials = m_onMaterials != null && m_onMaterials.Length == m_materialSwitchObjects.Length;
        for (var i = 0; i < m_materialSwitchObjects.Length; i++)
        {
            var renderer = m_materialSwitchObjects[i];
            if (renderer == null || i >= m_offMaterials.Length) continue;
            if (useOnMaterials)
            {
                renderer.Material = pressed ? m_onMaterials![i] : m_offMaterials[i];
            }
            else if (pressed)
            {
                // Materials are shared between copies of a template, so the pressed button wears a darkened
                // copy of its own and the shared material is never changed.
                var off = m_offMaterials[i];
                var c = m_offColors[i];
                var copy = off != null ? new Material(off) : new Material();
                copy.Color = new Color(c.R * c_pressedDarken, c.G * c_pressedDarken, c.B * c_pressedDarken, c.A);
                renderer.Material = copy;
            }
            else
            {
                renderer.Material = m_offMaterials[i];
            }
        }
    }

    /// <summary>Whether the pressed look is on.</summary>
    public bool IsPressedLookOn() => m_bPressedLook;

    // ----- Helpers -----

    /// <summary>Records the drag plane and the offset between the button and the pointer, as a press does.</summary>
    private void BeginDragFromPointer()
    {
        var camera = DragCamera();
        if (camera == null)
        {
            m_mouseZ = 0;
            m_draggingZ = Transform.Position.Z;
            m_mouseOffset = Vector3.Zero;
            return;
        }
        m_mouseZ = -camera.Transform.Position.Z;
        m_draggingZ = Transform.Position.Z;
        m_mouseOffset = Transform.Position - PointerWorldPoint(camera);
    }

    /// <summary>The camera the button was last hit through, or the main camera when that one is gone.</summary>
    private Camera? DragCamera()
    {
        if (m_camera.IsAlive() && m_camera!.IsActiveAndEnabled) return m_camera;
        var main = Camera.Main(World);
        if (main != null) m_camera = main;
        return main;
    }

    /// <summary>The pointer turned into a world point at the drag depth, through the drag camera; false
    /// when there is no camera to look through.</summary>
    protected bool TryGetPointerWorldPoint(out Vector3 point)
    {
        var camera = DragCamera();
        point = camera == null ? Vector3.Zero : PointerWorldPoint(camera);
        return camera != null;
    }

    private Vector3 PointerWorldPoint(Camera camera)
    {
        var screen = World.Input.PointerPosition;
        return camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, m_mouseZ));
    }

    /// <summary>Sends a notification with this button to every handler on this object and its ancestors.
    /// A failing handler is logged; it neither stops the dispatcher mid-event nor keeps the notification
    /// from the objects further up.</summary>
    private void Notify(string name)
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            try
            {
                t.GameObject.SendMessage(name, this);
            }
            catch (Exception e)
            {
                World.Console.LogException(e);
            }
        }
    }
}
