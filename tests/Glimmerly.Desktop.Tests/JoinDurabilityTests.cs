using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Puzzle;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;

namespace Glimmerly.Desktop.Tests;

/// <summary>
/// The real program joins two pieces of the first puzzle by scripted pointer and is killed (SIGKILL) two frames
/// after the join; the next start finds the two pieces joined, every piece cut with the tabs it had. The script is found by playing the same seeded
/// start headless first, frame for frame as the program will.
/// </summary>
[Collection(nameof(GameScreenWindowTests))]
public class JoinDurabilityTests
{
    private const int Seed = 7;

    [Fact]
    public void AJoinKilledTwoFramesLaterIsThereAtTheNextStart()
    {
        var dir = GameProcess.TempDir();
        try
        {
            KillAfterAJoinAndStartAgain(dir);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void KillAfterAJoinAndStartAgain(string dir)
    {
        var plan = PlanOneJoin(Path.Combine(dir, "headless"));
        var scriptPath = Path.Combine(dir, "input.txt");
        File.WriteAllText(scriptPath, plan.Script);
        var data = Path.Combine(dir, "data");

        var (killedAtFrame, output) = RunAndKillAfterJoin($"--headless --debug --seed {Seed} --frames {plan.JoinFrame + 900} --input \"{scriptPath}\" --data-dir \"{data}\"", plan.JoinFrame);
        Assert.True(killedAtFrame >= plan.JoinFrame, output);

        // On disk: both pieces free on the board, one cell apart as the join put them.
        var (a, b) = SavedPair(data, plan.A, plan.B);
        var step = new Vector2(b.X - a.X, b.Y - a.Y) - new Vector2(plan.B.x - plan.A.x, plan.A.y - plan.B.y) * 100;
        Assert.True(MathF.Abs(step.X) <= 1 && MathF.Abs(step.Y) <= 1, $"saved at {a} and {b}: not joined\n{output}");

        // The next start, with other random choices, rebuilds the puzzle with the two pieces in one island and
        // every piece cut as it was.
        using var again = new HeadlessHost(dataDir: data, debugBuild: false, seed: Seed + 1);
        Assert.True(again.StepUntil(() => tStoreCommonScene.Get()?.IsReady() ?? false, 600));
        again.Step(5);
        tStoreCommonScene.Get()!.OpenGameScene();
        Assert.True(again.StepUntil(() => tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing, 900), "the puzzle did not come back");
        var m = tPuzzleManager.Get()!;
        var pa = m.GetPiece(plan.A.x, plan.A.y)!;
        var pb = m.GetPiece(plan.B.x, plan.B.y)!;
        Assert.NotNull(pa.GetParent());
        Assert.Same(pa.GetParent(), pb.GetParent());
        Assert.Equal(plan.Cut, m.m_seedGrid.Encode());
    }

    private sealed record Plan(string Script, int JoinFrame, (int x, int y) A, (int x, int y) B, string Cut);

    /// <summary>Plays the seeded first start headless and returns the script that drags a tray piece onto a free
    /// spot of the board and its neighbour next to it, with the frame of the joining release.</summary>
    private static Plan PlanOneJoin(string dataDir)
    {
        using var host = new HeadlessHost(dataDir: dataDir, debugBuild: false, seed: Seed);
        var play = new ScriptedPlay(host);

        // A first start goes straight into the tutorial pack's first puzzle.
        play.IntoTheFirstPuzzle();

        // Two neighbours that can both be seen in the tray.
        var m = tPuzzleManager.Get()!;
        var tray = tPieceScroll.Get()!;
        var visible = new List<tPiece>();
        for (var i = 0; i < tray.GetNumPieces(); i++)
            if (tray.GetPieceFromList(i) is { } p && MathF.Abs(p.Transform.Position.X) < 3f) visible.Add(p);
        var pair = visible.SelectMany(a => visible.Select(b => (a, b)))
            .FirstOrDefault(t => Math.Abs(t.a.GetCoords().x - t.b.GetCoords().x) + Math.Abs(t.a.GetCoords().y - t.b.GetCoords().y) == 1);
        Assert.NotNull(pair.a);
        var (first, second) = pair;

        // The first goes a little off its slot towards the board's middle, out of reach of the slot; the second
        // goes where the first expects it.
        var rules = m.GetSnapRules();
        var slot = first.m_outline!.Transform.Position;
        var middle = m.m_puzzleRoot!.Transform.Position;
        var towards = new Vector2(middle.X - slot.X, middle.Y - slot.Y);
        towards = towards.Length() < 0.01f ? Vector2.UnitX : Vector2.Normalize(towards);
        var away = rules.Tolerance * 1.6f;
        var spot = new Vector3(slot.X + towards.X * away, slot.Y + towards.Y * away, 0);
        play.Drag(first.Transform.Position, spot);
        play.Step(21);
        Assert.False(first.IsLocked() || first.IsOnScrollBar());
        var dx = first.GetCoords().x - second.GetCoords().x;
        var dy = first.GetCoords().y - second.GetCoords().y;
        var next = first.Transform.Position - new Vector3(rules.CellSize * dx, -rules.CellSize * dy, 0) + new Vector3(0.05f, -0.04f, 0);
        play.Drag(second.Transform.Position, next);
        var joinFrame = play.Frame;
        play.Step();
        Assert.True(second.GetParent() != null && second.GetParent() == first.GetParent(), "the planned drags did not join the pieces headless");
        return new Plan(play.Script, joinFrame, (first.GetCoords().x, first.GetCoords().y), (second.GetCoords().x, second.GetCoords().y), m.m_seedGrid.Encode());
    }

    /// <summary>Runs the program and kills it two frames after it reports handing over the layout at the join's
    /// frame or later; returns that frame (−1 when it never came) and the program's output.</summary>
    private static (int Frame, string Output) RunAndKillAfterJoin(string arguments, int joinFrame)
    {
        using var p = Process.Start(GameProcess.StartInfo(arguments))!;
        var output = new StringBuilder();
        var handed = new TaskCompletionSource<int>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            const string marker = "tPuzzleManager | frame ";
            var at = e.Data.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) return;
            var digits = new string(e.Data[(at + marker.Length)..].TakeWhile(char.IsDigit).ToArray());
            if (int.TryParse(digits, CultureInfo.InvariantCulture, out var f) && f >= joinFrame - 1) handed.TrySetResult(f);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var frame = handed.Task.Wait(120_000) ? handed.Task.Result : -1;
        if (frame >= 0) Thread.Sleep(2 * 1000 / 60); // two frames of the program's 60 a second
        var exited = p.HasExited;
        p.Kill(entireProcessTree: true); // SIGKILL: nothing more is written
        p.WaitForExit();
        lock (output) return (exited ? -1 : frame, output.ToString());
    }

    /// <summary>The saved board places (× 100) of two pieces of the current pack's puzzle.</summary>
    private static (Vector2 A, Vector2 B) SavedPair(string dataDir, (int x, int y) a, (int x, int y) b)
    {
        var console = new EngineConsole();
        using var store = SqliteSaveStore.InDataDirectory(dataDir, console.LogError);
        var current = store.GetInt("CurrentPackID", -1);
        var count = store.GetInt("NumPacks", 0);
        var index = Enumerable.Range(0, count).First(i => store.GetInt("p" + i.ToString(CultureInfo.InvariantCulture) + "_ID", -2) == current);
        var text = store.GetString("p" + index.ToString(CultureInfo.InvariantCulture) + "_Json");
        var root = JsonNode.Parse(text)!;
        var pieces = (JsonArray)root["Pieces"]!;
        var n = (int)Math.Round(Math.Sqrt(pieces.Count));
        Vector2 Place((int x, int y) c)
        {
            var r = pieces[c.y * n + c.x]!;
            Assert.Equal("InPlay", r["Status"]!.GetValue<string>());
            var v = r["Val"]!.GetValue<string>().Split(',');
            return new Vector2(int.Parse(v[0], CultureInfo.InvariantCulture), int.Parse(v[1], CultureInfo.InvariantCulture));
        }
        return (Place(a), Place(b));
    }
}
