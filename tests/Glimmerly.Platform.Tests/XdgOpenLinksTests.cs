using Glimmerly.Platform.Local;

namespace Glimmerly.Platform.Tests;

/// <summary>Addresses handed to the desktop through `xdg-open`, played here by a small script.</summary>
public sealed class XdgOpenLinksTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glimmerly-xdg-tests", Guid.NewGuid().ToString("N"));

    public XdgOpenLinksTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A stand-in `xdg-open` that writes each argument on a line of its own and exits with the code given.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string FakeOpener(int exitCode)
    {
        var script = Path.Combine(_dir, "xdg-open");
        var args = Path.Combine(_dir, "args.txt");
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '" + args + "'\nexit " + exitCode + "\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Theory]
    [InlineData(0, true)]
    // xdg-open's answer when no program handles the address.
    [InlineData(3, false)]
    public async Task TheAddressGoesOutAsOneArgumentAndTheHandlersAnswerComesBack(int exitCode, bool taken)
    {
        if (OperatingSystem.IsWindows()) return;
        var links = new XdgOpenLinks(FakeOpener(exitCode), null, _ => { });
        const string url = "mailto:help@example.org?subject=Hi%20there&body=$(touch%20x);`y`";
        Assert.Equal(taken, await links.OpenAsync(url));
        Assert.Equal([url], File.ReadAllLines(Path.Combine(_dir, "args.txt")));
        Assert.False(File.Exists(Path.Combine(_dir, "x")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    public async Task OnlyWebAndMailAddressesAreHandedOn(string url)
    {
        if (OperatingSystem.IsWindows()) return;
        var links = new XdgOpenLinks(FakeOpener(0), null, _ => { });
        Assert.False(await links.OpenAsync(url));
        Assert.False(File.Exists(Path.Combine(_dir, "args.txt")));
    }

    [Fact]
    public async Task WithoutTheOpenerOrAClipboardNothingIsDoneAndNothingFails()
    {
        var copied = new List<string>();
        Assert.False(await new XdgOpenLinks(null, null, _ => { }).OpenAsync("https://example.org"));
        Assert.False(await new XdgOpenLinks(Path.Combine(_dir, "missing"), null, _ => { }).OpenAsync("https://example.org"));
        Assert.False(new XdgOpenLinks(null, null, _ => { }).CopyText("x"));
        Assert.True(new XdgOpenLinks(null, t => { copied.Add(t); return true; }, _ => { }).CopyText("mail"));
        Assert.Equal(["mail"], copied);
    }
}
