using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Core;

/// <summary>
/// The bootstrap controller in the common scene "StoreCommon": initialises the managers once, turns the
/// back key into a per-frame flag, and switches between the store and the game scene behind a fade.
/// </summary>
public sealed class tStoreCommonScene : Component
{
    public enum eState { Init = 0, Idle = 1, OpenStore = 2, OpenGameScene = 3 }

    public const string c_storeScene = "PackStore";
    public const string c_gameScene = "Game";

    private static tStoreCommonScene? s_instance;
    private readonly tCommonLinks m_common = new();

    public Camera? m_commonCamera;
    public bool m_bShopButtonEnabled = true;
    public string m_returnToScene = c_gameScene;
    public bool m_bReady;
    public bool m_bStarted;
    public bool m_bBackButtonPressed;
    public tState<eState> m_state = new();

    public static tStoreCommonScene? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    public void OpenStore()
    {
        if (m_state.Is(eState.Idle)) m_state.SetMain(eState.OpenStore);
    }

    public void OpenGameScene()
    {
        if (m_state.Is(eState.Idle)) m_state.SetMain(eState.OpenGameScene);
    }

    public bool IsReady() => m_bReady;
    public void SetReady() => m_bReady = true;
    public void ShopButtonEnabled(bool enabled) => m_bShopButtonEnabled = enabled;
    public bool ShopButtonEnabled() => m_bShopButtonEnabled;
    public void BackButtonPressed(bool pressed) => m_bBackButtonPressed = pressed;
    public bool BackButtonPressed() => m_bBackButtonPressed;
    public void SetStoreReturnScene(string scene) => m_returnToScene = scene;

    /// <summary>Initialises the managers once, in their fixed order.</summary>
    public void InitializeSingletons()
    {
        if (m_bReady) return;
        m_common.Packs?.Initialize();
        tColorManager.Get()?.Initialize();
        m_common.Dispatcher?.Initialise();
        // Then the social networks and notifications, as each exists; then the player profile.
        Social.tSocialManager.Get()?.Initialize();
        Notifications.tNotifications.Get()?.StartNotifications();
        m_common.Player?.Initialize();
        m_bReady = true;
    }

    /// <summary>Starts the managers once, when the store has been open for a while.</summary>
    public void StartSingletons()
    {
        if (m_bStarted) return;
        m_common.Packs?.StartPlay();
        tColorManager.Get()?.StartPlay();
        m_bStarted = true;
    }

    /// <summary>Leaving the store: only the current pack keeps its store picture (the top panel shows it).</summary>
    private void ReleaseStorePictures()
    {
        var packs = m_common.Packs;
        if (packs == null) return;
        var current = m_common.Player?.m_currentPackID ?? -1;
        for (var i = 0; i < packs.GetNumStoreItems(); i++)
        {
            var item = packs.GetStoreItemFromIndex(i);
            item.SetPicRequired(item.m_packID == current);
        }
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        m_bBackButtonPressed = false;
        switch (m_state.GetMain())
        {
            case eState.Init:
                if (World.FindObjectOfType<tSceneController>() == null && tSplashScreenControl.Get() == null)
                    World.Scenes.LoadScene(c_storeScene, LoadSceneMode.Additive);
                if (m_common.Settings != null)
                {
                    InitializeSingletons();
                    m_state.SetMain(eState.Idle);
                }
                break;
            case eState.Idle:
                // An open dialog takes the key first; the scene sees it only when none is open.
                m_bBackButtonPressed = World.Input.BackKeyDown && !tDialogBackKey.CloseTopmost();
                break;
            case eState.OpenStore:
                if (m_state.GetSub() == 0)
                {
                    m_common.Fade?.FadeOut(1);
                    m_state.IncSub();
                }
                else if (m_common.Fade?.FadeFinished() ?? true)
                {
                    World.Scenes.LoadScene(c_storeScene);
                    m_state.SetMain(eState.Idle);
                }
                break;
            case eState.OpenGameScene:
                if (m_state.GetSub() == 0)
                {
                    m_common.Fade?.FadeOut(1);
                    m_state.IncSub();
                }
                else if (m_common.Fade?.FadeFinished() ?? true)
                {
                    ReleaseStorePictures();
                    World.Scenes.LoadScene(m_returnToScene);
                    tGlobals.Get()?.LeaveStore();
                    m_state.SetMain(eState.Idle);
                }
                break;
        }
    }
}
