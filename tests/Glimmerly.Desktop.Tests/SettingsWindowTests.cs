namespace Glimmerly.Desktop.Tests;

/// <summary>The real program: the store's gear opens the settings sheet, and a tap on the sound switch turns it off.</summary>
public class SettingsWindowTests
{
    [Fact]
    public void TheGearOpensTheSettingsSheetAndItsSoundSwitchTurnsOff()
    {
        var dir = GameProcess.TempDir();
        StbImageSharp.ImageResult Shot(string name, string script, int frames)
        {
            var data = ReturningPlayerData.Make(Path.Combine(dir, name));
            var input = Path.Combine(dir, name + ".txt");
            File.WriteAllText(input, script);
            var shot = Path.Combine(dir, name + ".png");
            var (code, output) = GameProcess.Run($"--headless --frames {frames} --seed 5 --input \"{input}\" --screenshot \"{shot}\" --data-dir \"{data}\"");
            Assert.True(code == 0, output);
            return GameProcess.LoadPng(shot);
        }

        const string gear = "200 press 50 48\n204 release 50 48\n";
        var store = Shot("store", "", 300);
        var open = Shot("open", gear, 300);
        // The switch on the sound part, in the sheet's middle on a 768 × 1024 window.
        var off = Shot("off", gear + "260 press 565 376\n264 release 565 376\n", 300);

        // The sheet's light parts cover the middle of the window where the store's rows were.
        static double Light(StbImageSharp.ImageResult image)
        {
            int light = 0, all = 0;
            for (var y = 420; y < 700; y += 4)
                for (var x = 140; x < 620; x += 4)
                {
                    all++;
                    var p = GameProcess.Pixel(image, x, y);
                    if (p.R > 215 && p.G > 210 && p.B > 220) light++;
                }
            return light / (double)all;
        }
        Assert.True(Light(store) < 0.3, $"the store is already light: {Light(store)}");
        Assert.True(Light(open) > 0.6, $"the settings sheet is not drawn: {Light(open)}");

        // The switch's track: green while sound is on, grey once it is switched off.
        var on = GameProcess.Pixel(open, 525, 390);
        var grey = GameProcess.Pixel(off, 600, 376);
        Assert.True(on.G > on.R + 40 && on.G > on.B, $"the switch is not green: {on}");
        Assert.True(Math.Abs(grey.R - grey.G) < 20 && Math.Abs(grey.G - grey.B) < 30, $"the switch is not grey: {grey}");
    }
}
