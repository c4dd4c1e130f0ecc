namespace Glimmerly.ContentGen.Sound;

/// <summary>
/// Synthesises the splash chime: a rising major arpeggio of soft bell tones over a warm low note.
/// Each tone has a raised-cosine attack and an exponential decay with brighter partials dying first;
/// mastering fades the whole sound to exact silence at the end, so it starts and stops without a click.
/// </summary>
internal static class tSplashChime
{
    public const int c_sampleRate = 44100;
    public const float c_seconds = 1.6f;
    public const double c_peakDb = -3.1;
    public const double c_fadeOutSeconds = 0.25;

    private readonly record struct tTone(float Start, float Frequency, float Gain, float Decay);

    /// <summary>The finished chime as 16-bit samples.</summary>
    public static short[] Synthesise() => tMastering.OneShot(Render(), c_peakDb, fadeOut: c_fadeOutSeconds);

    /// <summary>The chime's mix before mastering.</summary>
    public static tSoundBuffer Render()
    {
        var buffer = new tSoundBuffer(c_sampleRate, (double)c_seconds);
        var mix = buffer.Samples;
        int count = mix.Length;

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

        return buffer;
    }

    /// <summary>A 16-bit mono PCM RIFF/WAVE file of the samples.</summary>
    public static byte[] ToWav(short[] samples, int sampleRate = c_sampleRate) => tWavFile.Write(samples, sampleRate);
}
