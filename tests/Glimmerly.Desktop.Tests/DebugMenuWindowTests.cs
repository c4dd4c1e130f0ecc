namespace Glimmerly.Desktop.Tests;

/// <summary>The real program under `--debug`: a drag down from the top opens the testers' menu over the store.</summary>
public class DebugMenuWindowTests
{
    [Fact]
    public void ADragDownFromTheTopOpensTheMenuOverTheStoreInADevelopmentRun()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "swipe.txt");
        File.WriteAllText(script, "150 press 384 60\n152 move 384 300\n154 move 384 700\n156 release 384 700\n");

        string Shot(string name, string options)
        {
            // Each run starts from the same profile.
            var data = ReturningPlayerData.Make(Path.Combine(dir, name), 150);
            var shot = Path.Combine(dir, name + ".png");
            var (code, output) = GameProcess.Run($"--headless --frames 200 --seed 5 {options} --screenshot \"{shot}\" --data-dir \"{data}\"");
            Assert.True(code == 0, output);
            if (options.Contains("--debug", StringComparison.Ordinal) && options.Contains("--input", StringComparison.Ordinal))
                Assert.Contains("Debug menu opened", output, StringComparison.Ordinal);
            return shot;
        }

        var plain = GameProcess.LoadPng(Shot("plain", $"--debug"));
        var opened = GameProcess.LoadPng(Shot("opened", $"--debug --input \"{script}\""));
        var release = GameProcess.LoadPng(Shot("release", $"--input \"{script}\""));

        // The menu's box covers the middle of the window from an eighth of its height down; the packs panel
        // along the bottom is left as it was.
        static double Changed(StbImageSharp.ImageResult a, StbImageSharp.ImageResult b, int y0, int y1)
        {
            int changed = 0, all = 0;
            for (var y = y0; y < y1; y += 4)
                for (var x = 110; x < 660; x += 4)
                {
                    all++;
                    var p = GameProcess.Pixel(a, x, y);
                    var q = GameProcess.Pixel(b, x, y);
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) changed++;
                }
            return changed / (double)all;
        }
        Assert.True(Changed(plain, opened, 140, 660) > 0.5, "the menu is not drawn");
        Assert.True(Changed(plain, opened, 800, 1000) < 0.05, "the menu covers the packs panel");
        // Not a development run: the same swipe draws nothing.
        Assert.True(Changed(plain, release, 140, 660) < 0.05, "a release run drew the menu");
    }
}
