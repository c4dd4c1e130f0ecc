/*
 * Checks how remote configuration reaches the game, from the fetch to the values that the game
 * classes use. The backend is a JSON file in the DataWorld's directory, which must be written
 * before the tFirebaseManager component is added, because adding it starts the fetch. Tests then
 * step frames until the configuration has arrived and the version check is logged.
 * RemoteConfigTests looks at fetching, activation, fallbacks and the main-thread queue.
 * TuningTests creates a player after that wait and checks the sizes, coins, hints and advert
 * settings it ends up with.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Data;

/// <summary>
/// These tests work on static members such as tFirebaseManager.configReceived and s_defaults, so
/// they share the collection that keeps xUnit from running them side by side.
/// </summary>
[Collection(DataCollection.Name)]
public sealed class RemoteConfigTests : IDisposable
{
    private readonly DataWorld _w = DataWorld.Create();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Supplies the file that the next fetch reads. If a test never calls this, the fetch fails and
    /// the defaults answer.
    /// </summary>
    private void WriteRemote(string json) => File.WriteAllText(Path.Combine(_w.DataDir, LocalRemoteConfigService.FileName), json);

    /// <summary>
    /// Fetches and activates on the service itself, blocking until both are done, so the values are
    /// already in force when the manager starts. It has to run after WriteRemote and before
    /// StartAndWait.
    /// </summary>
    private void ActivateAsInAnEarlierSession()
    {
        _w.Remote.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult();
        _w.Remote.ActivateAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits for two signs, because the flag alone does not show that the version check has run.
    /// The colon in the searched text matters: it tells the final line from the one that begins
    /// "GetIsCurrentVersion | App Build".
    /// </summary>
    private void StartAndWait()
    {
        new GameObject("Firebase").AddComponent<tFirebaseManager>();
        Assert.True(_w.StepUntil(() => tFirebaseManager.configReceived && _w.ConsoleHas("GetIsCurrentVersion: ")));
    }

    [Fact]
    public void With_the_backend_unreachable_the_defaults_answer()
    {
        StartAndWait();
        Assert.Equal(2, tFirebaseManager.GetValueByKey("SessionToStartShowingVideoAds"));
        Assert.Equal("3,5,9,7", tFirebaseManager.GetStringValueByKey("PuzzleSize_0"));
        Assert.True(_w.ConsoleHas("FetchAsync | failed: no remote configuration"));
        Assert.True(_w.ConsoleHas("FIREBASE FETCHED"));
        // Every default is also in the preference store, already on disk.
        using var prefs = new SqlitePreferenceStore(_w.Prefs.Path);
        Assert.Equal(tFirebaseManager.s_defaults.Count, tFirebaseManager.s_defaults.Count(d => prefs.HasKey(d.Key)));
        Assert.Equal("14,16,20,18", prefs.GetString("PuzzleSize_100"));
        Assert.Equal(120, prefs.GetInt("NoVideoAdsStartSessionOrPrevVideoSecs"));
    }

    [Fact]
    public void A_fetched_file_replaces_the_defaults_once_activated_and_logs_the_listed_keys()
    {
        WriteRemote("""{"PuzzleCoins": "0,12,0,0", "SolveHintCoinCost": 7, "KelAdsConfigKeysToSend": "PuzzleCoins,SolveHintCoinCost", "Extra": true, "Nested": {"a": 1}}""");
        // The listed keys are read before this fetch is activated: they come from values activated earlier.
        ActivateAsInAnEarlierSession();
        StartAndWait();
        Assert.Equal("0,12,0,0", tFirebaseManager.GetStringValueByKey("PuzzleCoins"));
        Assert.Equal(7, tFirebaseManager.GetValueByKey("SolveHintCoinCost"));
        // A JSON true is read as the text "true", while a nested object has no text form and reads
        // as empty.
        Assert.Equal("true", tFirebaseManager.GetStringValueByKey("Extra"));
        Assert.Equal("", tFirebaseManager.GetStringValueByKey("Nested"));
        Assert.True(_w.ConsoleHas("KelAdsLogKeyValue: PuzzleCoins -> 0,12,0,0"));
        Assert.True(_w.ConsoleHas("KelAdsLogKeyValue: SolveHintCoinCost -> 7"));
        Assert.True(_w.ConsoleHas("PuzzleCoins: 0,12,0,0"));
    }

    [Fact]
    public void No_listed_keys_log_nothing()
    {
        WriteRemote("""{"PuzzleCoins": "0,12,0,0", "KelAdsConfigKeysToSend": ""}""");
        // Activating first makes the empty list the one in force when the manager reads it at the
        // start.
        ActivateAsInAnEarlierSession();
        StartAndWait();
        Assert.False(_w.ConsoleHas("KelAdsLogKeyValue"));
    }

    /// <summary>
    /// The first case is not JSON at all. The second is valid JSON with an array at the top, where
    /// an object is needed. Both must fail the fetch and leave the values untouched.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void A_remote_file_that_is_no_configuration_fails_the_fetch_and_the_defaults_stay(string json)
    {
        WriteRemote(json);
        StartAndWait();
        Assert.True(_w.ConsoleHas("FetchAsync | failed: "));
        Assert.Equal("0,0,0,0", tFirebaseManager.GetStringValueByKey("PuzzleCoins"));
    }

    [Fact]
    public void A_scripted_failure_still_completes_the_start()
    {
        WriteRemote("""{"PuzzleCoins": "1,1,1,1"}""");
        // The file is valid, so the default read below can only be due to this failure. The start
        // must still finish, or StartAndWait would not return successfully.
        _w.Remote.FailNextFetch = "backend timed out";
        StartAndWait();
        Assert.True(_w.ConsoleHas("FetchAsync | failed: backend timed out"));
        Assert.Equal("0,0,0,0", tFirebaseManager.GetStringValueByKey("PuzzleCoins"));
    }

    [Fact]
    public void Failed_reads_fall_back_to_the_preference_store_copy()
    {
        WriteRemote("""{"ShowPuzzlePic": "lots"}""");
        StartAndWait();
        // A value that is no number falls back like a failed read.
        Assert.Equal(1, tFirebaseManager.GetValueByKey("ShowPuzzlePic"));
        Assert.True(_w.ConsoleHas("GetValueByKey | PlayerPrefs: 1"));
        // Reads are made to fail only after the start, when the defaults have been copied to the
        // preference store. Known keys then come from that copy, and a key that is in neither
        // place gives 0 or an empty string.
        _w.Remote.FailReads = true;
        Assert.Equal(5, tFirebaseManager.GetValueByKey("SolveHintCoinCost"));
        Assert.Equal("4,5,10,8", tFirebaseManager.GetStringValueByKey("PuzzleSize_10"));
        Assert.Equal(0, tFirebaseManager.GetValueByKey("NoSuchKey"));
        Assert.Equal("", tFirebaseManager.GetStringValueByKey("NoSuchKey"));
    }

    [Fact]
    public void The_fetch_completes_on_a_worker_thread_and_its_follow_up_runs_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // The delay keeps the fetch from finishing inside AddComponent, so the flag can be seen
        // false before the frames run.
        _w.Remote.FetchDelay = TimeSpan.FromMilliseconds(50);
        new GameObject("Firebase").AddComponent<tFirebaseManager>();
        tMainThreadQueue.Post(() => threads.Add(Environment.CurrentManagedThreadId));
        Assert.False(tFirebaseManager.configReceived);
        Assert.True(_w.StepUntil(() => tFirebaseManager.configReceived));
        // Exactly one entry with the main thread's number shows that the posted action ran once,
        // on the thread that steps the frames.
        Assert.Equal([main], threads);
        Assert.Equal(1, _w.Remote.FetchCount);
    }

    [Theory]
    [InlineData(35, 40, 1, true)]
    [InlineData(41, 40, 0, false)]
    public void The_version_check_remembers_only_a_current_build(int build, int latest, int result, bool stored)
    {
        WriteRemote($$"""{"GPLatestVersion": {{latest}}}""");
        // The build number is set before StartAndWait because the version check is part of the
        // start and compares it then.
        new GameObject("Settings").AddComponent<tProjectSettings>().m_versionBuildNum = build;
        StartAndWait();
        Assert.Equal(result, tFirebaseManager.GetIsCurrentVersion());
        Assert.Equal(stored, _w.Prefs.HasKey("AppIsCurrentVersion"));
        Assert.True(_w.ConsoleHas($"GetIsCurrentVersion | App Build: {build} / Latest Build: {latest}"));
    }

    [Fact]
    public void The_advert_cap_is_drawn_from_the_remote_bounds_once_a_session_unless_the_player_chose_one()
    {
        StartAndWait();
        var player = _w.CreatePlayer();
        var seen = new HashSet<int>();
        // A new session number triggers a new draw, and repeated reads within a session must
        // return the same cap. 400 sessions make it practically certain that each value from 2 to
        // 5 turns up, so the set can be compared exactly.
        for (var session = 1; session <= 400; session++)
        {
            player.m_sessionNumber = session;
            var cap = tFirebaseManager.GetIDFAMaxAds();
            Assert.All(Enumerable.Range(0, 5), _ => Assert.Equal(cap, tFirebaseManager.GetIDFAMaxAds()));
            seen.Add(cap);
        }
        Assert.Equal([2, 3, 4, 5], seen.Order());
        player.SetIDFAAdCount(9);
        // The player's own choice is returned as it is, even though 9 lies above the highest value
        // that the draw gives.
        Assert.Equal(9, tFirebaseManager.GetIDFAMaxAds());
    }

    [Fact]
    public void The_install_flag_waits_for_the_deep_link()
    {
        StartAndWait();
        // The start is complete but no deep link has been handled, so the flag must not have been
        // written.
        Assert.False(_w.Prefs.HasKey("KelAdsInstallSent"));
    }

    [Fact]
    public void A_failing_piece_of_queued_work_does_not_stop_the_rest()
    {
        var ran = 0;
        // The failing action is queued first. The second can only run if the exception is caught
        // around each action and not around the whole queue.
        tMainThreadQueue.Post(() => throw new InvalidOperationException("boom"));
        tMainThreadQueue.Post(() => ran++);
        tMainThreadQueue.Get();
        _w.World.Frame();
        Assert.Equal(1, ran);
        Assert.True(_w.ConsoleHas("tMainThreadQueue | Exception: boom"));
    }
}

/// <summary>
/// Follows the configuration one step further, into tPlayerGame, the advert scheduler and the
/// social manager.
/// </summary>
[Collection(DataCollection.Name)]
public sealed class TuningTests : IDisposable
{
    private readonly DataWorld _w = DataWorld.Create();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The order matters: the configuration must have arrived before the player is initialized,
    /// because the tuning values are taken over while it loads. Passing "{}" gives a successful
    /// fetch without keys, so the defaults are used. Stored values and static links have to be set
    /// before the call.
    /// </summary>
    private tPlayerGame LoadWith(string remoteJson)
    {
        File.WriteAllText(Path.Combine(_w.DataDir, LocalRemoteConfigService.FileName), remoteJson);
        new GameObject("Firebase").AddComponent<tFirebaseManager>();
        Assert.True(_w.StepUntil(() => tFirebaseManager.configReceived && _w.ConsoleHas("GetIsCurrentVersion: ")));
        var player = _w.CreatePlayer();
        player.Initialize();
        _w.World.Frame();
        return tPlayerGame.Get()!;
    }

    [Fact]
    public void The_remote_defaults_give_the_sizes_and_coins_of_a_new_pack()
    {
        var game = LoadWith("{}");
        // The first argument is the stage and the second the choice within it. The number in a
        // PuzzleSize key is ten times the stage, so stage 10 takes its sizes from PuzzleSize_100.
        Assert.Equal([3, 5, 9, 7], Enumerable.Range(0, 4).Select(c => game.GetPuzzleSize(0, c)));
        Assert.Equal([3, 5, 9, 7], Enumerable.Range(0, 4).Select(c => game.GetPuzzleCoins(0, c)));
        Assert.Equal([14, 16, 20, 18], Enumerable.Range(0, 4).Select(c => game.GetPuzzleSize(10, c)));
        Assert.Equal((0, 0, tPlayerGame.eSolvePuzzleCost.CoinPerPiece), (game.GetHintShowPicPrice(), game.GetHintPlacePiecePrice(), game.SolvePuzzleCost()));
        Assert.Equal((60, 7, true), (game.GetAdVideoMinimumSeconds(), game.GetRateAppRepeatDay(), game.GetRateAppBribe()));
        Assert.Equal((10, 10, 20), (game.m_showPicTime[0], game.m_showOutlineTime[0], game.m_showPicTime[3]));
        Assert.True(tPlayer.Get()!.AllDownloadsShowVideo());
    }

    [Fact]
    public void Remote_coins_of_zero_pay_the_grid_size()
    {
        var game = LoadWith("""{"PuzzleCoins": "0,12,0,0"}""");
        // Only the second choice has its own amount, 12 in place of 5. The zeros stand for the
        // sizes 3, 9 and 7.
        Assert.Equal([3, 12, 9, 7], Enumerable.Range(0, 4).Select(c => game.GetPuzzleCoins(0, c)));
    }

    [Fact]
    public void A_stage_with_the_wrong_number_of_parts_keeps_its_sizes_and_later_stages_are_still_read()
    {
        // With three parts where four are needed, the whole stage is rejected, even the parts that
        // are valid numbers. Stage 4 is taken in the order given, without sorting.
        var game = LoadWith("""{"PuzzleSize_30": "6,8,12", "PuzzleSize_40": "5,2,3,4"}""");
        Assert.Equal([7, 9, 11, 13], Enumerable.Range(0, 4).Select(c => game.GetPuzzleSize(3, c)));
        Assert.Equal([5, 2, 3, 4], Enumerable.Range(0, 4).Select(c => game.GetPuzzleSize(4, c)));
    }

    [Fact]
    public void A_size_that_is_no_number_keeps_the_size_the_choice_had()
    {
        var game = LoadWith("""{"PuzzleSize_30": "6,x,12,-3"}""");
        // Stage 3 had the sizes given at creation, 7, 9, 11, 13; a number below the smallest grid is raised to it.
        Assert.Equal([6, 9, 12, 2], Enumerable.Range(0, 4).Select(c => game.GetPuzzleSize(3, c)));
    }

    /// <summary>
    /// The stage is the level divided by ten, rounded down, with one exception: level 99 already
    /// belongs to stage 10, where the division would give 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(98, 9)]
    [InlineData(99, 10)]
    [InlineData(100, 10)]
    public void Stages_follow_the_level(int level, int stage) => Assert.Equal(stage, tPlayerGame.GetStage(level));

    /// <summary>
    /// A stored 2 gives way to the table's 3 while a stored 9 is kept, so it is the value that
    /// decides, not merely that something was stored.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(9, 9)]
    public void The_first_rating_day_comes_from_the_tuning_table_unless_one_was_saved(int saved, int after)
    {
        _w.Store.SetInt("NextRateDay", saved);
        Assert.Equal(after, LoadWith("{}").NextRateDay());
    }

    [Fact]
    public void The_solve_hint_always_explains_itself_and_changed_flags_ask_for_a_save()
    {
        var game = LoadWith("{}");
        var player = tPlayer.Get()!;
        player.m_bSaveRequired = false;
        // With two arguments ShowHintAgain sets the flag, and with one it reads it. SolvePuzzle
        // still reads true after being set to false, yet the change asks for a save.
        game.ShowHintAgain(eHint.SolvePuzzle, false);
        Assert.True(game.ShowHintAgain(eHint.SolvePuzzle));
        Assert.True(player.m_bSaveRequired);
        player.m_bSaveRequired = false;
        // PlacePiece is already true, so setting it to true changes nothing and must not ask for a
        // save.
        game.ShowHintAgain(eHint.PlacePiece, true);
        Assert.False(player.m_bSaveRequired);
        game.ShowHintAgain(eHint.PlacePiece, false);
        Assert.False(game.ShowHintAgain(eHint.PlacePiece));
    }

    [Fact]
    public void Tuning_reaches_the_advert_scheduler_and_the_social_manager()
    {
        var adverts = new RecordingAdverts();
        var social = new RecordingSocial();
        // Both links must be in place before LoadWith, since the tuning is handed to them while
        // the player loads.
        tGameLinks.s_adverts = adverts;
        tGameLinks.s_social = social;
        new GameObject("Settings").AddComponent<tProjectSettings>().m_platform = tProjectSettings.ePlatform.Google;
        LoadWith("{}");
        Assert.Equal([0, 0, 1, 4, 999, 999, 999, 999, 999, 999, 999, 999], adverts.Levels);
        Assert.Equal(12, adverts.LevelTimes.Count(t => t == 600));
        // The banner, static and video setters write to one list, so this also fixes the order in
        // which they are called.
        Assert.Equal(["MoPub", "MoPub", "MoPub,Adcolony"], adverts.Waterfalls);
        // "google" upper-cases to none of the known names: Facebook.
        Assert.Equal(eSocialNetwork.Facebook, social.Primary);
    }

    /// <summary>
    /// Stores the values in the order of the calls and ignores the index, so the expected lists
    /// hold only if the levels are set in ascending order.
    /// </summary>
    private sealed class RecordingAdverts : IAdvertScheduleLink
    {
        public List<int> Levels { get; } = new();
        public List<int> LevelTimes { get; } = new();
        public List<string> Waterfalls { get; } = new();
        public void SetLevel(int index, int value) => Levels.Add(value);
        public void SetLevelTime(int index, int value) => LevelTimes.Add(value);
        public void SetWaterfallBanner(string waterfall) => Waterfalls.Add(waterfall);
        public void SetWaterfallStatic(string waterfall) => Waterfalls.Add(waterfall);
        public void SetWaterfallVideo(string waterfall) => Waterfalls.Add(waterfall);
    }

    /// <summary>
    /// Primary starts as None, so any other value must have come through SetPrimaryNetwork. No deep
    /// link is ever reported as handled.
    /// </summary>
    private sealed class RecordingSocial : ISocialLink
    {
        public eSocialNetwork Primary { get; private set; } = eSocialNetwork.None;
        public eSocialNetwork GetCurrentNetwork() => eSocialNetwork.None;
        public void SetNetwork(eSocialNetwork network) { }
        public void Login() { }
        public void SetPrimaryNetwork(eSocialNetwork network) => Primary = network;
        public void ReportScore(int score) { }
        public bool IsDeepLinkHandled() => false;
    }
}
