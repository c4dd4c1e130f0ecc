/*
 * Turns clips into sound-effect instances and hands each caller a voice that controls one of them.
 * Open may run first to bring the device up early; otherwise the first Play does it. Once either
 * meets a missing device, a flag that is not reset sends later plays to the silent device. Update
 * must be called regularly, because it is what disposes stopped instances.
 */
using Microsoft.Xna.Framework.Audio;

namespace Glimmerly.Engine.MonoGame;

/// <summary>Plays clips through the sound card; without one it turns into a <see cref="SilentAudioDevice"/>.</summary>
public sealed class MonoGameAudioDevice : IAudioDevice
{
    private readonly EngineConsole _console;
    private readonly SilentAudioDevice _silent = new();
    private readonly List<SoundEffectInstance> _playing = new();
    private bool _noHardware;

    public MonoGameAudioDevice(EngineConsole console) => _console = console;

    public bool IsAudible => !_noHardware;

    /// <summary>Opens the sound device ahead of the first sound (it takes a while), on any thread.</summary>
    public void Open()
    {
        try
        {
            // Constructing an effect makes the library initialise its audio system, so this tiny
            // silent buffer is enough to reveal a missing device.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or TypeInitializationException or DllNotFoundException)
        {
            _noHardware = true;
            _console.Log("No sound device (" + e.GetType().Name + "): sound is silent for this run.");
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (_noHardware) return _silent.Play(clip, volume, pitch, loop);
        try
        {
            // The converted effect is cached on the clip, so samples are copied only on its first
            // play and later plays share the buffer.
            if (clip.BackendHandle is not SoundEffect effect)
            {
                var bytes = new byte[clip.Samples.Length * 2];
                Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
                effect = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                clip.BackendHandle = effect;
            }
            var instance = effect.CreateInstance();
            instance.Volume = Math.Clamp(volume, 0, 1);
            // Pitch arrives as a speed ratio but the library wants octaves: 2 gives 1, 1 gives 0,
            // 0.5 gives -1. The 0.01 floor keeps the logarithm defined for zero or negative
            // ratios.
            instance.Pitch = Math.Clamp(MathF.Log2(MathF.Max(pitch, 0.01f)), -1, 1);
            instance.IsLooped = loop;
            instance.Play();
            _playing.Add(instance);
            return new Voice(instance);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or TypeInitializationException or DllNotFoundException)
        {
            // Too many simultaneous instances silences just this one play; the other failures
            // silence the rest of the run.
            if (e is not InstancePlayLimitException)
            {
                _noHardware = true;
                _console.Log("No sound device (" + e.GetType().Name + "): sound is silent for this run.");
            }
            return _silent.Play(clip, volume, pitch, loop);
        }
    }

    public void Update(float deltaSeconds)
    {
        _silent.Update(deltaSeconds);
        // Walks backwards so that RemoveAt does not shift entries still to be visited. Paused
        // instances stay, since they can resume.
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (_playing[i].State != SoundState.Stopped) continue;
            _playing[i].Dispose();
            _playing.RemoveAt(i);
        }
    }

    /// <summary>
    /// A caller may keep a voice after Update has disposed its instance, so each member checks
    /// IsDisposed first.
    /// </summary>
    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;
        public float Volume { set { if (!instance.IsDisposed) instance.Volume = Math.Clamp(value, 0, 1); } }
        public void Stop() { if (!instance.IsDisposed) instance.Stop(); }
        public void Pause() { if (!instance.IsDisposed && instance.State == SoundState.Playing) instance.Pause(); }
        public void Resume() { if (!instance.IsDisposed && instance.State == SoundState.Paused) instance.Resume(); }
    }
}
