using Glimmerly.Engine;

namespace Glimmerly.Game.Core;

/// <summary>
/// The game's frame clock: the engine's frame time capped at a tenth of a second, times a scale.
/// Every state machine of the game measures time with it, so a stall never moves anything by more than
/// 0.1 s worth in one frame.
/// </summary>
public sealed class tGameTime : Component
{
    public const float deltaCap = 0.1f;

    private static tGameTime? s_instance;

    public float m_scale = 1f;
    public float m_delta;
    public float m_deltaUnscaled;
    private int m_frame = -1;
    private int m_createdFrame = -1;

    /// <summary>The clock; made on first use.</summary>
    public static tGameTime Get()
    {
        if (!s_instance.IsAlive())
        {
            var world = World.Current ?? throw new InvalidOperationException("No world is running.");
            s_instance = world.FindObjectOfType<tGameTime>() ?? new GameObject("tGameTime").AddComponent<tGameTime>();
        }
        return s_instance!;
    }

    protected override void Awake()
    {
        s_instance ??= this;
        if (!s_instance.IsAlive()) s_instance = this;
        m_createdFrame = World.Time.FrameCount;
        m_frame = m_createdFrame;
    }

    protected override void Update() => Refresh();

    public float Delta()
    {
        Refresh();
        return m_delta;
    }

    public float DeltaUnscaled()
    {
        Refresh();
        return m_deltaUnscaled;
    }

    public void SetScale(float scale) => m_scale = scale;
    public float GetScale() => m_scale;

    // Computed once per frame on first use, so every reader in a frame sees the same value,
    // whatever order the components update in. The frame in which the clock is made reads 0.
    private void Refresh()
    {
        var frame = World.Time.FrameCount;
        if (frame == m_frame) return;
        m_frame = frame;
        var dt = World.Time.UnscaledDeltaTime;
        if (dt > deltaCap) dt = deltaCap;
        m_deltaUnscaled = dt;
        m_delta = dt * m_scale;
    }
}
