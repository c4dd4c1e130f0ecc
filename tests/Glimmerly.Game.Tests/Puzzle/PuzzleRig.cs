using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Scenes;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>
/// The real game started as a player starts it, then the game scene opened from the store with every
/// puzzle of size 0 set to the given grid. Shuffles and tab shapes are seeded. Pieces are moved with the
/// scripted pointer, in world units converted to screen pixels.
/// </summary>
internal sealed class PuzzleRig : IDisposable
{
    public readonly HeadlessHost Host;

    private PuzzleRig(HeadlessHost host) => Host = host;

    public static PuzzleRig Start(int size = 3, string? dataDir = null, Action<EngineServices>? configure = null)
    {
        var rig = Choose(size, dataDir, configure);
        try
        {
            Assert.True(rig.Host.StepUntil(() => Manager?.GetState() == tPuzzleManager.eState.Playing, 600), "the puzzle never started");
            // The tray's gap fillers and the dealing settle.
            rig.Host.Step(40);
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    /// <summary>The game started and size 0 chosen, as <see cref="Start"/>, without waiting for play.</summary>
    public static PuzzleRig Choose(int size = 3, string? dataDir = null, Action<EngineServices>? configure = null)
    {
        tUtils.s_shuffleRandom = new Random(1234);
        tSeed.s_random = new Random(99);
        // A returning player: the start opens the store, not the first game's tutorial pack.
        var host = new HeadlessHost(dataDir: dataDir, configure: s =>
        {
            s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
            configure?.Invoke(s);
        });
        var rig = new PuzzleRig(host);
        try
        {
            Assert.True(host.StepUntil(() => host.Find<Glimmerly.Game.Packs.tStoreScene>() != null && (tStoreCommonScene.Get()?.IsReady() ?? false), 400));
            // The store starts making the daily pack on a worker; once made it saves the profile, which would land
            // at a moment of a busy machine's choosing in the middle of a test's puzzle.
            Assert.True(host.StepUntilWorkersDone(() => Glimmerly.Game.Daily.tDailyPuzzle.Get()?.m_state.GetMain()
                is Glimmerly.Game.Daily.tDailyPuzzle.eState.Ready or Glimmerly.Game.Daily.tDailyPuzzle.eState.Failed, 60));
            SetSize(size);
            tStoreCommonScene.Get()!.OpenGameScene();
            rig.ChooseSizeZeroIfAsked();
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    /// <summary>A first session starts its first puzzle at once; a later one shows the size cards first:
    /// then card 0 is tapped.</summary>
    public void ChooseSizeZeroIfAsked()
    {
        Assert.True(Host.StepUntil(() => Manager?.GetState() == tPuzzleManager.eState.Opening || Manager?.GetState() == tPuzzleManager.eState.Intro
            || Manager?.GetState() == tPuzzleManager.eState.Playing || tPuzzleSelectScreen.Get()?.GetState() == tPuzzleSelectScreen.eState.Open, 900));
        if (tPuzzleSelectScreen.Get()?.GetState() != tPuzzleSelectScreen.eState.Open) return;
        Press(tPuzzleSelectScreen.Get()!.m_puzzleButtons[0]!.Transform.Position);
        Release();
    }

    /// <summary>Pays the hint the hint offer asks for with coins, tapping its coins option; the player is
    /// given the coins first when short of them.</summary>
    public void PayHintWithCoins()
    {
        Assert.True(Host.StepUntil(() => tUnlimitedOffer.Get()?.IsOpen() ?? false, 30), "the hint offer did not open");
        var offer = tUnlimitedOffer.Get()!;
        var player = tPlayer.Get()!;
        if (player.GetCoins() < offer.price) player.SetCoins(offer.price);
        Host.Step(30);
        var p = ToScreen(offer.m_hintWithCoins!.Transform.Position, offer.GameObject.Layer);
        Host.Tap(p.X, p.Y);
        Host.Step(2);
        Assert.False(offer.IsOpen(), "the hint offer stayed open");
    }

    public static void SetSize(int size)
    {
        var game = tPlayerGame.Get()!;
        for (var stage = 0; stage < tPlayerGame.numStages; stage++) game.m_puzzleSizes[stage * tPlayerGame.numChoices] = size;
    }

    public static tPuzzleManager? Manager => tPuzzleManager.Get();
    public static tPieceScroll Tray => tPieceScroll.Get()!;
    public static tPuzzleManager M => tPuzzleManager.Get()!;

    public tPiece Piece(int x, int y) => M.GetPiece(x, y)!;

    /// <summary>Top-left screen pixels of a world point, seen by the main camera or by the camera that draws the given layer.</summary>
    public Vector2 ToScreen(Vector3 world, int layer = -1)
    {
        var camera = Camera.Main(Host.World)!;
        if (layer >= 0 && (camera.CullingMask & (1 << layer)) == 0)
            camera = Host.World.Cameras.Where(c => c.IsActiveAndEnabled && (c.CullingMask & (1 << layer)) != 0).MaxBy(c => c.Depth)!;
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, Host.World.Screen.Height - s.Y);
    }

    public void Press(Vector3 world)
    {
        var p = ToScreen(world);
        Host.Press(p.X, p.Y);
        Host.Step();
    }

    public void MoveTo(Vector3 world, int frames = 6)
    {
        var from = Host.World.Input.PointerPosition;
        var fromTop = new Vector2(from.X, Host.World.Screen.Height - from.Y);
        var to = ToScreen(world);
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(fromTop, to, i / (float)frames);
            Host.Move(p.X, p.Y);
            Host.Step();
        }
    }

    public void Release(int settleFrames = 3)
    {
        var p = Host.World.Input.PointerPosition;
        Host.Release(p.X, Host.World.Screen.Height - p.Y);
        Host.Step(settleFrames);
    }

    /// <summary>Presses on a piece where it lies (in the tray: pulls it up out of the tray first) and
    /// drags it so that the grabbed point ends on a world point, then lets go.</summary>
    public void DragPiece(tPiece piece, Vector3 to, int settleFrames = 3)
    {
        var start = piece.Transform.Position;
        Press(start);
        if (piece.IsOnScrollBar())
        {
            MoveTo(start + new Vector3(0, 1.6f, 0), 4);
            Assert.False(piece.IsOnScrollBar());
        }
        MoveTo(to);
        Release(settleFrames);
    }

    /// <summary>The world point of a cell's slot.</summary>
    public static Vector3 SlotOf(int x, int y) => M.GetPiece(x, y)!.m_outline!.Transform.Position;

    /// <summary>A tray piece that can be seen on the screen (the leftmost one).</summary>
    public tPiece VisibleTrayPiece()
    {
        for (var i = 0; i < Tray.GetNumPieces(); i++)
        {
            var p = Tray.GetPieceFromList(i);
            if (p != null && MathF.Abs(p.Transform.Position.X) < 3.2f) return p;
        }
        throw new InvalidOperationException("no tray piece on the screen");
    }

    /// <summary>Brings a piece out of the tray onto a free spot of the board by pointer.</summary>
    public void PutOnBoard(tPiece piece, Vector3 at, int settleFrames = 3)
    {
        if (piece.IsOnScrollBar()) ScrollTo(piece);
        DragPiece(piece, at, settleFrames);
    }

    /// <summary>Scrolls the tray (automatic scroll, as the hints do) until the piece is on the screen.</summary>
    public void ScrollTo(tPiece piece)
    {
        Tray.MoveToPiece(piece.GetCoords());
        Assert.True(Host.StepUntil(() => !Tray.IsBusy(), 200));
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();
}
