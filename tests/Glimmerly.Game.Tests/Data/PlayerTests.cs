/*
 * Checks how tPlayer loads, changes and saves the player's profile, with its coins, score, packs,
 * dates and session count. A test first puts any stored values into the DataWorld's store, then
 * calls StartedPlayer, which initializes a player and runs one frame. It then acts on the player
 * and often reopens the store, so that it reads what reached the file and not what is in memory.
 * The pack manager and the clock are static links which the constructor points at this instance's
 * fields.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;
using static Glimmerly.TestSupport.DataFixtures;

namespace Glimmerly.Game.Tests.Data;

[Collection(DataCollection.Name)]
public sealed class PlayerTests : IDisposable
{
    private readonly DataWorld _w = DataWorld.Create();
    private readonly FakePackManager _packs = new();
    /// <summary>
    /// The player's clock. Tests assign a new value to let time pass, so no test has to wait.
    /// </summary>
    private DateTime _now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Local);

    public PlayerTests()
    {
        _packs.DefaultPacks.AddRange([11, 77, 126]);
        tGameLinks.s_packManager = _packs;
        // The lambda reads the field at each call, so a later change to _now is seen by a player
        // that already exists.
        tPlayer.s_now = () => _now;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Stored values must be set before this call, because the profile is loaded during it. After
    /// the single frame the player is idle, but a save that loading asked for is still pending
    /// until the next frame.
    /// </summary>
    private tPlayer StartedPlayer()
    {
        var player = _w.CreatePlayer();
        player.Initialize();
        _w.World.Frame();
        return player;
    }

    /// <summary>
    /// The archive has a manifest but no pack picture. That is enough for tests that only ask
    /// whether the archive exists; a full opening of it would fail.
    /// </summary>
    private void WriteArchive(int packID) => _w.WritePack(packID, Zip(("pack.json", Text(Manifest("T", 1)))));

    [Fact]
    public void A_first_start_is_a_new_player_and_counts_the_first_session()
    {
        var player = StartedPlayer();
        Assert.Equal(97, player.GetCoins());
        Assert.Equal(0, player.GetScore());
        Assert.True(player.GetSfxOn());
        Assert.Equal([11, 77, 126], player.m_packs.Select(p => p.m_packID));
        Assert.Equal(-1, player.GetCurrentPackID());
        Assert.Equal(eSocialNetwork.None, player.GetLoginMethod());
        Assert.Equal(_now, player.GetInstallTime());
        Assert.Equal(1, player.GetSessionNumber());
        Assert.Equal(1, _w.Store.GetInt("SessionNumber"));
        Assert.True(player.IsLoaded());
        Assert.Equal(tPlayer.eState.Idle, (tPlayer.eState)player.m_state.GetMain());
        Assert.True(_w.ConsoleHas("LoadLocal | Packs: 11-0-0,77-0-0,126-0-0"));
        // With no current pack the manager is still asked once to open one, with -1 as the ID.
        Assert.Equal([-1], _packs.OpenedPacks);
        // Adding the default packs marked the profile dirty: the next idle frame saves it.
        _w.World.Frame();
        Assert.Equal(3, _w.ReopenStore().GetInt("NumPacks"));
    }

    [Fact]
    public void The_whole_profile_survives_a_save_and_a_restart()
    {
        WriteArchive(12);
        var player = StartedPlayer();
        player.AddCoins(25);
        player.AddScore(40);
        player.SetSfxOn(false);
        player.IncFirstTimeInStore();
        player.SetLoginMethod(eSocialNetwork.GooglePlus);
        player.m_pausedDays = 2;
        player.SetStoreImagesTimeStamp(new DateTime(2023, 5, 6, 7, 8, 9));
        var pack = player.AddPack(12, false);
        pack.m_level = 33;
        pack.m_subLevel = 12;
        pack.m_packState.InitFromJSON(PuzzleText(1, 3, 5, seed: 4));
        player.SetCurrentPack(12);
        tPlayerGame.Get()!.PlayTutorial(false);
        tPlayerGame.Get()!.ShowHintAgain(eHint.FillSpace, false);
        player.SaveLocal();
        // The fingerprint is taken after the save, and the reloaded profile must give the same
        // one.
        var before = Fingerprint(player);

        _w.ReopenStore();
        // The reset drops the static links, so the pack manager and the clock have to be set again
        // before a new player is created.
        DataFixtures.ResetGameStatics();
        tGameLinks.s_packManager = _packs;
        tPlayer.s_now = () => _now;
        var again = _w.CreatePlayer();
        // Clear and LoadLocal are called directly, without Initialize or a frame, so that nothing
        // but the loading comes between the two fingerprints.
        again.Clear();
        again.LoadLocal();
        Assert.Equal(before, Fingerprint(again));
        // 97 coins at the start plus 25.
        Assert.Equal(122, again.GetCoins());
        Assert.False(again.GetSfxOn());
        Assert.Equal(12, again.GetCurrentPack()!.m_packID);
        Assert.Equal(1, again.GetCurrentPack()!.m_packState.GetPuzzleNumber());
        Assert.True(again.GetCurrentPack()!.GetZipExists());
    }

    [Fact]
    public void A_record_without_its_ID_is_skipped_and_the_next_save_closes_the_gap()
    {
        var s = _w.Store;
        s.SetInt("NumPacks", 3);
        s.SetInt("p0_ID", 20);
        s.SetInt("p0_Level", 4);
        // Record 1 has a level but no ID. Loading passes over it and goes on to record 2 instead
        // of stopping at the gap.
        s.SetInt("p1_Level", 9);
        s.SetInt("p2_ID", 112);
        s.SetInt("p2_Level", 6);
        s.Flush();
        var player = StartedPlayer();
        // The ID stored as 112 is loaded as 305, as its level 6 shows, and the next save writes
        // 305. In that save the pack moves from slot 2 to slot 1 and overwrites the level 9 left
        // there.
        Assert.Equal([20, 305], player.m_packs.Select(p => p.m_packID));
        Assert.Equal([4, 6], player.m_packs.Select(p => p.m_level));
        player.SaveLocal();
        var reopened = _w.ReopenStore();
        Assert.Equal(2, reopened.GetInt("NumPacks"));
        Assert.Equal(305, reopened.GetInt("p1_ID"));
        Assert.Equal(6, reopened.GetInt("p1_Level"));
    }

    [Fact]
    public void The_same_pack_twice_loads_into_one_record_with_the_later_values()
    {
        var s = _w.Store;
        s.SetInt("NumPacks", 2);
        s.SetInt("p0_ID", 20);
        s.SetInt("p0_Level", 4);
        // The second record has the ID of the first, so it updates that pack, taking the level
        // from 4 to 8, and adds no new one.
        s.SetInt("p1_ID", 20);
        s.SetInt("p1_Level", 8);
        s.Flush();
        var player = StartedPlayer();
        Assert.Single(player.m_packs);
        Assert.Equal(8, player.m_packs[0].m_level);
    }

    [Fact]
    public void A_damaged_pack_count_reads_a_bounded_number_of_records()
    {
        // Trusting this count would mean about two billion lookups. Loading limits it, logs the
        // value and still keeps the one record that has an ID.
        _w.Store.SetInt("NumPacks", int.MaxValue);
        _w.Store.SetInt("p0_ID", 20);
        var player = StartedPlayer();
        Assert.Equal([20], player.m_packs.Select(p => p.m_packID));
        Assert.True(_w.ConsoleHas("NumPacks 2147483647 is out of range"));
    }

    [Fact]
    public void The_score_is_raised_to_the_pieces_placed_in_all_packs()
    {
        var s = _w.Store;
        // The stored score of 10 is below the sum of the sub-levels, 30 + 12 = 42, so loading
        // raises it to 42.
        s.SetInt("Score", 10);
        s.SetInt("NumPacks", 2);
        s.SetInt("p0_ID", 20);
        s.SetInt("p0_SubLevel", 30);
        s.SetInt("p1_ID", 21);
        s.SetInt("p1_SubLevel", 12);
        s.Flush();
        Assert.Equal(42, StartedPlayer().GetScore());
    }

    /// <summary>
    /// 4 - 10 = -6 is stored as -1, while exactly 0 stays 0, so a spent balance and an overdrawn
    /// one remain distinct.
    /// </summary>
    [Theory]
    [InlineData(4, -10, -1)]
    [InlineData(4, -4, 0)]
    [InlineData(4, 6, 10)]
    public void Coins_below_zero_are_kept_as_minus_one(int balance, int change, int result)
    {
        var player = StartedPlayer();
        player.m_coins = balance;
        var counter = player.m_saveCounter;
        player.m_bSaveRequired = false;
        player.AddCoins(change);
        Assert.Equal(result, player.GetCoins());
        // AddCoins raises the save counter by one but does not set m_bSaveRequired, so a change in
        // coins does not by itself request a save from the idle state.
        Assert.Equal(counter + 1, player.m_saveCounter);
        Assert.False(player.m_bSaveRequired);
    }

    [Fact]
    public void Making_a_pack_current_saves_it_at_the_front_then_reorders_the_list()
    {
        WriteArchive(1);
        WriteArchive(3);
        var player = StartedPlayer();
        // Removes the default packs so that the list holds exactly the four packs added below.
        player.m_packs.Clear();
        foreach (var (id, archive) in new[] { (1, true), (2, false), (11, false), (3, true) })
            player.m_packs.Add(new tPack(id) { m_bZipExists = archive });
        player.SetCurrentPack(3);
        var store = _w.ReopenStore();
        // The list starts as 1, 2, 11, 3. Pack 3 moves to the front and that order is saved; only
        // then is the list in memory sorted, with the archived packs 3 and 1 ahead of the rest.
        // File and memory therefore differ until the next save.
        Assert.Equal([3, 1, 2, 11], Enumerable.Range(0, 4).Select(i => store.GetInt(tPack.Key(i, "_ID"))));
        Assert.Equal([3, 1, 11, 2], player.m_packs.Select(p => p.m_packID));
        Assert.Equal(3, store.GetInt("CurrentPackID"));
    }

    [Fact]
    public void A_new_pack_added_at_the_front_ends_at_the_back_but_knows_its_archive()
    {
        WriteArchive(50);
        var player = StartedPlayer();
        var pack = player.AddPack(50, false);
        Assert.Equal(50, player.m_packs[^1].m_packID);
        Assert.True(pack.GetZipExists());
        // Adding an ID that the player already has returns the existing object, whatever the
        // second argument is.
        Assert.Same(pack, player.AddPack(50, true));
    }

    [Fact]
    public void Uncompleted_packs_are_those_of_the_catalogue_and_a_missing_one_gives_the_first_pack()
    {
        var player = StartedPlayer();
        player.AddPack(30, true).SetLevel(100);
        player.AddPack(31, true);
        // Packs 77 and 126 are left out of the catalogue and pack 30 is finished at level 100, so
        // 11 and 31 remain. Index 1 is 31, and index 5 is past the end and gives 11.
        _packs.StoreItems.UnionWith([11, 30, 31]);
        Assert.Equal(2, player.GetNumUncompletedPacks());
        Assert.Equal(31, player.GetUnCompletedPack(1)!.m_packID);
        Assert.Equal(11, player.GetUnCompletedPack(5)!.m_packID);
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(61, true)]
    public void A_resume_after_more_than_a_minute_is_a_new_session(int seconds, bool newSession)
    {
        var player = StartedPlayer();
        // Five minutes pass in play, then 30 or 61 seconds in the pause. Only 61 exceeds the
        // minute, and the advert clock reads 300 seconds in both cases.
        _now = _now.AddMinutes(5);
        _w.World.SetPaused(true);
        _now = _now.AddSeconds(seconds);
        _w.World.SetPaused(false);
        _w.World.Frame();
        Assert.Equal(newSession ? 2 : 1, player.GetSessionNumber());
        Assert.Equal(newSession ? 2 : 1, _w.Store.GetInt("SessionNumber"));
        // Time away does not count as time since the last advert.
        Assert.Equal(5 * 60, player.GetLastAdTime().TotalSeconds, 3);
    }

    [Fact]
    public void A_pause_saves_the_profile_to_the_file()
    {
        var player = StartedPlayer();
        player.AddCoins(3);
        // No frame runs between the change and the pause, so the pause itself must have written
        // the 97 + 3 coins.
        _w.World.SetPaused(true);
        Assert.Equal(100, _w.ReopenStore().GetInt("Coins"));
        // The cloud sign-in starts once the first frames are out.
        for (var i = 0; i < 3; i++) _w.World.Frame();
        Assert.True(_w.ConsoleHas("Setting Up Firebase Auth"));
    }

    [Fact]
    public void Paused_days_never_exceed_the_days_since_install()
    {
        var player = StartedPlayer();
        player.SetInstallTime(_now.AddDays(-4.5));
        player.m_pausedDays = 10;
        // This getter also writes: 4.5 days since the install count as 4, the 10 paused days are
        // cut to 4 and stored back, and 4 - 4 leaves 0. With 1 paused day the result is 3.
        Assert.Equal(0, player.GetTotalDaysForAds());
        Assert.Equal(4, player.m_pausedDays);
        player.m_pausedDays = 1;
        Assert.Equal(3, player.GetTotalDaysForAds());
    }

    [Fact]
    public void Date_groups_keep_whole_seconds_and_an_absent_or_broken_group_leaves_the_field()
    {
        var player = StartedPlayer();
        player.SetPrefsDateTime("X", new DateTime(2020, 2, 29, 23, 59, 58, 700));
        Assert.Equal(new DateTime(2020, 2, 29, 23, 59, 58), player.GetPrefsDateTime("X"));
        Assert.Equal(DateTime.MinValue, player.GetPrefsDateTime("Y"));
        // The second part, 13, cannot form a date with the first, so loading keeps the install
        // time already in memory. The picture time stamp has no stored group and keeps its initial
        // value.
        _w.Store.SetInt("InstallDT0", 2020);
        _w.Store.SetInt("InstallDT1", 13);
        var install = player.GetInstallTime();
        player.LoadLocal();
        Assert.Equal(install, player.GetInstallTime());
        Assert.Equal(new DateTime(2018, 10, 12), player.GetStoreImagesTimeStamp());
    }

    [Fact]
    public void Signing_out_keeps_the_coins_and_gives_back_the_default_packs()
    {
        var player = StartedPlayer();
        player.AddCoins(10);
        player.AddScore(5);
        player.AddPack(40, true).SetLevel(9);
        player.SetSocialID("abc");
        player.SetCurrentPack(40);
        player.ClearSocialData();
        Assert.Equal(107, player.GetCoins());
        Assert.Equal(0, player.GetScore());
        Assert.Equal([11, 77, 126], player.m_packs.Select(p => p.m_packID));
        Assert.Null(player.GetSocialID());
        // No SaveLocal is called here, so ClearSocialData itself must write the cleared profile.
        Assert.Equal(-1, _w.ReopenStore().GetInt("CurrentPackID"));
    }

    [Fact]
    public void A_save_store_that_is_garbage_starts_a_new_player_and_keeps_the_bad_file()
    {
        // The store is closed first so that it neither holds the file nor writes to it while the
        // content is replaced.
        _w.Store.Dispose();
        var path = Path.Combine(_w.DataDir, SqliteSaveStore.DefaultFileName);
        File.WriteAllText(path, new string('#', 5000));
        _w.ReopenStore();
        var player = StartedPlayer();
        Assert.Equal(97, player.GetCoins());
        Assert.NotNull(_w.Store.MovedAsidePath);
        Assert.True(_w.ConsoleHas("moved to"));
        player.AddCoins(1);
        player.SaveLocal();
        // The replacement store must really work, not just open: 97 + 1 coins are read back from
        // its file.
        Assert.Equal(98, _w.ReopenStore().GetInt("Coins"));
    }

    [Fact]
    public void The_reload_after_a_social_sign_in_returns_to_idle_and_the_idle_save()
    {
        var player = StartedPlayer();
        player.ParseLogin();
        player.SetSocialID("fb-1");
        player.LoadPacksFromParse();
        // These frames carry the state machine through the reload. The idle state does the saving,
        // so a player stuck in another state would not write the score added below.
        for (var i = 0; i < 4; i++) _w.World.Frame();
        Assert.Equal(tPlayer.eState.Idle, (tPlayer.eState)player.m_state.GetMain());
        Assert.True(_w.ConsoleHas("Player Load From Parse"));
        player.AddScore(3);
        _w.World.Frame();
        Assert.Equal(3, _w.ReopenStore().GetInt("Score"));
    }

    [Fact]
    public void Without_a_save_store_the_profile_still_plays_and_says_why_it_is_not_kept()
    {
        // The null must be registered before the player starts. Loading and SaveLocal then have to
        // cope without a store, while coins still change in memory, 97 + 5 = 102.
        _w.World.Services.Add<ISaveStore>(null!);
        var player = StartedPlayer();
        player.AddCoins(5);
        player.SaveLocal();
        Assert.Equal(102, player.GetCoins());
        Assert.True(_w.ConsoleHas("no save store"));
    }
}
