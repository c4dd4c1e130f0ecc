using System.Numerics;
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
    /// <summary>Where the background goes on screens more than twice as tall as wide.</summary>
    public static readonly Vector3 s_tallBackgroundPos = new(0, -1.6f, 5.1f);
    /// <summary>Where the word title sits when there is no top panel to sit beside.</summary>
    public static readonly Vector3 s_titleFallbackPos = new(-3.2f, 4.7f, 0);
    public const float c_titleFallbackRight = 3.2f;

    private static tGameScreen? s_instance;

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
    public tState m_state = new();
    public string m_sceneToLoad = tStoreCommonScene.c_storeScene;

    // The pack and level whose picture is loaded, so that one picture is read from its archive only once.
    [NonSerialized] private int m_picturePackID = -1;
    [NonSerialized] private int m_pictureLevel = -1;
    // What the title shows and where, so that it is fitted again only when one of them changes.
    [NonSerialized] private string? m_titleShown;
    [NonSerialized] private Vector3 m_titlePos;
    [NonSerialized] private float m_titleWidth;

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

    public eState GetState() => (eState)m_state.GetMain();

    // ----- The current word -----

    /// <summary>Shows the word title, and loads the picture of the word at the pack's level for the board,
    /// the overlay, the cards and the picture button.</summary>
    public void SetupCurrentWord()
    {
        ShowWordTitle(true);
        var pack = tPlayer.Get()?.GetCurrentPack();
        if (pack == null || pack.IsCompleted()) return;
        if (m_currentPicTexture != null && m_picturePackID == pack.m_packID && m_pictureLevel == pack.GetLevel()) return;
        var zip = tPackManager.Get()?.GetPackZip();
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
    public static string CurrentWord()
    {
        var pack = tPlayer.Get()?.GetCurrentPack();
        var zip = tPackManager.Get()?.GetPackZip();
        if (pack == null || pack.IsCompleted() || zip == null || zip.GetPackID() != pack.m_packID) return "";
        var level = pack.GetLevel();
        if (level < 0 || level >= zip.GetNumWords()) return "";
        var word = zip.GetWordText(level);
        return word == "+" ? "" : word;
    }

    /// <summary>Shows or hides the word title; shown, it sits just right of the top panel's picture number
    /// and wraps before the panel's right limit.</summary>
    public void ShowWordTitle(bool show)
    {
        if (m_wordTitleText == null) return;
        m_wordTitleText.GameObject.SetActive(show);
        if (!show) return;
        var word = CurrentWord();
        var (pos, width) = TitlePlace();
        if (word == m_titleShown && pos == m_titlePos && MathF.Abs(width - m_titleWidth) < 1e-4f) return;
        m_titleShown = word;
        m_titlePos = pos;
        m_titleWidth = width;
        m_wordTitleText.Transform.Position = pos;
        m_wordTitleText.m_wordWrapWidth = width;
        if (m_wordTitleText.m_textMesh != null) m_wordTitleText.m_textMesh.FontSize = c_titleFontSize;
        if (m_wordTitleText.m_shadowObject != null) m_wordTitleText.m_shadowObject.FontSize = c_titleFontSize;
        m_wordTitleText.SetString(word);
    }

    private (Vector3 Pos, float Width) TitlePlace()
    {
        var panel = tTopPanel.Get();
        var number = panel?.m_packPicNumObj;
        if (panel == null || number == null || !number.GameObject.ActiveInHierarchy) return FallbackTitlePlace();
        var p = number.Transform.Position;
        var right = DrawnRight(number);
        var x = right + 0.1f;
        var limit = panel.m_rightLimit != null ? panel.m_rightLimit.Transform.Position.X : x + (c_titleFallbackRight - s_titleFallbackPos.X);
        return (new Vector3(x, p.Y, p.Z), MathF.Max(0.5f, limit - x));
    }

    /// <summary>The right edge of the picture number as drawn: its text, or the badge it sits on when that
    /// reaches further.</summary>
    private static float DrawnRight(TextMesh number)
    {
        var right = number.Text.Length > 0 ? number.WorldBounds.Max.X : number.Transform.Position.X;
        var badge = number.Transform.Parent?.GameObject.GetComponent<MeshRenderer>();
        if (badge?.Mesh != null && badge.Enabled)
            right = MathF.Max(right, badge.Mesh.Bounds.Transformed(badge.Transform.WorldMatrix).Max.X);
        return right;
    }

    /// <summary>Without the panel's picture number the title stands top left, inside the visible width.</summary>
    private (Vector3 Pos, float Width) FallbackTitlePlace()
    {
        var half = c_titleFallbackRight;
        var camera = m_wordTitleText != null ? CameraDrawing(m_wordTitleText.GameObject.Layer) : null;
        if (camera != null) half = MathF.Min(half, camera.HalfExtentsAt(10f).X - 0.3f);
        return (s_titleFallbackPos with { X = -half }, 2 * half);
    }

    /// <summary>The camera drawn last of those that draw a layer.</summary>
    private Camera? CameraDrawing(int layer)
    {
        Camera? best = null;
        foreach (var camera in World.Cameras)
        {
            if (!camera.IsActiveAndEnabled || (camera.CullingMask & (1 << layer)) == 0) continue;
            if (best == null || camera.Depth > best.Depth) best = camera;
        }
        return best;
    }

    // ----- Leaving a picture -----

    /// <summary>A finished picture has slid off: the pack moves on and the next picture (or the store) follows.</summary>
    public void PuzzleCompleted()
    {
        var player = tPlayer.Get();
        var pack = player?.GetCurrentPack();
        pack?.AddLevel(1);
        var game = tPlayerGame.Get();
        if (game != null) game.m_puzzleNumber = -1;
        pack?.m_packState.SetFinished();
        RegisterAchievement();
        player?.Save();
        tPuzzleManager.Get()?.DestroyPuzzle();
        if (pack == null || pack.IsCompleted())
        {
            m_sceneToLoad = tStoreCommonScene.c_storeScene;
            m_state.SetMain((int)eState.LoadNextScene);
            return;
        }
        m_state.SetMain((int)eState.SelectPuzzle);
    }

    /// <summary>Unlocks the progress achievements reached so far (nothing without a social manager).</summary>
    public void RegisterAchievement() => tProgressAchievements.Register();

    /// <summary>Leaves for the store; the profile (with the unfinished puzzle) is saved on the way.</summary>
    public void GotoStore()
    {
        if (GetState() == eState.LoadNextScene) return;
        tPlayerGame.Get()?.GoingToStore();
        m_sceneToLoad = tStoreCommonScene.c_storeScene;
        m_state.SetMain((int)eState.LoadNextScene);
    }

    // ----- Notifications from the pieces, slots and buttons -----

    /// <summary>A second tap on the lit piece asks for the place-piece hint through the offer; any other tap lights it.</summary>
    public void OnPieceClicked(tButton button)
    {
        var puzzle = tPuzzleManager.Get();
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
        var puzzle = tPuzzleManager.Get();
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
        var puzzle = tPuzzleManager.Get();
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
        if (tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing) OpenOffer(tUnlimitedOffer.eNextMessage.SolveAllPuzzle, null);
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
        tPuzzleSelectScreen.Get()?.OnButtonSizeClicked(button);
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
        m_state.Update();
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
        if (m_gameCamera != null) World.Destroy(m_gameCamera.GameObject);
        m_state.SetMain((int)eState.Loaded);
    }

    private void StepLoaded()
    {
        tButtonManager.Get()?.Initialise();
        var panel = tTopPanel.Get();
        if (panel != null)
        {
            panel.ShowGameSet();
            panel.Show(true);
        }
        ShowWordTitle(true);
        tAdManager.GetOrCreate().Trigger(tAdManager.eTrigger.BannerGame);

        var game = tPlayerGame.Get();
        var saved = game?.GetCurrentPackState()?.GetPuzzleNumber() ?? -1;
        if (game != null && game.m_bPlayTutorial && (tPlayer.Get()?.GetSessionNumber() ?? 0) < 2)
        {
            // The first puzzle of the first session starts at once, at the smallest size. A tutorial puzzle
            // left unfinished comes back as it was.
            tFinalPic.Get()?.FadeIn(0);
            m_sliderRoot?.ResetTrigger(c_slideOff);
            m_sliderRoot?.SetTrigger(c_slideOn);
            game.m_puzzleNumber = saved >= 0 ? saved : 0;
            tFade.Get()?.FadeIn();
            m_state.SetMain((int)eState.PlayingPuzzle);
            return;
        }
        if (saved < 0)
        {
            // The select screen fades the screen in itself.
            m_state.SetMain((int)eState.SelectPuzzle);
            return;
        }
        if (game != null) game.m_puzzleNumber = saved;
        tFade.Get()?.FadeIn();
        m_state.SetMain((int)eState.PlayingPuzzle);
    }

    private void StepSelectPuzzle()
    {
        if (m_state.GetSub() == 0)
        {
            SetupCurrentWord();
            tPuzzleSelectScreen.Get()?.Open();
            m_state.IncSub();
            return;
        }
        ShowWordTitle(true);
        if (BackKeyLeaves())
        {
            GotoStore();
            return;
        }
        var select = tPuzzleSelectScreen.Get();
        if (select == null || select.HasFinishedSelection()) m_state.SetMain((int)eState.PlayingPuzzle);
    }

    private void StepPlayingPuzzle()
    {
        if (m_state.GetSub() == 0)
        {
            SetupCurrentWord();
            tControlBar.Get()?.Setup();
            tPuzzleManager.Get()?.Open();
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
        if (!(tStoreCommonScene.Get()?.BackButtonPressed() ?? false)) return false;
        var offer = tUnlimitedOffer.Get();
        if (offer != null && offer.IsOpen())
        {
            offer.OnCloseUnlimitedOfferClicked();
            return false;
        }
        if (tHintMessage.Get()?.IsOpen() ?? false) return false;
        if (tMessageBox.Get() is { } box && box.m_state.GetMain() == (int)tMessageBox.eState.Open) return false;
        return true;
    }

    private void StepLoadNextScene()
    {
        if (m_state.GetSub() == 0)
        {
            tFade.Get()?.FadeOut(1);
            m_state.IncSub();
        }
        else if (m_state.GetSub() == 1 && (tFade.Get()?.FadeFinished() ?? true))
        {
            m_state.IncSub();
            // A dialog left open would otherwise follow the player into the store.
            if (tUnlimitedOffer.Get() is { } offer && offer.IsOpen()) offer.Close(false);
            World.Scenes.LoadScene(m_sceneToLoad);
        }
    }
}
