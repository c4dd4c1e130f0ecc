using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Puzzle;

/// <summary>Fills the gap a piece leaves in the tray and closes it smoothly, then takes itself out.</summary>
public sealed class tScrollDummy : Component
{
    public enum eState { Idle = 0, Contracting = 1 }

    public BoxCollider? m_box;
    public tState<eState> m_state = new();
    public float m_contractTime;

    /// <summary>The tray whose gap this is; set by the tray as it makes the filler.</summary>
    [NonSerialized] public tPieceScroll? m_tray;

    // The game's clock, looked up on first use rather than every frame.
    [NonSerialized] private tGameTime? m_clock;

    protected override void Awake()
    {
        m_box ??= GetComponent<BoxCollider>();
        // The box only gives the gap its width; it must never catch a finger meant for the tray.
        if (m_box != null) m_box.Enabled = false;
    }

    /// <summary>Starts closing the gap over the given seconds.</summary>
    public void Conract(float time)
    {
        m_contractTime = time;
        m_state.SetMain(eState.Contracting);
    }

    protected override void Update()
    {
        m_clock = m_clock.IsAlive() ? m_clock : tGameTime.Get();
        m_state.Update(m_clock!.Delta());
        if (!m_state.Is(eState.Contracting)) return;
        var t = tUtils.Tween(m_state.GetTime(), m_contractTime);
        if (t >= 0)
        {
            SetWidth((1 - t) * tPiece.c_trayBoxWidth);
            return;
        }
        if (m_tray.IsAlive()) m_tray!.RemoveItem(m_box);
        SetWidth(0);
        m_state.SetMain(eState.Idle);
        World.Destroy(GameObject);
    }

    private void SetWidth(float w)
    {
        if (m_box != null) m_box.Size = new Vector3(w, 1, 0);
    }
}
