using System.Buffers.Binary;

namespace Glimmerly.Engine;

/// <summary>Sound samples in memory: 16-bit PCM, interleaved when stereo.</summary>
[SharedAsset]
public sealed class AudioClip(string name, short[] samples, int sampleRate, int channels)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Set by the audio device when it has prepared the clip.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Reads a RIFF WAVE file of 16-bit PCM; null when the bytes are anything else.</summary>
    public static AudioClip? FromWav(string name, byte[] data)
    {
        if (data.Length < 12 || data.AsSpan(0, 4).SequenceEqual("RIFF"u8) == false || data.AsSpan(8, 4).SequenceEqual("WAVE"u8) == false)
            return null;
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4, 4));
            var body = pos + 8;
            if (size < 0 || body + size > data.Length) return null;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body, 2));
                channels = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate <= 0) return null;
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + i * 2, 2));
                return new AudioClip(name, samples, rate, channels);
            }
            pos = body + size + (size & 1);
        }
        return null;
    }
}

/// <summary>One playing sound.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { set; }
    void Stop();

    /// <summary>Holds the sound where it is (it then counts as not playing) until <see cref="Resume"/>.
    /// A voice that cannot pause keeps playing.</summary>
    void Pause() { }

    void Resume() { }
}

/// <summary>Plays clips. The world calls <see cref="Update"/> once per frame.</summary>
public interface IAudioDevice
{
    /// <summary>False when sound goes nowhere (no sound hardware, or a silent run).</summary>
    bool IsAudible { get; }
    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);
    void Update(float deltaSeconds);
}

/// <summary>Sound that goes nowhere but keeps time: a voice plays for its clip's length.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentVoice> _voices = new();

    public bool IsAudible => false;

    /// <summary>Every voice started so far, for tests that check what was played.</summary>
    public List<string> Played { get; } = new();

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var v = new SilentVoice(loop ? float.PositiveInfinity : clip.Length / MathF.Max(pitch, 0.01f));
        _voices.Add(v);
        Played.Add(clip.Name);
        return v;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var v in _voices)
            if (!v.Paused) v.Remaining -= deltaSeconds;
        _voices.RemoveAll(static v => v.Remaining <= 0);
    }

    private sealed class SilentVoice(float length) : IAudioVoice
    {
        public float Remaining = length;
        public bool Paused;
        public bool IsPlaying => Remaining > 0 && !Paused;
        public float Volume { set { } }
        public void Stop() => Remaining = 0;
        public void Pause() => Paused = true;
        public void Resume() => Paused = false;
    }
}

/// <summary>Plays a clip from an object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    private IAudioVoice? _voice;

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        _voice = World.Services.Audio.Play(Clip, Mute ? 0 : Volume, Pitch, Loop);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) =>
        World.Services.Audio.Play(clip, Mute ? 0 : Volume * volumeScale, Pitch, false);

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Changes the volume, of the sound playing now too.</summary>
    public void SetVolume(float volume)
    {
        Volume = volume;
        if (_voice != null) _voice.Volume = Mute ? 0 : volume;
    }

    /// <summary>Holds the playing sound until <see cref="UnPause"/>; it counts as not playing meanwhile.</summary>
    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    protected internal override void OnDestroy() => Stop();
}
