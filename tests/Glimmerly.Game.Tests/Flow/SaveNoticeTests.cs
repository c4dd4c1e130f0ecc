/*
 * Starts the whole game on a real SQLite save that has been damaged or sits on a full disk, and
 * checks both the player's progress and the message box about it. Each test first writes a save
 * with its own store, closes it, spoils the file or fills the disk, and only then creates the
 * host. The save guard's list of shown notices tells whether the player was told once and not
 * repeatedly. SQLite's connection pools are cleared between these stages, because a pooled
 * connection keeps the file open.
 */
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;
using Microsoft.Data.Sqlite;

namespace Glimmerly.Game.Tests.Flow;

/// <summary>The real start of the game with a damaged save file: the player's progress comes back from the backup,
/// and once the store is up a message box says so in the player's language.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a directory of its own.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "glimmerly-save-notice", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections would still hold the database files open, and on Windows that stops
        // the directory from being deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("English", "restored from the backup of")]
    [InlineData("French", "restaurée à partir de la sauvegarde du")]
    [InlineData("German", "aus der Sicherung vom")]
    public void A_damaged_save_is_restored_from_its_backup_and_the_player_is_told_in_their_language(string language, string expected)
    {
        Directory.CreateDirectory(_dataDir);
        var save = Path.Combine(_dataDir, SqliteSaveStore.DefaultFileName);
        using (var store = new SqliteSaveStore(save, null, TimeSpan.Zero))
        {
            store.SetInt("Coins", 321);
            store.SetInt("IsNotFirstGame", 1);
            store.SetInt("FirstTimeInStoreCount", 5);
            store.SetInt("PlayTutorial", 0);
            Assert.True(store.Flush());
            // The backup has to be complete before the save is overwritten below, or there would
            // be nothing to restore from.
            store.WaitForBackup();
        }
        SqliteConnection.ClearAllPools();
        // Replaces the whole save, so the 321 coins asserted later can only have come from the
        // backup.
        File.WriteAllBytes(save, new byte[8192]);

        // The preference marks the first game as over, so that the start leads on to the store,
        // where the notice appears.
        using var host = new HeadlessHost(dataDir: _dataDir, systemLanguage: language,
            configure: s => s.Preferences.SetInt(Glimmerly.Game.Core.tSplashScreenControl.c_notFirstGameKey, 1));
        Assert.True(host.StepUntil(() => tMessageBox.Get() is { } box && box.m_state.GetMain() == tMessageBox.eState.Open, 1800),
            "no message box was shown");
        var shown = tMessageBox.Get()!;
        Assert.Contains(expected, shown.m_description!.GetString(), StringComparison.Ordinal);
        Assert.Equal(321, tPlayer.Get()!.GetCoins());
        Assert.Equal([tSaveGuard.c_restoredID], tPlayer.Get()!.m_saveGuard.m_shown);

        // OK closes it (once it has slid on), and it is not shown again.
        host.Step(60);
        // The button is tapped on screen instead of calling Close, so the test also covers the way
        // from input to the box.
        var ok = ScreenOf(host, shown.m_buttons[2]!.GameObject);
        host.Tap(ok.X, ok.Y);
        host.Step(120);
        Assert.Equal(tMessageBox.eState.Closed, shown.m_state.GetMain());
        Assert.Single(tPlayer.Get()!.m_saveGuard.m_shown);
    }

    /// <summary>
    /// The notice and other screens share one message box. If another message replaces the notice
    /// before the player has dealt with it, the notice must come back, yet still count as shown
    /// once.
    /// </summary>
    [Fact]
    public void A_notice_another_screen_covers_with_its_own_message_is_shown_again_afterwards()
    {
        Directory.CreateDirectory(_dataDir);
        var save = Path.Combine(_dataDir, SqliteSaveStore.DefaultFileName);
        using (var store = new SqliteSaveStore(save, null, TimeSpan.Zero))
        {
            store.SetInt("FirstTimeInStoreCount", 5);
            Assert.True(store.Flush());
            store.WaitForBackup();
        }
        SqliteConnection.ClearAllPools();
        // An empty file is a second kind of damage, next to the overwritten one above.
        File.WriteAllBytes(save, []);
        using var host = new HeadlessHost(dataDir: _dataDir,
            configure: s => s.Preferences.SetInt(Glimmerly.Game.Core.tSplashScreenControl.c_notFirstGameKey, 1));
        // Checks the text as well as the state, because the same box also shows the other screen's
        // message.
        bool Showing(string fragment) => tMessageBox.Get() is { } b && b.m_state.GetMain() == tMessageBox.eState.Open
            && (b.m_description!.GetString() ?? "").Contains(fragment, StringComparison.Ordinal);
        Assert.True(host.StepUntil(() => Showing("restored from the backup"), 1800));

        var box = tMessageBox.Get()!;
        box.Open(tMessageBox.eType.Ok, "Download", "Another screen's question", false);
        host.Step(5);
        box.Close();
        Assert.True(host.StepUntil(() => Showing("restored from the backup"), 300), "the covered notice never came back");
        Assert.Single(tPlayer.Get()!.m_saveGuard.m_shown);
    }

    [SkippableFact]
    public void A_full_disk_at_start_opens_the_store_with_the_players_progress_and_says_once_that_saving_fails()
    {
        // A null reason means that the small disk of 64 MiB (64 << 20 bytes) is mounted at the
        // data directory. Any other value says why that is impossible here, and the test is
        // skipped.
        var reason = FileSystemFaults.TryMountSmallDisk(_dataDir, 64 << 20, out var unmount);
        Skip.If(reason != null, reason);
        try
        {
            // An earlier game: its progress is saved and the first game is behind the player.
            using (var store = new SqliteSaveStore(Path.Combine(_dataDir, SqliteSaveStore.DefaultFileName)))
            {
                store.SetInt("Coins", 654);
                store.SetInt("FirstTimeInStoreCount", 5);
                store.SetInt("PlayTutorial", 0);
                Assert.True(store.Flush());
            }
            using (var prefs = new SqlitePreferenceStore(Path.Combine(_dataDir, SqlitePreferenceStore.DefaultFileName)))
            {
                prefs.SetInt(Glimmerly.Game.Core.tSplashScreenControl.c_notFirstGameKey, 1);
                prefs.Save();
            }
            SqliteConnection.ClearAllPools();
            var filler = FileSystemFaults.FillDisk(_dataDir);

            var now = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
            var host = new HeadlessHost(dataDir: _dataDir);
            // The player's clock is static, so it is replaced after the host exists and put back
            // in the finally block for the tests that follow.
            tPlayer.s_now = () => now;
            Assert.True(host.StepUntil(() => Glimmerly.Game.Packs.tStoreScene.Get() != null && (tFade.Get()?.IsFadedIn() ?? false), 1800),
                "the store never opened: " + string.Join("\n", host.ConsoleLines.TakeLast(10)));
            var player = tPlayer.Get()!;
            Assert.Equal(654, player.GetCoins());
            // A full disk must not be mistaken for a damaged save, which would leave a file with
            // .bad- in its name.
            Assert.Empty(Directory.GetFiles(_dataDir, "*.bad-*"));

            // Saves fail and are tried again; after a few the player is told, once.
            player.SetSaveRequired(true);
            // Each round moves the clock by the longest retry delay, so another save attempt is
            // due whatever the current delay is.
            for (var i = 0; i < 8; i++)
            {
                now = now.AddSeconds(tSaveGuard.maxRetrySeconds);
                host.Step(30);
            }
            Assert.True(host.StepUntil(() => tMessageBox.Get() is { } b && b.m_state.GetMain() == tMessageBox.eState.Open, 600));
            Assert.Contains("Your progress cannot be saved: the disk is full or read-only", tMessageBox.Get()!.m_description!.GetString(), StringComparison.Ordinal);
            Assert.Equal([tSaveGuard.c_failingID], player.m_saveGuard.m_shown);

            // Room again: the next retry writes the progress.
            File.Delete(filler);
            // 654 coins and 6 more make the 660 read back from the file at the end.
            player.AddCoins(6);
            now = now.AddSeconds(tSaveGuard.maxRetrySeconds);
            host.Step(2);
            Assert.Equal(0, player.m_saveGuard.m_failuresInRow);
            // The game has to let go of the save before it is reopened, so that the coins are read
            // from disk and not from the running player.
            host.Dispose();
            using var reopened = new SqliteSaveStore(Path.Combine(_dataDir, SqliteSaveStore.DefaultFileName));
            Assert.Equal(660, reopened.GetInt("Coins"));
        }
        finally
        {
            // The pools are cleared before unmounting, since an open database file would keep the
            // disk busy.
            SqliteConnection.ClearAllPools();
            tPlayer.s_now = () => DateTime.Now;
            unmount.Dispose();
        }
    }

    /// <summary>Top-left screen pixels of an object, seen by the camera drawn last of those that draw its layer.</summary>
    private static System.Numerics.Vector2 ScreenOf(HeadlessHost host, Glimmerly.Engine.GameObject target)
    {
        // An object is drawn by the cameras whose mask has its layer's bit set; the one with the
        // greatest depth draws last, on top.
        var camera = host.World.Cameras.Where(c => c.IsActiveAndEnabled && (c.CullingMask & (1 << target.Layer)) != 0).MaxBy(c => c.Depth)!;
        var p = camera.WorldToScreenPoint(target.Transform.Position);
        // The camera counts y from the bottom and Tap from the top: on a screen 720 high, 700
        // becomes 20.
        return new System.Numerics.Vector2(p.X, host.World.Screen.Height - p.Y);
    }
}
