/*
 * Tests sound effects, music, voice lines and the loading of clips against a silent audio device
 * that records the names of what was started. Make fills the effect table with clips named after
 * their effects, so the recorded names and counts show which requests were honoured. Effects
 * compete by priority for four channels, music is a single looping instance with a timed fade, and
 * voice lines wait in a queue that an interrupting line clears. Time passes only through
 * world.Frame, so clip lengths are chosen against the number of frames run.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.UI;

public class SoundTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// At 1000 samples a second in one channel, the number of samples is the length in
    /// milliseconds: 0.2 s gives 200. The samples are zeros, since only the name and length matter.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1000, 1);

    /// <summary>A sound manager whose effects all have clips of the given length.</summary>
    private static (World World, SilentAudioDevice Audio, tSound Sound) Make(float seconds = 5f)
    {
        var audio = new SilentAudioDevice();
        var world = UiRig.CreateWorld(audio: audio);
        var sound = new GameObject("Sound").AddComponent<tSound>();
        for (var i = 0; i < sound.m_sfxClips.Length; i++) sound.m_sfxClips[i] = new tAudioElement(Clip(((tSound.eSfx)i).ToString(), seconds));
        return (world, audio, sound);
    }

    /// <summary>
    /// Maps priorities 0, 1 and 2 to different effects, so the four channels can be filled from a
    /// row of numbers.
    /// </summary>
    private static tSound.eSfx Effect(int p) => p switch { 0 => tSound.eSfx.AddCoin, 1 => tSound.eSfx.PlacePiece, _ => tSound.eSfx.FinishPack };

    /// <summary>
    /// When the channels are busy, a request needs a strictly higher priority than the one it
    /// replaces. With 1, 1, 0, 1 playing, priority 1 takes channel 2; with 2, 2, 2, 2 playing,
    /// priority 2 gets nothing. Among equal candidates the lowest index wins.
    /// </summary>
    [Theory]
    // The priorities playing on channels 0 to 3, the one asked for, and the channel given (-1: dropped).
    [InlineData(new[] { 1, 1, 1, 1 }, 2, 0)]
    [InlineData(new[] { 0, 1, 0, 1 }, 1, 0)]
    [InlineData(new[] { 0, 1, 0, 1 }, 0, -1)]
    [InlineData(new[] { 1, 0, 1, 0 }, 2, 1)]
    [InlineData(new[] { 1, 1, 0, 1 }, 1, 2)]
    [InlineData(new[] { 2, 2, 2, 2 }, 2, -1)]
    [InlineData(new[] { 2, 1, 2, 2 }, 1, -1)]
    public void AnEffectTakesTheFirstChannelOfTheLowestPriorityBelowItsOwn(int[] playing, int asked, int expected)
    {
        var (_, audio, sound) = Make();
        // The clips last 5 seconds and no frame runs, so these four are still playing when the
        // slot is requested.
        foreach (var p in playing) sound.PlaySFX(Effect(p), (tSound.ePriority)p);
        Assert.Equal(4, audio.Played.Count);
        Assert.Equal(expected, sound.GetFreeSlot((tSound.ePriority)asked));
        // GetFreeSlot is more than a query: it has already silenced the channel it hands back.
        if (expected >= 0) Assert.False(sound.m_playingSounds[expected]!.m_audioSource!.IsPlaying);
    }

    [Fact]
    public void FourChannelsAreMadeOnceAndAFifthMinorEffectIsDropped()
    {
        var (world, audio, sound) = Make(seconds: 0.2f);
        for (var i = 0; i < 5; i++) sound.PlaySFX(tSound.eSfx.AddCoin, tSound.ePriority.Low);
        Assert.Equal(4, audio.Played.Count);
        // The dropped fifth request does not raise the counter, and the four accepted ones carry
        // the serial numbers 0 to 3.
        Assert.Equal(4, sound.m_playCount);
        Assert.Equal([0, 1, 2, 3], sound.m_playingSounds.Select(c => c!.m_playcount));

        // Once they have finished the same four channels serve again.
        for (var i = 0; i < 20; i++) world.Frame(Dt);
        for (var i = 0; i < 4; i++) sound.PlaySFX(tSound.eSfx.PlacePiece, tSound.ePriority.Med, 1.5f);
        Assert.Equal(8, audio.Played.Count);
        // Counting the live objects shows that the second round reused the channels and created no
        // new ones.
        Assert.Equal(4, world.Objects.Count(o => o.Name == "One shot audio" && !o.IsDestroyed));
        Assert.Equal(1.5f, sound.m_playingSounds[0]!.m_audioSource!.Pitch);
    }

    [Fact]
    public void EffectsAreStoppedAndFoundByTheirClip()
    {
        var (_, _, sound) = Make();
        sound.PlaySFX(tSound.eSfx.PlacePiece, tSound.ePriority.Med);
        sound.PlaySFX(tSound.eSfx.AddCoin, tSound.ePriority.Low);
        sound.PlaySFX(tSound.eSfx.PlacePiece, tSound.ePriority.Med);
        Assert.True(sound.IsSFXPlaying(tSound.eSfx.PlacePiece));
        Assert.False(sound.IsSFXPlaying(tSound.eSfx.FinishPack));
        // Both running copies of the effect stop, since the match is made by clip and not by
        // channel; the coin sound goes on alone.
        sound.StopSFX(tSound.eSfx.PlacePiece, 500);
        Assert.False(sound.IsSFXPlaying(tSound.eSfx.PlacePiece));
        Assert.Equal(1, sound.m_playingSounds.Count(c => c?.m_audioSource?.IsPlaying == true));

        // An effect without a clip plays nothing.
        sound.m_sfxClips[(int)tSound.eSfx.ChooseSize] = null;
        sound.PlaySFX(tSound.eSfx.ChooseSize, tSound.ePriority.High);
        sound.PlaySFX(tSound.eSfx.None, tSound.ePriority.High);
        Assert.Equal(1, sound.m_playingSounds.Count(c => c?.m_audioSource?.IsPlaying == true));
    }

    [Fact]
    public void WithSoundOffNothingStartsButWhatPlaysFinishes()
    {
        var (world, audio, sound) = Make();
        var player = new GameObject("Player").AddComponent<tPlayer>();
        var click = new GameObject("StoreSound").AddComponent<tStoreSound>();
        var source = click.GameObject.AddComponent<AudioSource>();
        source.Clip = Clip("Select", 0.1f);
        click.m_sources = [source];

        sound.PlaySFX(tSound.eSfx.FinishPack, tSound.ePriority.High);
        click.PlaySFX(tStoreSound.eSfx.Select);
        Assert.Equal(["FinishPack", "Select"], audio.Played);

        // The setting is read when a sound is requested, so it holds back new sounds and does not
        // touch the FinishPack clip, which has most of its 5 seconds left.
        player.m_bSfxOn = false;
        sound.PlaySFX(tSound.eSfx.AddCoin, tSound.ePriority.High);
        click.PlaySFX(tStoreSound.eSfx.Select);
        // A theme is supplied so that the silence that follows cannot be put down to a missing
        // clip.
        sound.m_musicClips[0] = new tAudioElement(Clip("Theme", 1f));
        sound.PlayMusic((tSound.eMusic)0);
        Assert.Equal(2, audio.Played.Count);
        world.Frame(Dt);
        Assert.True(sound.IsSFXPlaying(tSound.eSfx.FinishPack));
    }

    [Fact]
    public void MusicLoopsAndFadesOutOverItsSecondsOfGameTime()
    {
        var (world, _, sound) = Make();
        sound.m_musicClips[0] = new tAudioElement(Clip("Theme", 0.5f), 0.8f);
        sound.PlayMusic((tSound.eMusic)0);
        var music = sound.m_musicInstance!;
        Assert.True(music.Loop);
        // Sixty frames are one second, twice the length of the clip.
        for (var i = 0; i < 60; i++) world.Frame(Dt);
        Assert.True(music.IsPlaying); // a loop outlasts its clip

        sound.PauseMusic(true);
        Assert.False(music.IsPlaying);
        sound.PauseMusic(false);
        Assert.True(music.IsPlaying);

        sound.FadeOutMusic(2f);
        // The fade speed is volume per second: 0.8 / 2 = 0.4. After one second 0.4 of the volume
        // is therefore left.
        Assert.Equal(0.4f, sound.m_musicFadeSpeed, 4);
        for (var i = 0; i < 60; i++) world.Frame(Dt);
        Assert.Equal(0.4f, sound.m_musicVolumeNow, 2);
        Assert.Equal(0.4f, music.Volume, 2);
        // After 119 frames about 0.007 of the volume is left, so the music still plays. Two
        // further frames, one more than the exact two seconds, leave room for rounding.
        for (var i = 0; i < 59; i++) world.Frame(Dt);
        Assert.True(music.IsPlaying);
        world.Frame(Dt);
        world.Frame(Dt);
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Volume);
        // −1 marks that no fade is running.
        Assert.Equal(-1f, sound.m_musicFadeSpeed);
    }

    [Fact]
    public void VoiceLinesQueueIgnoreOrInterrupt()
    {
        var (world, audio, sound) = Make();
        sound.m_voiceClips = [new tAudioElement(Clip("LineA", 0.5f)), new tAudioElement(Clip("LineB", 0.5f)), new tAudioElement(Clip("LineC", 0.5f))];
        Assert.False(sound.IsVoicePlaying());
        sound.PlayVoice((tSound.eVoice)0, tSound.ePriority.Queue);
        sound.PlayVoice((tSound.eVoice)1, tSound.ePriority.Queue);
        world.Frame(Dt);
        Assert.True(sound.IsVoicePlaying());
        sound.PlayVoice((tSound.eVoice)2, tSound.ePriority.Ignore); // dropped: a line plays
        sound.PlayVoice((tSound.eVoice)2, tSound.ePriority.Low);    // not a voice priority
        // Forty-one frames, about 0.68 s, outlast the first half-second line, so the second has
        // started and is still speaking when the next requests arrive.
        for (var i = 0; i < 40; i++) world.Frame(Dt);
        Assert.Equal(["LineA", "LineB"], audio.Played);

        sound.PlayVoice((tSound.eVoice)0, tSound.ePriority.Queue);
        // The interrupt cuts off LineB and also discards the LineA queued just before it. The 81
        // frames that follow would be long enough for that LineA to start and appear in the list.
        sound.PlayVoice((tSound.eVoice)2, tSound.ePriority.Interrupt);
        world.Frame(Dt);
        for (var i = 0; i < 80; i++) world.Frame(Dt);
        Assert.Equal(["LineA", "LineB", "LineC"], audio.Played);
        Assert.False(sound.IsVoicePlaying());
    }

    [Fact]
    public void ClipsComeFromTheBuiltInSoundsAndAMissingOneIsAnEmptyEntry()
    {
        // A fresh folder name for each run keeps leftovers or a parallel run from supplying
        // sounds.
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Sounds", "Sfx"));
        File.WriteAllBytes(Path.Combine(dir, "Sounds", "Sfx", "AddCoin.wav"), Wav(200));
        File.WriteAllBytes(Path.Combine(dir, "Sounds", "Sfx", "PlacePiece.wav"), [1, 2, 3]); // no sound at all
        File.WriteAllBytes(Path.Combine(dir, "Sounds", "Select.wav"), Wav(100));
        try
        {
            var audio = new SilentAudioDevice();
            // The world with its resource store must exist before the sound components are added:
            // the clip tables are checked without a frame having run.
            UiRig.CreateWorld(audio: audio, resources: new FolderResourceStore(dir));
            var sound = new GameObject("Sound").AddComponent<tSound>();
            var click = new GameObject("StoreSound").AddComponent<tStoreSound>();
            Assert.Equal(15, sound.m_sfxClips.Length);
            Assert.NotNull(sound.m_sfxClips[(int)tSound.eSfx.AddCoin]?.m_clip);
            // Only AddCoin has a readable file. The three-byte PlacePiece file and the absent ones
            // both leave a null entry, and playing such an effect does nothing.
            Assert.Equal(1, sound.m_sfxClips.Count(e => e != null));
            sound.PlaySFX(tSound.eSfx.AddCoin, tSound.ePriority.Low);
            sound.PlaySFX(tSound.eSfx.PlacePiece, tSound.ePriority.Med);

            // The message box's buttons click with the store sound.
            new GameObject("Box").AddComponent<tMessageBox>().OnYesButtonClicked();
            // Names are resource paths without the extension. The second entry comes from the
            // message box, which reaches the store sound without being given a reference to it
            // here.
            Assert.Equal(["Sounds/Sfx/AddCoin", "Sounds/Select"], audio.Played);
            Assert.NotNull(click.m_sources[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Builds a minimal uncompressed WAV file in memory: a 44-byte header followed by 16-bit mono
    /// samples at 8000 Hz.
    /// </summary>
    private static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals are written as raw bytes; BinaryWriter would put a length in front of a
        // string. The size field leaves out its own 8 leading bytes, so 200 samples give 36 + 400
        // = 436.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The fields depend on each other: 2 bytes per sample frame is one channel of 16 bits, and
        // 16000 bytes per second is 8000 × 2. Changing the rate or width means changing these too.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        // A rising ramp gives samples that are not silent; at 200 samples it peaks at 199 × 37 =
        // 7363, well inside the 16-bit range.
        for (var i = 0; i < samples; i++) w.Write((short)(i * 37));
        w.Flush();
        return ms.ToArray();
    }
}
