using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Daily;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;

namespace Glimmerly.Desktop.Tests;

/// <summary>
/// The real program finishes today's daily puzzle (tapped in the store, solved through the testers' menu) and is
/// killed (SIGKILL) as soon as it says the streak was counted; the next start finds the streak and the day done.
/// Every step waits on the game itself (its milestones and its log), never on a count of frames, so a busy machine
/// only makes it slower.
/// </summary>
[Collection(nameof(GameScreenWindowTests))]
public class DailyStreakDurabilityTests
{
    private const int Seed = 11;
    private const string FinishedMarker = "tDailyPuzzle | ";

    [Fact]
    public void ADailyKilledAsItsStreakIsCountedHasTheStreakAtTheNextStart()
    {
        var dir = GameProcess.TempDir();
        try
        {
            var data = Path.Combine(dir, "data");
            var card = PrepareAReturningPlayer(data);
            var script = Path.Combine(dir, "input.txt");
            File.WriteAllText(script, Script(card));

            var (day, output) = RunUntilTheStreakIsCountedAndKill($"--headless --debug --seed {Seed} --frames 100000 --input \"{script}\" --data-dir \"{data}\"");
            Assert.True(day != null, "the daily was never finished\n" + output);

            // On disk, and seen by the game at its next start.
            var console = new EngineConsole();
            using (var store = SqliteSaveStore.InDataDirectory(data, console.LogError))
            {
                Assert.Equal(1, store.GetInt(tDailyStreak.c_streakKey, 0));
                Assert.Equal(day!.Value.DayNumber, store.GetInt(tDailyStreak.c_lastDoneKey, 0));
            }
            using var again = new HeadlessHost(dataDir: data, debugBuild: false, seed: Seed + 1);
            Assert.True(again.StepUntil(() => tDailyPuzzle.Get()?.Streak() != null, 600));
            var streak = tDailyPuzzle.Get()!.Streak()!;
            Assert.True(streak.IsDone(day.Value));
            Assert.Equal(1, streak.Current(day.Value));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A player past the first game and the store's tutorial, with today's daily puzzle made; returns where
    /// the daily's card stands on the screen (pixels from the top-left), as the program will show it.</summary>
    private static Vector2 PrepareAReturningPlayer(string data)
    {
        using var host = new HeadlessHost(dataDir: data, debugBuild: false, seed: Seed, configure: s =>
        {
            s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
            var store = s.Find<ISaveStore>()!;
            store.SetInt("FirstTimeInStoreCount", 2);
            store.SetInt("SessionNumber", 5);
            store.Flush();
        });
        Assert.True(host.StepUntilWorkersDone(() => tDailyPuzzle.Get()?.IsReady() == true && host.World.Milestone == tStoreEntries.c_dailyReadyMilestone, 120),
            "the store with today's daily puzzle never opened headless");
        var card = host.World.FindObjectOfType<tDailyEntryCard>()!;
        var camera = Camera.Main(host.World)!;
        var s = camera.WorldToScreenPoint(card.Transform.Position);
        var at = new Vector2(s.X, host.World.Screen.Height - s.Y);
        Assert.InRange(at.X, 1, host.World.Screen.Width - 1);
        return at;
    }

    // The card tapped once the store can launch the daily; once it plays, the testers' menu (a drag down from the
    // top) and its SolvePuzzle row.
    private static string Script(Vector2 card)
    {
        var s = new StringBuilder();
        void Line(FormattableString text) => s.AppendLine(text.ToString(CultureInfo.InvariantCulture));
        Line($"0 until {tStoreEntries.c_dailyReadyMilestone}");
        Line($"10 press {card.X:0} {card.Y:0}");
        Line($"12 release {card.X:0} {card.Y:0}");
        Line($"13 until playing");
        Line($"60 press 384 60");
        for (var i = 1; i <= 20; i++) Line($"{60 + i} move 384 {60 + i * 35}");
        Line($"81 release 384 760");
        Line($"130 press 384 381");
        Line($"132 release 384 381");
        return s.ToString();
    }

    /// <summary>Runs the program and kills it the moment it logs the day's streak; returns the day it counted (null
    /// when it never did) and the program's output.</summary>
    private static (DateOnly? Day, string Output) RunUntilTheStreakIsCountedAndKill(string arguments)
    {
        using var p = Process.Start(GameProcess.StartInfo(arguments))!;
        var output = new StringBuilder();
        var counted = new TaskCompletionSource<DateOnly>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            // "tDailyPuzzle | 2026-12-25 finished, streak 1", logged once the streak is flushed.
            var at = e.Data.IndexOf(FinishedMarker, StringComparison.Ordinal);
            if (at < 0 || !e.Data.Contains("finished, streak", StringComparison.Ordinal)) return;
            var text = e.Data[(at + FinishedMarker.Length)..].Split(' ')[0];
            if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                counted.TrySetResult(day);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        DateOnly? result = counted.Task.Wait(300_000) ? counted.Task.Result : null;
        var exited = p.HasExited;
        p.Kill(entireProcessTree: true); // SIGKILL: nothing more is written
        p.WaitForExit();
        lock (output) return (exited ? null : result, output.ToString());
    }
}
