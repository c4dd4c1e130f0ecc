namespace Glimmerly.ContentGen.Sound;

/// <summary>The sounds of handling jigsaw pieces and of coins landing.</summary>
internal static class tPieceSounds
{
    public const int c_sampleRate = 44100;

    /// <summary>A coin reaches the counter: a bright, very short "ting". Coins arrive one after another, so it is over fast.</summary>
    public static tSoundBuffer AddCoin()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.2);
        tVoices.Note(buffer, 0, tPitch.Hz(95), 0.55, 0.035, tTimbre.Coin, attack: 0.0015);
        tVoices.Note(buffer, 0.028, tPitch.Hz(100), 1.0, 0.045, tTimbre.Coin, attack: 0.0015);
        return buffer;
    }

    /// <summary>A piece is picked up or put back in the tray: the quiet swish of card lifting off wood.</summary>
    public static tSoundBuffer LiftPiece()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.16);
        tVoices.Noise(buffer, 0, 0.13, 201, tVoices.Sweep(900, 2400, 0.12), 1.1, t => tEnvelopes.Swell(t, 0.018, 0.11), 1.0);
        tVoices.Note(buffer, 0.002, 330, 0.35, 0.02, tTimbre.Marimba, attack: 0.002);
        return buffer;
    }

    /// <summary>A piece seats into its place: a crisp click on top of a soft wooden thunk.</summary>
    public static tSoundBuffer PlacePiece()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.28);
        AddSeat(buffer, 0, 1.0);
        return buffer;
    }

    /// <summary>The hint places a piece: a few sparkles fall, then the piece seats.</summary>
    public static tSoundBuffer PlacePieceHint()
    {
        var buffer = new tSoundBuffer(c_sampleRate, 0.58);
        // High notes of the F major pentatonic, scattered a little in time.
        double[] notes = [93, 96, 98, 100, 103, 105];
        var random = new tRandom(202);
        for (int i = 0; i < notes.Length; i++)
        {
            double start = i * 0.032 + random.Range(0f, 0.01f);
            tVoices.Note(buffer, start, tPitch.Hz(notes[notes.Length - 1 - i]), 0.22 + 0.04 * i, 0.07, tTimbre.Glass);
        }
        tVoices.Noise(buffer, 0, 0.22, 203, tVoices.Sweep(7000, 3000, 0.2), 2.0, t => tEnvelopes.Swell(t, 0.05, 0.17), 0.18);
        tReverb.Apply(buffer, 0.22);
        AddSeat(buffer, 0.22, 0.9);
        return buffer;
    }

    /// <summary>The seating of a piece, shared by the player's placing and the hint's.</summary>
    private static void AddSeat(tSoundBuffer buffer, double start, double gain)
    {
        // The click of the edges meeting, with a smaller second one as the piece settles.
        tVoices.Noise(buffer, start, 0.01, 211, _ => 3400, 1.4, t => tEnvelopes.Swell(t, 0.0006, 0.009), 0.55 * gain);
        tVoices.Noise(buffer, start + 0.011, 0.008, 212, _ => 2900, 1.4, t => tEnvelopes.Swell(t, 0.0006, 0.007), 0.25 * gain);
        // The wooden knock and the soft low thunk of the board.
        tVoices.Note(buffer, start, 540, 0.45 * gain, 0.028, tTimbre.Marimba, attack: 0.001);
        tVoices.Glide(buffer, start, 180, 92, 0.03, 1.0 * gain, 0.0015, 0.045);
    }
}
