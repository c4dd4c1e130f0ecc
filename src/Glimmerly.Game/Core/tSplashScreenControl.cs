using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Core;

/// <summary>
/// The controller of the first scene: plays the splash sound, fills the progress bar, adds the two common
/// scenes on top of itself and then replaces itself with the first real scene.
/// </summary>
public sealed class tSplashScreenControl : Component
{
    public enum eState { Init = 0, LoadCommonScenes = 1, LoadMainMenu = 2 }

    public const string c_storeCommonScene = "StoreCommon";
    public const string c_gameCommonScene = "GameCommon";

    private static tSplashScreenControl? s_instance;

    public AudioSource? m_splashAudio;
    public GameObject? m_progressObj;
    public int m_tick;
    public int m_maxTick = 7;
    public tState m_state = new();
#pragma warning disable IDE1006 // the flag's name is fixed by the scene
    public bool gameCommonLoaded;
#pragma warning restore IDE1006

    public static tSplashScreenControl? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void Update()
    {
        m_state.Update();
        switch ((eState)m_state.GetMain())
        {
            case eState.Init:
                if (m_splashAudio != null && World.Services.Preferences.GetInt("SfxOn", 1) > 0) m_splashAudio.Play();
                m_tick++;
                m_state.SetMain((int)eState.LoadCommonScenes);
                break;
            case eState.LoadCommonScenes:
                LoadCommonScenes();
                break;
            case eState.LoadMainMenu:
                LoadMainMenu();
                break;
        }
        if (m_progressObj != null)
            m_progressObj.Transform.LocalScale = new Vector3(MathF.Min((float)m_tick / m_maxTick, 1f), 1f, 1f);
    }

    private void LoadCommonScenes()
    {
        switch (m_state.GetSub())
        {
            case 0:
                if (m_state.GetTime() > 0.25f)
                {
                    m_tick++;
                    m_state.IncSub();
                }
                break;
            case 1:
                if (m_state.GetTime() > 0.5f)
                {
                    m_tick++;
                    World.Scenes.LoadScene(c_storeCommonScene, LoadSceneMode.Additive);
                    m_state.IncSub();
                }
                break;
            case 2:
                m_tick++;
                if (tStoreCommonScene.Get() != null) m_state.IncSub();
                break;
            case 3:
                m_tick++;
                if (!gameCommonLoaded)
                {
                    World.Scenes.LoadScene(c_gameCommonScene, LoadSceneMode.Additive);
                    gameCommonLoaded = true;
                }
                m_state.IncSub();
                break;
            case 4:
                m_tick++;
                if (tProjectSettings.Get() != null) m_state.SetMain((int)eState.LoadMainMenu);
                break;
        }
    }

    private void LoadMainMenu()
    {
        switch (m_state.GetSub())
        {
            case 0:
                m_tick++;
                tFade.Get()?.ForceOut(0);
                m_state.IncSub();
                break;
            case 1:
                // The first game's tutorial pack is chosen here once packs and the player profile exist;
                // until then every start opens the store.
                World.Scenes.LoadScene(tStoreCommonScene.c_storeScene);
                m_state.IncSub();
                break;
        }
    }
}
