using System.Globalization;
using System.Text.Json;
using Glimmerly.Engine;
using Glimmerly.Game.Player;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Data;

/// <summary>
/// Every remote value is kept in its documented range: each key of the remote configuration is published below,
/// inside and above its range and as garbage, and the game reads the clamped value (or its default for garbage),
/// with one console line per clamped key.
/// </summary>
[Collection(DataCollection.Name)]
public sealed class ConfigRangeTests : IDisposable
{
    public enum eCase { Below, Inside, Above, Garbage }

    private readonly DataWorld _w = DataWorld.Create();

    public void Dispose() => _w.Dispose();

    /// <summary>The integer keys of the remote table: every one has a range.</summary>
    private static IEnumerable<(string Key, int Default)> IntKeys =>
        tFirebaseManager.s_defaults.Where(d => d.Default is int).Select(d => (d.Key, (int)d.Default));

    [Fact]
    public void Every_integer_key_of_the_remote_table_has_a_range_that_holds_its_default()
    {
        foreach (var (key, value) in IntKeys)
        {
            Assert.True(tConfigRanges.s_remoteInts.TryGetValue(key, out var range), key + " has no range");
            Assert.InRange(value, range.Min, range.Max);
        }
    }

    [Theory]
    [InlineData(eCase.Below)]
    [InlineData(eCase.Inside)]
    [InlineData(eCase.Above)]
    [InlineData(eCase.Garbage)]
    public void Every_remote_key_is_read_within_its_range(eCase which)
    {
        var json = new Dictionary<string, object>();
        var expected = new Dictionary<string, long>();
        foreach (var (key, value) in IntKeys)
        {
            var range = tConfigRanges.s_remoteInts[key];
            (object published, long read) = which switch
            {
                eCase.Below => ((object)(range.Min - 1), range.Min),
                eCase.Inside => (range.Min + (range.Max - range.Min) / 2, range.Min + (range.Max - range.Min) / 2),
                eCase.Above => (range.Max + 1, range.Max),
                _ => ("12abc", value),
            };
            json[key] = published;
            expected[key] = read;
        }
        // The lists: grid sizes of every stage and the coins of the four choices.
        var (sizes, coins) = which switch
        {
            eCase.Below => ("1,0,-5,-300", "-1000000,-1,-5,-2147483649"),
            eCase.Inside => ("2,5,9," + tConfigRanges.maxGridSize.ToString(CultureInfo.InvariantCulture), "0,12,1000,3"),
            eCase.Above => ((tConfigRanges.maxGridSize + 1).ToString(CultureInfo.InvariantCulture) + ",300,3000,2147483648", "1001,5000,1000000,99999999999"),
            _ => ("x,,1.5,3e2", "x,,1.5,ten"),
        };
        for (var stage = 0; stage <= 10; stage++) json["PuzzleSize_" + (stage * 10).ToString(CultureInfo.InvariantCulture)] = sizes;
        json["PuzzleCoins"] = coins;
        File.WriteAllText(Path.Combine(_w.DataDir, LocalRemoteConfigService.FileName), JsonSerializer.Serialize(json));

        var game = Load();
        foreach (var (key, read) in expected)
        {
            Assert.Equal(read, tFirebaseManager.GetValueByKey(key));
            // Read twice, told once.
            Assert.Equal(read, tFirebaseManager.GetValueByKey(key));
            Assert.Equal(which == eCase.Inside ? 0 : 1, RangeLines(key).Count);
        }

        // The sizes a stage has before the remote values: the table the tuning starts from.
        int[] created =
        [
            4, 6, 8, 10, 5, 7, 9, 11, 6, 8, 10, 12, 7, 9, 11, 13, 8, 10, 12, 14, 9, 11, 13, 15,
            10, 12, 14, 16, 11, 13, 15, 18, 12, 14, 16, 20, 13, 15, 18, 21, 14, 16, 20, 28,
        ];
        int[] gridFor(int stage) => which switch
        {
            eCase.Below => [2, 2, 2, 2],
            eCase.Inside => [2, 5, 9, tConfigRanges.maxGridSize],
            eCase.Above => [tConfigRanges.maxGridSize, tConfigRanges.maxGridSize, tConfigRanges.maxGridSize, tConfigRanges.maxGridSize],
            // Parts that are no numbers keep the sizes the stage had.
            _ => created[(stage * 4)..(stage * 4 + 4)],
        };
        for (var stage = 0; stage <= 10; stage++)
            Assert.Equal(gridFor(stage), Enumerable.Range(0, 4).Select(c => game.GetPuzzleSize(stage, c)));
        int[] coinsRead = which switch
        {
            eCase.Below => [0, 0, 0, 0],
            eCase.Inside => [0, 12, 1000, 3],
            eCase.Above => [1000, 1000, 1000, 1000],
            _ => [0, 0, 0, 0],
        };
        Assert.Equal(coinsRead, game.m_puzzleCoins);
        if (which != eCase.Inside)
        {
            Assert.NotEmpty(RangeLines("PuzzleSize_0"));
            Assert.NotEmpty(RangeLines("PuzzleCoins"));
        }
        Assert.All(Enumerable.Range(0, 44), i => Assert.InRange(game.m_puzzleSizes[i], tConfigRanges.minGridSize, tConfigRanges.maxGridSize));
    }

    [Fact]
    public void The_issues_examples_offer_no_giant_puzzle_and_no_negative_reward()
    {
        File.WriteAllText(Path.Combine(_w.DataDir, LocalRemoteConfigService.FileName),
            """{"PuzzleSize_0": "300,5,9,7", "PuzzleSize_10": "3000,5,9,7", "PuzzleCoins": "-1000000,0,0,0"}""");
        var game = Load();
        Assert.Equal(tConfigRanges.maxGridSize, game.GetPuzzleSize(0, 0));
        Assert.Equal(tConfigRanges.maxGridSize, game.GetPuzzleSize(1, 0));
        // A choice with coins of 0 pays its grid size; the clamped −1,000,000 is such a 0.
        Assert.Equal(tConfigRanges.maxGridSize, game.GetPuzzleCoins(0, 0));
        Assert.Single(RangeLines("PuzzleSize_0"));
    }

    [Fact]
    public async Task A_long_list_of_keys_to_log_is_cut_to_its_limit()
    {
        var keys = string.Join(",", Enumerable.Range(0, 500).Select(i => "k" + i.ToString(CultureInfo.InvariantCulture)));
        File.WriteAllText(Path.Combine(_w.DataDir, LocalRemoteConfigService.FileName), JsonSerializer.Serialize(new { KelAdsConfigKeysToSend = keys }));
        // The keys to log are read from the values of an earlier session.
        await _w.Remote.FetchAsync(TimeSpan.Zero);
        await _w.Remote.ActivateAsync();
        Load();
        Assert.Equal(tConfigRanges.maxKeysToLog, _w.Console.Recent.Count(l => l.Contains("KelAdsLogKeyValue: ", StringComparison.Ordinal)));
    }

    private tPlayerGame Load()
    {
        new GameObject("Firebase").AddComponent<tFirebaseManager>();
        Assert.True(_w.StepUntil(() => tFirebaseManager.configReceived && _w.ConsoleHas("GetIsCurrentVersion: ")));
        var player = _w.CreatePlayer();
        player.Initialize();
        _w.World.Frame();
        return tPlayerGame.Get()!;
    }

    private List<string> RangeLines(string key) =>
        _w.Console.Recent.Where(l => l.StartsWith("Config range | " + key + " = ", StringComparison.Ordinal)).ToList();
}
