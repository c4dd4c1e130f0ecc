namespace Glimmerly.ContentGen.Sound;

/// <summary>
/// A state-variable band-pass filter (trapezoidal form) whose centre may move every sample without
/// clicking or going unstable: it turns white noise into whooshes and swishes. Unity gain at the centre.
/// </summary>
internal sealed class tBandPass
{
    private readonly int m_sampleRate;
    private readonly double m_damping;
    private double m_ic1;
    private double m_ic2;

    public tBandPass(int sampleRate, double q)
    {
        m_sampleRate = sampleRate;
        m_damping = 1.0 / q;
    }

    public double Process(double input, double centreHz)
    {
        double centre = Math.Clamp(centreHz, 10.0, m_sampleRate * 0.45);
        double g = Math.Tan(Math.PI * centre / m_sampleRate);
        double a1 = 1.0 / (1.0 + g * (g + m_damping));
        double a2 = g * a1;
        double v3 = input - m_ic2;
        double v1 = a1 * m_ic1 + a2 * v3;
        double v2 = m_ic2 + a2 * m_ic1 + g * a2 * v3;
        m_ic1 = 2 * v1 - m_ic1;
        m_ic2 = 2 * v2 - m_ic2;
        return v1 * m_damping;
    }
}
