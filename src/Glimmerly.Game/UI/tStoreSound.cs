using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.UI;

/// <summary>
/// The interface click of the store, the dialogs and the menus, silent while the player has sound off.
/// One object for the whole run; reach it through <see cref="Get"/>.
/// </summary>
public sealed class tStoreSound : Component
{
    public enum eSfx { None = -1, Select = 0 }

    /// <summary>The built-in sound of each click, by <see cref="eSfx"/>.</summary>
    public static readonly string[] s_resources = ["Sounds/Select"];

    private static tStoreSound? s_instance;
    private readonly tCommonLinks m_common = new();

    public AudioSource?[] m_sources = [];

    public static tStoreSound? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        if (m_sources.Length == 0) LoadSources();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>One audio source per click on this object; a click whose sound is missing gets none.</summary>
    public void LoadSources()
    {
        m_sources = new AudioSource?[s_resources.Length];
        for (var i = 0; i < s_resources.Length; i++)
        {
            var element = tAudioElement.Load(World, s_resources[i]);
            if (element == null) continue;
            var source = GameObject.AddComponent<AudioSource>();
            source.Clip = element.m_clip;
            source.Volume = element.m_volume;
            m_sources[i] = source;
        }
    }

    /// <summary>Plays the click where the main camera is, when sound is on and the click has a sound.</summary>
    public void PlaySFX(eSfx id)
    {
        if (!(m_common.Player?.GetSfxOn() ?? true)) return;
        if (Camera.Main(World) is { } camera) Transform.Position = camera.Transform.Position;
        var index = (int)id;
        if (index < 0 || index >= m_sources.Length) return;
        m_sources[index]?.Play();
    }
}
