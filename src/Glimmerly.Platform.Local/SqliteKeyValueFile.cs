using System.Globalization;
using Glimmerly.Game.Platform;
using Microsoft.Data.Sqlite;

namespace Glimmerly.Platform.Local;

/// <summary>
/// A typed key/value table in an SQLite file, shared by the save store and the preference store.
/// Every committed value is read into memory when the file is opened, so reads never touch the disk.
/// Writes are held in memory until <see cref="Flush"/>, which applies them in one transaction: after a
/// crash the file holds either every write of a flush or none of them. Keys and values always travel as
/// SQL parameters.
///
/// Only a file that SQLite reports as corrupt, that fails its integrity check or that is empty counts as
/// damaged: it is moved aside (never overwritten) and the newest sound backup takes its place, or a fresh
/// file when there is none. Anything else (an I/O error, a full disk, a lock, a read-only file or folder)
/// leaves the file where it is: what can be read is read, and a flush that fails keeps its writes for the
/// next one. A file that cannot be read at all is never written in that run, so a later start still finds
/// the progress in it. A file that goes bad while the game runs is moved aside at the next flush and written
/// afresh from the values in memory, which are all of them.
/// </summary>
internal sealed class SqliteKeyValueFile : IDisposable
{
    internal enum Kind { Int = 1, Real = 2, Text = 3 }

    internal readonly record struct Value(Kind Kind, long Int, double Real, string? Text)
    {
        public static Value OfInt(long v) => new(Kind.Int, v, 0, null);
        public static Value OfReal(double v) => new(Kind.Real, 0, v, null);
        public static Value OfText(string v) => new(Kind.Text, 0, 0, v);
    }

    /// <summary>How often, and whether, the file is backed up.</summary>
    /// <param name="BackupGenerations">how many backups are kept (0: none)</param>
    /// <param name="BackupInterval">the least time between two backups</param>
    internal sealed record Options(int BackupGenerations = 0, TimeSpan? BackupInterval = null)
    {
        public static Options None { get; } = new();
        public TimeSpan Interval => BackupInterval ?? TimeSpan.FromMinutes(3);
    }

    private enum OpenResult { Opened, Damaged, Failed }

    /// <summary>Waits before the second and third try of an opening that failed without damage (a lock, a busy disk).</summary>
    private static readonly TimeSpan[] s_openRetryWaits = [TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(400)];

    private readonly object _lock = new();
    private readonly Dictionary<string, Value> _committed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Value?> _pending = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly string _path;
    private readonly Options _options;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private bool _pendingDeleteAll;
    // The file could not be read at opening: it must not be written with this run's values.
    private bool _leaveFileAlone;
    private DateTime _lastBackupUtc = DateTime.MinValue;
    private Task? _backup;
    private string? _lastLoggedProblem;
    // A damaged file is rebuilt from memory once per flush, not in a loop.
    private bool _rebuilding;

    private SqliteKeyValueFile(string path, Action<string>? log, Options? options)
    {
        _path = path;
        _log = log ?? (_ => { });
        _options = options ?? Options.None;
    }

    /// <summary>The file's path.</summary>
    public string Path => _path;

    /// <summary>Where a damaged file was moved to at opening, or null when there was none.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>What the opening found.</summary>
    public tSaveStoreOpening Opening { get; private set; } = tSaveStoreOpening.Sound;

    /// <summary>Why the last flush failed, or null after one that succeeded.</summary>
    public string? LastFlushProblem { get; private set; }

    /// <summary>The backup files, newest first.</summary>
    public IReadOnlyList<string> BackupPaths =>
        Enumerable.Range(1, _options.BackupGenerations).Select(BackupPath).ToArray();

    public static SqliteKeyValueFile Open(string path, Action<string>? log, Options? options = null)
    {
        var file = new SqliteKeyValueFile(path, log, options);
        file.OpenOrRecover();
        return file;
    }

    public bool TryGet(string key, out Value value)
    {
        lock (_lock)
        {
            if (_pending.TryGetValue(key, out var held))
            {
                value = held.GetValueOrDefault();
                return held.HasValue;
            }
            if (_pendingDeleteAll)
            {
                value = default;
                return false;
            }
            return _committed.TryGetValue(key, out value);
        }
    }

    public void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // A write of the value already in the file needs no work at the next flush.
            if (!_pendingDeleteAll && _committed.TryGetValue(key, out var old) && old == value) _pending.Remove(key);
            else _pending[key] = value;
        }
    }

    public void Delete(string key)
    {
        lock (_lock)
        {
            if (!_pendingDeleteAll && !_committed.ContainsKey(key)) _pending.Remove(key);
            else _pending[key] = null;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _pending.Clear();
            _pendingDeleteAll = true;
        }
    }

    /// <summary>Commits the held writes. On failure they stay held, the reason is in <see cref="LastFlushProblem"/>
    /// and the next flush tries again (opening the file anew when it had to be given up).</summary>
    public bool Flush()
    {
        lock (_lock)
        {
            if (!_pendingDeleteAll && _pending.Count == 0) return Succeeded();
            if (_leaveFileAlone) return Failed("the file could not be read when the game started, so it is left as it was");
            if (_connection == null && !TryReopenForWriting(out var why)) return Failed(why);
            try
            {
                using (var transaction = _connection!.BeginTransaction())
                {
                    if (_pendingDeleteAll)
                    {
                        using var clear = _connection.CreateCommand();
                        clear.Transaction = transaction;
                        clear.CommandText = "DELETE FROM kv";
                        clear.ExecuteNonQuery();
                    }
                    _upsert!.Transaction = transaction;
                    _delete!.Transaction = transaction;
                    foreach (var (key, held) in _pending)
                    {
                        if (held is { } v)
                        {
                            _upsert.Parameters["$key"].Value = key;
                            _upsert.Parameters["$value"].Value = v.Kind switch
                            {
                                Kind.Int => v.Int,
                                Kind.Real => v.Real,
                                _ => v.Text ?? "",
                            };
                            _upsert.ExecuteNonQuery();
                        }
                        else
                        {
                            _delete.Parameters["$key"].Value = key;
                            _delete.ExecuteNonQuery();
                        }
                    }
                    transaction.Commit();
                }
            }
            catch (SqliteException e) when (IsDamage(e) && !_rebuilding)
            {
                // The file went bad under the game: every value is in memory, so a fresh file can hold them all.
                CloseConnection();
                return RebuildFromMemory(e.Message) ? Flush() : Failed("the file is damaged: " + e.Message);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                // The connection may be left unusable (a file gone read-only, a disk error): the next flush opens it anew.
                CloseConnection();
                return Failed(Describe(e));
            }
            finally
            {
                if (_upsert != null) _upsert.Transaction = null;
                if (_delete != null) _delete.Transaction = null;
            }

            if (_pendingDeleteAll) _committed.Clear();
            foreach (var (key, held) in _pending)
            {
                if (held is { } v) _committed[key] = v;
                else _committed.Remove(key);
            }
            _pending.Clear();
            _pendingDeleteAll = false;
            _rebuilding = false;
            StartBackupWhenDue();
            return Succeeded();
        }
    }

    /// <summary>Moves a file found damaged while saving aside and starts a fresh one that the next flush fills with
    /// every value held in memory (the committed ones and the held writes).</summary>
    private bool RebuildFromMemory(string reason)
    {
        var keptAs = MoveAside();
        if (keptAs == null) return false;
        MovedAsidePath = keptAs;
        if (!_pendingDeleteAll)
            foreach (var (key, value) in _committed) _pending.TryAdd(key, value);
        _committed.Clear();
        _pendingDeleteAll = false;
        _rebuilding = true;
        _log($"Save store {_path} was found damaged while saving ({reason}); it was moved to {keptAs} and is written afresh from the values in memory.");
        return true;
    }

    /// <summary>Waits for a backup under way (tests, and the end of the program).</summary>
    public void WaitForBackup()
    {
        Task? backup;
        lock (_lock) backup = _backup;
        try
        {
            backup?.Wait();
        }
        catch (AggregateException)
        {
            // The backup logs its own failure.
        }
    }

    public void Dispose()
    {
        WaitForBackup();
        lock (_lock) CloseConnection();
    }

    // ---- Opening ----

    private void OpenOrRecover()
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Save store {_path}: its folder could not be made ({e.Message}); values are kept in memory only.");
            return;
        }
        DeleteLeftovers();

        string reason = "";
        var result = OpenResult.Failed;
        for (var attempt = 0; attempt <= s_openRetryWaits.Length; attempt++)
        {
            if (attempt > 0) Thread.Sleep(s_openRetryWaits[attempt - 1]);
            result = TryOpen(out reason);
            if (result != OpenResult.Failed) break;
            _log($"Save store {_path} could not be opened ({reason}); " + (attempt < s_openRetryWaits.Length ? "trying again." : "it is left as it was."));
        }

        if (result == OpenResult.Opened) return;
        if (result == OpenResult.Failed && !File.Exists(_path))
        {
            // No progress to keep safe yet (a first start on a folder that cannot be written): flushes keep trying to make the file.
            _log($"Save store {_path} could not be made ({reason}); values are kept in memory until it can be.");
            return;
        }
        if (result == OpenResult.Failed)
        {
            // Nothing could be read: whatever progress the file holds must survive this run untouched.
            _leaveFileAlone = true;
            Opening = new tSaveStoreOpening(tSaveStoreOpening.eKind.Unreadable, Reason: reason);
            _log($"Save store {_path} could not be read ({reason}); it is left as it was and this run's values are kept in memory only.");
            return;
        }
        RecoverFromDamage(reason);
    }

    private void RecoverFromDamage(string reason)
    {
        _committed.Clear();
        var keptAs = MoveAside();
        if (keptAs == null)
        {
            _leaveFileAlone = true;
            Opening = new tSaveStoreOpening(tSaveStoreOpening.eKind.Unreadable, Reason: reason + "; it could not be moved aside");
            _log($"Save store {_path} is damaged ({reason}) and could not be moved aside; values are kept in memory only.");
            return;
        }
        MovedAsidePath = keptAs;

        foreach (var backup in BackupPaths)
        {
            if (!File.Exists(backup)) continue;
            var made = File.GetLastWriteTime(backup);
            if (RestoreFrom(backup) && TryOpen(out var problem) == OpenResult.Opened)
            {
                Opening = new tSaveStoreOpening(tSaveStoreOpening.eKind.Restored, made, keptAs, reason);
                _log($"Save store {_path} was damaged ({reason}); it was moved to {keptAs} and the backup of {made:yyyy-MM-dd HH:mm:ss} restored.");
                return;
            }
            CloseConnection();
            _committed.Clear();
            TryDelete(_path);
            _log($"Save store {_path}: the backup {backup} could not be restored.");
        }

        if (TryOpen(out var fresh) == OpenResult.Opened)
        {
            Opening = new tSaveStoreOpening(tSaveStoreOpening.eKind.DamagedStartedFresh, KeptAs: keptAs, Reason: reason);
            _log($"Save store {_path} was damaged ({reason}) and no backup could be read; it was moved to {keptAs} and a fresh one started.");
            return;
        }
        CloseConnection();
        _committed.Clear();
        _leaveFileAlone = true;
        Opening = new tSaveStoreOpening(tSaveStoreOpening.eKind.DamagedStartedFresh, KeptAs: keptAs, Reason: reason);
        _log($"Save store {_path} was damaged ({reason}); it was moved to {keptAs} and a fresh file could not be made ({fresh}); values are kept in memory only.");
    }

    /// <summary>Opens the file and reads every value. A file that is not there is made whole under another name and
    /// renamed into place, so a file of the store is never half made. When the file can be read but not written, its
    /// values are read and the connection is given up: flushes then try to open it again.</summary>
    private OpenResult TryOpen(out string reason)
    {
        reason = "";
        CloseConnection();
        _committed.Clear();
        try
        {
            if (!File.Exists(_path))
            {
                if (!TryCreateFresh(out reason)) return OpenResult.Failed;
            }
            else if (new FileInfo(_path).Length == 0)
            {
                reason = "the file is empty";
                return OpenResult.Damaged;
            }

            _connection = Connect(_path, SqliteOpenMode.ReadWrite);
            _connection.Open();
            Execute("PRAGMA journal_mode=WAL");
            // A committed flush survives a crash of the program; FULL also survives a power cut.
            Execute("PRAGMA synchronous=FULL");
            var check = Scalar("PRAGMA quick_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                reason = "the integrity check reports: " + check;
                CloseConnection();
                return OpenResult.Damaged;
            }
            Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
            LoadValues(_connection);
            PrepareCommands();
            return OpenResult.Opened;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            CloseConnection();
            reason = e.Message;
            return OpenResult.Damaged;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            _committed.Clear();
            reason = Describe(e);
            // A file that cannot be written may still be read: the progress in it is loaded, and flushes try again later.
            return TryReadOnly(ref reason);
        }
    }

    private OpenResult TryReadOnly(ref string reason)
    {
        if (!File.Exists(_path)) return OpenResult.Failed;
        var result = TryReadOnly(_path, ref reason);
        if (result != OpenResult.Failed) return result;
        // "immutable" reads the file as it is, with no journal files and no locks, so a read-only folder or a full
        // disk can still be read; but it would miss the writes still in a journal, which must not be lost.
        if (new FileInfo(_path + "-wal") is { Exists: true, Length: > 0 }) return OpenResult.Failed;
        return TryReadOnly(new Uri(System.IO.Path.GetFullPath(_path)).AbsoluteUri + "?immutable=1", ref reason);
    }

    private OpenResult TryReadOnly(string dataSource, ref string reason)
    {
        try
        {
            using var connection = Connect(dataSource, SqliteOpenMode.ReadOnly);
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture);
                if (!string.Equals(result, "ok", StringComparison.Ordinal))
                {
                    reason = "the integrity check reports: " + result;
                    return OpenResult.Damaged;
                }
            }
            if (HasTable(connection)) LoadValues(connection);
            _log($"Save store {_path} can be read but not written ({reason}); its values are loaded and saving will be tried again.");
            return OpenResult.Opened;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            _committed.Clear();
            reason = e.Message;
            return OpenResult.Damaged;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UriFormatException)
        {
            _committed.Clear();
            return OpenResult.Failed;
        }
    }

    /// <summary>Opens the file for a flush after an opening or a flush that could not write.</summary>
    private bool TryReopenForWriting(out string reason)
    {
        reason = "";
        try
        {
            if (!File.Exists(_path) && !TryCreateFresh(out reason)) return false;
            _connection = Connect(_path, SqliteOpenMode.ReadWrite);
            _connection.Open();
            Execute("PRAGMA journal_mode=WAL");
            Execute("PRAGMA synchronous=FULL");
            Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
            PrepareCommands();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            reason = Describe(e);
            return false;
        }
    }

    private bool TryCreateFresh(out string reason)
    {
        reason = "";
        var temp = _path + ".new";
        try
        {
            TryDelete(temp);
            using (var connection = Connect(temp, SqliteOpenMode.ReadWriteCreate))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID";
                command.ExecuteNonQuery();
            }
            File.Move(temp, _path);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            reason = "a new file could not be made: " + Describe(e);
            TryDelete(temp);
            TryDelete(temp + "-wal");
            TryDelete(temp + "-shm");
            return false;
        }
    }

    private void LoadValues(SqliteConnection connection)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, value FROM kv";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            switch (reader.GetValue(1))
            {
                case long l: _committed[key] = Value.OfInt(l); break;
                case double d: _committed[key] = Value.OfReal(d); break;
                case string s: _committed[key] = Value.OfText(s); break;
                default: _log($"Save store {_path}: the value of {key} has no known type and is ignored."); break;
            }
        }
    }

    private static bool HasTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv'";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    private void PrepareCommands()
    {
        _upsert = _connection!.CreateCommand();
        _upsert.CommandText = "INSERT INTO kv (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _upsert.Parameters.AddWithValue("$key", "");
        // The value's storage class follows the value put in at each write (integer, real or text).
        _upsert.Parameters.AddWithValue("$value", 0L);
        _upsert.Prepare();
        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE key = $key";
        _delete.Parameters.AddWithValue("$key", "");
        _delete.Prepare();
    }

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString());

    private void Execute(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string? Scalar(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = null;
        _delete = null;
        _connection?.Dispose();
        _connection = null;
    }

    // ---- Damage ----

    /// <summary>SQLite's own word that the file is damaged: corrupt, or no database at all.</summary>
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26;

    /// <summary>A reason for the log, naming the common causes in plain words.</summary>
    private static string Describe(Exception e)
    {
        if (e is not SqliteException s) return e.Message;
        var cause = (s.SqliteErrorCode & 0xFF) switch
        {
            13 => "the disk is full",
            8 => "the file is read-only",
            10 => "a disk error",
            5 or 6 => "the file is locked by another program",
            14 => "the file cannot be opened",
            3 or 23 => "no permission",
            _ => null,
        };
        return cause == null ? s.Message : cause + ": " + s.Message;
    }

    /// <summary>Moves the file and its journal files to a name of their own; null when that failed.</summary>
    private string? MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = _path + ".bad-" + stamp;
        for (var n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{_path}.bad-{stamp}-{n}";
        try
        {
            if (File.Exists(_path)) File.Move(_path, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(_path + suffix)) File.Move(_path + suffix, target + suffix);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Save store {_path} could not be moved aside: {e.Message}");
            return null;
        }
    }

    /// <summary>Copies a backup into the file's place, when it reads as a sound store.</summary>
    private bool RestoreFrom(string backup)
    {
        var temp = _path + ".restoring";
        try
        {
            TryDelete(temp);
            File.Copy(backup, temp);
            using (var connection = Connect(temp, SqliteOpenMode.ReadWrite))
            {
                connection.Open();
                using var check = connection.CreateCommand();
                check.CommandText = "PRAGMA quick_check";
                if (!string.Equals(Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture), "ok", StringComparison.Ordinal)) return false;
                if (!HasTable(connection)) return false;
            }
            SyncFile(temp);
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log($"Save store {_path}: the backup {backup} is not usable ({Describe(e)}).");
            return false;
        }
        finally
        {
            TryDelete(temp);
            TryDelete(temp + "-wal");
            TryDelete(temp + "-shm");
        }
    }

    // ---- Backups ----

    private string BackupPath(int generation) => _path + ".backup" + generation.ToString(CultureInfo.InvariantCulture);
    private string BackupTempPath => _path + ".backup-new";

    /// <summary>After a flush: a backup when the newest one is older than the interval and none is under way.</summary>
    private void StartBackupWhenDue()
    {
        if (_options.BackupGenerations <= 0 || _backup is { IsCompleted: false }) return;
        if (_lastBackupUtc == DateTime.MinValue)
        {
            var newest = BackupPath(1);
            _lastBackupUtc = File.Exists(newest) ? File.GetLastWriteTimeUtc(newest) : DateTime.MinValue.AddTicks(1);
        }
        var now = DateTime.UtcNow;
        if (now - _lastBackupUtc < _options.Interval && now >= _lastBackupUtc) return;
        _lastBackupUtc = now;
        _backup = Task.Run(WriteBackup);
    }

    /// <summary>Copies the committed file with SQLite's online backup into a new file, checks it and makes it the
    /// newest generation; the older ones move down and the oldest goes.</summary>
    private void WriteBackup()
    {
        var temp = BackupTempPath;
        try
        {
            TryDelete(temp);
            using (var source = Connect(_path, SqliteOpenMode.ReadOnly))
            using (var target = Connect(temp, SqliteOpenMode.ReadWriteCreate))
            {
                source.Open();
                target.Open();
                source.BackupDatabase(target);
                using var command = target.CreateCommand();
                command.CommandText = "PRAGMA journal_mode=DELETE";
                command.ExecuteNonQuery();
                command.CommandText = "PRAGMA quick_check";
                var check = Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
                if (!string.Equals(check, "ok", StringComparison.Ordinal)) throw new InvalidDataException("the copy fails its integrity check: " + check);
            }
            SyncFile(temp);
            for (var g = _options.BackupGenerations; g > 1; g--)
                if (File.Exists(BackupPath(g - 1))) File.Move(BackupPath(g - 1), BackupPath(g), overwrite: true);
            File.Move(temp, BackupPath(1), overwrite: true);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log($"Save store {_path}: the backup could not be made ({Describe(e)}).");
            TryDelete(temp);
        }
    }

    private static void SyncFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Half-made files of an earlier run that was stopped (a fresh file, a restore, a backup).</summary>
    private void DeleteLeftovers()
    {
        foreach (var temp in new[] { _path + ".new", _path + ".restoring", BackupTempPath })
        {
            TryDelete(temp);
            TryDelete(temp + "-wal");
            TryDelete(temp + "-shm");
            TryDelete(temp + "-journal");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover that cannot go now goes at a later start.
        }
    }

    // ---- Outcome of a flush ----

    private bool Succeeded()
    {
        if (LastFlushProblem != null) _log($"Save store {_path}: saving works again.");
        LastFlushProblem = null;
        _lastLoggedProblem = null;
        return true;
    }

    private bool Failed(string problem)
    {
        LastFlushProblem = problem;
        // One line per kind of problem, not one per try.
        if (problem != _lastLoggedProblem) _log($"Save store {_path}: flush failed ({problem}); the changes are kept for the next flush.");
        _lastLoggedProblem = problem;
        return false;
    }
}
