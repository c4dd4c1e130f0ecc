using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.UI;

/// <summary>
/// The game's sound effects, played through a fixed pool of four channels with priorities: an important
/// effect takes the channel of a less important one, and a minor effect is dropped when every channel is busy
/// with something at least as important. Also a looping music channel with fade-out and a queued voice
/// channel. Silent while the player has sound switched off; switching off lets sounds already playing finish.
/// One object for the whole run; reach it through <see cref="Get"/>.
/// </summary>
public sealed class tSound : Component
{
    public enum ePriority { Low = 0, Med = 1, High = 2, Interrupt = 3, Queue = 4, Ignore = 5 }

    public enum eSfx
    {
        None = -1,
        AddCoin = 0,
        LiftPiece = 1,
        PlacePiece = 2,
        ShowPictureHint = 3,
        SlotHighlight = 4,
        PlacePieceHint = 5,
        MessageOpen = 6,
        MessageSelect = 7,
        MessageBack = 8,
        JigsawSlideOff = 9,
        JigsawSlideOn = 10,
        JigsawComplete = 11,
        ChooseSize = 12,
        AutoComplete = 13,
        FinishPack = 14,
    }

    public enum eMusic { None = -1 }
    public enum eVoice { None = -1 }

    /// <summary>One channel: its audio source, the running number of the effect it started last and that effect's priority.</summary>
    public sealed class tPlayingSound
    {
        public AudioSource? m_audioSource;
        public int m_playcount;
        public ePriority m_priority;
    }

    /// <summary>The number of effect channels.</summary>
    public const int m_maxClips = 4;

    /// <summary>Where the effects are among the built-in resources: "Sounds/Sfx/" and the effect's name.</summary>
    public const string c_sfxFolder = "Sounds/Sfx/";

    /// <summary>The music loops by music number, loaded when first played.</summary>
    public static readonly string[] s_musicResources = ["Sounds/Music/Theme"];

    // Coins arrive in bursts; they play a little softer than the rest.
    private static readonly Dictionary<eSfx, float> s_sfxVolumes = new() { [eSfx.AddCoin] = 0.7f };

    private static tSound? s_instance;
    private readonly tCommonLinks m_common = new();

    public tAudioElement?[] m_musicClips = [];
    public tAudioElement?[] m_sfxClips = [];
    public tAudioElement?[] m_voiceClips = [];
    public int m_playCount;
    public tPlayingSound?[] m_playingSounds = new tPlayingSound?[m_maxClips];
    public tPlayingSound? m_playingVoice;
    public List<tAudioElement> m_voiceQueue = new();
    public AudioSource? m_musicInstance;
    public float m_musicVolumeNow;
    public float m_musicFadeSpeed = -1f;

    public static tSound? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        LoadClips();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Loads every effect from the built-in resources; a missing one is an empty entry. Music waits
    /// until it is first played.</summary>
    public void LoadClips()
    {
        var names = Enum.GetValues<eSfx>().Where(e => e >= 0).ToArray();
        m_sfxClips = new tAudioElement?[names.Max(e => (int)e) + 1];
        foreach (var id in names)
            m_sfxClips[(int)id] = tAudioElement.Load(World, c_sfxFolder + id, s_sfxVolumes.GetValueOrDefault(id, 1f));
        m_musicClips = new tAudioElement?[s_musicResources.Length];
        m_voiceClips = [];
    }

    protected override void Update()
    {
        StepMusicFade();
        StepVoiceQueue();
    }

    private bool IsSoundOn() => m_common.Player?.GetSfxOn() ?? true;

    // ----- Effects -----

    public void PlaySFX(eSfx id, ePriority priority) => PlaySFX(id, priority, 1f);

    /// <summary>Plays an effect on a channel its priority may have; dropped when sound is off, when the effect
    /// has no clip, or when every channel holds an effect at least as important.</summary>
    public void PlaySFX(eSfx id, ePriority priority, float pitch)
    {
        if (!IsSoundOn()) return;
        var element = Entry(m_sfxClips, (int)id);
        if (element?.m_clip == null) return;
        var slot = GetFreeSlot(priority);
        if (slot < 0) return;
        var channel = m_playingSounds[slot]!;
        var source = channel.m_audioSource!;
        source.Clip = element.m_clip;
        source.Volume = element.m_volume;
        source.Pitch = pitch;
        source.Play();
        channel.m_playcount = m_playCount;
        channel.m_priority = priority;
        m_playCount++;
    }

    /// <summary>Whether the effect plays: the first channel holding its clip answers.</summary>
    public bool IsSFXPlaying(eSfx id)
    {
        var clip = Entry(m_sfxClips, (int)id)?.m_clip;
        if (clip == null) return false;
        foreach (var channel in m_playingSounds)
            if (channel?.m_audioSource is { } source && source.Clip == clip) return source.IsPlaying;
        return false;
    }

    /// <summary>Stops the effect on every channel at once (no fade; the duration is not used).</summary>
    public void StopSFX(eSfx id, int duration)
    {
        var clip = Entry(m_sfxClips, (int)id)?.m_clip;
        if (clip == null) return;
        foreach (var channel in m_playingSounds)
            if (channel?.m_audioSource is { } source && source.Clip == clip) source.Stop();
    }

    /// <summary>A channel for an effect of the priority: the first free one, else the first of those holding
    /// the lowest priority below it (whose effect is stopped), else -1. Channels are made on first use.</summary>
    public int GetFreeSlot(ePriority priority)
    {
        for (var i = 0; i < m_maxClips; i++)
        {
            var channel = m_playingSounds[i] ??= new tPlayingSound();
            if (!channel.m_audioSource.IsAlive()) channel.m_audioSource = NewSource("One shot audio");
            if (!channel.m_audioSource!.IsPlaying) return i;
        }
        var threshold = priority;
        var candidate = -1;
        for (var i = 0; i < m_maxClips; i++)
        {
            var channel = m_playingSounds[i]!;
            if (channel.m_priority >= threshold) continue;
            candidate = i;
            threshold = channel.m_priority;
        }
        if (candidate >= 0) m_playingSounds[candidate]!.m_audioSource!.Stop();
        return candidate;
    }

    // ----- Music -----

    /// <summary>Starts a music loop at its own volume; nothing while sound is off or for music without a clip.</summary>
    public void PlayMusic(eMusic id)
    {
        if (!IsSoundOn()) return;
        var element = MusicEntry((int)id);
        if (element?.m_clip == null) return;
        if (!m_musicInstance.IsAlive()) m_musicInstance = NewSource("Music Instance");
        var source = m_musicInstance!;
        source.Clip = element.m_clip;
        source.Volume = element.m_volume;
        m_musicVolumeNow = element.m_volume;
        m_musicFadeSpeed = -1f;
        source.Loop = true;
        source.Play();
    }

    public void PauseMusic(bool bPause)
    {
        if (!m_musicInstance.IsAlive()) return;
        if (bPause) m_musicInstance!.Pause();
        else m_musicInstance!.UnPause();
    }

    /// <summary>Fades the music out over the seconds of game time, then stops it.</summary>
    public void FadeOutMusic(float seconds)
    {
        if (seconds <= 0)
        {
            m_musicVolumeNow = 0;
            m_musicFadeSpeed = -1f;
            if (m_musicInstance.IsAlive())
            {
                m_musicInstance!.SetVolume(0);
                m_musicInstance.Stop();
            }
            return;
        }
        m_musicFadeSpeed = m_musicVolumeNow / seconds;
    }

    private void StepMusicFade()
    {
        if (!m_musicInstance.IsAlive() || m_musicFadeSpeed <= 0) return;
        m_musicVolumeNow -= m_common.Clock.Delta() * m_musicFadeSpeed;
        if (m_musicVolumeNow <= 0)
        {
            m_musicVolumeNow = 0;
            m_musicFadeSpeed = -1f;
            m_musicInstance!.SetVolume(0);
            m_musicInstance.Stop();
            return;
        }
        m_musicInstance!.SetVolume(m_musicVolumeNow);
    }

    // ----- Voice -----

    /// <summary>Queues a voice line: <see cref="ePriority.Ignore"/> only when none is playing,
    /// <see cref="ePriority.Queue"/> after the others, <see cref="ePriority.Interrupt"/> instead of all of them.</summary>
    public void PlayVoice(eVoice id, ePriority priority)
    {
        if (!IsSoundOn()) return;
        var element = Entry(m_voiceClips, (int)id);
        if (element?.m_clip == null) return;
        switch (priority)
        {
            case ePriority.Ignore:
                if (!IsVoicePlaying()) m_voiceQueue.Add(element);
                break;
            case ePriority.Queue:
                m_voiceQueue.Add(element);
                break;
            case ePriority.Interrupt:
                StopVoice();
                m_voiceQueue.Clear();
                m_voiceQueue.Add(element);
                break;
        }
    }

    public void StopVoice() => m_playingVoice?.m_audioSource?.Stop();

    public bool IsVoicePlaying() => m_playingVoice?.m_audioSource is { } source && source.IsAlive() && source.IsPlaying;

    private void StepVoiceQueue()
    {
        if (m_voiceQueue.Count == 0 || IsVoicePlaying()) return;
        m_playingVoice ??= new tPlayingSound();
        if (!m_playingVoice.m_audioSource.IsAlive()) m_playingVoice.m_audioSource = NewSource("voice audio");
        var line = m_voiceQueue[0];
        m_voiceQueue.RemoveAt(0);
        var source = m_playingVoice.m_audioSource!;
        source.Clip = line.m_clip;
        source.Volume = line.m_volume;
        source.Pitch = 1f;
        source.Play();
    }

    // ----- Helpers -----

    private static tAudioElement? Entry(tAudioElement?[] table, int index) => index >= 0 && index < table.Length ? table[index] : null;

    private tAudioElement? MusicEntry(int index)
    {
        if (index < 0 || index >= m_musicClips.Length) return null;
        if (m_musicClips[index] == null && index < s_musicResources.Length) m_musicClips[index] = tAudioElement.Load(World, s_musicResources[index]);
        return m_musicClips[index];
    }

    /// <summary>A sound object kept for the whole run under this one, placed where the main camera is now.</summary>
    private AudioSource NewSource(string name)
    {
        var obj = new GameObject(name, Transform);
        obj.MarkSurviveSceneLoads();
        obj.Transform.Position = Camera.Main(World)?.Transform.Position ?? Vector3.Zero;
        return obj.AddComponent<AudioSource>();
    }
}
