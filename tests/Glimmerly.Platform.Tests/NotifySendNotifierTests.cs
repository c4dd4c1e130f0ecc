using Glimmerly.Platform.Local;

namespace Glimmerly.Platform.Tests;

/// <summary>Desktop notifications through the `notify-send` client, played here by a small script.</summary>
public sealed class NotifySendNotifierTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glimmerly-notify-tests", Guid.NewGuid().ToString("N"));

    public NotifySendNotifierTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A stand-in client that writes each argument on a line of its own and answers as a click would.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string FakeClient(string answer)
    {
        var script = Path.Combine(_dir, "notify-send");
        var args = Path.Combine(_dir, "args.txt");
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '" + args + "'\necho " + answer + "\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Theory]
    [InlineData("open", true)]
    [InlineData("", false)]
    public void TheNotificationGoesOutAsPlainArguments_AndAClickComesBack(string answer, bool clicked)
    {
        if (OperatingSystem.IsWindows()) return;
        var notifier = new NotifySendNotifier(FakeClient(answer), _ => { });
        using var click = new ManualResetEventSlim();
        IReadOnlyDictionary<string, string>? got = null;
        notifier.NotificationClicked += f => { got = f; click.Set(); };
        // Text that a shell would act on stays text.
        var fields = new Dictionary<string, string> { ["title"] = "Glimmerly Puzzles", ["body"] = "3 pieces left in \"Cat\"; $(touch x) `y`" };
        Assert.True(notifier.Show(fields));
        Assert.Equal(clicked, click.Wait(clicked ? 10000 : 1500));
        if (clicked) Assert.Same(fields, got);
        var args = File.ReadAllLines(Path.Combine(_dir, "args.txt"));
        Assert.Equal(["--app-name=Glimmerly Puzzles", "--action=open=Open", "--wait", "Glimmerly Puzzles", fields["body"]], args);
        Assert.False(File.Exists(Path.Combine(_dir, "x")));
    }

    [Fact]
    public void WithoutTheClientNothingIsShownAndNothingFails()
    {
        var lines = new List<string>();
        Assert.False(new NotifySendNotifier(null, lines.Add).Show(new Dictionary<string, string> { ["body"] = "x" }));
        Assert.False(new NotifySendNotifier(Path.Combine(_dir, "missing"), lines.Add).Show(new Dictionary<string, string> { ["body"] = "x" }));
        Assert.Single(lines);
    }
}
