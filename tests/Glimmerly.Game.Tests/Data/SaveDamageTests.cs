/*
 * Plays a session, damages the save or blocks writing to it, then starts the game again on the
 * same folder and checks what the player is left with. PlayAndSave leaves a newer state in the
 * save and an older one in the backup, so the coin count after the restart tells which of the two
 * was loaded. Damage applies the fault and, for the unwritable cases, returns the action that
 * lifts it. The sessions share the data folder, the _now clock and the game's statics, which Start
 * sets again each time.
 */
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;
using Microsoft.Data.Sqlite;

namespace Glimmerly.Game.Tests.Data;

/// <summary>
/// A player with progress (coins spent, packs bought, the tutorial done) finds the save file damaged or the disk
/// unwritable at the next start. Every case ends with the last good progress, or with a notice that tells the
/// player what happened: never a silent reset, and never a good file moved aside.
/// </summary>
[Collection(DataCollection.Name)]
public sealed class SaveDamageTests : IDisposable
{
    public enum eFault { Garbage, Truncated, Empty, GarbageWithNoBackup, ReadOnlyFile, ReadOnlyFolder, FullDisk }

    private readonly string _root = Path.Combine(Path.GetTempPath(), "glimmerly-save-damage", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Faults still to be lifted, such as a mount or a read-only mark; Dispose lifts them before it
    /// deletes the folder.
    /// </summary>
    private readonly List<IDisposable> _undo = new();
    /// <summary>
    /// The game's clock: Start hands out a lambda that reads this field, so moving it forward
    /// reaches a game that is already running.
    /// </summary>
    private DateTime _now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Local);

    private string DataDir => Path.Combine(_root, "data");
    private string SavePath => Path.Combine(DataDir, SqliteSaveStore.DefaultFileName);

    public void Dispose()
    {
        // Pooled connections keep the save open, and an open file can block the unmount or the
        // delete below.
        SqliteConnection.ClearAllPools();
        // Last in, first out, so a later fault is lifted while the mount it may sit on is still
        // there.
        for (var i = _undo.Count - 1; i >= 0; i--) _undo[i].Dispose();
        // Also covers a case skipped before the folder existed, since DirectoryNotFoundException
        // is an IOException.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The first progress, which the first flush also backs up.</summary>
    private const int c_backedUpCoins = 500;
    /// <summary>The last progress, a minute later: too soon for another backup.</summary>
    private const int c_lastCoins = 460;

    [SkippableTheory]
    [InlineData(eFault.Garbage)]
    [InlineData(eFault.Truncated)]
    [InlineData(eFault.Empty)]
    [InlineData(eFault.GarbageWithNoBackup)]
    [InlineData(eFault.ReadOnlyFile)]
    [InlineData(eFault.ReadOnlyFolder)]
    [InlineData(eFault.FullDisk)]
    public void A_damaged_or_unwritable_save_ends_with_the_last_good_progress_or_a_clear_message(eFault fault)
    {
        // The small disk has to be in place before PlayAndSave, because the save must already lie
        // on it when it fills up.
        if (fault == eFault.FullDisk)
        {
            var reason = FileSystemFaults.TryMountSmallDisk(DataDir, 4 << 20, out var unmount);
            Skip.If(reason != null, reason);
            _undo.Add(unmount);
        }
        PlayAndSave();
        var restore = Damage(fault);

        // In the unwritable cases AssertSavingFailsThenRecovers has already disposed this world,
        // so Dispose runs on it twice.
        using var w = Start(out var player);
        var opening = w.Store.Opening;
        switch (fault)
        {
            case eFault.Garbage or eFault.Truncated or eFault.Empty:
                Assert.Equal(tSaveStoreOpening.eKind.Restored, opening.Kind);
                // The backup predates the last minute of play: 500 coins and pack 40 come back,
                // while pack 41 and the balance of 460 are gone.
                AssertProgress(player, c_backedUpCoins, [40]);
                Assert.Equal([tSaveGuard.c_restoredID], Notices(player));
                Assert.True(File.Exists(w.Store.MovedAsidePath), "the damaged file is kept");
                break;
            case eFault.GarbageWithNoBackup:
                Assert.Equal(tSaveStoreOpening.eKind.DamagedStartedFresh, opening.Kind);
                Assert.Equal(97, player.GetCoins());
                Assert.Equal([tSaveGuard.c_startedFreshID], Notices(player));
                Assert.True(File.Exists(w.Store.MovedAsidePath), "the damaged file is kept");
                break;
            default:
                // Not damage: the file stays where it is and the last progress loads.
                Assert.Equal(tSaveStoreOpening.eKind.Sound, opening.Kind);
                Assert.Null(w.Store.MovedAsidePath);
                Assert.Empty(Directory.GetFiles(DataDir, "*.bad-*"));
                AssertProgress(player, c_lastCoins, [40, 41]);
                // Damage returns a non-null action for exactly the three faults that reach this
                // branch, hence the "!".
                AssertSavingFailsThenRecovers(w, player, restore!);
                break;
        }
    }

    /// <summary>Saves fail and are retried; after a few the player is told once; once the disk is writable again
    /// the next retry writes everything, with nothing lost.</summary>
    private void AssertSavingFailsThenRecovers(DataWorld w, tPlayer player, Action makeWritable)
    {
        // Progress made while the disk refuses writes: 460 - 10 = 450 coins and pack 42 exist only
        // in memory until a retry succeeds.
        player.AddCoins(-10);
        player.AddPack(42, false);
        player.SaveLocal();
        Assert.NotNull(w.Store.LastFlushProblem);
        for (var i = 0; i < 6; i++)
        {
            // Jumping by the longest retry delay makes a retry due on each frame, however far the
            // delay has grown.
            _now = _now.AddSeconds(tSaveGuard.maxRetrySeconds);
            w.World.Frame();
        }
        Assert.True(player.m_saveGuard.m_failuresInRow >= tSaveGuard.failuresBeforeNotice);
        Assert.Equal([tSaveGuard.c_failingID], Notices(player));

        makeWritable();
        // The clock must move once more, or the next retry would not be due in the single frame
        // that follows.
        _now = _now.AddSeconds(tSaveGuard.maxRetrySeconds);
        w.World.Frame();
        Assert.Equal(0, player.m_saveGuard.m_failuresInRow);
        Assert.Null(w.Store.LastFlushProblem);
        // Closed before the second start, so that the 450 coins and three packs checked below are
        // read from the disk.
        w.Dispose();

        using var again = Start(out var reloaded);
        AssertProgress(reloaded, c_lastCoins - 10, [40, 41, 42]);
        Assert.Empty(Notices(reloaded));
    }

    /// <summary>
    /// Leaves 500 coins and pack 40 in the backup, and 460 coins with packs 40 and 41 in the save
    /// itself.
    /// </summary>
    private void PlayAndSave()
    {
        using var w = Start(out var player);
        // The start's own save made a backup of the new profile: begin the backups with the progress instead.
        w.Store.WaitForBackup();
        foreach (var backup in w.Store.BackupPaths) File.Delete(backup);
        w.ReopenStore();
        // AddCoins takes a difference, so this lands on 500 whatever the start balance; from 97 it
        // would add 403.
        player.AddCoins(c_backedUpCoins - player.GetCoins());
        player.AddPack(40, false);
        tPlayerGame.Get()!.PlayTutorial(false);
        player.SaveLocal();
        w.Store.WaitForBackup();
        Assert.True(File.Exists(w.Store.BackupPaths[0]), "the first flush makes a backup");

        _now = _now.AddMinutes(1);
        player.AddCoins(c_lastCoins - player.GetCoins());
        player.AddPack(41, false);
        player.SaveLocal();
        w.Store.WaitForBackup();
        Assert.Null(w.Store.LastFlushProblem);
    }

    /// <summary>Applies the fault; returns how to undo it for the unwritable cases.</summary>
    private Action? Damage(eFault fault)
    {
        // Closes the pooled connections, so that none holds the file while it is rewritten, cut or
        // locked.
        SqliteConnection.ClearAllPools();
        switch (fault)
        {
            case eFault.Garbage or eFault.GarbageWithNoBackup:
            {
                var bytes = new byte[16384];
                new Random(5).NextBytes(bytes);
                File.WriteAllBytes(SavePath, bytes);
                // SQLite reads a -wal file lying beside the database, so a leftover one could
                // bring saved pages back.
                File.Delete(SavePath + "-wal");
                if (fault == eFault.GarbageWithNoBackup)
                    foreach (var backup in Directory.GetFiles(DataDir, "save.db.backup*")) File.Delete(backup);
                return null;
            }
            case eFault.Truncated:
            {
                var bytes = File.ReadAllBytes(SavePath);
                // The first half still begins with SQLite's header, so the file looks like a
                // database whose later pages are missing.
                File.WriteAllBytes(SavePath, bytes[..(bytes.Length / 2)]);
                return null;
            }
            case eFault.Empty:
                File.WriteAllBytes(SavePath, []);
                File.Delete(SavePath + "-wal");
                return null;
            case eFault.ReadOnlyFile or eFault.ReadOnlyFolder:
            {
                var reason = FileSystemFaults.TryMakeReadOnly(fault == eFault.ReadOnlyFile ? SavePath : DataDir, out var undo);
                Skip.If(reason != null, reason);
                // Registered as well as returned: if an assertion fails before the caller lifts
                // the fault, Dispose still does. When all goes well it is undone twice.
                _undo.Add(undo);
                return undo.Dispose;
            }
            case eFault.FullDisk:
            {
                var filler = FileSystemFaults.FillDisk(DataDir);
                return () => File.Delete(filler);
            }
        }
        return null;
    }

    /// <summary>
    /// The pack manager and clock are statics and must be set before the player is created and
    /// initialized. The default packs 11, 77 and 126 differ from the bought 40, 41 and 42, so
    /// finding a bought pack shows that saved progress was loaded.
    /// </summary>
    private DataWorld Start(out tPlayer player)
    {
        var w = DataWorld.Create(DataDir);
        var packs = new FakePackManager();
        packs.DefaultPacks.AddRange([11, 77, 126]);
        tGameLinks.s_packManager = packs;
        tPlayer.s_now = () => _now;
        player = w.CreatePlayer();
        player.Initialize();
        w.World.Frame();
        w.World.Frame();
        return w;
    }

    private static void AssertProgress(tPlayer player, int coins, int[] bought)
    {
        Assert.Equal(coins, player.GetCoins());
        foreach (var id in bought) Assert.NotNull(player.GetPackFromID(id));
        Assert.False(tPlayerGame.Get()!.PlayTutorial(), "the tutorial was done");
    }

    private static List<string> Notices(tPlayer player) => player.m_saveGuard.WaitingNotices.ToList();
}
