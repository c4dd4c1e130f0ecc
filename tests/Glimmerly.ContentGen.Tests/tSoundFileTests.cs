using Glimmerly.ContentGen.Sound;

namespace Glimmerly.ContentGen.Tests;

/// <summary>
/// Every sound the content tool writes, read back from its WAVE bytes and measured: format, length, level,
/// offset, clean edges, no clicks, the music's loop seam, and the balance between the kinds of sound.
/// </summary>
public class tSoundFileTests
{
    /// <summary>Each file with the length it should have, in seconds.</summary>
    public static TheoryData<string, double, double> Files { get; } = new()
    {
        { "Sounds/Sfx/AddCoin.wav", 0.05, 0.25 },
        { "Sounds/Sfx/LiftPiece.wav", 0.05, 0.3 },
        { "Sounds/Sfx/PlacePiece.wav", 0.1, 0.4 },
        { "Sounds/Sfx/ShowPictureHint.wav", 0.3, 0.7 },
        { "Sounds/Sfx/SlotHighlight.wav", 0.05, 0.2 },
        { "Sounds/Sfx/PlacePieceHint.wav", 0.3, 0.7 },
        { "Sounds/Sfx/MessageOpen.wav", 0.05, 0.3 },
        { "Sounds/Sfx/MessageSelect.wav", 0.1, 0.6 },
        { "Sounds/Sfx/MessageBack.wav", 0.1, 0.6 },
        { "Sounds/Sfx/JigsawSlideOff.wav", 0.2, 0.6 },
        { "Sounds/Sfx/JigsawSlideOn.wav", 0.2, 0.6 },
        { "Sounds/Sfx/JigsawComplete.wav", 1.2, 1.8 },
        { "Sounds/Sfx/ChooseSize.wav", 0.1, 0.6 },
        { "Sounds/Sfx/AutoComplete.wav", 0.5, 1.2 },
        { "Sounds/Sfx/FinishPack.wav", 2.5, 3.5 },
        { "Sounds/Select.wav", 0.03, 0.15 },
        { "Sounds/Splash.wav", 1.0, 2.0 },
        { "Sounds/Music/Theme.wav", 20, 40 },
    };

    private const string c_music = "Sounds/Music/Theme.wav";

    private static readonly Lazy<Dictionary<string, byte[]>> s_built = new(() => tSoundBank.Build().ToDictionary(s => s.Path, s => s.ToWav()));

    private static tSoundAnalysis Load(string path) => tSoundAnalysis.Read(s_built.Value[path]);

    [Fact]
    public void EverySoundTheToolWritesIsMeasuredHere()
    {
        Assert.Equal(Files.Select(row => (string)row[0]).Order(), s_built.Value.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void SoundIsCleanMonoPcmOfItsLength(string path, double minSeconds, double maxSeconds)
    {
        var sound = Load(path);

        Assert.Equal((1, 1, 16), (sound.Format, sound.Channels, sound.Bits));
        Assert.Contains(sound.SampleRate, new[] { 22050, 44100 });
        Assert.InRange(sound.Seconds, minSeconds, maxSeconds);
        // Loud enough to hear, never closer than 1 dB to clipping.
        Assert.InRange(tSoundAnalysis.Db(sound.Peak), -20, -1);
        Assert.True(Math.Abs(sound.Offset) < 0.001, $"{path} has a DC offset of {sound.Offset:E2}");
        Assert.Empty(sound.Clicks(bLoop: path == c_music));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void OneShotStartsSoftlyAndEndsInSilence(string path, double minSeconds, double maxSeconds)
    {
        _ = (minSeconds, maxSeconds);
        if (path == c_music)
        {
            return;
        }
        var sound = Load(path);
        int ms = sound.SampleRate / 1000;

        Assert.Equal(0, sound.Samples[0]);
        Assert.Equal(0, sound.Samples[^1]);
        // The first half millisecond only eases in, and the last 5 ms have faded to near silence.
        Assert.True(sound.PeakOf(0, ms / 2) < 0.5 * sound.Peak, $"{path} starts too suddenly");
        Assert.True(sound.Rms(sound.Samples.Length - 5 * ms, 5 * ms) < 0.01 * sound.Peak, $"{path} is cut off at the end");
    }

    [Fact]
    public void MusicLoopJoinsWithoutASeamAndStartsSoftly()
    {
        var music = Load(c_music);
        var s = music.Samples;
        int n = s.Length;

        // Across the seam the wave bends no more sharply than it does almost everywhere else.
        var bends = Enumerable.Range(1, n - 2).Select(i => Math.Abs(s[i + 1] - 2 * s[i] + s[i - 1])).Order().ToArray();
        int usualBend = bends[(int)(bends.Length * 0.999)];
        Assert.True(Math.Abs(s[0] - 2 * s[n - 1] + s[n - 2]) <= usualBend, "the loop bends sharply at its end");
        Assert.True(Math.Abs(s[1] - 2 * s[0] + s[n - 1]) <= usualBend, "the loop bends sharply at its start");
        // It never drops out, at the seam or anywhere else: no tenth of a second is far below the loudest.
        int window = music.SampleRate / 10;
        double quietest = Enumerable.Range(0, n / window).Min(w => music.Rms(w * window, window));
        Assert.True(tSoundAnalysis.Db(quietest / music.Loudness) > -12, $"the music dips to {tSoundAnalysis.Db(quietest / music.Loudness):F1} dB");
        // Its very first sample is near silence, so starting it does not click.
        Assert.True(Math.Abs((int)s[0]) < 0.01 * tSoundAnalysis.c_fullScale);
        // Modest size for a loop that is always in memory.
        Assert.True(s_built.Value[c_music].Length < 2_000_000);
    }

    [Fact]
    public void InterfaceSoundsSitUnderTheFanfares()
    {
        string[] quiet =
        [
            "Sounds/Select.wav", "Sounds/Sfx/SlotHighlight.wav", "Sounds/Sfx/MessageOpen.wav", "Sounds/Sfx/MessageSelect.wav",
            "Sounds/Sfx/MessageBack.wav", "Sounds/Sfx/ChooseSize.wav", "Sounds/Sfx/LiftPiece.wav", "Sounds/Sfx/AddCoin.wav",
        ];
        string[] fanfares = ["Sounds/Sfx/JigsawComplete.wav", "Sounds/Sfx/FinishPack.wav"];
        double quietest = fanfares.Min(f => tSoundAnalysis.Db(Load(f).Loudness));
        Assert.All(quiet, path => Assert.True(tSoundAnalysis.Db(Load(path).Loudness) < quietest - 4,
            $"{path} at {tSoundAnalysis.Db(Load(path).Loudness):F1} dB is not well under the fanfares ({quietest:F1} dB)"));
        // The big celebration is the loudest of all; a lifted piece is quieter than a placed one; the music stays under the fanfares.
        Assert.Equal("Sounds/Sfx/FinishPack.wav", Files.Select(row => (string)row[0]).MaxBy(p => Load(p).Loudness));
        Assert.True(Load("Sounds/Sfx/LiftPiece.wav").Loudness < Load("Sounds/Sfx/PlacePiece.wav").Loudness);
        Assert.True(tSoundAnalysis.Db(Load(c_music).Loudness) < quietest - 1);
    }

    [Fact]
    public void SameCodeGivesTheSameBytes()
    {
        var again = tSoundBank.Build();
        Assert.All(again, sound => Assert.Equal(s_built.Value[sound.Path], sound.ToWav()));
    }

    /// <summary>The click finder itself: it must flag a step in a wave and leave tones, noise and sharp-but-smooth onsets alone.</summary>
    [Theory]
    [InlineData("tone", false)]
    [InlineData("tone with a step", true)]
    [InlineData("tone starting mid-wave", true)]
    [InlineData("noise burst", false)]
    [InlineData("placed piece", false)]
    public void ClickFinderTellsStepsFromSounds(string fixture, bool bClicks)
    {
        var buffer = new tSoundBuffer(44100, 0.1);
        switch (fixture)
        {
            case "tone":
                tVoices.Held(buffer, 0, 0.05, 440, 0.5, tTimbre.Horn, 0.01, 0.03);
                break;
            case "tone with a step":
                tVoices.Held(buffer, 0, 0.05, 440, 0.5, tTimbre.Horn, 0.01, 0.03);
                for (int i = 2000; i < 2300; i++)
                {
                    buffer.Samples[i] += 0.05;
                }
                break;
            case "tone starting mid-wave":
                for (int i = 1000; i < buffer.Length; i++)
                {
                    buffer.Samples[i] = 0.4 * Math.Cos(2 * Math.PI * 440 * i / 44100.0) * tEnvelopes.Fall(i - 1000, 3000);
                }
                break;
            case "noise burst":
                tVoices.Noise(buffer, 0.01, 0.05, 7, _ => 2000, 1.0, t => tEnvelopes.Swell(t, 0.002, 0.048), 1.0);
                break;
            case "placed piece":
                buffer = tPieceSounds.PlacePiece();
                break;
        }
        var samples = buffer.Samples.Select(v => (short)Math.Round(v * 20000)).ToArray();
        var sound = tSoundAnalysis.Read(tWavFile.Write(samples, 44100));
        Assert.Equal(bClicks, sound.Clicks().Count > 0);
    }

    [Fact]
    public void MasteringRemovesAnOffsetAndFadesAHardCutEdge()
    {
        // A tone on a DC offset that starts and stops at full level.
        var buffer = new tSoundBuffer(44100, 0.2);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer.Samples[i] = 0.3 + 0.5 * Math.Sin(2 * Math.PI * 300 * i / 44100.0 + 1.0);
        }
        var sound = tSoundAnalysis.Read(tWavFile.Write(tMastering.OneShot(buffer, -6), 44100));

        Assert.Equal(0, sound.Samples[0]);
        Assert.Equal(0, sound.Samples[^1]);
        Assert.InRange(tSoundAnalysis.Db(sound.Peak), -6.1, -5.9);
        Assert.True(Math.Abs(sound.Offset) < 0.01, $"offset {sound.Offset:E2}");
        Assert.Empty(sound.Clicks());
    }

    [Fact]
    public void NoteRingingPastTheEndOfALoopCarriesOnAtItsStart()
    {
        var loop = new tSoundBuffer(22050, 1.0, bLoop: true);
        tVoices.Note(loop, 0.9, 440, 0.5, 0.1, tTimbre.Bell);
        var oneShot = new tSoundBuffer(22050, 1.0);
        tVoices.Note(oneShot, 0.9, 440, 0.5, 0.1, tTimbre.Bell);

        Assert.True(loop.Samples.Take(2205).Max(Math.Abs) > 0.05, "the tail wraps round to the start");
        Assert.Equal(0, oneShot.Samples.Take(2205).Max(Math.Abs));
        var sound = tSoundAnalysis.Read(tWavFile.Write(tMastering.Loop(loop, -3), 22050));
        Assert.Empty(sound.Clicks(bLoop: true));
    }
}
