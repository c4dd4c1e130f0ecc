namespace Glimmerly.Desktop.Tests;

/// <summary>The real program, run offscreen as a player would start it.</summary>
public class WindowTests
{
    [Fact]
    public void AfterTheSplashTheStoreSceneIsOnScreen()
    {
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "store.png");
        var (code, output) = GameProcess.Run($"--headless --frames 240 --screenshot \"{shot}\" --data-dir \"{dir}/data\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        Assert.Equal((768, 1024), (image.Width, image.Height));
        Assert.True(GameProcess.DistinctColours(image) > 200, "the screenshot is nearly flat");
        // The store's warm background under the top bar, the dark "Play" button low in the middle.
        var top = GameProcess.Pixel(image, 20, 140);
        Assert.True(top.R > 200 && top.G > 150, $"top pixel {top}");
        var button = GameProcess.Pixel(image, 384, 860);
        Assert.True(button.R < 110 && button.B < 130, $"button pixel {button}");
    }

    [Fact]
    public void TheSplashShowsItsTitleAndProgressBar()
    {
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "splash.png");
        var (code, output) = GameProcess.Run($"--headless --frames 20 --size 600x800 --screenshot \"{shot}\" --data-dir \"{dir}/data\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        Assert.Equal((600, 800), (image.Width, image.Height));
        Assert.True(GameProcess.DistinctColours(image) > 50);
        var corner = GameProcess.Pixel(image, 5, 795);
        Assert.True(corner.B > corner.G && corner.R < 60, $"splash background {corner}");
    }

    [Fact]
    public void ScriptedClicksDriveTheSceneFlow()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "input.txt");
        // Wait for the store, press its "Play" button, and let the game scene fade in.
        File.WriteAllText(script, "150 press 384 852\n152 release 384 852\n");
        var shot = Path.Combine(dir, "game.png");
        var (code, output) = GameProcess.Run($"--headless --seed 7 --frames 420 --input \"{script}\" --screenshot \"{shot}\" --data-dir \"{dir}/data\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        // The game scene, once its pieces are dealt: the board's golden frame along its top, the dark empty board.
        var frame = GameProcess.Pixel(image, 384, 97);
        Assert.True(frame.R > 170 && frame.B < 140, $"the board's frame, got {frame}");
        var board = GameProcess.Pixel(image, 384, 200);
        Assert.True(board.R < 80 && board.G < 80, $"the empty board, got {board}");
    }

    [SkippableFact]
    public void UnderAnXServerTheWindowFitsTheScreenAndShowsTheStore()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is not installed (.ci/run installs it)");
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "window.png");
        var (code, output) = GameProcess.RunUnderXvfb($"--frames 240 --screenshot \"{shot}\" --data-dir \"{dir}/data\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        // The default portrait window is shrunk to fit the 1024-pixel-high screen, keeping its shape.
        Assert.True(image.Height < 1024 && image.Height > 800, $"{image.Width}x{image.Height}");
        Assert.Equal(0.75, image.Width / (double)image.Height, 2);
        Assert.True(GameProcess.DistinctColours(image) > 200);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames zero")]
    [InlineData("--size 12")]
    [InlineData("--screenshot out.jpg --frames 2")]
    [InlineData("--screenshot out.png")]
    [InlineData("--scene Nowhere")]
    [InlineData("--input /no/such/file --frames 2")]
    [InlineData("--bogus")]
    public void ABadOptionGetsUsageAndExitCodeTwo(string arguments)
    {
        var (code, output) = GameProcess.Run(arguments + " --headless");
        Assert.Equal(2, code);
        Assert.Contains("Usage", output);
    }
}
