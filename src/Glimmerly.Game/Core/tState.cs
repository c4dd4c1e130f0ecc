namespace Glimmerly.Game.Core;

/// <summary>
/// The state of a per-frame state machine: a main state of the owner's enum, a step within it and the seconds
/// spent in the main state. Setting the main state restarts the step and the timer; changing only the step keeps
/// the timer running, so a time test in any step counts from the entry into the main state.
/// </summary>
public abstract class tStateOf<TMain> where TMain : struct, Enum
{
    public TMain m_main;
    public float m_time;

    public void SetMain(TMain main)
    {
        m_main = main;
        ResetSub();
        m_time = 0;
    }

    public TMain GetMain() => m_main;
    public bool Is(TMain main) => EqualityComparer<TMain>.Default.Equals(m_main, main);
    public void SetTime(float time) => m_time = time;
    public float GetTime() => m_time;

    /// <summary>Called by the owner once per frame with the game's frame time: advances the time in state.</summary>
    public void Update(float dt) => m_time += dt;

    protected abstract void ResetSub();
}

/// <summary>A state whose steps within a main state are counted: 0 on entry, then 1, 2, ...</summary>
public sealed class tState<TMain> : tStateOf<TMain> where TMain : struct, Enum
{
    public int m_sub;

    public void SetSub(int sub) => m_sub = sub;
    public int GetSub() => m_sub;
    public void IncSub() => m_sub++;
    public void AddSub(int val) => m_sub += val;
    protected override void ResetSub() => m_sub = 0;
}

/// <summary>A state whose steps within a main state are named by the owner's second enum; entry is its zero value.</summary>
public sealed class tState<TMain, TSub> : tStateOf<TMain> where TMain : struct, Enum where TSub : struct, Enum
{
    public TSub m_sub;

    public void SetSub(TSub sub) => m_sub = sub;
    public TSub GetSub() => m_sub;
    public bool IsSub(TSub sub) => EqualityComparer<TSub>.Default.Equals(m_sub, sub);
    protected override void ResetSub() => m_sub = default;
}
