using System.Diagnostics;
using System.Globalization;

namespace Glimmerly.Bench;

/// <summary>
/// The start of the game against a bare MonoGame window, both offscreen, measured alternately in one run as a
/// returning player starts the game: the whole process from its start until it has exited after presenting two
/// frames, the first frame (process start until it is on the screen) and the second frame alone.
/// </summary>
public static class StartupBench
{
    private readonly record struct Start(double WholeMs, double Frame1Ms, double Frame2Ms);

    /// <param name="beforeDll">another build of the game (an older one, say), timed in the same rounds</param>
    /// <param name="firstFrames">also time this many first frames, so that work moved past frame 2 shows where it went</param>
    public static void Run(string gameDll, string bareDll, int rounds = 11, string? beforeDll = null, int firstFrames = 60)
    {
        var game = new List<Start>();
        var bare = new List<Start>();
        var bareMsaa = new List<Start>();
        // A second yardstick: the bare window drawing every frame through a 4x multisampled target as the game
        // does, so that the graphics driver's own first-use cost of multisampling is told apart from the game's.
        const string msaaArgs = "--headless --frames 2 --multisample 4";
        // A third: the bare window drawing one mesh and one sprite, the least a first frame of the game can draw,
        // so that what the graphics driver charges for its first draws (on a software renderer, setting up its
        // compiler and the first shaders) is told apart from the game's own start.
        var bareDrawing = new List<Start>();
        const string drawArgs = "--headless --frames 2 --draw";
        var before = new List<Start>();
        // A returning player's start: one data directory for every round, first filled by a start that is not
        // timed (its databases and the runtime's note of what the start compiles). The bare window gets an
        // untimed start too, so both find the system's caches as warm.
        var data = Path.Combine(Path.GetTempPath(), "glimmerly-bench", Guid.NewGuid().ToString("N"));
        var log = Path.Combine(data, "..", Guid.NewGuid().ToString("N") + ".frames");
        var beforeData = data + "-before";
        Start RunGame() => Time(gameDll, $"--headless --frames 2 --frame-log \"{log}\" --data-dir \"{data}\"", () => FromFrameLog(log));
        Start RunBefore() => Time(beforeDll!, $"--headless --frames 2 --frame-log \"{log}\" --data-dir \"{beforeData}\"", () => FromFrameLog(log));
        var firstGame = RunGame();
        var firstBare = Time(bareDll, "--headless --frames 2", null);
        Time(bareDll, msaaArgs, null);
        Time(bareDll, drawArgs, null);
        if (beforeDll != null) RunBefore();
        for (var i = 0; i < rounds; i++)
        {
            // Each round runs the two back to back, taking turns at going first, so that a slow spell of this
            // shared machine falls on both.
            if (i % 2 == 0)
            {
                game.Add(RunGame());
                bare.Add(Time(bareDll, "--headless --frames 2", null));
                bareMsaa.Add(Time(bareDll, msaaArgs, null));
                bareDrawing.Add(Time(bareDll, drawArgs, null));
                if (beforeDll != null) before.Add(RunBefore());
            }
            else
            {
                if (beforeDll != null) before.Add(RunBefore());
                bareDrawing.Add(Time(bareDll, drawArgs, null));
                bareMsaa.Add(Time(bareDll, msaaArgs, null));
                bare.Add(Time(bareDll, "--headless --frames 2", null));
                game.Add(RunGame());
            }
        }
        Console.WriteLine($"Start-up, median of {rounds} rounds run back to back (game / bare window):");
        Line("whole process, start to exit after 2 frames", game, bare, s => s.WholeMs);
        Line("frame 1 (process start until on screen)", game, bare, s => s.Frame1Ms);
        Line("frame 2 alone", game, bare, s => s.Frame2Ms);
        Console.WriteLine("  against the bare window drawing through a 4x multisampled target as the game does (game / that window):");
        Line("whole process, start to exit after 2 frames", game, bareMsaa, s => s.WholeMs);
        Line("frame 1 (process start until on screen)", game, bareMsaa, s => s.Frame1Ms);
        Line("frame 2 alone", game, bareMsaa, s => s.Frame2Ms);
        Line("  that window against the plain one: whole", bareMsaa, bare, s => s.WholeMs);
        Line("  that window against the plain one: frame 1", bareMsaa, bare, s => s.Frame1Ms);
        Console.WriteLine("  against the bare window drawing one mesh and one sprite, the least a first frame of the game draws (game / that window):");
        Line("whole process, start to exit after 2 frames", game, bareDrawing, s => s.WholeMs);
        Line("frame 1 (process start until on screen)", game, bareDrawing, s => s.Frame1Ms);
        Line("  that window against the plain one: whole", bareDrawing, bare, s => s.WholeMs);
        Line("  that window against the plain one: frame 1", bareDrawing, bare, s => s.Frame1Ms);
        if (beforeDll != null)
        {
            Console.WriteLine($"  the other build ({beforeDll}), in the same rounds (it / bare window):");
            Line("whole process, start to exit after 2 frames", before, bare, s => s.WholeMs);
            Line("frame 1 (process start until on screen)", before, bare, s => s.Frame1Ms);
            Line("frame 2 alone", before, bare, s => s.Frame2Ms);
        }
        if (firstFrames > 0) FirstFrames(gameDll, beforeDll, data, beforeData, log, firstFrames);
        Console.WriteLine($"  the untimed first starts: game (new data directory) {firstGame.WholeMs:0} ms whole, {firstGame.Frame1Ms:0} ms to frame 1; "
                          + $"bare window {firstBare.WholeMs:0} ms, {firstBare.Frame1Ms:0} ms");
        try
        {
            Directory.Delete(data, true);
            if (Directory.Exists(beforeData)) Directory.Delete(beforeData, true);
            File.Delete(log);
        }
        catch (IOException) { }
    }

    // The first frames of a returning player's start (the splash, its fade and the first screen), a few rounds
    // taking turns: the process to its exit, and the slowest frame after the second with its number, what it
    // shows being told by the game's frame log.
    private static void FirstFrames(string gameDll, string? beforeDll, string data, string beforeData, string log, int frames)
    {
        const int rounds = 5;
        var runs = new Dictionary<string, List<(double Whole, double[] Frames)>> { ["game"] = new(), ["other build"] = new() };
        (double, double[]) Once(string dll, string dir)
        {
            var start = Time(dll, $"--headless --frames {frames} --frame-log \"{log}\" --data-dir \"{dir}\"", () => (0, 0));
            var rows = File.ReadAllLines(log).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).ToArray();
            return (start.WholeMs, rows.Select(r => double.Parse(r[2], CultureInfo.InvariantCulture)).ToArray());
        }
        for (var i = 0; i < rounds; i++)
        {
            runs["game"].Add(Once(gameDll, data));
            if (beforeDll != null) runs["other build"].Add(Once(beforeDll, beforeData));
        }
        Console.WriteLine($"  the first {frames} frames, median of {rounds} rounds (frame: median ms):");
        foreach (var (name, list) in runs)
        {
            if (list.Count == 0) continue;
            var whole = list.Select(r => r.Whole).Order().ToArray()[list.Count / 2];
            var count = list.Min(r => r.Frames.Length);
            var median = Enumerable.Range(0, count).Select(f => list.Select(r => r.Frames[f]).Order().ToArray()[list.Count / 2]).ToArray();
            var slowest = Enumerable.Range(2, Math.Max(0, count - 2)).OrderByDescending(f => median[f]).Take(3).ToArray();
            Console.WriteLine($"  {name,-12} whole process {whole,6:0} ms; frames 3-{count} take {median.Skip(2).Sum(),5:0} ms; slowest: "
                              + string.Join(", ", slowest.Select(f => $"{f + 1}: {median[f]:0}")));
        }
    }

    private static void Line(string what, List<Start> game, List<Start> bare, Func<Start, double> value)
    {
        var g = game.Select(value).Order().ToArray();
        var b = bare.Select(value).Order().ToArray();
        var pairs = game.Zip(bare, (x, y) => value(x) / value(y)).Order().ToArray();
        Console.WriteLine($"  {what,-46} {g[g.Length / 2],6:0} ms / {b[b.Length / 2],6:0} ms: {g[g.Length / 2] / b[b.Length / 2]:0.00}x of the medians, "
                          + $"{pairs[pairs.Length / 2]:0.00}x the median round (game min {g[0]:0}, max {g[^1]:0})");
    }

    // Runs the program to its end; the frames come from its frame log, or (the bare window) from what it prints.
    private static Start Time(string dll, string args, Func<(double, double)>? frames)
    {
        var start = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["ALSOFT_DRIVERS"] = "null";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var whole = clock.Elapsed.TotalMilliseconds;
        errors.Wait();
        var (f1, f2) = frames != null ? frames() : FromBareOutput(output);
        return new Start(whole, f1, f2);
    }

    private static (double, double) FromFrameLog(string log)
    {
        var rows = File.ReadAllLines(log).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).ToArray();
        if (rows.Length < 2) throw new InvalidOperationException($"the game logged {rows.Length} frames, not 2");
        double F(string[] row, int column) => double.Parse(row[column], CultureInfo.InvariantCulture);
        // Column 2: time since process start when presented; the second frame alone is the gap between the two.
        return (F(rows[0], 1), F(rows[1], 1) - F(rows[0], 1));
    }

    private static (double, double) FromBareOutput(string output)
    {
        var presented = output.Split('\n').Where(l => l.StartsWith("presented-ms:", StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture)).ToArray();
        if (presented.Length < 2) throw new InvalidOperationException($"the bare window printed {presented.Length} frames, not 2:\n{output}");
        return (presented[0], presented[1] - presented[0]);
    }
}
