namespace Glimmerly.Game.Platform;

/// <summary>
/// The remote-configuration service: named values published by the backend, with defaults registered by
/// the game. A fetch brings new values without applying them; an activation makes the fetched values the
/// ones that reads return. Completions arrive on a worker thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Registers the values that reads return for keys the backend has not published.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Asks the backend for its values, using a cached answer only when it is younger than the given age.
    /// The task completes on a worker thread; it is faulted when the backend could not answer.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values active. The result tells whether anything changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value of the key as text (an active fetched value, else the default).
    /// False when the service cannot answer for this key.</summary>
    bool TryGetValue(string key, out string value);

    /// <summary>Every key the service knows (defaults and active fetched values).</summary>
    IReadOnlyCollection<string> GetKeys();
}
