namespace Glimmerly.ContentGen;

/// <summary>
/// Small seeded generator (SplitMix64) so every picture comes out the same on every machine and run,
/// whatever the thread that draws it.
/// </summary>
internal sealed class tRandom
{
    private ulong m_state;

    public tRandom(ulong seed)
    {
        m_state = seed;
    }

    public static ulong Mix(params long[] parts)
    {
        ulong h = 0x9E3779B97F4A7C15UL;
        foreach (long part in parts)
        {
            h = Scramble(h ^ (ulong)part);
        }
        return h;
    }

    public ulong NextULong()
    {
        m_state += 0x9E3779B97F4A7C15UL;
        return Scramble(m_state);
    }

    /// <summary>A number in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(NextULong() % (ulong)(max - min));

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    public bool Chance(float probability) => NextFloat() < probability;

    public void Shuffle<T>(IList<T> items, int keepFirst = 0)
    {
        for (int i = items.Count - 1; i > keepFirst; i--)
        {
            int j = Range(keepFirst, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    private static ulong Scramble(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
