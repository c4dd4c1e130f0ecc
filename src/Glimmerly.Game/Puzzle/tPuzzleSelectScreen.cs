using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle.Effects;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// Before each picture the player chooses how many pieces to play with. The select screen slides the
/// picture onto the board, fades it into the four size cards and waits for a tap; the chosen card plays its
/// exit, the whole picture comes back and the game screen starts the puzzle. The back button returns to the
/// store. The cards are not below this object: their taps reach the game screen, which passes them on.
/// </summary>
public sealed class tPuzzleSelectScreen : Component
{
    public enum eState { Closed = 0, Opening = 1, Open = 2, Closing = 3 }

    public const string c_animOn = "AnimOn";
    public const string c_animOff = "AnimOff";
    /// <summary>The world's milestone from the tap on a size card until the puzzle is built: where the time to
    /// play starts for the benchmarks that read the frame log.</summary>
    public const string c_sizeChosenMilestone = "size-chosen";
    /// <summary>How far under the board the heading sits: on the tray's strip, which is empty while choosing.</summary>
    public const float c_headingBelowBoard = tPieceScroll.c_belowBoard;

    private static tPuzzleSelectScreen? s_instance;
    private readonly tCommonLinks m_common = new();

    public Animator? m_textRoot;
    public tPuzzleButton?[] m_puzzleButtons = new tPuzzleButton?[4];
    public bool m_bFinishedSelection;
    public tState<eState> m_state = new();

    public static tPuzzleSelectScreen? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public void Open()
    {
        GameObject.SetActive(true);
        Enabled = true;
        PopulatePuzzleButtons();
        m_bFinishedSelection = false;
        m_state.SetMain(eState.Opening);
    }

    public void Close() => m_state.SetMain(eState.Closing);

    public bool HasFinishedSelection() => m_bFinishedSelection;

    public eState GetState() => m_state.GetMain();

    public void PopulatePuzzleButtons()
    {
        for (var i = 0; i < m_puzzleButtons.Length; i++)
        {
            var card = m_puzzleButtons[i];
            if (card == null) continue;
            card.GameObject.SetActive(true);
            card.Populate(i);
        }
    }

    /// <summary>The chosen card: called by the game screen (passing on the card's tap) or by the hint offer
    /// after a video. Taps outside the open state are ignored.</summary>
    public void OnButtonSizeClicked(tButton button)
    {
        if (GetState() != eState.Open) return;
        m_common.Sound?.PlaySFX(tSound.eSfx.ChooseSize, tSound.ePriority.High);
        var game = m_common.PlayerGame;
        if (game != null) game.m_puzzleNumber = Math.Clamp(button.m_ID, 0, tPlayerGame.numChoices - 1);
        World.Milestone = c_sizeChosenMilestone;
        tPuzzleManager.Get()?.PrepareNextPuzzle();
        Close();
    }

    public void OnButtonBackClicked(tButton button) => tGameScreen.Get()?.GotoStore();

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        PlaceHeading();
        switch (GetState())
        {
            case eState.Closed:
                ShowCards(false);
                GameObject.SetActive(false);
                break;
            case eState.Opening:
                StepOpening();
                break;
            case eState.Closing:
                StepClosing();
                break;
        }
    }

    private void StepOpening()
    {
        var overlay = tFinalPic.Get();
        var slider = tGameScreen.Get()?.m_sliderRoot;
        switch (m_state.GetSub())
        {
            case 0:
                overlay?.FadeIn(0);
                if (slider != null)
                {
                    slider.ResetTrigger(tGameScreen.c_slideOff);
                    slider.SetTrigger(tGameScreen.c_slideOn);
                }
                m_common.Sound?.PlaySFX(tSound.eSfx.JigsawSlideOn, tSound.ePriority.High);
                m_common.Fade?.FadeIn();
                m_state.IncSub();
                break;
            case 1:
                if (slider != null && slider.CurrentStateName != tGameScreen.c_screenOn) break;
                Trigger(c_animOn, c_animOff);
                overlay?.FadeOut(1);
                m_state.IncSub();
                break;
            default:
                if (overlay?.IsBusy() ?? false) break;
                m_state.SetMain(eState.Open);
                break;
        }
    }

    private void StepClosing()
    {
        var overlay = tFinalPic.Get();
        switch (m_state.GetSub())
        {
            case 0:
            {
                var chosen = m_common.PlayerGame?.m_puzzleNumber ?? 0;
                if (chosen >= 0 && chosen < m_puzzleButtons.Length) m_puzzleButtons[chosen]?.PlayExitAnim();
                m_state.IncSub();
                break;
            }
            case 1:
                if (m_state.GetTime() <= 0.5f) break;
                Trigger(c_animOff, c_animOn);
                overlay?.FadeIn(1);
                m_state.IncSub();
                break;
            case 2:
                if (overlay?.IsBusy() ?? false) break;
                ShowCards(false);
                m_state.SetTime(0);
                m_state.IncSub();
                break;
            default:
                if (m_state.GetTime() <= 0.5f) break;
                m_bFinishedSelection = true;
                m_state.SetMain(eState.Closed);
                break;
        }
    }

    private void ShowCards(bool bShow)
    {
        foreach (var card in m_puzzleButtons) card?.GameObject.SetActive(bShow);
    }

    private void Trigger(string trigger, string cancelled)
    {
        if (m_textRoot == null) return;
        m_textRoot.ResetTrigger(cancelled);
        m_textRoot.SetTrigger(trigger);
    }

    /// <summary>The heading sits under the board, wherever the board's size puts its lower edge.</summary>
    private void PlaceHeading()
    {
        var zoom = tZoomControl.Get();
        if (m_textRoot == null || zoom == null) return;
        var t = m_textRoot.Transform.Parent ?? m_textRoot.Transform;
        var p = t.Position;
        t.Position = new Vector3(p.X, zoom.GetBottomY() - c_headingBelowBoard, p.Z);
    }
}
