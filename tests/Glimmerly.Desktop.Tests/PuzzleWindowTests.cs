using System.Numerics;
using Glimmerly.Game.Puzzle;
using Glimmerly.TestSupport;

namespace Glimmerly.Desktop.Tests;

/// <summary>
/// The real program plays a seeded puzzle from a scripted input file until one piece locks. The script is
/// found by playing the same seeded start headless first: same frames, same shuffles, same tabs.
/// </summary>
public class PuzzleWindowTests
{
    private const int Seed = 7;

    [Fact]
    public void AScriptedDragLocksAPieceAndTheScreenshotShowsTheBoardTheTrayAndThePiece()
    {
        var dir = GameProcess.TempDir();
        var (script, slot, frames) = PlanOneLock(Path.Combine(dir, "headless"));
        var scriptPath = Path.Combine(dir, "input.txt");
        File.WriteAllText(scriptPath, script);
        var shot = Path.Combine(dir, "locked.png");

        var (code, output) = GameProcess.Run($"--headless --seed {Seed} --frames {frames} --input \"{scriptPath}\" --screenshot \"{shot}\" --data-dir \"{dir}/data\"");
        Assert.True(code == 0, output);

        var image = GameProcess.LoadPng(shot);
        Assert.True(GameProcess.DistinctColours(image) > 300);
        // The locked piece shows its part of the picture where the empty board was dark.
        var placed = GameProcess.Pixel(image, (int)slot.X, (int)slot.Y);
        Assert.True(placed.R + placed.G + placed.B > 200, $"the slot at {slot} still looks empty: {placed}");
        // The tray keeps the other pieces, below the board.
        var trayColours = new HashSet<(byte, byte, byte)>();
        for (var x = 20; x < 740; x += 8) trayColours.Add(GameProcess.Pixel(image, x, 850));
        Assert.True(trayColours.Count > 20, "the tray looks empty");
    }

    [SkippableFact]
    public void TheSameScriptAndSeedLockTheSamePieceInAWindowShrunkToFitTheDisplay()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is not installed (.ci/run installs it)");
        var dir = GameProcess.TempDir();
        var (script, slot, frames) = PlanOneLock(Path.Combine(dir, "headless"));
        var scriptPath = Path.Combine(dir, "input.txt");
        File.WriteAllText(scriptPath, script);
        var shot = Path.Combine(dir, "window.png");

        // No --size: the default 768 x 1024 window is shrunk to fit the 1024-pixel-high screen, yet the scripted
        // run plays at the full size: the same deal, the same pixels hit, the piece locked where it was planned.
        var (code, output) = GameProcess.RunUnderXvfb($"--seed {Seed} --frames {frames} --input \"{scriptPath}\" --screenshot \"{shot}\" --data-dir \"{dir}/data\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        Assert.Equal((768, 1024), (image.Width, image.Height));
        var placed = GameProcess.Pixel(image, (int)slot.X, (int)slot.Y);
        Assert.True(placed.R + placed.G + placed.B > 200, $"the slot at {slot} still looks empty: {placed}");
    }

    /// <summary>Plays the seeded start headless, frame for frame as the program will, and returns the input
    /// script that takes a tray piece to its slot, the slot's screen point and the frames to run.</summary>
    private static (string Script, Vector2 Slot, int Frames) PlanOneLock(string dataDir)
    {
        using var host = new HeadlessHost(dataDir: dataDir, debugBuild: false, seed: Seed);
        var play = new ScriptedPlay(host);

        // A first start goes straight into the tutorial pack's first puzzle.
        play.IntoTheFirstPuzzle();

        var tray = tPieceScroll.Get()!;
        tPiece? piece = null;
        for (var i = 0; i < tray.GetNumPieces() && piece == null; i++)
            if (tray.GetPieceFromList(i) is { } p && MathF.Abs(p.Transform.Position.X) < 3f) piece = p;
        Assert.NotNull(piece);
        var slot = play.Screen(piece!.m_outline!.Transform.Position);
        play.Drag(piece.Transform.Position, piece.m_outline.Transform.Position);
        play.Step(60);
        Assert.True(piece.IsLocked(), "the planned drag did not lock the piece headless");
        return (play.Script, slot, play.Frame + 1);
    }
}
