using Glimmerly.Engine;

namespace Glimmerly.Game.UI;

/// <summary>
/// The interface click of the store, the dialogs and the menus. One object for the whole run.
/// (Interim: no sources are set up yet, so nothing plays; they follow with the sound bank.)
/// </summary>
public sealed class tStoreSound : Component
{
    public enum eSfx { None = -1, Select = 0 }

    private static tStoreSound? s_instance;

    public AudioSource?[] m_sources = [];

    public static tStoreSound? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public void PlaySFX(eSfx id)
    {
    }
}
