using System.Diagnostics;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Scenes;
using Glimmerly.TestSupport;

namespace Glimmerly.Bench;

/// <summary>
/// The per-frame CPU cost of all game logic (the engine step with every component) with a puzzle in play,
/// idle and while a finger scrolls the tray back and forth, for a 28 × 28 and a 3 × 3 puzzle in one run.
/// </summary>
public static class PuzzleBench
{
    public static void Run()
    {
        Console.WriteLine("Puzzle frame cost (all game logic: the engine step, headless, Release):");
        foreach (var size in new[] { 28, 3 })
        {
            var (idle, scrolling) = Measure(size);
            Console.WriteLine($"  {size} x {size}: idle median {idle.Median:0.000} ms (p95 {idle.P95:0.000}), " +
                              $"tray scrolling median {scrolling.Median:0.000} ms (p95 {scrolling.P95:0.000})" +
                              (size == 28 ? "   (target: under 1 ms)" : ""));
        }
    }

    private static ((double Median, double P95) Idle, (double Median, double P95) Scrolling) Measure(int size)
    {
        // A returning player: the start opens the store, not the first game's tutorial pack; the player picks the
        // first of the four size cards, made size x size.
        using var host = ReturningPlayer.OpenSizeCards(size);
        tPuzzleSelectScreen.Get()!.OnButtonSizeClicked(tPuzzleSelectScreen.Get()!.m_puzzleButtons[0]!);
        if (!host.StepUntil(() => tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing, 1200))
            throw new InvalidOperationException($"the puzzle never started (scene {host.World.Scenes.ActiveScene.Name}, " +
                                                $"puzzle {tPuzzleManager.Get()?.GetState().ToString() ?? "absent"}); last lines:\n" +
                                                string.Join("\n", host.ConsoleLines.TakeLast(15)));
        host.Step(120);
        var process = System.Diagnostics.Process.GetCurrentProcess();
        process.Refresh();
        Console.WriteLine($"  {size} x {size}: managed heap after a full collection {GC.GetTotalMemory(true) / 1048576.0:0} MiB, peak working set of this (headless) process {process.PeakWorkingSet64 / 1048576.0:0} MiB");

        var idle = Time(host, 600, null);
        // A finger on the tray sweeping left and right, as a player looking for a piece.
        host.Press(384, 850);
        host.Step();
        var scrolling = Time(host, 600, i => host.Move(384 + 300 * MathF.Sin(i * 0.05f), 850));
        host.Release(384, 850);
        host.Step(60);
        return (idle, scrolling);
    }

    private static (double Median, double P95) Time(HeadlessHost host, int frames, Action<int>? before)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            before?.Invoke(i);
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[frames / 2], times[frames * 95 / 100]);
    }
}
