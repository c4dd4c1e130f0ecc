namespace Glimmerly.ContentGen.Sound;

/// <summary>
/// A mono mix being built, in floating point at one sample rate. A one-shot buffer drops whatever is
/// written past its end; a loop buffer wraps it round to the start, so a note that rings over the loop
/// point carries on at the beginning and the loop joins without a seam.
/// </summary>
internal sealed class tSoundBuffer
{
    public tSoundBuffer(int sampleRate, double seconds, bool bLoop = false)
        : this(sampleRate, (int)Math.Round(seconds * sampleRate), bLoop)
    {
    }

    public tSoundBuffer(int sampleRate, int length, bool bLoop = false)
    {
        if (sampleRate <= 0 || length <= 0)
        {
            throw new ArgumentException($"A sound needs a positive rate and length (got {sampleRate} Hz, {length} samples).");
        }
        SampleRate = sampleRate;
        Samples = new double[length];
        IsLoop = bLoop;
    }

    public int SampleRate { get; }
    public double[] Samples { get; }
    public bool IsLoop { get; }
    public int Length => Samples.Length;

    public int ToIndex(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Adds to one sample. An index outside the buffer is dropped on a one-shot and wrapped round on a loop.</summary>
    public void Add(int index, double value)
    {
        if ((uint)index < (uint)Samples.Length)
        {
            Samples[index] += value;
        }
        else if (IsLoop)
        {
            Samples[((index % Samples.Length) + Samples.Length) % Samples.Length] += value;
        }
    }

    /// <summary>How many samples a part starting at <paramref name="start"/> needs to write: all it wants on a loop (up to
    /// one full turn), otherwise no further than the end of the buffer.</summary>
    public int Room(int start, int wanted) => IsLoop ? Math.Min(wanted, Samples.Length) : Math.Max(0, Math.Min(wanted, Samples.Length - start));
}
