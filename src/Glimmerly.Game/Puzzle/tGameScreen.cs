using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle.Effects;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The controller of the game scene. It brings the scene up (loading the common scenes when the scene was
/// opened on its own), shows the current picture's word in the top bar, alternates between the puzzle-size
/// choice and a running puzzle, routes the taps on pieces, slots and the hint buttons to the puzzle
/// controller or, where a hint is paid for, to the hint offer, advances the pack when a picture is done,
/// unlocks the progress achievements and leaves for the store.
/// </summary>
public sealed class tGameScreen : tSceneController
{
    public enum eState { Init = 0, Loaded = 1, SelectPuzzle = 2, PlayingPuzzle = 3, LoadNextScene = 4 }

    public const string c_slideOn = "SlideOn";
    public const string c_slideOff = "SlideOff";
    public const string c_screenOn = "ScreenOn";
    public const string c_screenOff = "ScreenOff";
    /// <summary>The word's size: the lower half of the top bar, under the pack's title, above the board.</summary>
    public const int c_titleFontSize = 28;
    /// <summary>How long the daily puzzle waits at most for its pieces to be got ready.</summary>
    public const float c_dailyPrepareWait = 3f;
    /// <summary>Where the background goes on screens more than twice as tall as wide.</summary>
    public static readonly Vector3 s_tallBackgroundPos = new(0, -1.6f, 5.1f);

    private static tGameScreen? s_instance;
    private readonly tCommonLinks m_common = new();

    public Camera? m_gameCamera;
    public tWideText? m_wordTitleText;
    public Animator? m_sliderRoot;
    public tFinalPic? m_finalPicture;
#pragma warning disable IDE1006 // the scene's builders know it by this name
    public GameObject? m_Background;
#pragma warning restore IDE1006
    public MeshRenderer? m_showPicThumbnail;
    public bool m_bHandleBackButton = true;
    public Texture? m_currentPicTexture;
    public tState<eState> m_state = new();
    public string m_sceneToLoad = tStoreCommonScene.c_storeScene;

    // The pack and level whose picture is loaded, so that one picture is read from its archive only once.
    [NonSerialized] private int m_picturePackID = -1;
    [NonSerialized] private int m_pictureLevel = -1;
    [NonSerialized] private tWordTitle? m_wordTitle;
    // The puzzle and the size choice are built with the game scene and go with it.
    [NonSerialized] private tPuzzleManager? m_puzzle;
    [NonSerialized] private tPuzzleSelectScreen? m_sizeChoice;
    private tPuzzleManager? Puzzle => m_puzzle.IsAlive() ? m_puzzle : m_puzzle = tPuzzleManager.Get();
    private tPuzzleSelectScreen? SizeChoice => m_sizeChoice.IsAlive() ? m_sizeChoice : m_sizeChoice = tPuzzleSelectScreen.Get();

    public static tGameScreen? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        var screen = World.Screen;
        if (m_Background != null && screen.Width > 0 && (float)screen.Height / screen.Width > 2f)
            m_Background.Transform.Position = s_tallBackgroundPos;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public Texture? GetCurrentPicTexture() => m_currentPicTexture;

    public eState GetState() => m_state.GetMain();

    // ----- The current word -----

    /// <summary>Shows the word title, and loads the picture of the word at the pack's level for the board,
    /// the overlay, the cards and the picture button.</summary>
    public void SetupCurrentWord()
    {
        ShowWordTitle(true);
        var pack = m_common.Player?.GetCurrentPack();
        if (pack == null || pack.IsCompleted()) return;
        if (m_currentPicTexture != null && m_picturePackID == pack.m_packID && m_pictureLevel == pack.GetLevel()) return;
        var zip = m_common.Packs?.GetPackZip();
        Texture? picture = null;
        try
        {
            if (zip != null && pack.GetLevel() < zip.GetNumWords()) picture = zip.GetWordImage(pack.GetLevel());
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Error, "tGameScreen | the picture could not be read: " + e.Message);
        }
        m_currentPicTexture = picture ?? tUtils.NewTexture();
        m_picturePackID = pack.m_packID;
        m_pictureLevel = pack.GetLevel();
        m_finalPicture?.SetTexture(m_currentPicTexture);
        if (m_showPicThumbnail?.Material != null) m_showPicThumbnail.Material.MainTexture = m_currentPicTexture;
    }

    /// <summary>The word of the picture being played: none for a completed pack, nor for a word of just "+".</summary>
    public static string CurrentWord() => tWordTitle.CurrentWord();

    /// <summary>Shows or hides the word title; shown, it sits just right of the top panel's picture number
    /// and wraps before the panel's right limit.</summary>
    public void ShowWordTitle(bool show)
    {
        if (m_wordTitleText == null) return;
        m_wordTitle ??= new tWordTitle(m_wordTitleText, c_titleFontSize);
        m_wordTitle.Show(show);
        if (show) Notifications.tLocalNotifications.Get()?.SetCurrentWord(CurrentWord());
    }

    // ----- Leaving a picture -----

    /// <summary>A finished picture has slid off: the pack moves on and the next picture (or the store) follows.</summary>
    public void PuzzleCompleted()
    {
        var player = m_common.Player;
        var pack = player?.GetCurrentPack();
        pack?.AddLevel(1);
        if (pack != null) player?.LogAnalyticsEvent(tAnalyticsEvents.PictureFinished, new Dictionary<string, object> { ["pack"] = pack.m_packID, ["level"] = pack.m_level });
        var game = m_common.PlayerGame;
        if (game != null) game.m_puzzleNumber = -1;
        pack?.m_packState.SetFinished();
        RegisterAchievement();
        player?.Save();
        var puzzle = Puzzle;
        var pieces = puzzle != null ? puzzle.m_gridWidth * puzzle.m_gridHeight : 0;
        puzzle?.DestroyPuzzle();
        if (pack != null && Daily.tDailyPuzzle.IsDailyPack(pack.m_packID))
        {
            // The daily is one picture: its day is counted and the player goes back to the store.
            Daily.tDailyPuzzle.Get()?.Finished(pieces);
            m_sceneToLoad = tStoreCommonScene.c_storeScene;
            m_state.SetMain(eState.LoadNextScene);
            return;
        }
        if (pack == null || pack.IsCompleted())
        {
            m_sceneToLoad = tStoreCommonScene.c_storeScene;
            m_state.SetMain(eState.LoadNextScene);
            return;
        }
        m_state.SetMain(eState.SelectPuzzle);
    }

    /// <summary>Unlocks the progress achievements reached so far (nothing without a social manager).</summary>
    public void RegisterAchievement() => tProgressAchievements.Register();

    /// <summary>Leaves for the store; the profile (with the unfinished puzzle) is saved on the way.</summary>
    public void GotoStore()
    {
        if (GetState() == eState.LoadNextScene) return;
        m_common.PlayerGame?.GoingToStore();
        m_sceneToLoad = tStoreCommonScene.c_storeScene;
        m_state.SetMain(eState.LoadNextScene);
    }

    // ----- Notifications from the pieces, slots and buttons -----

    /// <summary>A second tap on the lit piece asks for the place-piece hint through the offer; any other tap lights it.</summary>
    public void OnPieceClicked(tButton button)
    {
        var puzzle = Puzzle;
        if (puzzle == null) return;
        if (button == puzzle.m_hintPiece)
        {
            if (puzzle.GetState() == tPuzzleManager.eState.Playing) OpenOffer(tUnlimitedOffer.eNextMessage.SolvePiecePuzzle, button);
            return;
        }
        puzzle.DoPieceClicked(button);
    }

    /// <summary>A second tap on the lit slot asks for the fill-space hint through the offer; any other tap lights it.</summary>
    public void OnOutlineClicked(tButton button)
    {
        var puzzle = Puzzle;
        if (puzzle == null) return;
        if (button == puzzle.m_showingOutline)
        {
            if (puzzle.GetState() == tPuzzleManager.eState.Playing) OpenOffer(tUnlimitedOffer.eNextMessage.SolveOutlinePuzzle, button);
            return;
        }
        puzzle.OnOutlineClicked(button);
    }

    /// <summary>The picture hint: through the offer when it has a price, at once when it is free.</summary>
    public void OnButtonShowPicClicked(tButton button)
    {
        var puzzle = Puzzle;
        if (puzzle == null) return;
        if (tFirebaseManager.GetValueByKey("ShowPuzzlePic") != 0)
        {
            if (puzzle.GetState() == tPuzzleManager.eState.Playing && !(tControlBar.Get()?.IsPictureShowing() ?? false))
                OpenOffer(tUnlimitedOffer.eNextMessage.ShowPuzzlePicture, null);
            return;
        }
        puzzle.DoButtonShowPicClicked(button);
    }

    public void OnButtonMagicClicked(tButton button)
    {
        if (Puzzle?.GetState() == tPuzzleManager.eState.Playing) OpenOffer(tUnlimitedOffer.eNextMessage.SolveAllPuzzle, null);
    }

    /// <summary>A size card: with a video advert due the puzzle starts after the video, otherwise at once.</summary>
    public void OnButtonSizeClicked(tButton button)
    {
        tLog.Log(tLog.eType.Ads, "tGameScreen | OnButtonSizeClicked");
        if (tAdManager.GetOrCreate().CanShowVideoAd())
        {
            tLog.Log(tLog.eType.Ads, "tGameScreen | OnButtonSizeClicked | Unlimited Popup");
            OpenOffer(tUnlimitedOffer.eNextMessage.PuzzleSizes, button);
            return;
        }
        tLog.Log(tLog.eType.Ads, "tGameScreen | OnButtonSizeClicked | Start Puzzle");
        SizeChoice?.OnButtonSizeClicked(button);
    }

    private static void OpenOffer(tUnlimitedOffer.eNextMessage msg, tButton? button)
    {
        var offer = tUnlimitedOffer.Get();
        if (offer == null || offer.IsOpen()) return;
        offer.Open(msg, button, true);
    }

    // ----- Per frame -----

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (GetState())
        {
            case eState.Init:
                StepInit();
                break;
            case eState.Loaded:
                StepLoaded();
                break;
            case eState.SelectPuzzle:
                StepSelectPuzzle();
                break;
            case eState.PlayingPuzzle:
                StepPlayingPuzzle();
                break;
            case eState.LoadNextScene:
                StepLoadNextScene();
                break;
        }
    }

    private void StepInit()
    {
        if (m_state.GetSub() == 0)
        {
            if (m_common.StoreCommon == null) World.Scenes.LoadScene(Scenes.tCommonScenes.c_storeCommon, LoadSceneMode.Additive);
            if (tGlobals.Get() == null) World.Scenes.LoadScene(Scenes.tCommonScenes.c_gameCommon, LoadSceneMode.Additive);
            m_state.IncSub();
            return;
        }
        var common = m_common.StoreCommon;
        if (common == null || !common.IsReady()) return;
        var player = m_common.Player;
        var packs = m_common.Packs;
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
        if (m_gameCamera != null) World.Destroy(m_gameCamera.GameObject);
        m_state.SetMain(eState.Loaded);
    }

    private void StepLoaded()
    {
        m_common.Dispatcher?.Initialise();
        var panel = m_common.TopPanel;
        if (panel != null)
        {
            panel.ShowGameSet();
            panel.Show(true);
        }
        ShowWordTitle(true);
        tAdManager.GetOrCreate().Trigger(tAdManager.eTrigger.BannerGame);

        var game = m_common.PlayerGame;
        var saved = game?.GetCurrentPackState()?.GetPuzzleNumber() ?? -1;
        // The daily puzzle has no size choice: it starts at once at the day's size, like the first puzzle.
        var daily = Daily.tDailyPuzzle.IsDailyPack(m_common.Player?.GetCurrentPackID() ?? -1);
        if (game != null && (daily || game.m_bPlayTutorial && (m_common.Player?.GetSessionNumber() ?? 0) < 2))
        {
            // The first puzzle of the first session starts at once, at the smallest size. A tutorial puzzle
            // left unfinished comes back as it was.
            tFinalPic.Get()?.FadeIn(0);
            m_sliderRoot?.ResetTrigger(c_slideOff);
            m_sliderRoot?.SetTrigger(c_slideOn);
            game.m_puzzleNumber = saved >= 0 ? saved : daily ? Daily.tDailyPuzzle.Get()?.Choice() ?? 0 : 0;
            if (daily && saved < 0 && Puzzle is { } puzzle)
            {
                // With no size cards to close meanwhile, the daily's cut is started here and waited for below.
                puzzle.m_seedGrid.m_cutSeed = Daily.tDailyPuzzle.Get()?.CutSeedFor(Daily.tDailyPuzzle.c_dailyPackID);
                puzzle.PrepareNextPuzzle();
            }
            m_common.Fade?.FadeIn();
            m_state.SetMain(eState.PlayingPuzzle);
            return;
        }
        if (saved < 0)
        {
            // The select screen fades the screen in itself.
            m_state.SetMain(eState.SelectPuzzle);
            return;
        }
        if (game != null) game.m_puzzleNumber = saved;
        m_common.Fade?.FadeIn();
        m_state.SetMain(eState.PlayingPuzzle);
    }

    private void StepSelectPuzzle()
    {
        if (m_state.GetSub() == 0)
        {
            SetupCurrentWord();
            SizeChoice?.Open();
            m_state.IncSub();
            return;
        }
        ShowWordTitle(true);
        if (BackKeyLeaves())
        {
            GotoStore();
            return;
        }
        var select = SizeChoice;
        if (select == null || select.HasFinishedSelection()) m_state.SetMain(eState.PlayingPuzzle);
    }

    private void StepPlayingPuzzle()
    {
        if (m_state.GetSub() == 0)
        {
            SetupCurrentWord();
            var puzzle = Puzzle;
            // The daily puzzle's pieces are being cut and copied on the way (its picture shows): a big one takes a second.
            if (puzzle != null && m_state.GetTime() < c_dailyPrepareWait && puzzle.GetComponent<tPuzzleBuilder>() is { Enabled: true }
                && Daily.tDailyPuzzle.IsDailyPack(m_common.Player?.GetCurrentPackID() ?? -1)) return;
            tControlBar.Get()?.Setup();
            // The daily puzzle is cut the same way for everyone; any other from the shared random source.
            if (puzzle != null) puzzle.m_seedGrid.m_cutSeed = Daily.tDailyPuzzle.Get()?.CutSeedFor(m_common.Player?.GetCurrentPackID() ?? -1);
            puzzle?.Open();
            m_state.IncSub();
            return;
        }
        ShowWordTitle(true);
        if (m_bHandleBackButton && BackKeyLeaves()) GotoStore();
    }

    /// <summary>True when the back key was pressed and should leave for the store. While a dialog is open the
    /// key belongs to it: the hint offer closes (performing nothing), the other dialogs keep the screen.</summary>
    private bool BackKeyLeaves()
    {
        if (!(m_common.StoreCommon?.BackButtonPressed() ?? false)) return false;
        var offer = tUnlimitedOffer.Get();
        if (offer != null && offer.IsOpen())
        {
            offer.OnCloseUnlimitedOfferClicked();
            return false;
        }
        if (tHintMessage.Get()?.IsOpen() ?? false) return false;
        if (m_common.MessageBox is { } box && box.m_state.Is(tMessageBox.eState.Open)) return false;
        return true;
    }

    private void StepLoadNextScene()
    {
        if (m_state.GetSub() == 0)
        {
            m_common.Fade?.FadeOut(1);
            m_state.IncSub();
        }
        else if (m_state.GetSub() == 1 && (m_common.Fade?.FadeFinished() ?? true))
        {
            m_state.IncSub();
            // A dialog left open would otherwise follow the player into the store.
            if (tUnlimitedOffer.Get() is { } offer && offer.IsOpen()) offer.Close(false);
            World.Scenes.LoadScene(m_sceneToLoad);
        }
    }
}
