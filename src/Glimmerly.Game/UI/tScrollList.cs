using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.UI;

/// <summary>
/// A horizontal list of buttons that the player drags sideways with a finger, that coasts on after release,
/// slowing down at a fixed rate, and that stops at its ends. The list does not know what its items are: a
/// callback makes item number i, the items are laid out side by side by the widths of their touch boxes,
/// and a container holding them is moved. Its item buttons report presses and releases upwards
/// (<see cref="OnScrollPressed"/>, <see cref="OnScrollReleased"/>), which start and end a drag.
/// </summary>
public sealed class tScrollList : Component
{
    private readonly tCommonLinks m_common = new();
    public enum eState { Init = 0, Idle = 1, Dragging = 2, Moving = 3, Centering = 4 }

    /// <summary>Items sit this fraction of their width to the right of their left edge.</summary>
    public const float c_itemPlacement = 0.53f;
    /// <summary>Speeds and per-frame pointer moves no larger than this (units, units per second) count as still.</summary>
    public const float c_deadBand = 0.1f;
    /// <summary>How fast a coasting list slows down, in units per second per second.</summary>
    public const float c_deceleration = 20f;

    /// <summary>Makes item number i of the list.</summary>
    public delegate GameObject cicbPtr(int index);

    public GameObject? m_scrollObject;
    public GameObject? m_leftLimitObject;
    public GameObject? m_rightLimitObject;
    public BoxCollider?[] m_listItems = [];
    public int m_numListItems;
    public float m_maxDelta = 20f;
    public float m_leftPosLimit = -5f;
    public float m_rightPosLimit = 5f;
    public bool m_bActive;
    public bool m_bMoving;
    public float m_offset;
    public float m_velocity;
    /// <summary>The summed width of all items (the list runs sideways; the name is the scenes').</summary>
    public float m_totalItemsHeight;
    public float m_lastVel;
    public bool m_bInited;
    public cicbPtr? m_createItemCallback;
    public tState<eState> m_state = new();

    public bool IsInitialised() => m_bInited;
    public bool IsActive() => m_bActive;
    public bool IsMoving() => m_bMoving;

    private GameObject Container => m_scrollObject ?? GameObject;

    /// <summary>Rebuilds the list: destroys the previous items, makes every new one through the callback, lays
    /// them out and places the container (reset: centred or at the left edge; kept: only while inside the span).</summary>
    public void Init(int numItems, cicbPtr createItemCallback, bool bResetPos, bool bCentralize)
    {
        var container = Container;
        foreach (var box in m_listItems)
            if (box.IsAlive()) World.Destroy(box!.GameObject);

        m_numListItems = Math.Max(0, numItems);
        m_createItemCallback = createItemCallback;
        m_listItems = new BoxCollider?[m_numListItems];
        m_velocity = 0;

        var listX = Transform.Position.X;
        if (m_leftLimitObject != null) m_leftPosLimit = m_leftLimitObject.Transform.Position.X - listX;
        if (m_rightLimitObject != null) m_rightPosLimit = m_rightLimitObject.Transform.Position.X - listX;

        float total = 0, sum = 0;
        for (var i = 0; i < m_numListItems; i++)
        {
            var item = createItemCallback(i);
            if (item == null) continue;
            var box = item.GetComponent<BoxCollider>();
            var button = item.GetComponent<tButton>();
            if (button != null) button.m_bIsScrollObject = true;
            item.Transform.SetParent(container.Transform, false);
            m_listItems[i] = box;
            var width = box?.Size.X ?? 0f;
            total += width;
            item.Transform.LocalPosition = new Vector3(sum + c_itemPlacement * width, 0, 0);
            sum += width;
        }
        // The span is in the list's units; the container may draw its items larger.
        total *= container.Transform.LocalScale.X;
        m_totalItemsHeight = total;

        var span = m_rightPosLimit - m_leftPosLimit;
        var p = container.Transform.LocalPosition;
        if (bResetPos)
        {
            var x = bCentralize && total < span ? -total / 2 : m_leftPosLimit;
            container.Transform.LocalPosition = new Vector3(x, 0, 0);
        }
        else if (p.X < m_leftPosLimit || p.X > m_rightPosLimit)
        {
            container.Transform.LocalPosition = p with { X = m_leftPosLimit };
        }

        m_bInited = true;
        m_state.SetMain(eState.Idle);
    }

    protected override void Update()
    {
        m_bActive = false;
        m_bMoving = false;
        var dt = m_common.Clock.Delta();
        m_state.Update(dt);
        switch (m_state.GetMain())
        {
            case eState.Dragging:
                StepDragging(dt);
                break;
            case eState.Idle:
                StepCoasting(dt);
                break;
        }
    }

    /// <summary>Follows the finger: the first frame records the offset between the container and the pointer,
    /// later frames move the container towards the pointer plus that offset.</summary>
    private void StepDragging(float dt)
    {
        var p = PointerX();
        var x = Container.Transform.LocalPosition.X;
        if (m_state.GetSub() == 0)
        {
            m_offset = x - p;
            m_velocity = m_lastVel;
            m_lastVel = 0;
            m_state.IncSub();
            return;
        }
        m_bActive = true;
        m_lastVel = m_velocity;
        if (World.Input.PointerHeld)
        {
            var d = p + m_offset - x;
            if ((d > c_deadBand || d < -c_deadBand) && dt > 0)
            {
                m_bMoving = true;
                m_velocity = d / dt;
            }
            else
            {
                m_velocity = 0;
            }
        }
        MoveHorizontal(dt);
    }

    /// <summary>After release the list coasts, losing speed at a fixed rate until it is all but still.</summary>
    private void StepCoasting(float dt)
    {
        if (m_velocity > c_deadBand)
        {
            m_bActive = true;
            m_velocity -= c_deceleration * dt;
            if (m_velocity <= c_deadBand)
            {
                m_velocity = 0;
                return;
            }
        }
        else if (m_velocity < -c_deadBand)
        {
            m_bActive = true;
            m_velocity += c_deceleration * dt;
            if (m_velocity >= -c_deadBand)
            {
                m_velocity = 0;
                return;
            }
        }
        else
        {
            return;
        }
        m_bMoving = true;
        MoveHorizontal(dt);
    }

    /// <summary>Moves the container by the velocity, never more than <see cref="m_maxDelta"/> a frame, and keeps
    /// it within its span: a list narrower than the span slides between its left- and right-aligned places, a
    /// wider one stops dead at either end. At an end the drag offset takes up the overshoot, so the list stays
    /// pinned while the finger keeps pushing and follows at once when it turns back.</summary>
    public void MoveHorizontal(float dt)
    {
        var t = Container.Transform;
        var p = t.LocalPosition;
        var step = Math.Clamp(m_velocity * dt, -m_maxDelta, m_maxDelta);
        var e = p.X + step;
        float l = m_leftPosLimit, low = m_rightPosLimit - m_totalItemsHeight;
        float x;
        if (m_totalItemsHeight < m_rightPosLimit - m_leftPosLimit)
        {
            if (e < l) { x = l; m_offset += l - e; }
            else if (e > low) { x = low; m_offset -= e - low; }
            else x = e;
        }
        else
        {
            if (e > l) { x = l; m_velocity = 0; m_offset -= e - l; }
            else if (e < low) { x = low; m_velocity = 0; m_offset += low - e; }
            else x = e;
        }
        t.LocalPosition = p with { X = x };
    }

    /// <summary>Scrolls the list at once so that an item of it (given the keyboard's focus, say) stands wholly
    /// within the list's span, if the list can go that far.</summary>
    public void BringIntoView(BoxCollider item)
    {
        var half = MathF.Abs(item.Size.X * item.Transform.LossyScale.X) / 2;
        var x = item.Transform.Position.X - Transform.Position.X;
        var shift = x - half < m_leftPosLimit ? m_leftPosLimit - (x - half)
            : x + half > m_rightPosLimit ? m_rightPosLimit - (x + half) : 0f;
        if (shift == 0f) return;
        m_velocity = 0;
        var t = Container.Transform;
        t.LocalPosition += new Vector3(shift, 0, 0);
        MoveHorizontal(0);
    }

    /// <summary>The list an item belongs to, if it is an item of a scrolling list.</summary>
    public static tScrollList? Of(tButton button)
    {
        if (!button.m_bIsScrollObject) return null;
        for (var t = button.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<tScrollList>() is { } list) return list;
        return null;
    }

    /// <summary>The pointer's world x through the main camera (0 without one).</summary>
    private float PointerX()
    {
        var camera = Camera.Main(World);
        if (camera == null) return 0f;
        var screen = World.Input.PointerPosition;
        return camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, -camera.Transform.Position.Z)).X;
    }

    /// <summary>An item was pressed: a still list starts following the finger.</summary>
    public void OnScrollPressed(tButton button)
    {
        if (m_state.Is(eState.Idle)) m_state.SetMain(eState.Dragging);
    }

    /// <summary>The item was let go: the list coasts on at the speed of the drag frame before the last.</summary>
    public void OnScrollReleased(tButton button)
    {
        if (!m_state.Is(eState.Dragging)) return;
        m_velocity = m_lastVel;
        m_state.SetMain(eState.Idle);
    }

    public void OnScrollClicked(tButton button) { }
}
