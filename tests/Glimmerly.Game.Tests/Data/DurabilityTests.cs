using System.Diagnostics;
using Glimmerly.TestSupport;
using Xunit.Abstractions;

namespace Glimmerly.Game.Tests.Data;

/// <summary>
/// A child process plays (pieces placed, puzzles finished, packs bought) and saves the profile in a loop, backing
/// the save up as often as allowed, and is killed (SIGKILL) at random moments, many times over. After every kill
/// the profile must load without an error and equal the last profile whose flush had finished, or the one whose
/// flush was under way, never a mix of the two (so no purchase is charged without its pack); and every backup on
/// disk must be a sound store.
/// </summary>
[Collection(DataCollection.Name)]
public sealed class DurabilityTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "glimmerly-durability", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("GLIMMERLY_DURABILITY_KILLS"), out var n) && n > 0 ? n : 200;

    /// <summary>Children killed side by side, each in a data directory of its own, to keep the run short.</summary>
    private static int Lanes => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    [Fact]
    public async Task A_profile_saved_in_a_loop_survives_being_killed_at_any_moment()
    {
        var child = ChildDll();
        var results = await Task.WhenAll(Enumerable.Range(0, Lanes)
            .Select(lane => Task.Run(() => RunLane(child, lane, Kills / Lanes + (lane < Kills % Lanes ? 1 : 0)))));
        output.WriteLine($"{results.Sum(r => r.Kills)} kills in {Lanes} lanes, {results.Sum(r => r.Flushes)} flushes seen, "
            + $"{results.Sum(r => r.MidFlush)} kills during a flush, {results.Sum(r => r.Backups)} backups checked: every restart loaded a flushed profile.");
    }

    private (int Kills, int Flushes, int MidFlush, int Backups) RunLane(string child, int lane, int kills)
    {
        var dataDir = Path.Combine(_dataDir, "lane" + lane.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        var random = new Random(20240310 + lane);
        string expectedLoad;
        lock (s_loadLock) expectedLoad = LoadHash(dataDir);
        int midFlush = 0, flushes = 0, backups = 0;

        for (var run = 0; run < kills; run++)
        {
            // Backups as often as every flush, or a little less: kills land in them too.
            var lines = RunAndKill(child, dataDir, random.Next(), random.Next(0, 250), random.Next(0, 30));
            Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
            Assert.True(lines.Count > 0 && lines[0].StartsWith("LOADED ", StringComparison.Ordinal), $"lane {lane} run {run}: the child did not start");
            Assert.Equal(expectedLoad, lines[0]["LOADED ".Length..]);

            // What may be on disk now: the profile of the last finished flush (or the one loaded), or the pending one.
            var allowed = new List<string> { lines[0]["LOADED ".Length..] };
            string? pending = null;
            foreach (var line in lines.Skip(1))
            {
                if (line.StartsWith("PENDING ", StringComparison.Ordinal)) pending = line["PENDING ".Length..];
                else if (line == "FLUSHED" && pending != null)
                {
                    allowed[0] = pending;
                    pending = null;
                    flushes++;
                }
            }
            if (pending != null)
            {
                allowed.Add(pending);
                midFlush++;
            }

            string loaded;
            lock (s_loadLock) loaded = LoadHash(dataDir);
            Assert.True(allowed.Contains(loaded), $"lane {lane} run {run}: loaded {loaded}, expected one of {string.Join(", ", allowed)}");
            backups += AssertBackupsAreSound(dataDir);
            expectedLoad = loaded;
        }
        return (kills, flushes, midFlush, backups);
    }

    /// <summary>Every backup on disk opens as a sound store; a kill never leaves a half backup in their place.</summary>
    private static int AssertBackupsAreSound(string dataDir)
    {
        var count = 0;
        foreach (var backup in Directory.GetFiles(dataDir, "save.db.backup?"))
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={backup};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            Assert.Equal("ok", cmd.ExecuteScalar() as string);
            cmd.CommandText = "SELECT count(*) FROM kv WHERE key = 'Coins'";
            Assert.Equal(1L, cmd.ExecuteScalar());
            count++;
        }
        return count;
    }

    // Loading the profile sets the game's singletons: one load at a time in this process.
    private static readonly object s_loadLock = new();

    /// <summary>Loads the profile as the game does at start and returns its hash; fails on any store error.</summary>
    private static string LoadHash(string dataDir)
    {
        using var world = DataWorld.Create(dataDir);
        // The child's clock: a fresh profile takes "now" as its install date.
        Glimmerly.Game.Player.tPlayer.s_now = () => new DateTime(2024, 3, 10, 12, 0, 0);
        Assert.Null(world.Store.MovedAsidePath);
        var player = world.CreatePlayer();
        player.Clear();
        player.LoadLocal();
        Assert.False(world.ConsoleHas("Save store"), string.Join("\n", world.Console.Recent));
        return DataFixtures.Hash(DataFixtures.Fingerprint(player));
    }

    private static List<string> RunAndKill(string childDll, string dataDir, int seed, int delayMs, int backupMs)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(childDll);
        info.ArgumentList.Add(dataDir);
        info.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(backupMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var lines = new List<string>();
        var started = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            started.Set();
        };
        var errors = new List<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the child printed nothing: " + string.Join("\n", errors));
        Thread.Sleep(delayMs);
        process.Kill();
        process.WaitForExit();
        Assert.True(errors.Count == 0 || process.ExitCode != 0, string.Join("\n", errors));
        lock (lines) return [.. lines];
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The child program, built next to this test project (and built now when it is not there yet).</summary>
    private static string ChildDll()
    {
        var here = Path.GetDirectoryName(typeof(DurabilityTests).Assembly.Location)!;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        var root = new DirectoryInfo(here);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Glimmerly.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var project = Path.Combine(root!.FullName, "tests", "Glimmerly.DurabilityChild");
        var dll = Path.Combine(project, "bin", configuration, "net10.0", "Glimmerly.DurabilityChild.dll");
        if (!File.Exists(dll))
        {
            using var build = Process.Start(new ProcessStartInfo(DotnetHost(), ["build", project, "-c", configuration, "--nologo", "-v", "q"]) { UseShellExecute = false })!;
            build.WaitForExit();
        }
        Assert.True(File.Exists(dll), "the durability child is not built: " + dll);
        return dll;
    }
}
