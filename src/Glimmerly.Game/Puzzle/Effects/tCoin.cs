/*
 * Runs a coin's animation as a state machine: a caller starts a phase with Appear or ShootUp, and
 * Update advances it every frame by the clock's delta. In both phases sub-state 0 waits out
 * m_delay, then the next one plays the motion. Appear ends in Idle, while ShootUp pays the coin on
 * landing and passes to Explode, which fades it out and ends in Idle.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle.Effects;

/// <summary>A reward coin: pops up on the board, flies to the coin counter, credits one coin there and bursts.</summary>
public sealed class tCoin : Component
{
    private readonly tCommonLinks m_common = new();
    public enum eState { Idle = 0, Appear = 1, ShootUp = 2, Explode = 3, Kill = 4 }

    public const float c_appearTime = 0.4f;
    public const float c_flightTime = 0.5f;

    public float m_scale = 1.5f;
    public float m_delay;
    public Vector3 m_toPos;
    public Vector3 m_fromPos;
    public tState<eState> m_state = new();
    private MeshRenderer? m_renderer;

    protected override void Awake()
    {
        // Each coin fades on its own: it wears its own copy of the template's material.
        m_renderer = GetComponent<MeshRenderer>();
        if (m_renderer?.Material != null) m_renderer.Material = new Material(m_renderer.Material);
    }

    /// <summary>
    /// Zero width and height keep the coin unseen until a phase sets its scale.
    /// </summary>
    protected override void Start() => Transform.LocalScale = new Vector3(0, 0, Transform.LocalScale.Z);

    public void Appear(float delay)
    {
        m_delay = delay;
        m_state.SetMain(eState.Appear);
    }

    /// <summary>
    /// The starting point is taken at the call, not when the delay ends.
    /// </summary>
    public void ShootUp(Vector3 toPos, float delay)
    {
        m_toPos = toPos;
        m_fromPos = Transform.Position;
        m_delay = delay;
        m_state.SetMain(eState.ShootUp);
    }

    public void SetScale(float s) => m_scale = s;

    /// <summary>
    /// Also true while a delay is still running.
    /// </summary>
    public bool IsBusy() => !m_state.Is(eState.Idle);

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Appear:
                if (m_state.GetSub() == 0)
                {
                    if (m_state.GetTime() > m_delay)
                    {
                        // The motion is timed from the end of the delay; without this, a delay
                        // above c_appearTime would use up the pop-up before it showed.
                        m_state.SetTime(0);
                        m_state.IncSub();
                    }
                }
                else
                {
                    var s = tUtils.Tween(m_state.GetTime(), c_appearTime);
                    // A negative tween marks the end, so s becomes 1 to finish at exactly full
                    // size.
                    if (s < 0)
                    {
                        m_state.SetMain(eState.Idle);
                        s = 1;
                    }
                    Transform.LocalScale = new Vector3(s * m_scale, s * m_scale, 1);
                }
                break;
            case eState.ShootUp:
                if (m_state.GetSub() == 0)
                {
                    Transform.LocalScale = new Vector3(m_scale, m_scale, 1);
                    if (m_state.GetTime() > m_delay)
                    {
                        m_state.SetTime(0);
                        m_state.IncSub();
                    }
                }
                else
                {
                    var t = tUtils.Tween(m_state.GetTime(), c_flightTime);
                    if (t < 0)
                    {
                        m_common.Sound?.PlaySFX(tSound.eSfx.AddCoin, tSound.ePriority.Low);
                        // Paid once, since the change to Explode leaves this branch; a coin
                        // stopped before landing pays nothing.
                        m_common.Player?.AddCoins(1);
                        m_state.SetMain(eState.Explode);
                        t = 1;
                    }
                    var p = m_fromPos + (m_toPos - m_fromPos) * t;
                    // Depth is not interpolated: it stays one unit below the target's Z for the
                    // whole flight.
                    Transform.Position = new Vector3(p.X, p.Y, m_toPos.Z - 1);
                    // Shrinks from m_scale to 1, the size Explode starts from; with 1.5, halfway
                    // gives 1.25.
                    var size = (1 - t) * (m_scale - 1) + 1;
                    Transform.LocalScale = new Vector3(size, size, 1);
                }
                break;
            case eState.Explode:
            {
                // The factor 5 makes the burst last 0.2 s: at 0.1 s, a is 0.5, giving scale 1.5
                // and half opacity.
                var a = m_state.GetTime() * 5f;
                if (a > 1)
                {
                    m_state.SetMain(eState.Idle);
                    a = 1;
                }
                Transform.LocalScale = new Vector3(1 + a, 1 + a, 1);
                if (m_renderer?.Material is { } m) m.Color = m.Color.WithAlpha(1 - a);
                break;
            }
            case eState.Kill:
                World.Destroy(GameObject);
                break;
        }
    }
}
