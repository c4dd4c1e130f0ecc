namespace Glimmerly.Game.Platform;

/// <summary>How much the push service writes to the console.</summary>
public enum ePushLogLevel { None = 0, Error = 1, Info = 2, Debug = 3 }

/// <summary>
/// The push-notification service: once initialised, enabled and asked to register, it registers this device for
/// the signed-in player and delivers the pushes sent to them (or to everyone) for as long as the game runs,
/// reconnecting on its own. Both events are raised on a worker thread.
/// </summary>
public interface IPushService
{
    /// <summary>Sets the service up with the build's push identifier.</summary>
    void Initialize(string serviceId);

    void SetLogLevel(ePushLogLevel level);

    /// <summary>Whether pushes are delivered at all.</summary>
    void SetEnabled(bool enabled);

    /// <summary>Starts the registration, reusing <paramref name="knownRegistrationId"/> when the service still knows it.
    /// It completes once a player is signed in to the cloud.</summary>
    void Register(string? knownRegistrationId);

    /// <summary>The device's registration, once known.</summary>
    event Action<string>? Registered;

    /// <summary>A push arrived: its fields ("id", "kind", "title", "body", and for some kinds "pack" or "coins").</summary>
    event Action<IReadOnlyDictionary<string, string>>? Received;
}
