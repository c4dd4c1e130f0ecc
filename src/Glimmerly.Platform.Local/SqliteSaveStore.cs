using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local;

/// <summary>
/// The player's save store in an SQLite file (by default "save.db" in the data directory). Integers and
/// texts by key; writes are held until <see cref="Flush"/>, which commits them in one transaction.
/// </summary>
public sealed class SqliteSaveStore : ISaveStore, IDisposable
{
    public const string DefaultFileName = "save.db";

    private readonly SqliteKeyValueFile _file;

    /// <param name="path">the store's file; made when absent</param>
    /// <param name="log">where problems with the file are reported (the engine console)</param>
    public SqliteSaveStore(string path, Action<string>? log = null) => _file = SqliteKeyValueFile.Open(path, log);

    /// <summary>The save store of a data directory.</summary>
    public static SqliteSaveStore InDataDirectory(string dataDirectory, Action<string>? log = null) =>
        new(System.IO.Path.Combine(dataDirectory, DefaultFileName), log);

    public string Path => _file.Path;

    /// <summary>Where an unreadable file was moved at opening, or null.</summary>
    public string? MovedAsidePath => _file.MovedAsidePath;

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

    /// <summary>Closes the file; writes not flushed are dropped.</summary>
    public void Dispose() => _file.Dispose();
}
