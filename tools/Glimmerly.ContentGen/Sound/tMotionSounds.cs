namespace Glimmerly.ContentGen.Sound;

/// <summary>Sounds of things moving: the puzzle sliding out and in, and the picture hint rising.</summary>
internal static class tMotionSounds
{
    public const int c_sampleRate = 44100;

    /// <summary>The picture hint appears: a gentle shimmer that rises, airy noise under a run of glassy notes.</summary>
    public static tSoundBuffer ShowPictureHint()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.6);
        tVoices.Noise(buffer, 0, 0.56, 301, tVoices.Sweep(500, 5000, 0.5), 2.4, t => tEnvelopes.Swell(t, 0.3, 0.26), 0.45);
        double[] notes = [84, 86, 89, 91, 93, 96];
        for (int i = 0; i < notes.Length; i++)
        {
            tVoices.Note(buffer, 0.04 + i * 0.055, tPitch.Hz(notes[i]), 0.16 + 0.03 * i, 0.08, tTimbre.Glass, attack: 0.006);
        }
        tReverb.Apply(buffer, 0.3);
        return buffer;
    }

    /// <summary>The puzzle slides away: a whoosh falling in pitch as it leaves.</summary>
    public static tSoundBuffer JigsawSlideOff()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.5);
        tVoices.Noise(buffer, 0, 0.48, 311, tVoices.Sweep(1900, 320, 0.45), 1.3, t => tEnvelopes.Swell(t, 0.09, 0.39), 1.0);
        tVoices.Noise(buffer, 0, 0.4, 312, tVoices.Sweep(5200, 2400, 0.4), 0.9, t => tEnvelopes.Swell(t, 0.06, 0.34), 0.18);
        return buffer;
    }

    /// <summary>The puzzle slides in: a whoosh that swells and rises as it arrives, settling with a soft low landing.</summary>
    public static tSoundBuffer JigsawSlideOn()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.52);
        tVoices.Noise(buffer, 0, 0.46, 321, tVoices.Sweep(330, 1700, 0.34), 1.3, t => tEnvelopes.Swell(t, 0.3, 0.16), 1.0);
        tVoices.Noise(buffer, 0, 0.42, 322, tVoices.Sweep(2200, 5200, 0.34), 0.9, t => tEnvelopes.Swell(t, 0.28, 0.14), 0.16);
        tVoices.Glide(buffer, 0.31, 150, 95, 0.04, 0.35, 0.004, 0.05);
        return buffer;
    }
}
