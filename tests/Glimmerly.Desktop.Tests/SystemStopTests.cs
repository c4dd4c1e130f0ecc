using System.Diagnostics;

namespace Glimmerly.Desktop.Tests;

/// <summary>The system asking the program to stop (a log-out, `kill`, Ctrl+C) closes it as its window's close button
/// does: the world hears a pause, which saves, and the program ends normally instead of being cut off.</summary>
public sealed class SystemStopTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void AskedToStopTheGameSavesAndEndsNormally(string signal)
    {
        var dir = GameProcess.TempDir();
        var frameLog = Path.Combine(dir, "frames.txt");
        using var game = Process.Start(GameProcess.StartInfo($"--headless --debug --frames 100000 --data-dir \"{dir}\" --frame-log \"{frameLog}\""))!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            // Running: the services are up and logged.
            var log = Path.Combine(dir, "player.log");
            var running = Stopwatch.StartNew();
            while (!(File.Exists(log) && ReadShared(log).Contains("Push | connected", StringComparison.Ordinal)) && running.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(100);
            Assert.False(game.HasExited, "the game ended before it was asked to");

            using (var kill = Process.Start("kill", $"-{signal} {game.Id}")) kill.WaitForExit();
            Assert.True(game.WaitForExit(30_000), "the game did not end when asked");
            Assert.Equal(0, game.ExitCode);
            Assert.True(File.Exists(frameLog), "the frame log is written at a normal end only");
            Assert.Contains("tGlobals Paused: True", ReadShared(log));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
