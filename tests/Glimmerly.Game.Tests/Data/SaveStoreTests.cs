/*
 * Exercises the SQLite save store and the preference store on real files in a temporary folder of
 * each test's own. The usual pattern is to write through one store, close it and read through a
 * second, which can know only what reached the disk. Where a test needs a damaged, locked or
 * altered file, it overwrites the file itself or uses a plain SQLite connection in the role of
 * another program. The stores of a test write to one shared log, which some tests search for the
 * message about a repair.
 */
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local;
using Microsoft.Data.Sqlite;

namespace Glimmerly.Game.Tests.Data;

[Collection(WithoutAWorld.Name)]
public sealed class SaveStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glimmerly-store-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    private string StorePath => Path.Combine(_dir, "save.db");

    public void Dispose()
    {
        // Pooled connections keep the database files open, which can make the delete fail.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Uses the store's own default backup interval; the backup test calls the longer constructor
    /// to choose one. Several stores may be open on the same path at once.
    /// </summary>
    private SqliteSaveStore Open() => new(StorePath, _log.Add);

    [Fact]
    public void Writes_reach_the_file_only_with_a_flush_and_then_all_together()
    {
        using (var store = Open())
        {
            store.SetInt("Coins", 12);
            store.SetString("p0_Json", "{\n \"Version\": \"1.00\"\n}\n");
            Assert.Equal(12, store.GetInt("Coins"));
            // A second store on the same path sees the disk alone, so the coins held by the first
            // are absent here.
            using (var other = Open()) Assert.False(other.HasKey("Coins"));

            Assert.True(store.Flush());
            // Left without a flush: closing the store must drop the 13, and the reopened one must
            // still read 12.
            store.SetInt("Coins", 13);
        }
        using (var reopened = Open())
        {
            Assert.Equal(12, reopened.GetInt("Coins"));
            Assert.Equal("{\n \"Version\": \"1.00\"\n}\n", reopened.GetString("p0_Json"));
        }
    }

    [Fact]
    public void Values_are_typed_and_absent_or_mistyped_keys_give_the_default()
    {
        using var store = Open();
        store.SetInt("n", -7);
        store.SetString("s", "7");
        store.Flush();
        using var reopened = Open();
        Assert.Equal(-7, reopened.GetInt("n", 3));
        Assert.Equal("7", reopened.GetString("s", "x"));
        // The text "7" is not parsed into a number: asking for an int gives the caller's 3, just
        // as asking for "n" as text gives "x".
        Assert.Equal(3, reopened.GetInt("s", 3));
        Assert.Equal("x", reopened.GetString("n", "x"));
        Assert.Equal(97, reopened.GetInt("absent", 97));
        Assert.False(reopened.HasKey("absent"));
    }

    [Fact]
    public void Deletes_are_held_like_writes()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.Flush();
            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
            store.Flush();
            // DeleteAll and the later write of "c" go out in one flush, so their order must be
            // kept: if the delete were applied last, "c" would be lost too.
            store.DeleteAll();
            Assert.False(store.HasKey("b"));
            store.SetInt("c", 3);
            store.Flush();
        }
        using var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(3, reopened.GetInt("c"));
    }

    [Theory]
    [InlineData("'; DROP TABLE kv; --")]
    [InlineData("key with \"quotes\" and \n line break")]
    [InlineData("")]
    [InlineData("ключ ✓")]
    public void Any_text_is_a_key_and_a_value(string text)
    {
        using (var store = Open())
        {
            store.SetString(text, text);
            // A canary: if the text were spliced into the SQL, the first case could drop the kv
            // table and take this value with it.
            store.SetInt("other", 5);
            store.Flush();
        }
        using var reopened = Open();
        Assert.Equal(text, reopened.GetString(text, "?"));
        Assert.Equal(5, reopened.GetInt("other"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_file_that_is_no_store_is_moved_aside_and_a_fresh_one_started(string kind)
    {
        // In the garbage case no store has been opened yet, so the folder does not exist.
        Directory.CreateDirectory(_dir);
        byte[] bad;
        if (kind == "garbage")
        {
            bad = new byte[4096];
            new Random(3).NextBytes(bad);
        }
        else
        {
            using (var store = Open())
            {
                // About 200,000 characters, so that the cut to a third falls among pages of data
                // and not just behind the header.
                for (var i = 0; i < 2000; i++) store.SetString("k" + i, new string('x', 100));
                store.Flush();
            }
            SqliteConnection.ClearAllPools();
            // Fold the journal into the file, then cut the file short.
            using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
                cmd.ExecuteNonQuery();
            }
            // Keeps the first third by integer division; a file of 240,000 bytes would be cut to
            // 80,000.
            bad = File.ReadAllBytes(StorePath)[..(File.ReadAllBytes(StorePath).Length / 3)];
        }
        // With no backup to restore.
        foreach (var backup in Directory.GetFiles(_dir, "save.db.backup*")) File.Delete(backup);
        File.WriteAllBytes(StorePath, bad);

        using (var fresh = Open())
        {
            Assert.NotNull(fresh.MovedAsidePath);
            // The damaged file must be kept byte for byte, as it may be all that is left of the
            // player's progress.
            Assert.Equal(bad, File.ReadAllBytes(fresh.MovedAsidePath!));
            Assert.Contains(_log, l => l.Contains("moved to", StringComparison.Ordinal));
            // The cut file once held "k1"; the fresh store starts empty and takes nothing over
            // from the damaged one.
            Assert.False(fresh.HasKey("k1"));
            fresh.SetInt("Coins", 40);
            Assert.True(fresh.Flush());
        }
        using var again = Open();
        // The path describes this opening alone, so it is null once the store opens without
        // trouble.
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(40, again.GetInt("Coins"));
    }

    [Fact]
    public void A_second_bad_file_does_not_overwrite_the_first_one_moved_aside()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, "first bad file, long enough to be no database header at all");
        string first;
        using (var s = Open()) first = s.MovedAsidePath!;
        SqliteConnection.ClearAllPools();
        // Opening put a fresh database at this path; it makes way so that the second bad file
        // stands where the first one stood.
        File.Delete(StorePath);
        File.WriteAllText(StorePath, "second bad file, long enough to be no database header at all");
        using var s2 = Open();
        // The two moves come moments apart, so a name built from a coarse time alone would collide
        // and lose the first file.
        Assert.NotEqual(first, s2.MovedAsidePath);
        Assert.StartsWith("first", File.ReadAllText(first), StringComparison.Ordinal);
        Assert.StartsWith("second", File.ReadAllText(s2.MovedAsidePath!), StringComparison.Ordinal);
    }

    [Fact]
    public void Backups_keep_two_generations_made_at_most_every_interval_and_a_damaged_newest_one_gives_way_to_the_older()
    {
        // With an interval of zero each flush is due a backup. Waiting after each one lets it
        // finish before the next value is written, so the generations are predictable.
        using (var store = new SqliteSaveStore(StorePath, _log.Add, TimeSpan.Zero))
        {
            foreach (var coins in new[] { 10, 20, 30 })
            {
                store.SetInt("Coins", coins);
                Assert.True(store.Flush());
                store.WaitForBackup();
            }
            Assert.Equal(2, store.BackupPaths.Count);
            // Newest first: after 10, 20 and 30 the two places hold 30 and 20, and the 10 has been
            // dropped.
            Assert.Equal([30, 20], store.BackupPaths.Select(CoinsIn));
        }
        using (var store = new SqliteSaveStore(StorePath, _log.Add, TimeSpan.FromHours(1)))
        {
            // The newest backup is younger than the interval: this flush makes none.
            store.SetInt("Coins", 40);
            store.Flush();
            store.WaitForBackup();
            Assert.Equal(30, CoinsIn(store.BackupPaths[0]));
            // With the newest backup and then the save itself overwritten, both 30 and 40 are
            // lost, and the older backup's 20 is the best that can be restored.
            File.WriteAllText(store.BackupPaths[0], new string('#', 5000));
        }
        File.WriteAllText(StorePath, new string('#', 5000));
        using var restored = Open();
        Assert.Equal(Glimmerly.Game.Platform.tSaveStoreOpening.eKind.Restored, restored.Opening.Kind);
        Assert.Equal(20, restored.GetInt("Coins"));
        Assert.NotNull(restored.Opening.BackupTime);
    }

    [Fact]
    public async Task A_file_locked_by_another_program_is_waited_for_and_never_moved_aside()
    {
        using (var store = Open())
        {
            store.SetInt("Coins", 55);
            store.Flush();
        }
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // Holds the write lock until the ROLLBACK below, as a backup tool or a second copy of
            // the game might.
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        // Scheduled on the thread pool before the store is opened, because Open blocks this thread
        // while it waits; a release placed after it could come too late.
        var release = Task.Delay(700).ContinueWith(_ =>
        {
            using var end = other.CreateCommand();
            end.CommandText = "ROLLBACK";
            end.ExecuteNonQuery();
        }, TaskScheduler.Default);
        using var store2 = Open();
        // Surfaces any error from the rollback and makes sure the lock is gone before the flush
        // below.
        await release;
        Assert.Null(store2.MovedAsidePath);
        Assert.Equal(Glimmerly.Game.Platform.tSaveStoreOpening.eKind.Sound, store2.Opening.Kind);
        Assert.Equal(55, store2.GetInt("Coins"));
        store2.SetInt("Coins", 56);
        Assert.True(store2.Flush());
    }

    [Fact]
    public void A_file_that_goes_bad_while_the_game_runs_is_written_afresh_from_memory_at_the_next_flush()
    {
        using var store = Open();
        // 400 texts of 300 characters fill many pages. The letter follows i % 26, so "p3_Json"
        // holds d's and "p4_Json" holds e's.
        for (var i = 0; i < 400; i++) store.SetString("p" + i + "_Json", new string((char)('a' + i % 26), 300));
        store.SetInt("Coins", 70);
        Assert.True(store.Flush());
        // Another program folds the journal into the file, and the disk then garbles the file's pages.
        using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        using (var f = new FileStream(StorePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            // The first 4096 bytes stay intact, so the file still opens as a database and the
            // damage shows only when later pages are read.
            var junk = new byte[f.Length - 4096];
            new Random(9).NextBytes(junk);
            f.Position = 4096;
            f.Write(junk);
        }
        // A write of the header alone, so that the store reads the file again rather than what it remembers.
        using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 7";
            cmd.ExecuteNonQuery();
        }

        // Just two keys change, yet the flush has to write the whole store: "p4_Json", untouched
        // since the first flush, must be in the new file as well.
        store.SetInt("Coins", 71);
        store.SetString("p3_Json", "changed");
        Assert.True(store.Flush(), string.Join("\n", _log));
        Assert.NotNull(store.MovedAsidePath);
        Assert.Contains(_log, l => l.Contains("written afresh", StringComparison.Ordinal));
        // Closed early so that the reopened store has the file to itself; the using declaration
        // disposes it again at the end.
        store.Dispose();

        using var reopened = Open();
        Assert.Equal(tSaveStoreOpening.eKind.Sound, reopened.Opening.Kind);
        Assert.Equal(71, reopened.GetInt("Coins"));
        Assert.Equal("changed", reopened.GetString("p3_Json"));
        Assert.Equal(new string('e', 300), reopened.GetString("p4_Json"));
    }

    /// <summary>
    /// Reads the file directly and read-only, since opening it as a store could repair or move the
    /// very file under inspection. Without pooling no handle stays behind, so the test can
    /// overwrite the backup afterwards. A missing key gives 0, because Convert.ToInt32 turns null
    /// into 0.
    /// </summary>
    private static int CoinsIn(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key = 'Coins'";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_preference_store_keeps_ints_floats_and_texts_in_its_own_file()
    {
        var path = Path.Combine(_dir, "preferences.db");
        using (var prefs = new SqlitePreferenceStore(path, _log.Add))
        {
            prefs.SetInt("AppIsCurrentVersion", 1);
            prefs.SetFloat("volume", 0.25f);
            prefs.SetString("lastVideoAdTime", "2024-01-01");
            prefs.Save();
            // Set after Save, so closing the store must not write it.
            prefs.SetInt("unsaved", 1);
        }
        using var reopened = new SqlitePreferenceStore(path, _log.Add);
        Assert.Equal(1, reopened.GetInt("AppIsCurrentVersion"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.Equal("2024-01-01", reopened.GetString("lastVideoAdTime"));
        // A key stored as an int is not converted: reading it as a float gives 0, not 1.
        Assert.Equal(0f, reopened.GetFloat("AppIsCurrentVersion"));
        Assert.False(reopened.HasKey("unsaved"));
        Assert.False(File.Exists(StorePath));
    }
}
