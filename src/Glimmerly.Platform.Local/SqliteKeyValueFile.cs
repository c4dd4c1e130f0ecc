using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Glimmerly.Platform.Local;

/// <summary>
/// A typed key/value table in an SQLite file, shared by the save store and the preference store.
/// Every committed value is read into memory when the file is opened, so reads never touch the disk.
/// Writes are held in memory until <see cref="Flush"/>, which applies them in one transaction: after a
/// crash the file holds either every write of a flush or none of them. A file that cannot be opened as
/// such a table is moved aside (never overwritten) with a log line, and a fresh file is started.
/// Keys and values always travel as SQL parameters.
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

    private readonly object _lock = new();
    private readonly Dictionary<string, Value> _committed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Value?> _pending = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly string _path;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private bool _pendingDeleteAll;
    private bool _reportedNoFile;

    private SqliteKeyValueFile(string path, Action<string>? log)
    {
        _path = path;
        _log = log ?? (_ => { });
    }

    /// <summary>The file's path.</summary>
    public string Path => _path;

    /// <summary>Where an unreadable file was moved to at opening, or null when the file was sound.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>False when not even a fresh file could be made: values then live in memory only.</summary>
    public bool HasFile => _connection != null;

    public static SqliteKeyValueFile Open(string path, Action<string>? log)
    {
        var file = new SqliteKeyValueFile(path, log);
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

    public bool Flush()
    {
        lock (_lock)
        {
            if (!_pendingDeleteAll && _pending.Count == 0) return true;
            if (_connection == null)
            {
                if (!_reportedNoFile) _log($"Save store {_path}: no file to write to; changes are kept in memory only.");
                _reportedNoFile = true;
                return false;
            }
            try
            {
                using (var transaction = _connection.BeginTransaction())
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
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
            {
                _log($"Save store {_path}: flush failed ({e.Message}); the changes are kept for the next flush.");
                return false;
            }
            finally
            {
                _upsert!.Transaction = null;
                _delete!.Transaction = null;
            }

            if (_pendingDeleteAll) _committed.Clear();
            foreach (var (key, held) in _pending)
            {
                if (held is { } v) _committed[key] = v;
                else _committed.Remove(key);
            }
            _pending.Clear();
            _pendingDeleteAll = false;
            return true;
        }
    }

    public void Dispose()
    {
        lock (_lock) CloseConnection();
    }

    private void OpenOrRecover()
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            OpenAndLoad();
            return;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or InvalidCastException)
        {
            CloseConnection();
            _committed.Clear();
            MovedAsidePath = MoveAside();
            _log(MovedAsidePath != null
                ? $"Save store {_path} could not be opened ({e.Message}); it was moved to {MovedAsidePath} and a fresh one started."
                : $"Save store {_path} could not be opened ({e.Message}) nor moved aside; values are kept in memory only.");
            if (MovedAsidePath == null) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            _log($"Save store {_path} could not be opened ({e.Message}); values are kept in memory only.");
            return;
        }

        try
        {
            OpenAndLoad();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            _committed.Clear();
            _log($"Save store {_path}: a fresh file could not be made ({e.Message}); values are kept in memory only.");
        }
    }

    private void OpenAndLoad()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();

        // Reading the schema first fails at once on a file that is no database.
        Execute("PRAGMA journal_mode=WAL");
        // A committed flush survives a crash of the program; FULL also survives a power cut.
        Execute("PRAGMA synchronous=FULL");
        var check = Scalar("PRAGMA quick_check");
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            throw new InvalidDataException("the integrity check reports: " + check);
        Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");

        using (var select = _connection.CreateCommand())
        {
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

        _upsert = _connection.CreateCommand();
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
}
