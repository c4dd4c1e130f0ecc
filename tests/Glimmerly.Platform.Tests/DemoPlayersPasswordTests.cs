using Glimmerly.Platform.Local.Social;

namespace Glimmerly.Platform.Tests;

/// <summary>The built-in service's demo players' password: configuration first, else one made at random and kept.</summary>
public class DemoPlayersPasswordTests
{
    private static string TempDir() => Directory.CreateTempSubdirectory("glimmerly-demo-").FullName;

    [Fact]
    public void TheConfiguredPasswordIsTakenAndNothingIsWritten()
    {
        var dir = TempDir();
        var password = DemoPlayersPassword.For(dir, name => name == DemoPlayersPassword.Setting ? "configured-one" : null);
        Assert.Equal("configured-one", password);
        Assert.False(File.Exists(Path.Combine(dir, DemoPlayersPassword.KeptIn)));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(null)]
    // Too short to be a password: a random one is made instead.
    [InlineData("short")]
    public void WithoutOneAPasswordIsMadeOnceKeptForTheOwnerAndUsedAgain(string? configured)
    {
        var dir = TempDir();
        var first = DemoPlayersPassword.For(dir, _ => configured);
        Assert.True(first.Length >= 8);
        Assert.Equal(first, DemoPlayersPassword.For(dir, _ => configured));
        var kept = Path.Combine(dir, DemoPlayersPassword.KeptIn);
        Assert.Equal(first, File.ReadAllText(kept).Trim());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
        var other = TempDir();
        Assert.NotEqual(first, DemoPlayersPassword.For(other, _ => configured));
        Directory.Delete(dir, true);
        Directory.Delete(other, true);
    }
}
