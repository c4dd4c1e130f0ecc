/*
 * Runs the game's player profile against a started service and checks how its local packs, coins
 * and save counter merge with the user's cloud record. A test starts a cloud and a device, waits
 * for the first sign-in, plants a record as administrator, then triggers GetDataFromFirebaseUser.
 * That read completes later, so tests wait for a log line or a coin total before asserting on the
 * player or the stored record. The classes in the game collection do not run in parallel, because
 * the game keeps static state.
 */
using System.Text.Json.Nodes;
using Glimmerly.Cloud.Tests.Clients;
using Glimmerly.Game.Player;
using Glimmerly.Platform.Local;

namespace Glimmerly.Cloud.Tests.Game;

/// <summary>Game scenes share statics: the tests that run the game take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "the game against the service";
}

/// <summary>The profile's cloud save against the real service, in process and over HTTP.</summary>
[Collection(GameCollection.Name)]
public sealed class CloudSaveTests
{
    /// <summary>
    /// Reads as administrator straight from the core, so the check does not depend on the device's
    /// own client or sign-in.
    /// </summary>
    private static async Task<JsonObject> RecordOf(TestCloud cloud, string userId) =>
        (JsonObject)(await cloud.Core.Records.ReadAsync(CloudPrincipal.Administrator, RecordPath.Parse("/users/" + userId))).Value!;

    /// <summary>
    /// Plants the record without going through the game, as if another device had written it.
    /// </summary>
    private static Task SetRecord(TestCloud cloud, string userId, string json) =>
        cloud.Core.Records.SetAsync(CloudPrincipal.Administrator, RecordPath.Parse("/users/" + userId), JsonNode.Parse(json));

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task AFirstStartSignsInAnonymouslyAndWritesTheNewProfile(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        // Declared after the cloud, so it is disposed first, while the service is still running.
        using var device = GameDevice.Start(cloud);
        device.WaitForCloud();
        var record = await RecordOf(cloud, device.UserId);
        Assert.Equal(97, (int)record["coins"]!);
        Assert.Equal(0, (int)record["saveCounter"]!);
        Assert.Equal(device.Player.GetPacksText(), (string)record["packs"]!);
        Assert.True(device.LogHas("GetDataFromFirebaseUser | Document Not Found"));
        Assert.True(device.LogHas("User signed in successfully: " + device.UserId));
    }

    /// <summary>
    /// Each row holds the transport kind, the cloud pack entry, the local level and the expected
    /// level. Entries read id-level-sublevel, and a plus before the level forces it. Against a
    /// local level of 8, "12-5-0" leaves 8, "12-+5-0" gives 5, "12-9-0" gives 9, and 250 is capped
    /// at 100 with or without the plus.
    /// </summary>
    public static TheoryData<string, string, int, int> PackMerges()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var kind in new[] { "embedded", "http" })
        {
            data.Add(kind, "12-5-0", 8, 8);
            data.Add(kind, "12-+5-0", 8, 5);
            data.Add(kind, "12-9-0", 8, 9);
            data.Add(kind, "12-250-0", 8, 100);
            data.Add(kind, "12-+250-0", 8, 100);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PackMerges))]
    public async Task ACloudLevelIsTakenWhenHigherOrForcedAndNeverBeyondThePack(string kind, string cloudPacks, int local, int expected)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        using var device = GameDevice.Start(cloud);
        device.WaitForCloud();
        var pack = device.Player.AddPack(12, false);
        pack.m_level = local;
        // The puzzle number starts equal to the level, so the last assertion can tell a kept
        // puzzle from a forgotten one.
        pack.m_packState.SetPuzzleNumber(local);
        // Coins and counter repeat a new profile's values, which leaves the packs as the only
        // difference to merge.
        await SetRecord(cloud, device.UserId, $"{{\"packs\":\"{cloudPacks}\",\"coins\":97,\"saveCounter\":0}}");
        Assert.True(device.Player.GetDataFromFirebaseUser(false));
        device.WaitFor(() => device.LogHas("GetDataFromFirebaseUser | Pack Data: " + cloudPacks));
        // For "12-+5-0" the level becomes 5 and the puzzle number -1. For "12-9-0" the level rises
        // to 9 but the puzzle number stays 8, since nothing was forced.
        Assert.Equal(expected, device.Player.GetPackFromID(12)!.m_level);
        // A forced level that moved the pack forgets the puzzle saved for its old level.
        Assert.Equal(cloudPacks.Contains('+') && expected != local ? -1 : local, device.Player.GetPackFromID(12)!.m_packState.GetPuzzleNumber());
    }

    /// <summary>
    /// The cloud always holds 500 coins at counter 10. A local counter of 7 is behind, so both
    /// values are taken; at 10 the tie keeps the local 97 coins; at 12 the local coins and counter
    /// both stay.
    /// </summary>
    [Theory]
    [InlineData("embedded", 7, 500, 10)]
    [InlineData("embedded", 10, 97, 10)]
    [InlineData("embedded", 12, 97, 12)]
    [InlineData("http", 7, 500, 10)]
    [InlineData("http", 10, 97, 10)]
    public async Task TheCloudCoinsAreTakenOnlyWhenTheCloudHasSeenMoreCoinChanges(string kind, int localCounter, int coins, int counter)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        using var device = GameDevice.Start(cloud);
        device.WaitForCloud();
        device.Player.m_saveCounter = localCounter;
        await SetRecord(cloud, device.UserId, "{\"coins\":500,\"saveCounter\":10}");
        device.Player.GetDataFromFirebaseUser(false);
        device.WaitFor(() => device.LogHas("GetDataFromFirebaseUser | Save Counter: 10"));
        device.Settle();
        Assert.Equal(coins, device.Player.GetCoins());
        Assert.Equal(counter, device.Player.m_saveCounter);
        // Opens the device's save file through a second store, which shows that the result was
        // saved and not just held in memory.
        Assert.Equal(coins, new SqliteSaveStore(Path.Combine(device.DataDir, SqliteSaveStore.DefaultFileName)).GetInt("Coins"));
    }

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task GiftCoinsAreAddedOnceEvenWhenReadsRaceAndTheGiftIsThenGone(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        using var device = GameDevice.Start(cloud);
        device.WaitForCloud();
        var (coins, counter) = (device.Player.GetCoins(), device.Player.m_saveCounter);
        // Writes only the giftCoins child, so the coins and counter already in the record stay as
        // the device saved them.
        await cloud.Core.Records.SetAsync(CloudPrincipal.Administrator, RecordPath.Parse($"/users/{device.UserId}/giftCoins"), JsonValue.Create(50));
        // The sign-in continuation and a state change both read at once.
        device.Player.GetDataFromFirebaseUser(false);
        device.Player.GetDataFromFirebaseUser(true);
        device.WaitFor(() => device.Player.GetCoins() == coins + 50);
        // The total is already right here; the extra wait gives the other read time to add the
        // gift again, which the next assertion would catch.
        device.Settle(120);
        Assert.Equal(coins + 50, device.Player.GetCoins());
        // The gift counts as one coin change, so the counter rises by exactly one despite two
        // reads.
        Assert.Equal(counter + 1, device.Player.m_saveCounter);
        var record = await RecordOf(cloud, device.UserId);
        Assert.Null(record["giftCoins"]);
        Assert.Equal(coins + 50, (int)record["coins"]!);

        // With the gift gone from the record, a further read must add nothing.
        device.Player.GetDataFromFirebaseUser(false);
        device.Settle(120);
        Assert.Equal(coins + 50, device.Player.GetCoins());
    }

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task AShortPackEntryEndsThePackMergeButGiftAndCounterStillApplyAndNoCloudEntryIsLost(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        using var device = GameDevice.Start(cloud);
        device.WaitForCloud();
        // A counter of 3 is behind the cloud's 10, so the 300 cloud coins are taken and the gift
        // of 50 makes 350. The gift then moves the counter from 10 to 11.
        device.Player.m_saveCounter = 3;
        await SetRecord(cloud, device.UserId, "{\"packs\":\"400-7-0,12-5,500-9-1\",\"coins\":300,\"saveCounter\":10,\"giftCoins\":50}");
        device.Player.GetDataFromFirebaseUser(true);
        device.WaitFor(() => device.Player.GetCoins() == 350);
        device.Settle(120);
        // Entries merge in order: 400 comes before the two-part "12-5" and is applied, while 500
        // comes after it and is never reached.
        Assert.Equal(7, device.Player.GetPackFromID(400)!.m_level);
        Assert.Null(device.Player.GetPackFromID(500));
        Assert.Equal(11, device.Player.m_saveCounter);
        // The entries the device could not read are written back as they were.
        var packs = (string)(await RecordOf(cloud, device.UserId))["packs"]!;
        // The device's own packs come first in the written text, followed by the entries it did
        // not merge.
        Assert.StartsWith(device.Player.GetPacksText(), packs);
        Assert.EndsWith(",12-5,500-9-1", packs);
    }

    /// <summary>
    /// The records mix wrong JSON types, malformed or empty pack entries, negative amounts and
    /// numbers too large for an int, such as pack id 99999999999.
    /// </summary>
    [Theory]
    [InlineData("{\"packs\":12345,\"coins\":\"lots\",\"saveCounter\":{\"a\":1},\"giftCoins\":[1,2]}")]
    [InlineData("{\"packs\":\"x-y-z,-5-3-1,0-9-9,,---,12-abc-def,99999999999-1-1\",\"coins\":-50,\"saveCounter\":-3}")]
    [InlineData("{\"packs\":\"12-1-0\",\"coins\":2147483647,\"saveCounter\":99999999999999,\"giftCoins\":\"+\"}")]
    [InlineData("{\"packs\":true,\"junk\":{\"deep\":{\"er\":[null,{}]}}}")]
    public async Task AGarbageRecordMergesNothingHarmful(string record)
    {
        await using var cloud = await TestCloud.StartAsync("embedded");
        using var device = GameDevice.Start(cloud);
        device.WaitForCloud();
        var before = device.Player.GetPacksText();
        var coins = device.Player.GetCoins();
        await SetRecord(cloud, device.UserId, record);
        device.Player.GetDataFromFirebaseUser(false);
        // The log prefix is matched without a number, because the counter that gets logged differs
        // from record to record.
        device.WaitFor(() => device.LogHas("GetDataFromFirebaseUser | Save Counter: "));
        device.Settle();
        Assert.False(device.LogHas("GetDataFromFirebaseUser | Exception: "));
        Assert.InRange(device.Player.GetCoins(), 0, tCloudRecord.MaxCoins);
        // Only the record offering 2147483647 coins may change the total, and the range check
        // above still holds it to MaxCoins.
        Assert.True(device.Player.GetCoins() == coins || record.Contains("2147483647"), "coins changed by a garbage record");
        for (var i = 0; i < device.Player.GetNumPacks(); i++)
        {
            var pack = device.Player.GetPackByIndex(i);
            Assert.True(pack.m_packID > 0 && pack.m_level is >= 0 and <= 100 && pack.m_subLevel >= 0, $"pack {pack.m_packID}-{pack.m_level}-{pack.m_subLevel}");
        }
        // Every pack id held before the merge, taken from the first part of each entry, must still
        // be found afterwards.
        Assert.All(before.Split(',').Select(e => int.Parse(e.Split('-')[0], System.Globalization.CultureInfo.InvariantCulture)),
            id => Assert.NotNull(device.Player.GetPackFromID(id)));
    }
}
