namespace Glimmerly.ContentGen.Sound;

/// <summary>The quiet sounds of buttons, dialogs and choices: short, soft and pitched so they sit under the game's other sounds.</summary>
internal static class tInterfaceSounds
{
    public const int c_sampleRate = 44100;

    /// <summary>The store's and dialogs' click: a tiny wooden tick with a breath of air on its front.</summary>
    public static tSoundBuffer Select()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.09);
        tVoices.Note(buffer, 0, tPitch.Hz(88), 1.0, 0.014, tTimbre.Marimba, attack: 0.0012);
        tVoices.Note(buffer, 0.002, tPitch.Hz(95), 0.25, 0.01, tTimbre.Glass, attack: 0.001);
        tVoices.Noise(buffer, 0, 0.012, 101, _ => 4200, 1.2, t => tEnvelopes.Swell(t, 0.0008, 0.011), 0.25);
        return buffer;
    }

    /// <summary>A board slot lights up: a soft, slightly falling blip.</summary>
    public static tSoundBuffer SlotHighlight()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.12);
        tVoices.Glide(buffer, 0, 1320, 1150, 0.02, 1.0, 0.002, 0.028);
        tVoices.Note(buffer, 0, 2300, 0.12, 0.015, tTimbre.Glass, attack: 0.002);
        return buffer;
    }

    /// <summary>A message opens: a round little pop, its pitch springing upwards.</summary>
    public static tSoundBuffer MessageOpen()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.16);
        tVoices.Glide(buffer, 0, 240, 720, 0.018, 1.0, 0.0015, 0.03);
        tVoices.Noise(buffer, 0, 0.02, 102, _ => 1600, 0.8, t => tEnvelopes.Swell(t, 0.001, 0.018), 0.2);
        tVoices.Note(buffer, 0.012, tPitch.Hz(84), 0.14, 0.03, tTimbre.Glass);
        return buffer;
    }

    /// <summary>Yes: two soft bells stepping up a fifth.</summary>
    public static tSoundBuffer MessageSelect()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.42);
        tVoices.Note(buffer, 0, tPitch.Hz(84), 0.7, 0.07, tTimbre.Celesta);
        tVoices.Note(buffer, 0.07, tPitch.Hz(91), 0.8, 0.1, tTimbre.Celesta);
        tVoices.Note(buffer, 0.07, tPitch.Hz(79), 0.3, 0.09, tTimbre.Marimba);
        tReverb.Apply(buffer, 0.18);
        return buffer;
    }

    /// <summary>Close: two wooden notes falling a fourth, lower and softer than the yes.</summary>
    public static tSoundBuffer MessageBack()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.32);
        tVoices.Note(buffer, 0, tPitch.Hz(79), 0.75, 0.05, tTimbre.Marimba);
        tVoices.Note(buffer, 0.065, tPitch.Hz(72), 0.85, 0.07, tTimbre.Marimba);
        tReverb.Apply(buffer, 0.1);
        return buffer;
    }

    /// <summary>A puzzle size is chosen: one clear chime of a sixth, the upper bell a breath later.</summary>
    public static tSoundBuffer ChooseSize()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.48);
        tVoices.Note(buffer, 0, tPitch.Hz(81), 0.8, 0.11, tTimbre.Bell);
        tVoices.Note(buffer, 0.018, tPitch.Hz(88), 0.55, 0.1, tTimbre.Bell);
        tVoices.Note(buffer, 0, tPitch.Hz(69), 0.25, 0.08, tTimbre.Marimba);
        tReverb.Apply(buffer, 0.2);
        return buffer;
    }
}
