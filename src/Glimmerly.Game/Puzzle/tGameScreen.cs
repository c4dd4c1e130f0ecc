using Glimmerly.Engine;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle.Effects;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The controller of the game scene. It brings the scene up (loading the common scenes when the scene was
/// opened on its own), opens the current pack's next picture as a puzzle, routes the taps on pieces, slots
/// and the hint buttons to the puzzle controller, advances the pack when a picture is done, and leaves for
/// the store. The puzzle-size choice joins with the select screen; until then every picture is played at
/// puzzle size 0, or a saved puzzle is resumed at its own size.
/// </summary>
public sealed class tGameScreen : tSceneController
{
    public enum eState { Init = 0, Loaded = 1, SelectPuzzle = 2, PlayingPuzzle = 3, LoadNextScene = 4 }

    public const string c_slideOn = "SlideOn";
    public const string c_slideOff = "SlideOff";
    public const string c_screenOn = "ScreenOn";
    public const string c_screenOff = "ScreenOff";

    private static tGameScreen? s_instance;

    public Camera? m_gameCamera;
    public Animator? m_sliderRoot;
    public tFinalPic? m_finalPicture;
    public MeshRenderer? m_showPicThumbnail;
    public bool m_bHandleBackButton = true;
    public Texture? m_currentPicTexture;
    public tState m_state = new();
    public string m_sceneToLoad = tStoreCommonScene.c_storeScene;

    public static tGameScreen? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public Texture? GetCurrentPicTexture() => m_currentPicTexture;

    /// <summary>Loads the picture of the word at the pack's level, for the pieces, the overlay and the picture button.</summary>
    public void SetupCurrentWord()
    {
        var pack = tPlayer.Get()?.GetCurrentPack();
        if (pack == null || pack.IsCompleted()) return;
        var zip = tPackManager.Get()?.GetPackZip();
        Texture? picture = null;
        if (zip != null && pack.GetLevel() < zip.GetNumWords()) picture = zip.GetWordImage(pack.GetLevel());
        m_currentPicTexture = picture ?? tUtils.NewTexture();
        m_finalPicture?.SetTexture(m_currentPicTexture);
        if (m_showPicThumbnail?.Material != null) m_showPicThumbnail.Material.MainTexture = m_currentPicTexture;
    }

    /// <summary>A finished picture has slid off: the pack moves on and the next picture (or the store) follows.</summary>
    public void PuzzleCompleted()
    {
        var player = tPlayer.Get();
        var pack = player?.GetCurrentPack();
        pack?.AddLevel(1);
        var game = tPlayerGame.Get();
        if (game != null) game.m_puzzleNumber = -1;
        pack?.m_packState.SetFinished();
        player?.Save();
        tPuzzleManager.Get()?.DestroyPuzzle();
        if (pack == null || pack.IsCompleted())
        {
            m_sceneToLoad = tStoreCommonScene.c_storeScene;
            m_state.SetMain((int)eState.LoadNextScene);
            return;
        }
        StartPuzzle(0);
    }

    /// <summary>Leaves for the store; the unfinished puzzle is saved on the way.</summary>
    public void GotoStore()
    {
        tPlayerGame.Get()?.GoingToStore();
        m_sceneToLoad = tStoreCommonScene.c_storeScene;
        m_state.SetMain((int)eState.LoadNextScene);
    }

    // ----- Notifications from the pieces, slots and hint buttons -----

    // The hint offer popup (which asks for coins or a video) joins with its own screen; until then a
    // second tap on the lit piece or slot, and the two hint buttons, grant their hint at once.
    public void OnPieceClicked(tButton button) => tPuzzleManager.Get()?.DoPieceClicked(button);
    public void OnOutlineClicked(tButton button) => tPuzzleManager.Get()?.OnOutlineClicked(button);
    public void OnButtonShowPicClicked(tButton button) => tPuzzleManager.Get()?.DoButtonShowPicClicked(button);
    public void OnButtonMagicClicked(tButton button) => tPuzzleManager.Get()?.DoButtonMagicClicked(button);

    // ----- Per frame -----

    protected override void Update()
    {
        m_state.Update();
        switch ((eState)m_state.GetMain())
        {
            case eState.Init:
                StepInit();
                break;
            case eState.Loaded:
                StepLoaded();
                break;
            case eState.PlayingPuzzle:
                if (m_state.GetSub() == 0)
                {
                    SetupCurrentWord();
                    tControlBar.Get()?.Setup();
                    tPuzzleManager.Get()?.Open();
                    m_state.IncSub();
                }
                else if (m_bHandleBackButton && (tStoreCommonScene.Get()?.BackButtonPressed() ?? false))
                {
                    GotoStore();
                }
                break;
            case eState.LoadNextScene:
                if (m_state.GetSub() == 0)
                {
                    tFade.Get()?.FadeOut(1);
                    m_state.IncSub();
                }
                else if (m_state.GetSub() == 1 && (tFade.Get()?.FadeFinished() ?? true))
                {
                    m_state.IncSub();
                    World.Scenes.LoadScene(m_sceneToLoad);
                }
                break;
        }
    }

    private void StepInit()
    {
        if (m_state.GetSub() == 0)
        {
            if (tStoreCommonScene.Get() == null) World.Scenes.LoadScene(Scenes.tCommonScenes.c_storeCommon, LoadSceneMode.Additive);
            if (tGlobals.Get() == null) World.Scenes.LoadScene(Scenes.tCommonScenes.c_gameCommon, LoadSceneMode.Additive);
            m_state.IncSub();
            return;
        }
        var common = tStoreCommonScene.Get();
        if (common == null || !common.IsReady()) return;
        var player = tPlayer.Get();
        var packs = tPackManager.Get();
        if (player != null && packs != null)
        {
            if (player.GetCurrentPack() == null && packs.GetNumDefaultPacks() > 0)
            {
                var id = packs.GetDefaultPack(0);
                if (player.GetPackFromID(id) == null) player.AddPack(id, true);
                player.SetCurrentPack(id);
            }
            var zip = packs.GetPackZip();
            if (zip == null || zip.GetPackID() != player.GetCurrentPackID()) packs.InitPack(player.GetCurrentPackID());
        }
        if (m_gameCamera != null && m_gameCamera.GameObject != Camera.Main(World)?.GameObject) World.Destroy(m_gameCamera.GameObject);
        m_state.SetMain((int)eState.Loaded);
    }

    private void StepLoaded()
    {
        tButtonManager.Get()?.Initialise();
        tAdManager.GetOrCreate().Trigger(tAdManager.eTrigger.BannerGame);
        var state = tPlayerGame.Get()?.GetCurrentPackState();
        var saved = state?.GetPuzzleNumber() ?? -1;
        StartPuzzle(saved >= 0 ? saved : 0);
        tFade.Get()?.FadeIn();
    }

    /// <summary>Opens the current picture at a puzzle size: the overlay hides the board while it slides on.</summary>
    private void StartPuzzle(int puzzleNumber)
    {
        var game = tPlayerGame.Get();
        if (game != null) game.m_puzzleNumber = puzzleNumber;
        tFinalPic.Get()?.FadeIn(0);
        m_sliderRoot?.ResetTrigger(c_slideOff);
        m_sliderRoot?.SetTrigger(c_slideOn);
        m_state.SetMain((int)eState.PlayingPuzzle);
    }

    protected override void OnGUI()
    {
        var gui = World.Gui;
        var screen = World.Screen;
        gui.Scale = screen.Height / 1024f;
        gui.FontSize = 26;
        var common = tStoreCommonScene.Get();
        if (common == null || !common.ShopButtonEnabled() || m_state.GetMain() == (int)eState.LoadNextScene) return;
        if (!gui.Button(new Rect(12, 12, 130, 52), "Store")) return;
        // The unfinished puzzle is kept as it stands.
        tPlayer.Get()?.SaveLocal();
        common.OpenStore();
    }
}
