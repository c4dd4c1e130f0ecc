namespace Glimmerly.Desktop.Tests;

/// <summary>The real program's banner: the game's own advert network fills it a few seconds after the store opens,
/// unless the network is set to have no banner.</summary>
public sealed class AdvertWindowTests
{
    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void TheStoreShowsABannerOfAPackAlongItsBottomEdge_WhenTheNetworkHasOne(double fillRate, bool shown)
    {
        var dir = GameProcess.TempDir();
        var data = ReturningPlayerData.Make(dir, 150);
        File.WriteAllText(Path.Combine(data, "adverts.json"), "{\"banner\": {\"fillRate\": " + fillRate.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}");
        var shot = Path.Combine(dir, "banner.png");
        var (code, output) = GameProcess.Run($"--headless --frames 1000 --size 768x1024 --screenshot \"{shot}\" --data-dir \"{data}\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        // The strip's golden "Open" pill stands at its right, half a unit above the bottom edge.
        var gold = 0;
        for (var x = 610; x <= 690; x += 4)
            for (var y = 990; y <= 1008; y += 3)
            {
                var p = GameProcess.Pixel(image, x, y);
                if (p.R > 200 && p.G > 130 && p.B < 110) gold++;
            }
        Assert.True(shown == gold > 40, $"{gold} golden samples where the pill stands");
    }
}
