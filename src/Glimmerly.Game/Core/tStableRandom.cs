namespace Glimmerly.Game.Core;

/// <summary>
/// A random source that gives the same numbers for the same seed on every device and runtime (SplitMix64),
/// so a puzzle drawn from it is cut the same way for every player.
/// </summary>
public sealed class tStableRandom : Random
{
    private ulong m_state;

    public tStableRandom(ulong seed) => m_state = seed;

    /// <summary>The next 64 random bits.</summary>
    public ulong NextBits()
    {
        var z = m_state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A stable mix of a number, for picking by date.</summary>
    public static ulong Mix(ulong value) => new tStableRandom(value).NextBits();

    public override int Next() => (int)(NextBits() >> 33);

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return maxValue == 0 ? 0 : (int)(NextBits() % (ulong)maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        return minValue + (int)(NextBits() % (ulong)((long)maxValue - minValue == 0 ? 1 : (long)maxValue - minValue));
    }

    public override double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    protected override double Sample() => NextDouble();
}
