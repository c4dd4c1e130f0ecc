using System.Diagnostics;
using System.Globalization;

namespace Glimmerly.Bench;

/// <summary>
/// Time from process start to the first presented frame, for the game and for a bare MonoGame window,
/// measured alternately in one run (both offscreen), as a returning player starts the game.
/// </summary>
public static class StartupBench
{
    public static void Run(string gameDll, string bareDll, int rounds = 11)
    {
        var game = new List<double>();
        var bare = new List<double>();
        var pairs = new List<double>();
        // A returning player's start: one data directory for every round, first filled by a start that is not
        // timed (its databases and the runtime's note of what the start compiles). The bare window gets an
        // untimed start too, so both find the system's caches as warm.
        var data = Path.Combine(Path.GetTempPath(), "glimmerly-bench", Guid.NewGuid().ToString("N"));
        double RunGame() => FirstFrame(gameDll, $"--headless --frames 1 --report-first-frame --data-dir \"{data}\"");
        double RunBare() => FirstFrame(bareDll, "--headless");
        var firstGame = RunGame();
        var firstBare = RunBare();
        for (var i = 0; i < rounds; i++)
        {
            // Each round runs the two back to back, taking turns at going first, so that a slow spell of this
            // shared machine falls on both.
            var (g, b) = i % 2 == 0 ? (RunGame(), RunBare()) : Swap(RunBare(), RunGame());
            game.Add(g);
            bare.Add(b);
            pairs.Add(g / b);
        }
        game.Sort();
        bare.Sort();
        pairs.Sort();
        var gm = game[rounds / 2];
        var bm = bare[rounds / 2];
        Console.WriteLine($"Start-up to the first presented frame, median of {rounds} rounds run back to back:");
        Console.WriteLine($"  game:        {gm:0} ms (min {game[0]:0}, max {game[^1]:0})");
        Console.WriteLine($"  bare window: {bm:0} ms (min {bare[0]:0}, max {bare[^1]:0})");
        Console.WriteLine($"  ratio:       {gm / bm:0.00}x of the medians, {pairs[rounds / 2]:0.00}x the median round   (target: at most 1.5x)");
        Console.WriteLine($"  the untimed first starts: game (new data directory) {firstGame:0} ms, bare window {firstBare:0} ms");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static (double Game, double Bare) Swap(double bare, double game) => (game, bare);

    private static double FirstFrame(string dll, string args)
    {
        var start = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("first-frame-ms:", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{dll} printed no first-frame time:\n{output}");
        return double.Parse(line["first-frame-ms:".Length..].Trim(), CultureInfo.InvariantCulture);
    }
}
