namespace Glimmerly.ContentGen.Sound;

/// <summary>
/// The calm music loop: eight bars in F major at a slow 70 beats a minute, warm pads and a low bass under
/// a music-box arpeggio and a bell melody, in a soft room. Everything is written into a loop buffer, so
/// the notes of the last bar ring on into the first and the loop has no seam.
/// </summary>
internal static class tThemeMusic
{
    public const int c_sampleRate = 22050;
    public const int c_beatsPerBar = 4;
    public const int c_bars = 8;

    /// <summary>One beat at 70 a minute, a whole number of samples so bars fall exactly on samples.</summary>
    public const int c_samplesPerBeat = c_sampleRate * 60 / 70;

    public static double BeatSeconds => c_samplesPerBeat / (double)c_sampleRate;

    /// <summary>Each bar's chord: the bass note and the pad's four notes (the arpeggio plays them an octave up).</summary>
    private static readonly (int Bass, int[] Pad)[] s_chords =
    [
        (41, [53, 57, 60, 64]), // Fmaj7
        (38, [50, 53, 57, 60]), // Dm7
        (34, [50, 53, 57, 58]), // Bbmaj7
        (36, [48, 52, 55, 62]), // Cadd9
        (45, [53, 57, 60, 65]), // F over A
        (38, [50, 53, 57, 60]), // Dm7
        (43, [55, 58, 62, 65]), // Gm7
        (36, [55, 58, 60, 65]), // C7sus4
    ];

    /// <summary>The melody: (bar, beat, note, beats it lasts).</summary>
    private static readonly (int Bar, double Beat, int Note, double Beats)[] s_melody =
    [
        (0, 0, 81, 3), (0, 3, 79, 1),
        (1, 0, 77, 2), (1, 2, 74, 2),
        (2, 0, 77, 1.5), (2, 1.5, 74, 0.5), (2, 2, 72, 2),
        (3, 0, 76, 2), (3, 2, 79, 2),
        (4, 0, 81, 2), (4, 2, 84, 1), (4, 3, 81, 1),
        (5, 0, 79, 2), (5, 2, 77, 1), (5, 3, 74, 1),
        (6, 0, 77, 2), (6, 2, 79, 1), (6, 3, 82, 1),
        (7, 0, 81, 2), (7, 2, 79, 2),
    ];

    /// <summary>Which pad note each eighth of a bar's arpeggio plays.</summary>
    private static readonly int[] s_arpeggio = [0, 1, 2, 3, 2, 1, 2, 3];

    public static tSoundBuffer Compose()
    {
        var buffer = new tSoundBuffer(c_sampleRate, c_bars * c_beatsPerBar * c_samplesPerBeat, bLoop: true);
        double beat = BeatSeconds;
        double bar = beat * c_beatsPerBar;
        for (int b = 0; b < c_bars; b++)
        {
            var (bass, pad) = s_chords[b];
            double start = b * bar;
            // The pad swells in across the bar line and fades under the next chord, so the chords overlap softly.
            foreach (int note in pad)
            {
                foreach (double detune in new[] { -0.0035, 0.0, 0.0035 })
                {
                    tVoices.Held(buffer, start - 0.4, bar - 0.6, tPitch.Hz(note) * (1 + detune), 0.055, tTimbre.Pad, 0.9, 1.6);
                }
            }
            tVoices.Held(buffer, start, bar * 0.55, tPitch.Hz(bass), 0.22, tTimbre.Pad, 0.06, bar * 0.5);
            for (int e = 0; e < s_arpeggio.Length; e++)
            {
                double accent = e % 2 == 0 ? 1.0 : 0.75;
                tVoices.Note(buffer, start + e * beat / 2, tPitch.Hz(pad[s_arpeggio[e]] + 12), 0.07 * accent, 0.32, tTimbre.Celesta, attack: 0.004);
            }
        }
        foreach (var (b, at, note, beats) in s_melody)
        {
            double start = b * bar + at * beat;
            tVoices.Note(buffer, start, tPitch.Hz(note), 0.2, 0.35 + 0.25 * beats * beat, tTimbre.Bell, attack: 0.006);
        }
        tReverb.Apply(buffer, 0.45, room: 0.84, damping: 0.45);
        return buffer;
    }
}
