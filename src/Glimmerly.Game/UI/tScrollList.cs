using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.UI;

/// <summary>
/// A horizontal list of buttons that the player drags sideways and that coasts on after release.
/// (Interim: items are made and laid out; dragging and coasting follow with the interface toolkit.)
/// </summary>
public sealed class tScrollList : Component
{
    public enum eState { Init = 0, Idle = 1, Dragging = 2, Moving = 3, Centering = 4 }

    /// <summary>Makes item number i of the list.</summary>
    public delegate GameObject cicbPtr(int index);

    public GameObject? m_scrollObject;
    public GameObject? m_leftLimitObject;
    public GameObject? m_rightLimitObject;
    public BoxCollider[] m_listItems = [];
    public int m_numListItems;
    public float m_maxDelta = 20f;
    public float m_leftPosLimit = -5f;
    public float m_rightPosLimit = 5f;
    public bool m_bActive;
    public bool m_bMoving;
    public float m_offset;
    public float m_velocity;
    public float m_totalItemsHeight;
    public float m_lastVel;
    public bool m_bInited;
    public cicbPtr? m_createItemCallback;
    public tState m_state = new();

    public bool IsInitialised() => m_bInited;
    public bool IsActive() => m_bActive;
    public bool IsMoving() => m_bMoving;

    public void Init(int numItems, cicbPtr createItemCallback, bool bResetPos, bool bCentralize)
    {
        var container = m_scrollObject ?? GameObject;
        foreach (var box in m_listItems)
            if (box.IsAlive()) World.Destroy(box.GameObject);
        m_numListItems = numItems;
        m_createItemCallback = createItemCallback;
        m_listItems = new BoxCollider[numItems];
        m_velocity = 0;
        float sum = 0;
        for (var i = 0; i < numItems; i++)
        {
            var item = createItemCallback(i);
            var box = item.GetComponent<BoxCollider>()!;
            var button = item.GetComponent<tButton>();
            if (button != null) button.m_bIsScrollObject = true;
            item.Transform.SetParent(container.Transform, false);
            m_listItems[i] = box;
            item.Transform.LocalPosition = new Vector3(sum + 0.53f * box.Size.X, 0, 0);
            sum += box.Size.X;
        }
        m_totalItemsHeight = sum;
        if (bResetPos) container.Transform.LocalPosition = new Vector3(bCentralize && sum < m_rightPosLimit - m_leftPosLimit ? -sum / 2 : m_leftPosLimit, 0, 0);
        m_bInited = true;
        m_state.SetMain((int)eState.Idle);
    }

    public void OnScrollPressed(tButton button) { }
    public void OnScrollReleased(tButton button) { }
    public void OnScrollClicked(tButton button) { }
}
