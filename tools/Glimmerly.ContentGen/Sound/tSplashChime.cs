namespace Glimmerly.ContentGen.Sound;

/// <summary>
/// Synthesises the splash chime: a rising major arpeggio of soft bell tones over a warm low note.
/// Each tone has a raised-cosine attack and an exponential decay with brighter partials dying first;
/// the whole sound fades to exact silence at the end, so it starts and stops without a click.
/// </summary>
internal static class tSplashChime
{
    public const int c_sampleRate = 44100;
    public const float c_seconds = 1.6f;

    private readonly record struct tTone(float Start, float Frequency, float Gain, float Decay);

    public static short[] Synthesise()
    {
        int count = (int)(c_sampleRate * c_seconds);
        var mix = new double[count];

        // E5 body, then E6, G#6, B6, E7 sparkling up.
        tTone[] tones =
        [
            new(0.00f, 659.26f, 0.45f, 0.55f),
            new(0.00f, 1318.51f, 0.55f, 0.45f),
            new(0.08f, 1661.22f, 0.45f, 0.40f),
            new(0.16f, 1975.53f, 0.40f, 0.38f),
            new(0.26f, 2637.02f, 0.30f, 0.35f),
        ];
        // Bell-like partials: ratio, relative gain, decay factor.
        (double Ratio, double Gain, double Decay)[] partials = [(1.0, 1.0, 1.0), (2.0, 0.32, 0.6), (3.01, 0.12, 0.42), (4.23, 0.05, 0.3)];

        const double attack = 0.012;
        foreach (var tone in tones)
        {
            int start = (int)(tone.Start * c_sampleRate);
            for (int i = start; i < count; i++)
            {
                double t = (i - start) / (double)c_sampleRate;
                double envAttack = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1.0;
                double sample = 0;
                foreach (var (ratio, gain, decay) in partials)
                {
                    double frequency = tone.Frequency * ratio;
                    if (frequency > c_sampleRate * 0.45)
                    {
                        continue;
                    }
                    sample += gain * Math.Exp(-t / (tone.Decay * decay)) * Math.Sin(2 * Math.PI * frequency * t);
                }
                mix[i] += tone.Gain * envAttack * sample;
            }
        }

        // Fade the tail to silence over the last 0.25 s.
        int fade = (int)(0.25 * c_sampleRate);
        for (int i = count - fade; i < count; i++)
        {
            double x = (count - 1 - i) / (double)(fade - 1);
            mix[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * x);
        }

        double peak = mix.Max(Math.Abs);
        double scale = peak > 0 ? 0.7 * short.MaxValue / peak : 0;
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            samples[i] = (short)Math.Round(mix[i] * scale);
        }
        return samples;
    }

    /// <summary>A 16-bit mono PCM RIFF/WAVE file of the samples.</summary>
    public static byte[] ToWav(short[] samples, int sampleRate = c_sampleRate)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (short s in samples)
        {
            writer.Write(s);
        }
        writer.Flush();
        return stream.ToArray();
    }
}
