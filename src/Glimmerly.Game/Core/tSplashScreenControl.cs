using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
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
    /// <summary>The pack the very first game plays.</summary>
    public const int c_tutorialPack = 126;
    /// <summary>Preference set once the first game has been started.</summary>
    public const string c_notFirstGameKey = "IsNotFirstGame";

    private static tSplashScreenControl? s_instance;
    private readonly tCommonLinks m_common = new();

    public AudioSource? m_splashAudio;
    /// <summary>The splash sound being decoded on a worker; it plays on the first frame it is ready.</summary>
    [NonSerialized] public Task<AudioClip?>? m_splashClip;
    public GameObject? m_progressObj;
    public int m_tick;
    public int m_maxTick = 7;
    public tState<eState> m_state = new();
#pragma warning disable IDE1006 // the flag's name is fixed by the scene
    public bool gameCommonLoaded;
#pragma warning restore IDE1006

    public static tSplashScreenControl? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        // The splash is soft shapes and text: drawn unsmoothed, the first frames come sooner on a software renderer.
        World.Screen.Smoothed = false;
    }

    protected override void OnDestroy() => World.Screen.Smoothed = true;

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        StartSplashSoundWhenReady();
        switch (m_state.GetMain())
        {
            case eState.Init:
                m_tick++;
                m_state.SetMain(eState.LoadCommonScenes);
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

    private void StartSplashSoundWhenReady()
    {
        if (m_splashClip is not { IsCompleted: true } loading) return;
        m_splashClip = null;
        if (!loading.IsCompletedSuccessfully)
        {
            World.Console.LogError("The splash sound could not be read: " + loading.Exception?.GetBaseException().Message);
            return;
        }
        if (loading.Result is not { } clip) return;
        m_splashAudio = GameObject.AddComponent<AudioSource>();
        m_splashAudio.Clip = clip;
        if (World.Services.Preferences.GetInt("SfxOn", 1) > 0) m_splashAudio.Play();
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
                    // The common scenes take a few long frames to make: the cover comes first, so that they are made
                    // under a screen that stands still instead of stopping the splash's sparkles.
                    m_common.Fade?.ForceOut(0);
                    m_state.IncSub();
                }
                break;
            case 2:
                World.Scenes.LoadScene(c_storeCommonScene, LoadSceneMode.Additive);
                m_state.IncSub();
                break;
            case 3:
                m_tick++;
                if (m_common.StoreCommon != null) m_state.IncSub();
                break;
            case 4:
                m_tick++;
                if (!gameCommonLoaded)
                {
                    World.Scenes.LoadScene(c_gameCommonScene, LoadSceneMode.Additive);
                    gameCommonLoaded = true;
                }
                m_state.IncSub();
                break;
            case 5:
                m_tick++;
                if (m_common.Settings != null) m_state.SetMain(eState.LoadMainMenu);
                break;
        }
    }

    /// <summary>The store, except on the very first game: then the game scene with the tutorial pack.</summary>
    private string ChooseFirstScene()
    {
        var game = m_common.PlayerGame;
        var player = m_common.Player;
        if (game == null || player == null || !game.m_bPlayTutorial || player.m_sessionNumber > 1) return tStoreCommonScene.c_storeScene;
        player.SetCurrentPack(c_tutorialPack);
        var opened = m_common.Packs?.InitPack(c_tutorialPack) ?? false;
        var prefs = World.Services.Preferences;
        if (opened && player.GetCurrentPack()?.m_level == 0 && prefs.GetInt(c_notFirstGameKey, 0) == 0)
        {
            prefs.SetInt(c_notFirstGameKey, 1);
            prefs.Save();
            return tStoreCommonScene.c_gameScene;
        }
        game.m_bPlayTutorial = false;
        return tStoreCommonScene.c_storeScene;
    }

    private void LoadMainMenu()
    {
        switch (m_state.GetSub())
        {
            case 0:
                m_tick++;
                m_common.Fade?.ForceOut(0);
                // The cover still stands while the next scene loads: the frame that first smooths edges may take longer.
                World.Screen.Smoothed = true;
                m_state.IncSub();
                break;
            case 1:
                World.Scenes.LoadScene(ChooseFirstScene());
                m_state.IncSub();
                break;
        }
    }
}
