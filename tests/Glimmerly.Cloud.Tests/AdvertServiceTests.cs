using System.Text.Json.Nodes;

namespace Glimmerly.Cloud.Tests;

/// <summary>The house advert network over HTTP: fill and scripted failures per placement, the owner-only reports,
/// refusals of bad input, and what it keeps about a player.</summary>
public sealed class AdvertServiceTests
{
    private const string Catalogue = """
        {"packs": [
          {"packID": 11, "purchaseType": 0, "coins": 0},
          {"packID": 135, "purchaseType": 1, "coins": 40},
          {"packID": 136, "purchaseType": "1", "coins": "60"},
          {"packID": 0, "purchaseType": 1, "coins": 5},
          "not a pack"
        ]}
        """;

    private static async Task<ServiceHost> StartAsync(params (string Key, string Value)[] adverts)
    {
        var storage = TestFolders.New("storage");
        Directory.CreateDirectory(Path.Combine(storage, "store"));
        File.WriteAllText(Path.Combine(storage, "store", "store.json"), Catalogue);
        var more = adverts.ToDictionary(a => "Cloud:Adverts:" + a.Key, a => (string?)a.Value);
        more["Cloud:Adverts:Seed"] = "7";
        return await ServiceHost.StartAsync(storageRoot: storage, more: more);
    }

    private static string Ask(string placement, bool personalised = false) =>
        new JsonObject { ["placement"] = placement, ["personalised"] = personalised }.ToJsonString();

    [Fact]
    public async Task EachPlacementServesAPackOfTheCatalogue_TheFullScreenOneOnlyPacksForSale_AndCountsItsImpressionsAndClicks()
    {
        await using var service = await StartAsync();
        var (_, token, _) = await service.SignInAsync();
        var packs = new Dictionary<string, HashSet<int>>();
        foreach (var placement in new[] { "banner", "interstitial", "rewarded" })
        {
            packs[placement] = new HashSet<int>();
            for (var i = 0; i < 30; i++)
            {
                var (status, body) = await service.SendAsync(HttpMethod.Post, "/v1/ads/request", token, Ask(placement));
                Assert.Equal(200, status);
                var ad = JsonNode.Parse(body)!;
                Assert.Equal(placement, (string?)ad["placement"]);
                packs[placement].Add((int)ad["packId"]!);
                Assert.Equal(placement switch { "rewarded" => 15, "interstitial" => 3, _ => 0 }, (int)ad["seconds"]!);
                if (i == 0)
                {
                    var id = (string)ad["adId"]!;
                    Assert.Equal(404, (await service.SendAsync(HttpMethod.Post, $"/v1/ads/{id}/click", token)).Status); // not shown yet
                    Assert.Equal(204, (await service.SendAsync(HttpMethod.Post, $"/v1/ads/{id}/impression", token)).Status);
                    Assert.Equal(204, (await service.SendAsync(HttpMethod.Post, $"/v1/ads/{id}/click", token)).Status);
                    Assert.Equal(404, (await service.SendAsync(HttpMethod.Post, $"/v1/ads/{id}/click", token)).Status); // counted once
                }
            }
        }
        Assert.Equal([11, 135, 136], packs["banner"].Order());
        Assert.Equal([135, 136], packs["interstitial"].Order());
        Assert.Equal([11, 135, 136], packs["rewarded"].Order());
    }

    public static TheoryData<string, string?, string, int> BadRequests => new()
    {
        { "POST", null, Ask("banner"), 401 },
        { "POST", "forged", Ask("banner"), 401 },
        { "POST", "me", "{\"placement\":", 400 },
        { "POST", "me", "[\"banner\"]", 400 },
        { "POST", "me", "{}", 400 },
        { "POST", "me", Ask("popup"), 400 },
        { "POST", "me", "{\"placement\": \"Banner\"}", 400 },
        { "POST", "me", "{\"placement\": \"banner\", \"personalised\": \"yes\"}", 400 },
        { "POST", "me", "{\"placement\": \"banner\", \"pad\": \"" + new string('x', 2000) + "\"}", 413 },
        { "GET", "me", "", 405 },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task ABadRequestIsRefusedWithAClearStatus(string method, string? token, string body, int expected)
    {
        await using var service = await StartAsync();
        var (_, mine, _) = await service.SignInAsync();
        var sent = token switch { null => null, "me" => mine, _ => mine[..^4] + "AAAA" };
        var (status, _) = await service.SendAsync(new HttpMethod(method), "/v1/ads/request", sent, method == "GET" ? null : body);
        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task OnlyThePlayerWhoWasGivenAnAdvertMayReportIt_AndAnUnknownOrOddIdIsRefused()
    {
        await using var service = await StartAsync();
        var (_, owner, _) = await service.SignInAsync();
        var (_, other, _) = await service.SignInAsync();
        var (_, body) = await service.SendAsync(HttpMethod.Post, "/v1/ads/request", owner, Ask("rewarded"));
        var id = (string)JsonNode.Parse(body)!["adId"]!;
        Assert.Equal(403, (await service.SendAsync(HttpMethod.Post, $"/v1/ads/{id}/impression", other)).Status);
        Assert.Equal(401, (await service.SendAsync(HttpMethod.Post, $"/v1/ads/{id}/impression", null)).Status);
        Assert.Equal(404, (await service.SendAsync(HttpMethod.Post, "/v1/ads/0123456789abcdef01234567/impression", owner)).Status);
        Assert.Equal(400, (await service.SendAsync(HttpMethod.Post, "/v1/ads/ab$cd/impression", owner)).Status);
        Assert.Equal(204, (await service.SendAsync(HttpMethod.Post, $"/v1/ads/{id}/impression", owner)).Status);
    }

    [Theory]
    [InlineData("FillRate", "0", 204, 0)]
    [InlineData("Failure", "Load", 503, 0)]
    [InlineData("Failure", "Show", 200, 409)]
    public async Task APlacementCanBeScriptedToHaveNoAdvert_ToFailItsLoad_OrToFailItsShow(string setting, string value, int request, int impression)
    {
        await using var service = await StartAsync(("rewarded:" + setting, value));
        var (_, token, _) = await service.SignInAsync();
        var (status, body) = await service.SendAsync(HttpMethod.Post, "/v1/ads/request", token, Ask("rewarded"));
        Assert.Equal(request, status);
        if (impression != 0)
        {
            var id = (string)JsonNode.Parse(body)!["adId"]!;
            Assert.Equal(impression, (await service.SendAsync(HttpMethod.Post, $"/v1/ads/{id}/impression", token)).Status);
        }
        // The other placements are untouched.
        Assert.Equal(200, (await service.SendAsync(HttpMethod.Post, "/v1/ads/request", token, Ask("banner"))).Status);
    }

    [Fact]
    public async Task WithoutACatalogueThereIsNoAdvert()
    {
        await using var service = await ServiceHost.StartAsync();
        var (_, token, _) = await service.SignInAsync();
        Assert.Equal(204, (await service.SendAsync(HttpMethod.Post, "/v1/ads/request", token, Ask("banner"))).Status);
    }

    [Fact]
    public void OnlyAPersonalisedPlayerIsRemembered_AndTheirNextAdvertsShowOtherPacks()
    {
        var adverts = new HouseAdverts(new HouseAdvertOptions { Seed = 3 }, () => HouseAdverts.ReadCatalogue(Catalogue));
        var player = new CloudPrincipal("u1", null);
        var shown = Enumerable.Range(0, 3).Select(_ => adverts.Request(player, "banner", true).Advert!.PackId).ToArray();
        Assert.Equal(3, shown.Distinct().Count());
        Assert.True(adverts.RemembersPacksOf("u1"));
        adverts.Request(player, "banner", false);
        Assert.False(adverts.RemembersPacksOf("u1"));
        Assert.Equal(4, adverts.CountsFor("banner").Fills);
        Assert.Equal(0, adverts.CountsFor("banner").Impressions);
    }
}
