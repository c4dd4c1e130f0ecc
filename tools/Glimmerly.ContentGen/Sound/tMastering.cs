namespace Glimmerly.ContentGen.Sound;

/// <summary>
/// Turns a finished mix into 16-bit samples at a chosen peak level. A one-shot loses any DC offset and
/// gets smooth fades at both ends, so it starts and ends at exact silence. A loop keeps its circular
/// shape: its offset is removed and its start is moved (by a few milliseconds at most) to a quiet zero
/// crossing, so it both starts softly and joins itself without a step.
/// </summary>
internal static class tMastering
{
    /// <summary>How far either side of its written start a loop may be turned to find a good zero crossing.</summary>
    private const double c_loopSearchSeconds = 0.02;

    public static short[] OneShot(tSoundBuffer buffer, double peakDb, double fadeIn = 0.001, double fadeOut = 0.03)
    {
        var samples = (double[])buffer.Samples.Clone();
        BlockDc(samples, buffer.SampleRate);

        int inCount = Math.Max(1, (int)(fadeIn * buffer.SampleRate));
        int outCount = Math.Max(1, (int)(fadeOut * buffer.SampleRate));
        for (int i = 0; i < inCount && i < samples.Length; i++)
        {
            samples[i] *= tEnvelopes.Rise(i, inCount);
        }
        for (int i = 0; i < outCount && i < samples.Length; i++)
        {
            samples[samples.Length - 1 - i] *= tEnvelopes.Rise(i, outCount);
        }
        return Quantise(samples, peakDb);
    }

    public static short[] Loop(tSoundBuffer buffer, double peakDb)
    {
        var samples = buffer.Samples;
        double mean = samples.Average();
        int length = samples.Length;
        int start = QuietestRisingCrossing(samples, mean, (int)(c_loopSearchSeconds * buffer.SampleRate));
        var turned = new double[length];
        for (int i = 0; i < length; i++)
        {
            turned[i] = samples[(start + i) % length] - mean;
        }
        return Quantise(turned, peakDb);
    }

    /// <summary>The index, within <paramref name="window"/> samples either side of 0 round the loop, where the signal crosses
    /// upwards through <paramref name="level"/> with the smallest samples either side.</summary>
    private static int QuietestRisingCrossing(double[] samples, double level, int window)
    {
        int length = samples.Length;
        int best = 0;
        double bestSize = double.MaxValue;
        for (int offset = -window; offset <= window; offset++)
        {
            int i = ((offset % length) + length) % length;
            double before = samples[(i - 1 + length) % length] - level;
            double at = samples[i] - level;
            if (before < 0 && at >= 0 && Math.Abs(before) + Math.Abs(at) < bestSize)
            {
                bestSize = Math.Abs(before) + Math.Abs(at);
                best = i;
            }
        }
        return best;
    }

    /// <summary>A one-pole high-pass at 20 Hz: removes any offset and inaudible rumble.</summary>
    private static void BlockDc(double[] samples, int sampleRate)
    {
        double r = 1.0 - 2 * Math.PI * 20.0 / sampleRate;
        double previousIn = 0;
        double previousOut = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double input = samples[i];
            previousOut = input - previousIn + r * previousOut;
            previousIn = input;
            samples[i] = previousOut;
        }
    }

    private static short[] Quantise(double[] samples, double peakDb)
    {
        double peak = samples.Max(Math.Abs);
        double scale = peak > 0 ? Math.Pow(10, peakDb / 20.0) * short.MaxValue / peak : 0;
        var result = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            result[i] = (short)Math.Clamp(Math.Round(samples[i] * scale), short.MinValue + 1, short.MaxValue);
        }
        return result;
    }
}
