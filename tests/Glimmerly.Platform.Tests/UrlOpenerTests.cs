using Glimmerly.Platform.Local;

namespace Glimmerly.Platform.Tests;

/// <summary>The desktop's opener gets the address as its one argument, never through a shell, and only web addresses.</summary>
public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://glimmerly.example/puzzles/rate", true)]
    [InlineData("https://glimmerly.example/a b;$(touch pwned)`id`&x=1|y", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://glimmerly.example/\nrm -rf ~", false)]
    [InlineData("", false)]
    public void TheAddressReachesTheOpenerAsOneArgumentUntouched_OrIsNotOpened(string url, bool opened)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("glimmerly-opener-").FullName;
        try
        {
            var record = Path.Combine(dir, "args");
            var script = Path.Combine(dir, "opener.sh");
            File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > \"" + record + "\"\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Assert.Equal(opened, new DesktopUrlOpener(opener: script).Open(url));
            if (!opened)
            {
                Thread.Sleep(200);
                Assert.False(File.Exists(record));
                return;
            }
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!(File.Exists(record) && File.ReadAllText(record).EndsWith('\n') && File.ReadAllLines(record).Length >= 2) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.Equal(["1", url], File.ReadAllLines(record));
            Assert.False(File.Exists(Path.Combine(dir, "pwned")));
            Assert.False(File.Exists("pwned"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
