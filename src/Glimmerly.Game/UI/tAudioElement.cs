using Glimmerly.Engine;

namespace Glimmerly.Game.UI;

/// <summary>One playable sound: its clip and the volume it plays at. An element without a clip plays nothing.</summary>
public sealed class tAudioElement
{
    public AudioClip? m_clip;
    public float m_volume = 1.0f;

    public tAudioElement() { }

    public tAudioElement(AudioClip? clip, float volume = 1.0f)
    {
        m_clip = clip;
        m_volume = volume;
    }

    /// <summary>The built-in sound of that resource name as an element; none when the resource is missing or
    /// is no sound the game can play.</summary>
    public static tAudioElement? Load(World world, string resource, float volume = 1.0f)
    {
        try
        {
            var bytes = world.Services.Resources.LoadBytes(resource);
            var clip = bytes == null ? null : AudioClip.FromWav(resource, bytes);
            return clip == null ? null : new tAudioElement(clip, volume);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.tLog.Log(Core.tLog.eType.Default, "tAudioElement | cannot read " + resource + ": " + e.Message);
            return null;
        }
    }
}
