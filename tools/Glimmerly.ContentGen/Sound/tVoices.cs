namespace Glimmerly.ContentGen.Sound;

/// <summary>
/// The sound sources the effects and the music are drawn with: struck notes, held notes, pitch glides
/// and filtered noise. Each writes into a <see cref="tSoundBuffer"/> at a start time, and each ends at
/// exact silence, so nothing it adds can click.
/// </summary>
internal static class tVoices
{
    /// <summary>How many decay time constants a struck note rings for (e^-7 is about -60 dB).</summary>
    private const double c_ringConstants = 7.0;

    /// <summary>A struck note (bell, bar, coin): a short smooth attack, then every partial dies away at its own rate.</summary>
    public static void Note(tSoundBuffer buffer, double start, double frequency, double gain, double decay, tTimbre timbre, double attack = 0.003)
    {
        double longest = timbre.Partials.Max(p => p.DecayScale) * decay;
        double seconds = attack + longest * c_ringConstants;
        int first = buffer.ToIndex(start);
        int count = buffer.Room(first, (int)(seconds * buffer.SampleRate));
        int taper = Math.Max(1, count / 8);
        double rate = buffer.SampleRate;
        foreach (var partial in timbre.Partials)
        {
            double frequencyHz = frequency * partial.Ratio;
            if (frequencyHz > rate * 0.45)
            {
                continue;
            }
            double omega = 2 * Math.PI * frequencyHz / rate;
            double partialDecay = decay * partial.DecayScale;
            for (int i = 0; i < count; i++)
            {
                double t = i / rate;
                double env = tEnvelopes.Strike(t, attack, partialDecay);
                if (i > count - taper)
                {
                    env *= (count - i) / (double)taper;
                }
                buffer.Add(first + i, gain * partial.Gain * env * Math.Sin(omega * i));
            }
        }
    }

    /// <summary>A held note (horn, pad): rises over <paramref name="attack"/>, holds, and fades out over <paramref name="release"/>.
    /// A little vibrato may come in after the attack.</summary>
    public static void Held(tSoundBuffer buffer, double start, double hold, double frequency, double gain, tTimbre timbre,
        double attack, double release, double vibratoDepth = 0, double vibratoHz = 5.0)
    {
        double seconds = attack + hold + release;
        int first = buffer.ToIndex(start);
        int count = buffer.Room(first, (int)(seconds * buffer.SampleRate));
        double rate = buffer.SampleRate;
        var envelope = new double[count];
        var phase = new double[count];
        double p = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / rate;
            envelope[i] = t < attack + hold ? tEnvelopes.Rise(t, attack) : tEnvelopes.Fall(t - attack - hold, release);
            double vibrato = vibratoDepth * tEnvelopes.Rise(t - attack, 0.3) * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase[i] = p;
            p += 2 * Math.PI * frequency * (1 + vibrato) / rate;
        }
        foreach (var partial in timbre.Partials)
        {
            if (frequency * partial.Ratio > rate * 0.45)
            {
                continue;
            }
            for (int i = 0; i < count; i++)
            {
                buffer.Add(first + i, gain * partial.Gain * envelope[i] * Math.Sin(partial.Ratio * phase[i]));
            }
        }
    }

    /// <summary>A sine whose pitch slides from <paramref name="fromHz"/> towards <paramref name="toHz"/> with time constant
    /// <paramref name="glide"/>: a falling one is a soft thump, a rising one a pop.</summary>
    public static void Glide(tSoundBuffer buffer, double start, double fromHz, double toHz, double glide, double gain, double attack, double decay)
    {
        double seconds = attack + decay * c_ringConstants;
        int first = buffer.ToIndex(start);
        int count = buffer.Room(first, (int)(seconds * buffer.SampleRate));
        int taper = Math.Max(1, count / 8);
        double rate = buffer.SampleRate;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / rate;
            double env = tEnvelopes.Strike(t, attack, decay);
            if (i > count - taper)
            {
                env *= (count - i) / (double)taper;
            }
            buffer.Add(first + i, gain * env * Math.Sin(phase));
            phase += 2 * Math.PI * (toHz + (fromHz - toHz) * Math.Exp(-t / glide)) / rate;
        }
    }

    /// <summary>White noise through a band-pass whose centre follows <paramref name="centreHz"/> over time, shaped by
    /// <paramref name="envelope"/> (which must be 0 at both ends of <paramref name="seconds"/>). The noise is seeded, so the
    /// same call always gives the same sound.</summary>
    public static void Noise(tSoundBuffer buffer, double start, double seconds, ulong seed, Func<double, double> centreHz, double q,
        Func<double, double> envelope, double gain)
    {
        int first = buffer.ToIndex(start);
        int count = buffer.Room(first, (int)(seconds * buffer.SampleRate));
        double rate = buffer.SampleRate;
        var random = new tRandom(seed);
        var filter = new tBandPass(buffer.SampleRate, q);
        for (int i = 0; i < count; i++)
        {
            double t = i / rate;
            double white = random.NextFloat() * 2.0 - 1.0;
            buffer.Add(first + i, gain * envelope(t) * filter.Process(white, centreHz(t)));
        }
    }

    /// <summary>A centre frequency that moves exponentially from one value to another over a time: an even-sounding sweep.</summary>
    public static Func<double, double> Sweep(double fromHz, double toHz, double seconds) =>
        t => fromHz * Math.Pow(toHz / fromHz, Math.Clamp(t / seconds, 0, 1));
}
