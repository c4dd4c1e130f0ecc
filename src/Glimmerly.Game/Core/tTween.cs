namespace Glimmerly.Game.Core;

/// <summary>
/// A value that speeds up towards its target and brakes in time to stop on it, never passing it.
/// The deceleration is negative by convention; with a deceleration of 0 or more it never brakes and is
/// clamped at the target.
/// </summary>
public sealed class tTween
{
    public float m_targetValue;
    public float m_currentValue;
    public float m_velocity;
    public float m_acceleration = 1f;
    public float m_deceleration = -1f;

    public void Init(float val, float accel, float decel)
    {
        m_currentValue = val;
        m_velocity = 0;
        m_acceleration = accel;
        m_deceleration = decel;
    }

    public void SetTarget(float val, bool bInstant)
    {
        m_targetValue = val;
        if (!bInstant) return;
        m_currentValue = val;
        m_velocity = 0;
    }

    /// <summary>One step of dt seconds; true when the value is at the target.</summary>
    public bool Step(float dt)
    {
        var diff = m_targetValue - m_currentValue;
        var v = m_velocity;
        var stop = StoppingDistance(v);
        if (diff > 0)
        {
            var rate = v <= 0 || stop < diff ? m_acceleration : m_deceleration;
            m_velocity = v + rate * dt;
            m_currentValue += m_velocity * dt;
            if (m_currentValue > m_targetValue) return Arrive();
            return false;
        }
        if (diff < 0)
        {
            var rate = v >= 0 || stop < -diff ? m_acceleration : m_deceleration;
            m_velocity = v - rate * dt;
            m_currentValue += m_velocity * dt;
            if (m_currentValue < m_targetValue) return Arrive();
            return false;
        }
        m_velocity = 0;
        return true;
    }

    public float GetCurrentValue() => m_currentValue;
    public float GetDistToTarget() => MathF.Abs(m_currentValue - m_targetValue);
    public float StoppingDistance(float vel) => -(vel * vel) / m_deceleration;

    private bool Arrive()
    {
        m_currentValue = m_targetValue;
        m_velocity = 0;
        return true;
    }
}
