/*
 * Adapts a SqliteKeyValueFile to the engine's preference interface, keeping no values of its own.
 * Setters tag each value with a kind, and a getter accepts only its own kind, so a key read as
 * another type gives the caller's default, not a conversion.
 */
using Glimmerly.Engine;

namespace Glimmerly.Platform.Local;

/// <summary>
/// The engine's preference store in an SQLite file of its own (by default "preferences.db" in the data
/// directory): integers, floats and texts by key, written to the file by <see cref="Save"/> in one transaction.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DefaultFileName = "preferences.db";

    private readonly SqliteKeyValueFile _file;

    /// <summary>
    /// Opens the file at once, so the new store already owns it until Dispose.
    /// </summary>
    public SqlitePreferenceStore(string path, Action<string>? log = null) => _file = SqliteKeyValueFile.Open(path, log);

    public static SqlitePreferenceStore InDataDirectory(string dataDirectory, Action<string>? log = null) =>
        new(System.IO.Path.Combine(dataDirectory, DefaultFileName), log);

    public string Path => _file.Path;
    public string? MovedAsidePath => _file.MovedAsidePath;
    public Glimmerly.Game.Platform.tSaveStoreOpening Opening => _file.Opening;

    /// <summary>
    /// A stored integer outside the int range counts as missing: 3000000000 gives defaultValue,
    /// where a plain cast could wrap to -1294967296.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _file.TryGet(key, out var v) && v.Kind == SqliteKeyValueFile.Kind.Int && v.Int is >= int.MinValue and <= int.MaxValue
            ? (int)v.Int
            : defaultValue;

    public void SetInt(string key, int value) => _file.Set(key, SqliteKeyValueFile.Value.OfInt(value));

    /// <summary>
    /// After SetInt("a", 1), GetFloat("a", 0.5f) returns 0.5.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0) =>
        _file.TryGet(key, out var v) && v.Kind == SqliteKeyValueFile.Kind.Real ? (float)v.Real : defaultValue;

    public void SetFloat(string key, float value) => _file.Set(key, SqliteKeyValueFile.Value.OfReal(value));

    public string GetString(string key, string defaultValue = "") =>
        _file.TryGet(key, out var v) && v.Kind == SqliteKeyValueFile.Kind.Text ? v.Text ?? "" : defaultValue;

    /// <summary>
    /// Null is stored as empty text, so the key then exists and GetString returns "", not its
    /// default.
    /// </summary>
    public void SetString(string key, string value) => _file.Set(key, SqliteKeyValueFile.Value.OfText(value ?? ""));
    /// <summary>
    /// True for a value of any kind, so a typed getter may still return its default.
    /// </summary>
    public bool HasKey(string key) => _file.TryGet(key, out _);
    public void DeleteKey(string key) => _file.Delete(key);
    public void DeleteAll() => _file.DeleteAll();
    public void Save() => _file.Flush();

    public void Dispose() => _file.Dispose();
}
