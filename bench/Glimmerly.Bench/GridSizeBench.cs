using System.Diagnostics;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.TestSupport;

namespace Glimmerly.Bench;

/// <summary>
/// How large a grid the game can cut and show: for each size, in a process of its own, the time from the size
/// card's tap to play, the per-frame cost of all game logic with the puzzle in play, the peak working set and the
/// width of one piece on a 768 × 1024 screen. The largest size offered (the grid range of the remote values)
/// comes from these numbers.
/// </summary>
public static class GridSizeBench
{
    public static int Run(string[] sizes)
    {
        var list = sizes.Length > 0 ? sizes.Select(int.Parse).ToArray() : [28, 32, 40, 48, 64];
        Console.WriteLine("Grid sizes (headless, Release; each size in a process of its own):");
        var self = typeof(GridSizeBench).Assembly.Location;
        foreach (var size in list)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(self);
            info.ArgumentList.Add("gridsize-one");
            info.ArgumentList.Add(size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var child = Process.Start(info)!;
            Console.Write(child.StandardOutput.ReadToEnd());
            child.WaitForExit();
        }
        return 0;
    }

    public static int RunOne(int size)
    {
        using var host = ReturningPlayer.OpenSizeCards(size);
        var t0 = Stopwatch.GetTimestamp();
        tPuzzleSelectScreen.Get()!.OnButtonSizeClicked(tPuzzleSelectScreen.Get()!.m_puzzleButtons[0]!);
        if (!host.StepUntil(() => tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing, 60 * 600))
            throw new InvalidOperationException("the puzzle never started");
        var cut = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        host.Step(60);

        var times = new double[300];
        for (var i = 0; i < times.Length; i++)
        {
            var f0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
        }
        Array.Sort(times);
        var manager = tPuzzleManager.Get()!;
        // One piece: the distance between the slots of two neighbouring pieces, seen by the camera that draws them.
        var p0 = manager.GetPiece(0, 0)!;
        var p1 = manager.GetPiece(1, 0)!;
        var camera = host.World.Cameras.Where(c => c.IsActiveAndEnabled && (c.CullingMask & (1 << p0.GameObject.Layer)) != 0).MaxBy(c => c.Depth)!;
        var a = camera.WorldToScreenPoint(p0.m_outline!.Transform.Position);
        var b = camera.WorldToScreenPoint(p1.m_outline!.Transform.Position);
        var pixels = Math.Abs(b.X - a.X);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        Console.WriteLine($"  {size} x {size} ({size * size} pieces): to play {cut:0.00} s, game logic per frame median {times[150]:0.00} ms, " +
                          $"peak working set {process.PeakWorkingSet64 / 1048576.0:0} MiB, a piece {pixels:0} px wide on the board");
        return 0;
    }
}
