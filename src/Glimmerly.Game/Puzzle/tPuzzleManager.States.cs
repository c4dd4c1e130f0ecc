/*
 * Runs a puzzle on the game screen from Open to the hand-back. Open builds the board and enters
 * Opening; from then on Update advances the timer in m_state and runs one step of the current
 * state, and the longer states split their work into numbered sub-steps. Taps on pieces, slots and
 * hint buttons count in Playing alone and lead to AskHint, with the choice passed on in
 * m_hintType, m_hintPiece and m_showingOutline. Once the board is complete, the outro spawns
 * coins, sends them to the counter and leads on to Closing, after which the component switches
 * itself off.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle.Effects;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>The puzzle's per-frame state machine from the intro to the hand-back, the selection of slots
/// and pieces, the four hints and the coins of the outro.</summary>
public sealed partial class tPuzzleManager
{
    /// <summary>
    /// A finished puzzle runs Outro, PuzzleComplete, Closing, Closed; on the last picture of a pack
    /// PackComplete comes between Outro and PuzzleComplete. A hint runs from Playing through
    /// AskHint and comes back to Playing, or goes on to Outro if it filled the last gap.
    /// </summary>
    public enum eState
    {
        Closed = 0, Opening = 1, Open = 2, Intro = 3, Playing = 4, AskHint = 5, PlacePieceHint = 6,
        Outro = 7, PuzzleComplete = 8, PackComplete = 9, Closing = 10, SolvePuzzle = 11,
    }

    /// <summary>
    /// Max is one past the last hint and not a hint itself; CarryOutHint would treat it as
    /// SolvePuzzle through its default case.
    /// </summary>
    public enum eHint { ShowPicture = 0, FillSpace = 1, PlacePiece = 2, SolvePuzzle = 3, Max = 4 }

    /// <summary>Seconds of play between two saves of the unfinished puzzle.</summary>
    public const float c_autosaveTime = 30f;
    /// <summary>Where the sparkles wait while no hint runs.</summary>
    public static readonly Vector3 s_sparklesParked = new(-100, 0, 0);

    /// <summary>
    /// Main state, sub-step and timer in one object. The step methods count on starting at sub-step
    /// 0 when their state is entered.
    /// </summary>
    public tState<eState> m_state = new();
    /// <summary>
    /// Written by the tap handlers and read a few frames later by CarryOutHint, then by
    /// StepPlacePieceHint to tell which half of the piece and slot pair the player chose.
    /// </summary>
    public eHint m_hintType;
    /// <summary>
    /// Serves twice: as the piece highlighted by a first tap, and as the piece a running hint is
    /// placing. It may outlive its object, hence the IsAlive tests before use.
    /// </summary>
    public tPiece? m_hintPiece;
    public tOutline? m_showingOutline;
    public float m_autosaveTimer;
    /// <summary>
    /// Filled by SpawnCoins and emptied again once the coins have reached the counter.
    /// </summary>
    public tCoin[] m_coins = [];
    public tCoin? m_coinTemplate;
    public GameObject? m_sparkles;
    public GameObject? m_frame;

    // Reused by the hints, so that a hint step allocates nothing.
    private readonly List<tPiece> m_hintGroup = new();

    public eState GetState() => m_state.GetMain();
    public tOutline? GetShowingOutline() => m_showingOutline;
    public tPiece? GetHintPiece() => m_hintPiece;

    // ----- Opening and closing -----

    /// <summary>Activates the controller and builds the puzzle; the intro or direct play follows.</summary>
    public void Open()
    {
        Enabled = true;
        World.Milestone = "puzzle";
        // Must come before Opening is stepped: when a saved layout can't be restored, SetupScreen
        // resets the pack's puzzle number to -1, and StepOpening reads that number to choose
        // between intro and direct play.
        SetupScreen();
        m_state.SetMain(eState.Opening);
    }

    /// <summary>
    /// Stops the updates and nothing more: the pieces, the slots and the current state stay as they
    /// are. DestroyPuzzle is what removes the board.
    /// </summary>
    public void Close() => Enabled = false;

    public void SolvePuzzle() => m_state.SetMain(eState.SolvePuzzle);

    /// <summary>
    /// Pausing during the intro, a hint or the outro saves nothing from here.
    /// </summary>
    protected override void OnPause(bool paused)
    {
        // A puzzle left in the background is saved as it stands; the system may end the game there.
        if (paused && m_state.Is(eState.Playing)) SaveProgressNow();
    }

    // ----- Selection of slots and pieces, and the hint requests -----

    public void DoPieceClicked(tButton button)
    {
        if (GetState() != eState.Playing || button is not tPiece piece) return;
        // A piece and a slot are not selected together: choosing a piece here puts out the lit
        // slot, and OnOutlineClicked does the reverse.
        SetOutline(null);
        // The first tap on a piece highlights it; a second tap on that same piece asks for the
        // hint that places it.
        if (piece != m_hintPiece)
        {
            SetHightlightPiece(piece);
            return;
        }
        m_hintType = eHint.PlacePiece;
        m_state.SetMain(eState.AskHint);
    }

    public void OnOutlineClicked(tButton button)
    {
        if (GetState() != eState.Playing || button is not tOutline slot) return;
        // As with pieces, the second tap on a lit slot is the request, here for the piece that
        // belongs in it.
        if (slot == m_showingOutline)
        {
            m_hintType = eHint.FillSpace;
            m_state.SetMain(eState.AskHint);
        }
        else
        {
            m_common.Sound?.PlaySFX(tSound.eSfx.SlotHighlight, tSound.ePriority.Med);
        }
        // Also runs when a hint was just requested, so the slot stays lit and StepPlacePieceHint
        // can find its piece through m_showingOutline.
        SetOutline(slot);
        SetHightlightPiece(null);
    }

    public void DoButtonShowPicClicked(tButton? button)
    {
        if (GetState() != eState.Playing) return;
        if (ControlBar?.IsPictureShowing() ?? false) return;
        SetOutline(null);
        SetHightlightPiece(null);
        m_hintType = eHint.ShowPicture;
        m_state.SetMain(eState.AskHint);
    }

    public void DoButtonMagicClicked(tButton? button)
    {
        if (GetState() != eState.Playing) return;
        SetOutline(null);
        m_hintType = eHint.SolvePuzzle;
        m_state.SetMain(eState.AskHint);
    }

    /// <summary>Lights up a slot (its piece-shaped face) and puts the previous one back to its rim.</summary>
    public void SetOutline(tOutline? slot)
    {
        // The old slot is reset before the new one is lit, so passing the slot that is already lit
        // leaves it lit. In the other order it would end up dark.
        var previous = m_showingOutline;
        if (previous.IsAlive() && previous!.m_renderer != null)
        {
            previous.m_renderer.Material = m_outlineMat;
            previous.ShowBorderMesh();
        }
        m_showingOutline = slot;
        if (slot != null && slot.m_renderer != null)
        {
            slot.ShowFullMesh();
            slot.m_renderer.Enabled = true;
            slot.m_renderer.Material = m_outlineHighlightMat;
        }
    }

    public void SetHightlightPiece(tPiece? piece)
    {
        // Off first, then on, so that passing the piece already highlighted keeps its highlight.
        if (m_hintPiece.IsAlive()) m_hintPiece!.ShowHighlight(false);
        piece?.ShowHighlight(true);
        m_hintPiece = piece;
    }

    /// <summary>How strongly the picture hint draws the slot outlines; the empty slots' rims show in any case.</summary>
    public void SetOutlineAlpha(float a) => m_outlineAlpha = a;

    // ----- Per frame -----

    protected override void Update()
    {
        var dt = m_common.Clock.Delta();
        // Advanced before the switch, so the step below compares against a time that includes this
        // frame.
        m_state.Update(dt);
        switch (GetState())
        {
            case eState.Closed:
                m_frame?.SetActive(false);
                // Stops Update from running again until Open enables the component.
                Enabled = false;
                break;
            case eState.Opening:
                StepOpening();
                break;
            case eState.Intro:
                StepIntro();
                break;
            case eState.Playing:
                World.Milestone = "playing";
                StepPlaying(dt);
                break;
            case eState.AskHint:
                // Three frames count the sub-step from 0 to 3 and the fourth carries out the hint.
                if (m_state.GetSub() < 3) m_state.IncSub();
                else CarryOutHint();
                break;
            case eState.PlacePieceHint:
                StepPlacePieceHint();
                break;
            case eState.Outro:
                // The time-lapse of the solve plays first; the coins follow it.
                if (m_replay != null && m_replay.IsPlaying())
                {
                    // Holds the timer at zero while the replay runs, so its length doesn't count
                    // towards the waits of the coin sequence.
                    m_state.SetTime(0);
                    break;
                }
                if (StepCoinSequence())
                {
                    // Testers can make every finished picture the pack's last.
                    if (Debugging.tDebugMenu.Get()?.AutoCompletePack() == true) m_common.Player?.GetCurrentPack()?.SetLevel(99);
                    var level = m_common.Player?.GetCurrentPack()?.GetLevel() ?? 0;
                    // Level 99 or more counts as a completed pack. StepPackComplete later moves on
                    // to PuzzleComplete, so both branches share the same ending.
                    m_state.SetMain(level < 99 ? eState.PuzzleComplete : eState.PackComplete);
                }
                break;
            case eState.PuzzleComplete:
                if (m_state.GetTime() > 1f)
                {
                    m_common.Dispatcher?.Debounce();
                    m_state.SetMain(eState.Closing);
                }
                break;
            case eState.PackComplete:
                StepPackComplete();
                break;
            case eState.Closing:
                StepClosing();
                break;
            case eState.SolvePuzzle:
                StepSolvePuzzle();
                break;
        }
        // Comes after the state's step, so progress flagged during that step is pushed in the same
        // frame.
        if (m_bProgressChanged) PushProgress(true);
    }

    // The dispatcher whose drops the puzzle collects and the advert scheduler it tells of play; looked up on
    // first use rather than every frame.
    [NonSerialized] private tPieceScroll? m_tray;
    [NonSerialized] private tControlBar? m_controlBar;
    [NonSerialized] private tFinalPic? m_finalPicture;
    [NonSerialized] private tGameScreen? m_screen;
    private tButtonManager? Dispatcher => m_common.Dispatcher;
    private tAdManager? Adverts => m_common.Adverts;
    // The tray, the hint buttons, the finished picture and the game screen are built with the puzzle's scene and go with it.
    private tPieceScroll? Tray => m_tray.IsAlive() ? m_tray : m_tray = tPieceScroll.Get();
    /// <summary>
    /// The assignment in the last branch stores the lookup and returns it. If Get finds nothing the
    /// field stays null, and the next access looks again.
    /// </summary>
    private tControlBar? ControlBar => m_controlBar.IsAlive() ? m_controlBar : m_controlBar = tControlBar.Get();
    private tFinalPic? FinalPicture => m_finalPicture.IsAlive() ? m_finalPicture : m_finalPicture = tFinalPic.Get();
    private tGameScreen? Screen => m_screen.IsAlive() ? m_screen : m_screen = tGameScreen.Get();

    private static void SetShopButton(bool enabled) => tStoreCommonScene.Get()?.ShopButtonEnabled(enabled);

    private void StepOpening()
    {
        m_frame?.SetActive(true);
        ControlBar?.AnimateOn();
        m_autosaveTimer = 0;
        SetShopButton(false);
        var state = m_common.PlayerGame?.GetCurrentPackState();
        // A puzzle number of -1 means no puzzle is under way, so the intro deals a fresh one. Any
        // other number resumes the layout SetupScreen has restored, and play starts in this same
        // step.
        if (state == null || state.GetPuzzleNumber() == -1)
        {
            m_state.SetMain(eState.Intro);
            return;
        }
        m_introPicture.Hide();
        FinalPicture?.FadeOut(0);
        Screen?.m_sliderRoot?.SetTrigger(tGameScreen.c_slideOn);
        m_common.Sound?.PlaySFX(tSound.eSfx.JigsawSlideOn, tSound.ePriority.High);
        Adverts?.StartPlay();
        SetShopButton(true);
        m_state.SetMain(eState.Playing);
    }

    private void StepIntro()
    {
        switch (m_state.GetSub())
        {
            case 0:
                FinalPicture?.FadeOut(1);
                m_state.IncSub();
                break;
            case 1:
                // A missing final picture counts as not busy, so the intro goes on without it
                // instead of waiting for ever.
                if (FinalPicture?.IsBusy() ?? false)
                {
                    // Repeated in each frame of the fade. SlotBand is also the band height
                    // CreatePuzzle used for the slots' static layers; a 20 by 20 grid gives min(26
                    // / 7, 120 / 20) = min(3, 6) = 3 rows.
                    m_introPicture.RevealSlots(m_gridHeight, SlotBand());
                    break;
                }
                // The picture stays for the frame the deal starts in: the pieces still lie where it shows them, and
                // drawing every piece of a big puzzle at once in that frame is what would stall it.
                ScatterPieces();
                m_floaters.Clear();
                ControlBar?.SetPicHintTimer(-1);
                m_state.SetTime(0);
                m_state.IncSub();
                break;
            case 2:
                m_introPicture.Hide();
                m_state.IncSub();
                break;
            default:
                // ScatterPieces gives the pieces 0.5 seconds to reach the tray and the timer was
                // zeroed in the same step, so play begins when that time is over.
                if (m_state.GetTime() <= 0.5f) break;
                var state = m_common.PlayerGame?.GetCurrentPackState();
                if (state != null)
                {
                    state.CanSavePuzzle(true);
                    // Replaces the -1 that marks a pack without a puzzle under way, so the next
                    // Opening resumes this one instead of playing the intro.
                    state.SetPuzzleNumber(m_common.PlayerGame?.m_puzzleNumber ?? 0);
                }
                ProgressChanged();
                Adverts?.StartPlay();
                SetShopButton(true);
                CheckForComplete();
                m_state.SetMain(eState.Playing);
                break;
        }
    }

    private void StepPlaying(float dt)
    {
        // Counts time spent in Playing alone; hints and the intro don't bring the next save
        // closer.
        m_autosaveTimer += dt;
        if (m_autosaveTimer > c_autosaveTime)
        {
            SaveProgressNow();
            m_autosaveTimer = 0;
        }
        Adverts?.Trigger(tAdManager.eTrigger.DuringGameplay);
        var manager = Dispatcher;
        if (manager?.m_droppedObject != null)
        {
            var dropped = manager.m_droppedObject;
            // Cleared before the drop is handled, so that one drop isn't handled again in the next
            // frame.
            manager.m_droppedObject = null;
            // Only pieces are ever dropped in the game.
            if (dropped is tPiece piece && !piece.IsDestroyed) HandleDrop(piece);
        }
        // Checked after the drop, so the piece that completes the board starts the outro in the
        // same frame. The replay has to be started first, because Outro goes straight to the coins
        // when none is playing.
        if (CheckForComplete())
        {
            m_replay?.Play();
            m_state.SetMain(eState.Outro);
        }
    }

    private void CarryOutHint()
    {
        switch (m_hintType)
        {
            case eHint.ShowPicture:
                SetOutline(null);
                SetHightlightPiece(null);
                ControlBar?.ShowPicture();
                m_common.Sound?.PlaySFX(tSound.eSfx.ShowPictureHint, tSound.ePriority.Med);
                m_state.SetMain(eState.Playing);
                break;
            case eHint.FillSpace:
            case eHint.PlacePiece:
                // Both hints end in the same flight, so they share a state; its first sub-step
                // works out whichever of piece and slot is still missing.
                m_state.SetMain(eState.PlacePieceHint);
                break;
            default:
                m_state.SetMain(eState.SolvePuzzle);
                break;
        }
    }

    private void StepPlacePieceHint()
    {
        switch (m_state.GetSub())
        {
            case 0:
                SetShopButton(false);
                // A hint places pieces for coins: no move before it is taken back, and the tray shows every piece.
                ForgetMoves();
                Tray?.SetFilter(tPieceScroll.eFilter.All, 0);
                m_common.Sound?.PlaySFX(tSound.eSfx.PlacePieceHint, tSound.ePriority.Med);
                // FillSpace starts from the slot and finds the piece with the same grid
                // coordinates; PlacePiece starts from the piece and takes the slot linked to it in
                // CreatePuzzle.
                if (m_hintType == eHint.FillSpace) m_hintPiece = m_showingOutline != null ? GetPiece(m_showingOutline.GetCoords()) : null;
                else m_showingOutline = m_hintPiece.IsAlive() ? m_hintPiece!.m_outline : null;
                if (m_hintPiece.IsAlive()) Tray?.MoveToPiece(m_hintPiece!.GetCoords());
                m_state.IncSub();
                break;
            case 1:
            {
                var piece = m_hintPiece;
                // With no live piece, no slot or a piece already locked, there is nothing to fly,
                // and the hint ends before anything has moved.
                if (!piece.IsAlive() || piece!.IsLocked() || m_showingOutline == null)
                {
                    EndHint();
                    m_state.SetMain(eState.Playing);
                    break;
                }
                FollowWithSparkles(piece.Transform.Position);
                // Waits for the scroll begun in the previous sub-step, so the piece leaves the
                // tray from its place in view. Without a tray there is no wait.
                if (Tray?.IsBusy() ?? false) break;
                if (piece.IsOnScrollBar()) Tray?.RemovePiece(piece);
                // A piece joined to others takes its whole island along, each member flying to its
                // own slot, so the group keeps its shape.
                var island = piece.GetIsland();
                if (island != null)
                {
                    island.GetPieces(m_hintGroup);
                    foreach (var member in m_hintGroup) FlyHome(member, 0.2f, -0.1f);
                    m_hintGroup.Clear();
                }
                else
                {
                    FlyHome(piece, 0.2f, -0.1f);
                }
                m_state.SetTime(0);
                m_state.IncSub();
                break;
            }
            default:
            {
                var piece = m_hintPiece;
                if (piece.IsAlive()) FollowWithSparkles(piece!.Transform.Position);
                // The flight is given 0.2 seconds, so by 0.6 the piece has arrived before
                // CheckForPosition tests where it lies.
                if (m_state.GetTime() <= 0.6f) break;
                ParkSparkles();
                if (piece.IsAlive()) CheckForPosition(piece!, true);
                EndHint();
                m_state.SetMain(CheckForComplete() ? eState.Outro : eState.Playing);
                break;
            }
        }
    }

    /// <summary>
    /// Shared by both ways out of the placing hint. It undoes what the first sub-step set up, above
    /// all the disabled shop button, so a new exit must call it too.
    /// </summary>
    private void EndHint()
    {
        ParkSparkles();
        SetOutline(null);
        SetHightlightPiece(null);
        SetShopButton(true);
    }

    /// <summary>Sends a piece flying to the world place of its own slot, a little nearer the camera.</summary>
    private static void FlyHome(tPiece piece, float time, float dz)
    {
        if (piece.m_outline == null) return;
        // Slots lie at local depth 1.1 and placed pieces at 1.0, so the callers' dz of -0.1 is the
        // gap between the two.
        var s = piece.m_outline.Transform.Position;
        piece.SetTargetPos(new Vector3(s.X, s.Y, s.Z + dz), false, time, false);
        piece.Cheated();
    }

    private void FollowWithSparkles(Vector3 at)
    {
        // One unit in front of c_dragZ, at depth -91, so the sparkles lie nearer the camera than
        // even a dragged piece.
        if (m_sparkles != null) m_sparkles.Transform.Position = new Vector3(at.X, at.Y, c_dragZ - 1);
    }

    private void ParkSparkles()
    {
        if (m_sparkles != null) m_sparkles.Transform.Position = s_sparklesParked;
    }

    /// <summary>
    /// Sends home the loose pieces on the board first, then those in the tray, one piece or island
    /// about every 0.1 seconds. The loop at the end runs in each frame whatever the sub-step, and
    /// places the pieces as they arrive.
    /// </summary>
    private void StepSolvePuzzle()
    {
        switch (m_state.GetSub())
        {
            case 0:
                SetShopButton(false);
                // A hint places pieces for coins: no move before it is taken back, and the tray shows every piece.
                ForgetMoves();
                Tray?.SetFilter(tPieceScroll.eFilter.All, 0);
                m_common.Sound?.PlaySFX(tSound.eSfx.AutoComplete, tSound.ePriority.High);
                m_state.SetTime(0);
                m_state.IncSub();
                break;
            case 1:
                if (m_state.GetTime() > 0.1f)
                {
                    var piece = FirstLoosePiece();
                    // Null means that nothing is left to send, not that everything has landed;
                    // pieces may still be in flight.
                    if (piece == null) m_state.IncSub();
                    else
                    {
                        var island = piece.GetIsland();
                        if (island != null)
                        {
                            island.GetPieces(m_hintGroup);
                            foreach (var member in m_hintGroup) FlyHomeSameDepth(member);
                            m_hintGroup.Clear();
                        }
                        else
                        {
                            FlyHomeSameDepth(piece);
                        }
                        if (piece.m_outline != null) FollowWithSparkles(piece.m_outline.Transform.Position);
                        m_state.SetTime(0);
                    }
                }
                break;
            case 2:
                if (m_state.GetTime() > 0.1f)
                {
                    var tray = Tray;
                    tPiece? first = null;
                    if (tray != null)
                    {
                        tray.MoveToIndex(0);
                        // Entries of the tray's list can be null, so this looks for the first one
                        // that holds a piece.
                        for (var i = 0; i < tray.GetNumPieces() && first == null; i++) first = tray.GetPieceFromList(i);
                    }
                    // An empty tray leads to sub-step 3, which has no case: from there the loop
                    // below simply runs until the last pieces are in place.
                    if (first == null) m_state.IncSub();
                    else
                    {
                        // The loop below passes over pieces on the scroll bar, so a piece has to
                        // leave the tray before it can be placed.
                        tray!.RemovePiece(first);
                        FlyHomeSameDepth(first);
                        if (first.m_outline != null) FollowWithSparkles(first.m_outline.Transform.Position);
                        m_state.SetTime(0);
                    }
                }
                break;
        }

        foreach (var p in m_pieces)
            if (p != null && !p.IsOnScrollBar() && !p.IsLocked()) CheckForPosition(p, true);
        if (!CheckForComplete()) return;
        SetShopButton(true);
        ParkSparkles();
        m_replay?.Play();
        m_state.SetMain(eState.Outro);
    }

    /// <summary>
    /// Searches row by row from the top left. Pieces already moving to a target are skipped, so
    /// repeated calls work through the board instead of returning the same piece.
    /// </summary>
    private tPiece? FirstLoosePiece()
    {
        for (var y = 0; y < m_gridHeight; y++)
            for (var x = 0; x < m_gridWidth; x++)
            {
                var p = GetPiece(x, y);
                if (p != null && !p.IsOnScrollBar() && !p.IsLocked() && !p.IsMovingToTarget()) return p;
            }
        return null;
    }

    /// <summary>
    /// Keeps the piece's own depth, unlike FlyHome, and moves it across to its slot in 0.1 seconds.
    /// </summary>
    private static void FlyHomeSameDepth(tPiece piece)
    {
        if (piece.m_outline == null) return;
        var s = piece.m_outline.Transform.Position;
        piece.SetTargetPos(new Vector3(s.X, s.Y, piece.Transform.Position.Z), false, 0.1f, false);
        piece.Cheated();
    }

    // ----- The outro's coins -----

    /// <summary>One step of the outro's coins; true once they have all reached the counter.</summary>
    private bool StepCoinSequence()
    {
        switch (m_state.GetSub())
        {
            case 0:
                SpawnCoins();
                m_state.IncSub();
                return false;
            case 1:
                // With no coins this is false at once, so a puzzle that earns none still passes
                // through each step.
                if (AnyCoinBusy()) return false;
                m_state.SetTime(0);
                m_state.IncSub();
                return false;
            case 2:
                if (m_state.GetTime() > 1f) m_state.IncSub();
                return false;
            case 3:
            {
                var target = m_common.TopPanel?.GetCoinPosition() ?? s_coinCounterFallback;
                for (var i = 0; i < m_coins.Length; i++) m_coins[i].ShootUp(target, i * 0.2f);
                m_state.SetTime(0);
                m_state.IncSub();
                return false;
            }
            case 4:
                if (AnyCoinBusy()) return false;
                foreach (var c in m_coins)
                    if (c.IsAlive()) World.Destroy(c.GameObject);
                m_coins = [];
                m_state.IncSub();
                return true;
            default:
                // Keeps answering true if asked again after the coins are gone.
                return true;
        }
    }

    /// <summary>Where the coins fly when there is no top panel: the top right of the reference screen.</summary>
    private static readonly Vector3 s_coinCounterFallback = new(3.2f, 4.8f, 0);

    private void SpawnCoins()
    {
        // Stays disabled through the rest of the outro; StepClosing enables it again.
        SetShopButton(false);
        var player = m_common.Player;
        if (player != null) Platform.tGameLinks.s_social?.ReportScore(player.GetScore());
        m_common.Sound?.PlaySFX(tSound.eSfx.JigsawComplete, tSound.ePriority.High);
        ControlBar?.AnimateOff();
        var level = player?.GetCurrentPack()?.GetLevel() ?? 0;
        // Ten levels make a stage, and 99 or more gives the last one: level 37 is stage 3, level
        // 98 is stage 9, level 99 is stage 10. GetPuzzleSize uses the same formula, so the two
        // must change together.
        var stage = level < 99 ? level / 10 : 10;
        var game = m_common.PlayerGame;
        var n = game != null ? game.GetPuzzleCoins(Math.Clamp(stage, 0, tPlayerGame.numStages - 1), Math.Clamp(game.m_puzzleNumber, 0, tPlayerGame.numChoices - 1)) : 0;
        // Without a template or a board no coin can be made; zero coins lets the sequence run to
        // its end all the same.
        if (m_coinTemplate == null || m_puzzleRoot == null) n = 0;
        m_coins = new tCoin[Math.Max(0, n)];
        // The coins ring the board's centre at 30 % of its width, whatever the grid; they hang from the
        // board rather than from the scaled puzzle root, so that they have one size on every grid.
        var parent = m_puzzleRoot?.Transform.Parent ?? m_puzzleRoot?.Transform;
        // The scale is 12 / grid width, so the product is 0.3 * 12 = 3.6 units on any grid. A
        // single coin sits at the centre.
        var r = n == 1 ? 0f : 0.3f * m_gridWidth * m_puzzleScale;
        for (var i = 0; i < n; i++)
        {
            // The angle runs clockwise from the top, as sine gives x and cosine gives y: four
            // coins stand at top, right, bottom and left. Two coins are turned by a quarter
            // circle, to lie side by side instead of one above the other.
            var theta = MathF.Tau * i / n + (n == 2 ? MathF.PI / 2 : 0);
            var obj = World.Instantiate(m_coinTemplate!.GameObject, parent);
            obj.Name = "Coin";
            obj.SetActive(true);
            obj.Transform.LocalPosition = new Vector3(r * MathF.Sin(theta), r * MathF.Cos(theta), -1);
            var coin = obj.GetComponent<tCoin>()!;
            coin.Appear(i * 0.1f);
            m_coins[i] = coin;
        }
    }

    private bool AnyCoinBusy()
    {
        foreach (var c in m_coins)
            if (c.IsAlive() && c.IsBusy()) return true;
        return false;
    }

    private void StepPackComplete()
    {
        var sequence = tPackCompleteSequence.Get();
        if (m_state.GetSub() == 0)
        {
            sequence?.Play();
            m_state.IncSub();
            return;
        }
        // A scene without the sequence moves on in the next frame, so the pack's ending can't
        // hang.
        if (sequence == null || sequence.IsFinished()) m_state.SetMain(eState.PuzzleComplete);
    }

    private void StepClosing()
    {
        var screen = Screen;
        if (m_state.GetSub() == 0)
        {
            FinalPicture?.FadeIn(0);
            screen?.m_sliderRoot?.SetTrigger(tGameScreen.c_slideOff);
            m_common.Sound?.PlaySFX(tSound.eSfx.JigsawSlideOff, tSound.ePriority.High);
            m_state.IncSub();
            return;
        }
        var slider = screen?.m_sliderRoot;
        // Waits until the slider has reached its off state before handing back, so the board has
        // left the screen first. With no slider the hand-back follows at once.
        if (slider != null && slider.CurrentStateName != tGameScreen.c_screenOff) return;
        m_state.SetMain(eState.Closed);
        screen?.PuzzleCompleted();
        SetShopButton(true);
        Adverts?.Trigger(tAdManager.eTrigger.JigsawComplete);
        var game = m_common.PlayerGame;
        var player = m_common.Player;
        // Applies to the first session, right when the pack stands at level 1. Clearing the flag
        // makes the trip to the store happen once; with no player the level comparison is false.
        if (game != null && game.m_bPlayTutorial && (player?.GetSessionNumber() ?? 0) <= 1
            && player?.GetCurrentPack()?.GetLevel() == 1)
        {
            game.m_bPlayTutorial = false;
            screen?.GotoStore();
        }
    }
}
