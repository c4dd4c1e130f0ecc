namespace Glimmerly.Desktop.Tests;

public sealed class StorageOptionTests
{
    [Theory]
    [InlineData("--storage-url")]
    [InlineData("--storage-url ftp://127.0.0.1/bucket")]
    [InlineData("--storage-url http://user:secret@127.0.0.1:8080/")]
    public void ABadStorageAddressGetsUsageAndExitCodeTwo(string arguments)
    {
        var (code, output) = GameProcess.Run(arguments + " --headless");
        Assert.Equal(2, code);
        Assert.Contains("--storage-url", output);
        Assert.Contains("Usage", output);
        // An address with a password in it is not echoed back.
        Assert.DoesNotContain("secret", output);
    }

    [Fact]
    public void AStorageAddressPointsTheGameAtHttpStorage()
    {
        var dir = GameProcess.TempDir();
        var (code, output) = GameProcess.Run($"--storage-url http://127.0.0.1:9/bucket --headless --frames 2 --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        Assert.Contains("Cloud storage: HTTP at http://127.0.0.1:9/bucket/", File.ReadAllText(Path.Combine(dir, "player.log")));
    }
}
