using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local;

/// <summary>
/// The player's save store in an SQLite file (by default "save.db" in the data directory). Integers and
/// texts by key; writes are held until <see cref="Flush"/>, which commits them in one transaction.
/// After a flush, at most every <see cref="DefaultBackupInterval"/>, the file is copied with SQLite's online
/// backup into "save.db.backup1" (the older copy moving to "save.db.backup2"); a damaged file is replaced by the
/// newest sound copy when the store opens.
/// </summary>
public sealed class SqliteSaveStore : ISaveStore, IDisposable
{
    public const string DefaultFileName = "save.db";

    /// <summary>The least time between two backups.</summary>
    public static readonly TimeSpan DefaultBackupInterval = TimeSpan.FromMinutes(3);

    /// <summary>How many backups are kept.</summary>
    public const int BackupGenerations = 2;

    private readonly SqliteKeyValueFile _file;

    /// <param name="path">the store's file; made when absent</param>
    /// <param name="log">where problems with the file are reported (the engine console)</param>
    /// <param name="backupInterval">the least time between two backups (<see cref="DefaultBackupInterval"/> when null)</param>
    public SqliteSaveStore(string path, Action<string>? log = null, TimeSpan? backupInterval = null) =>
        _file = SqliteKeyValueFile.Open(path, log, new SqliteKeyValueFile.Options(BackupGenerations, backupInterval ?? DefaultBackupInterval));

    /// <summary>The save store of a data directory.</summary>
    public static SqliteSaveStore InDataDirectory(string dataDirectory, Action<string>? log = null, TimeSpan? backupInterval = null) =>
        new(System.IO.Path.Combine(dataDirectory, DefaultFileName), log, backupInterval);

    public string Path => _file.Path;

    /// <summary>Where a damaged file was moved at opening, or null.</summary>
    public string? MovedAsidePath => _file.MovedAsidePath;

    public tSaveStoreOpening Opening => _file.Opening;
    public string? LastFlushProblem => _file.LastFlushProblem;

    /// <summary>The backup files, newest first (they need not exist).</summary>
    public IReadOnlyList<string> BackupPaths => _file.BackupPaths;

    /// <summary>Waits until a backup under way is written.</summary>
    public void WaitForBackup() => _file.WaitForBackup();

    public bool HasKey(string key) => _file.TryGet(key, out _);

    public int GetInt(string key, int defaultValue = 0) =>
        _file.TryGet(key, out var v) && v.Kind == SqliteKeyValueFile.Kind.Int && v.Int is >= int.MinValue and <= int.MaxValue
            ? (int)v.Int
            : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _file.TryGet(key, out var v) && v.Kind == SqliteKeyValueFile.Kind.Text ? v.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => _file.Set(key, SqliteKeyValueFile.Value.OfInt(value));
    public void SetString(string key, string value) => _file.Set(key, SqliteKeyValueFile.Value.OfText(value ?? ""));
    public void DeleteKey(string key) => _file.Delete(key);
    public void DeleteAll() => _file.DeleteAll();
    public bool Flush() => _file.Flush();

    /// <summary>Closes the file (after a backup under way); writes not flushed are dropped.</summary>
    public void Dispose() => _file.Dispose();
}
