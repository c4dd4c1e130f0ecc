namespace Glimmerly.ContentGen.Sound;

/// <summary>The celebrations: a finished puzzle, the solve hint's run of pieces, and a finished pack. These are the loudest sounds.</summary>
internal static class tFanfares
{
    public const int c_sampleRate = 44100;

    /// <summary>A puzzle is done: a quick rising C major arpeggio that opens into a ringing chord with a few sparkles.</summary>
    public static tSoundBuffer JigsawComplete()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 1.5);
        double[] arpeggio = [72, 76, 79, 84];
        for (int i = 0; i < arpeggio.Length; i++)
        {
            double start = i * 0.085;
            tVoices.Note(buffer, start, tPitch.Hz(arpeggio[i]), 0.55, 0.12, tTimbre.Celesta);
            tVoices.Note(buffer, start, tPitch.Hz(arpeggio[i] - 12), 0.3, 0.08, tTimbre.Marimba);
        }
        const double chord = 0.36;
        foreach (double note in new double[] { 88, 91, 96 })
        {
            tVoices.Note(buffer, chord, tPitch.Hz(note), 0.42, 0.32, tTimbre.Bell);
        }
        foreach (double note in new double[] { 60, 67, 72, 76 })
        {
            tVoices.Held(buffer, chord, 0.35, tPitch.Hz(note), 0.16, tTimbre.Pad, 0.05, 0.6);
        }
        AddSparkles(buffer, 401, chord + 0.05, 0.5, 7, 0.16);
        tReverb.Apply(buffer, 0.28);
        return buffer;
    }

    /// <summary>The solve hint places every piece: a rising run of sparkling notes over an airy upward sweep.</summary>
    public static tSoundBuffer AutoComplete()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 1.0);
        double[] run = [72, 74, 77, 79, 81, 84, 86, 89, 91, 93, 96, 98, 101];
        double time = 0;
        for (int i = 0; i < run.Length; i++)
        {
            tVoices.Note(buffer, time, tPitch.Hz(run[i]), 0.4 + 0.02 * i, 0.1, tTimbre.Celesta);
            tVoices.Note(buffer, time, tPitch.Hz(run[i] + 12), 0.12, 0.06, tTimbre.Glass);
            time += 0.06 - 0.0015 * i;
        }
        tVoices.Noise(buffer, 0, 0.8, 411, tVoices.Sweep(800, 7000, 0.7), 2.2, t => tEnvelopes.Swell(t, 0.55, 0.25), 0.25);
        tReverb.Apply(buffer, 0.3);
        return buffer;
    }

    /// <summary>A whole pack is done: a horn fanfare up to a held top C, a IV-V-I cadence with drum thumps and bells,
    /// and a shower of sparkles as it rings out.</summary>
    public static tSoundBuffer FinishPack()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 3.0);
        // Melody on the horn, doubled by bells an octave up: (start, held length, note).
        (double Start, double Hold, double Note)[] melody =
        [
            (0.00, 0.06, 72), (0.15, 0.06, 76), (0.30, 0.06, 79), (0.45, 0.42, 84),
            (1.05, 0.14, 81), (1.30, 0.14, 83), (1.55, 0.75, 84),
        ];
        foreach (var (start, hold, note) in melody)
        {
            tVoices.Held(buffer, start, hold, tPitch.Hz(note), 0.34, tTimbre.Horn, 0.025, 0.12 + hold * 0.4, vibratoDepth: 0.003);
            tVoices.Note(buffer, start, tPitch.Hz(note + 12), 0.22, 0.16, tTimbre.Celesta);
        }
        // Harmony under the held notes: C, F, G, C.
        (double Start, double Hold, double[] Notes)[] chords =
        [
            (0.45, 0.42, [64, 67, 48]), (1.05, 0.14, [65, 69, 53]), (1.30, 0.14, [67, 71, 55]), (1.55, 0.75, [64, 67, 72, 48, 60]),
        ];
        foreach (var (start, hold, notes) in chords)
        {
            foreach (double note in notes)
            {
                tVoices.Held(buffer, start, hold, tPitch.Hz(note), note < 60 ? 0.2 : 0.14, tTimbre.Horn, 0.04, 0.2 + hold * 0.4);
            }
        }
        tVoices.Glide(buffer, 0.45, 120, 72, 0.05, 0.55, 0.003, 0.12);
        tVoices.Glide(buffer, 1.55, 120, 68, 0.05, 0.65, 0.003, 0.16);
        foreach (double note in new double[] { 96, 100, 103 })
        {
            tVoices.Note(buffer, 1.55, tPitch.Hz(note), 0.25, 0.4, tTimbre.Bell);
        }
        AddSparkles(buffer, 421, 1.65, 1.0, 14, 0.14);
        tReverb.Apply(buffer, 0.32);
        return buffer;
    }

    /// <summary>Glassy notes of the C major pentatonic in the top octaves, at seeded random times within a span.</summary>
    private static void AddSparkles(tSoundBuffer buffer, ulong seed, double from, double span, int count, double gain)
    {
        double[] notes = [96, 98, 100, 103, 105, 108];
        var random = new tRandom(seed);
        for (int i = 0; i < count; i++)
        {
            double start = from + span * i / count + random.Range(0f, (float)(span / count));
            double fade = 1.0 - 0.5 * i / count;
            tVoices.Note(buffer, start, tPitch.Hz(random.Pick(notes)), gain * fade * random.Range(0.6f, 1.0f), 0.07, tTimbre.Glass);
        }
    }
}
