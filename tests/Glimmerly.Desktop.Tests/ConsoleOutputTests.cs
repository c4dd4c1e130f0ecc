using System.Diagnostics;

namespace Glimmerly.Desktop.Tests;

/// <summary>What a run writes where: nothing on the console in a normal run, the engine's lines in the player
/// log of the data directory (the run before kept beside it), and the console too in a development run.</summary>
public sealed class ConsoleOutputTests
{
    private static (int Code, string Stdout, string Stderr) Run(string arguments)
    {
        var start = GameProcess.StartInfo(arguments);
        // As under a bare X server or a service account: SDL would complain about the missing runtime folder.
        start.Environment.Remove("XDG_RUNTIME_DIR");
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish: " + arguments);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void ANormalRunPrintsNothing_AndKeepsItsLinesInThePlayerLog_WithTheRunBefore()
    {
        var dir = GameProcess.TempDir();
        var (code, stdout, stderr) = Run($"--headless --frames 30 --data-dir \"{dir}\"");
        Assert.Equal(0, code);
        Assert.Equal("", stdout);
        Assert.Equal("", stderr);
        var log = File.ReadAllText(Path.Combine(dir, "player.log"));
        Assert.Contains("Cloud storage: embedded", log);

        (code, stdout, _) = Run($"--headless --frames 10 --data-dir \"{dir}\" --storage-url http://127.0.0.1:9/bucket");
        Assert.Equal(0, code);
        Assert.Equal("", stdout);
        Assert.Contains("Cloud storage: HTTP at http://127.0.0.1:9/bucket/", File.ReadAllText(Path.Combine(dir, "player.log")));
        Assert.Contains("Cloud storage: embedded", File.ReadAllText(Path.Combine(dir, "player-prev.log")));
    }

    [Fact]
    public void ADevelopmentRunShowsTheConsoleAsWell()
    {
        var dir = GameProcess.TempDir();
        var (code, stdout, _) = Run($"--headless --frames 30 --debug --data-dir \"{dir}\"");
        Assert.Equal(0, code);
        Assert.Contains("Cloud storage: embedded", stdout);
        Assert.Contains("Cloud storage: embedded", File.ReadAllText(Path.Combine(dir, "player.log")));
    }
}
