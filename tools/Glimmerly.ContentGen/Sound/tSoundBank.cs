namespace Glimmerly.ContentGen.Sound;

/// <summary>
/// Every sound file the game ships, where it goes under Resources/, and the peak level it is mastered to.
/// The levels set the balance: interface sounds sit lowest, piece and motion sounds in the middle, the
/// fanfares on top, and the music a little under the effects.
/// </summary>
internal static class tSoundBank
{
    public const string c_effectsFolder = "Sounds/Sfx";

    /// <summary>One sound: its path under Resources/, how it is made, its peak in dB below full scale, and (for a one-shot)
    /// how long its final fade to silence is. A sound made in a loop buffer is mastered as a loop.</summary>
    public sealed record tSoundAsset(string Path, Func<tSoundBuffer> Make, double PeakDb, double FadeOut = 0.03)
    {
        public tRenderedSound Render()
        {
            var buffer = Make();
            var samples = buffer.IsLoop ? tMastering.Loop(buffer, PeakDb) : tMastering.OneShot(buffer, PeakDb, fadeOut: FadeOut);
            return new tRenderedSound(Path, samples, buffer.SampleRate);
        }
    }

    /// <summary>A finished sound file's samples.</summary>
    public sealed record tRenderedSound(string Path, short[] Samples, int SampleRate)
    {
        public byte[] ToWav() => tWavFile.Write(Samples, SampleRate);
    }

    /// <summary>The game's effects in the order of its effect list; each is Sounds/Sfx/&lt;name&gt;.wav.</summary>
    public static IReadOnlyList<tSoundAsset> Effects { get; } =
    [
        Effect("AddCoin", tPieceSounds.AddCoin, -11),
        Effect("LiftPiece", tPieceSounds.LiftPiece, -16),
        Effect("PlacePiece", tPieceSounds.PlacePiece, -7),
        Effect("ShowPictureHint", tMotionSounds.ShowPictureHint, -10),
        Effect("SlotHighlight", tInterfaceSounds.SlotHighlight, -14),
        Effect("PlacePieceHint", tPieceSounds.PlacePieceHint, -7),
        Effect("MessageOpen", tInterfaceSounds.MessageOpen, -12),
        Effect("MessageSelect", tInterfaceSounds.MessageSelect, -10),
        Effect("MessageBack", tInterfaceSounds.MessageBack, -13),
        Effect("JigsawSlideOff", tMotionSounds.JigsawSlideOff, -9),
        Effect("JigsawSlideOn", tMotionSounds.JigsawSlideOn, -9),
        Effect("JigsawComplete", tFanfares.JigsawComplete, -3),
        Effect("ChooseSize", tInterfaceSounds.ChooseSize, -10),
        Effect("AutoComplete", tFanfares.AutoComplete, -5),
        Effect("FinishPack", tFanfares.FinishPack, -1.5),
    ];

    /// <summary>Every sound file: the effects, the interface click, the splash chime and the music loop.</summary>
    public static IReadOnlyList<tSoundAsset> All { get; } =
    [
        .. Effects,
        new("Sounds/Select.wav", tInterfaceSounds.Select, -12),
        new("Sounds/Splash.wav", tSplashChime.Render, tSplashChime.c_peakDb, FadeOut: tSplashChime.c_fadeOutSeconds),
        new("Sounds/Music/Theme.wav", tThemeMusic.Compose, -5),
    ];

    /// <summary>Renders every sound, in parallel, in the order of <see cref="All"/>.</summary>
    public static IReadOnlyList<tRenderedSound> Build()
    {
        var sounds = new tRenderedSound[All.Count];
        Parallel.For(0, All.Count, i => sounds[i] = All[i].Render());
        return sounds;
    }

    private static tSoundAsset Effect(string name, Func<tSoundBuffer> make, double peakDb) => new($"{c_effectsFolder}/{name}.wav", make, peakDb);
}
