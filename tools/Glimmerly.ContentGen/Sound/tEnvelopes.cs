namespace Glimmerly.ContentGen.Sound;

/// <summary>Amplitude shapes. Every edge is a raised cosine, so no part of a sound starts or stops with a step.</summary>
internal static class tEnvelopes
{
    /// <summary>0 at t = 0 rising smoothly to 1 at t = <paramref name="attack"/>, 1 after.</summary>
    public static double Rise(double t, double attack)
    {
        if (t <= 0)
        {
            return 0;
        }
        return t >= attack ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
    }

    /// <summary>1 at t = 0 falling smoothly to 0 at t = <paramref name="length"/>, 0 after.</summary>
    public static double Fall(double t, double length)
    {
        if (t <= 0)
        {
            return 1;
        }
        return t >= length ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * t / length);
    }

    /// <summary>A smooth rise to 1 then a smooth fall to 0: a swell that lasts <paramref name="attack"/> + <paramref name="release"/>.</summary>
    public static double Swell(double t, double attack, double release) => t < attack ? Rise(t, attack) : Fall(t - attack, release);

    /// <summary>A quick smooth rise then an exponential decay with time constant <paramref name="decay"/>.</summary>
    public static double Strike(double t, double attack, double decay) => t < attack ? Rise(t, attack) : Math.Exp(-(t - attack) / decay);
}
