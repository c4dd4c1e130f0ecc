namespace Glimmerly.Game.Core;

/// <summary>
/// The state of a per-frame state machine: a main state, a step within it and the seconds spent in the
/// main state. Setting the main state restarts the step and the timer; changing only the step keeps the
/// timer running, so a time test in any step counts from the entry into the main state.
/// </summary>
public sealed class tState
{
    public int m_main;
    public int m_sub;
    public float m_time;

    public void SetMain(int main)
    {
        m_main = main;
        m_sub = 0;
        m_time = 0;
    }

    public int GetMain() => m_main;
    public void SetSub(int sub) => m_sub = sub;
    public int GetSub() => m_sub;
    public void IncSub() => m_sub++;
    public void AddSub(int val) => m_sub += val;
    public void SetTime(float time) => m_time = time;
    public float GetTime() => m_time;

    /// <summary>Called by the owner once per frame: advances the time in state by the game's frame time.</summary>
    public void Update() => m_time += tGameTime.Get().Delta();
}
