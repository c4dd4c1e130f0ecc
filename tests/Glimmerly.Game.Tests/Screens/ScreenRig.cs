using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.UI;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Screens;

/// <summary>
/// The real game started as a returning player starts it, past the store and into the "Game" scene: the
/// profile is past its tutorial and every puzzle choice 0 is a 2 × 2 grid, so pictures are quick to play.
/// Or started as a very first game, which goes straight into the tutorial.
/// Taps and drags go through the scripted pointer, in world units turned into screen pixels by the camera
/// that draws the object.
/// </summary>
internal sealed class ScreenRig : IDisposable
{
    public readonly HeadlessHost Host;
    private readonly string? _ownedDir;

    private ScreenRig(HeadlessHost host, string? ownedDir)
    {
        Host = host;
        _ownedDir = ownedDir;
    }

    /// <param name="tutorial">start as a very first game, which plays the tutorial (no setup, remote values or small grids)</param>
    /// <param name="setup">changes to the profile before the game scene opens</param>
    /// <param name="remoteConfig">the remote configuration file's text, when the test needs other remote values</param>
    public static ScreenRig Start(bool tutorial = false, Action<tPlayer, tPlayerGame>? setup = null, string? dataDir = null,
        string? remoteConfig = null, int smallSize = 2, int width = 768, int height = 1024, ScriptedAdverts? adverts = null)
    {
        tUtils.s_shuffleRandom = new Random(1234);
        Glimmerly.Game.Geometry.tSeed.s_random = new Random(99);
        string? owned = null;
        if (remoteConfig != null)
        {
            if (dataDir == null) dataDir = owned = Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, LocalRemoteConfigService.FileName), remoteConfig);
        }
        // A very first start goes straight into the tutorial; a returning player starts in the store.
        var rig = new ScreenRig(new HeadlessHost(dataDir: dataDir, width: width, height: height,
            configure: s =>
            {
                if (!tutorial) s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
                if (adverts != null) s.Add<Glimmerly.Game.Platform.IAdvertNetwork>(adverts);
            }), owned);
        try
        {
            if (tutorial)
            {
                Assert.True(rig.StepUntil(() => TheScreen != null && (tPlayer.Get()?.IsLoaded() ?? false), 600));
                return rig;
            }
            rig.ReachStore();
            var game = tPlayerGame.Get()!;
            game.m_bPlayTutorial = false;
            if (smallSize > 0) SetSize(0, smallSize);
            setup?.Invoke(tPlayer.Get()!, game);
            tStoreCommonScene.Get()!.OpenGameScene();
            Assert.True(rig.Host.StepUntil(() => TheScreen != null && TheScreen.GetState() != tGameScreen.eState.Init && TheScreen.GetState() != tGameScreen.eState.Loaded, 600));
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    /// <summary>Steps until the store is up, the profile loaded and the remote configuration fetched.</summary>
    public void ReachStore()
    {
        Assert.True(Host.StepUntil(() => Host.Find<Glimmerly.Game.Packs.tStoreScene>() != null && (tStoreCommonScene.Get()?.IsReady() ?? false)
            && (tPlayer.Get()?.IsLoaded() ?? false) && tFirebaseManager.configReceived, 600));
        Host.Step(5);
    }

    /// <summary>Makes puzzle choice <paramref name="choice"/> a grid of the given size at every stage.</summary>
    public static void SetSize(int choice, int size)
    {
        var game = tPlayerGame.Get()!;
        for (var stage = 0; stage < tPlayerGame.numStages; stage++) game.m_puzzleSizes[stage * tPlayerGame.numChoices + choice] = size;
    }

    public static tGameScreen? TheScreen => tGameScreen.Get();
    public static tPuzzleSelectScreen Select => tPuzzleSelectScreen.Get()!;
    public static tPuzzleManager M => tPuzzleManager.Get()!;
    public static tUnlimitedOffer Offer => tUnlimitedOffer.Get()!;
    public static tPlayer ThePlayer => tPlayer.Get()!;
    public static Glimmerly.Game.Packs.tPack ThePack => tPlayer.Get()!.GetCurrentPack()!;

    public LocalNetworkStatus Network => (LocalNetworkStatus)Host.Services.Find<Glimmerly.Game.Platform.INetworkStatus>()!;

    public bool StepUntil(Func<bool> condition, int maxFrames = 1200) => Host.StepUntil(condition, maxFrames);

    // The cut and the pictures are made on workers: these wait in real time, which a busy machine stretches.
    public void WaitForCards() =>
        Assert.True(Host.StepUntilWorkersDone(() => tPuzzleSelectScreen.Get()?.GetState() == tPuzzleSelectScreen.eState.Open, 60), "the size cards never opened");

    public void WaitForPlay() =>
        Assert.True(Host.StepUntilWorkersDone(() => tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing, 60), "the puzzle never started");

    /// <summary>Taps size card n and waits until its puzzle is in play.</summary>
    public void PlayCard(int n)
    {
        Tap(Select.m_puzzleButtons[n]!.Transform.Position);
        WaitForPlay();
        // The tray's gap fillers and the dealing settle.
        Host.Step(40);
    }

    // ----- The pointer -----

    /// <summary>Top-left screen pixels of a world point, seen by the camera drawn last of those that draw the layer.</summary>
    public Vector2 ToScreen(Vector3 world, int layer = 0)
    {
        var camera = Host.World.Cameras.Where(c => c.IsActiveAndEnabled && (c.CullingMask & (1 << layer)) != 0).MaxBy(c => c.Depth)!;
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, Host.World.Screen.Height - s.Y);
    }

    public void Tap(Vector3 world, int layer = 0)
    {
        var p = ToScreen(world, layer);
        Host.Tap(p.X, p.Y);
        Host.Step(2);
    }

    /// <summary>Taps the object's place, through the camera that draws it.</summary>
    public void Tap(Component target) => Tap(target.Transform.Position, target.GameObject.Layer);

    public void Tap(GameObject target) => Tap(target.Transform.Position, target.Layer);

    /// <summary>Drags a piece (out of the tray first when it is there) so that the grabbed point ends on a world point.</summary>
    public void DragPiece(tPiece piece, Vector3 to)
    {
        var start = piece.Transform.Position;
        var p = ToScreen(start);
        Host.Press(p.X, p.Y);
        Host.Step();
        if (piece.IsOnScrollBar()) MoveTo(start + new Vector3(0, 1.6f, 0), 4);
        MoveTo(to, 6);
        var e = Host.World.Input.PointerPosition;
        Host.Release(e.X, Host.World.Screen.Height - e.Y);
        Host.Step(3);
    }

    private void MoveTo(Vector3 world, int frames)
    {
        var from = Host.World.Input.PointerPosition;
        var fromTop = new Vector2(from.X, Host.World.Screen.Height - from.Y);
        var to = ToScreen(world);
        for (var i = 1; i <= frames; i++)
        {
            var q = Vector2.Lerp(fromTop, to, i / (float)frames);
            Host.Move(q.X, q.Y);
            Host.Step();
        }
    }

    /// <summary>Puts every piece into its slot by hand, from the tray.</summary>
    public void SolveByHand()
    {
        var tray = tPieceScroll.Get()!;
        for (var guard = 0; guard < 200 && M.GetNumPiecesLeft() > 0; guard++)
        {
            tPiece? piece = null;
            for (var i = 0; i < tray.GetNumPieces() && piece == null; i++)
                if (tray.GetPieceFromList(i) is { } p && MathF.Abs(p.Transform.Position.X) < 3.5f) piece = p;
            if (piece == null)
            {
                Host.Step(10);
                continue;
            }
            DragPiece(piece, piece.m_outline!.Transform.Position);
            Host.Step(35);
        }
        Assert.Equal(0, M.GetNumPiecesLeft());
    }

    /// <summary>The hint offer opens; it is given half a second to slide in.</summary>
    public void WaitForOffer()
    {
        Assert.True(StepUntil(() => tUnlimitedOffer.Get()?.IsOpen() ?? false, 30), "the hint offer did not open");
        Host.Step(30);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownedDir == null) return;
        try { Directory.Delete(_ownedDir, true); } catch (IOException) { }
    }
}
