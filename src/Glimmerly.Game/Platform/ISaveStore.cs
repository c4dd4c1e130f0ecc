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

    /// <summary>What opening the store's file found; the player is told when it was not a sound file.</summary>
    tSaveStoreOpening Opening => tSaveStoreOpening.Sound;

    /// <summary>Why the last flush failed, or null when it succeeded.</summary>
    string? LastFlushProblem => null;
}

/// <summary>What a save store found when it opened its file.</summary>
/// <param name="Kind">what happened</param>
/// <param name="BackupTime">when the backup that was restored had been made (local time)</param>
/// <param name="KeptAs">where a damaged file was kept</param>
/// <param name="Reason">what was wrong, for the log</param>
public sealed record tSaveStoreOpening(tSaveStoreOpening.eKind Kind, DateTime? BackupTime = null, string? KeptAs = null, string? Reason = null)
{
    public enum eKind
    {
        /// <summary>The file was sound, or there was none yet (a first start).</summary>
        Sound,
        /// <summary>The file was damaged; it was kept aside and the newest sound backup took its place.</summary>
        Restored,
        /// <summary>The file was damaged and no backup could be read: it was kept aside and a new profile starts.</summary>
        DamagedStartedFresh,
        /// <summary>The file could not be read (an I/O error, a lock, no permission): it is left untouched, and this
        /// run's progress stays in memory.</summary>
        Unreadable,
    }

    public static tSaveStoreOpening Sound { get; } = new(eKind.Sound);
}
