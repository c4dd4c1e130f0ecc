namespace Glimmerly.Game.Platform;

/// <summary>
/// The player's save store: typed integers and strings under string keys, kept in a file on the device.
/// Writes are held until <see cref="Flush"/>, which commits all of them at once or none of them, so a crash
/// loses at most the writes since the last flush and never leaves a mix of old and new values.
/// Reads see the held writes.
/// </summary>
public interface ISaveStore
{
    bool HasKey(string key);

    /// <summary>The integer under the key, or the default when the key is absent or holds no integer.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The text under the key, or the default when the key is absent or holds no text.</summary>
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Commits every held write in one transaction. False (and the writes still held) when it failed.</summary>
    bool Flush();
}
