namespace Glimmerly.Platform.Local.Push;

/// <summary>One push as it came off the connection: its number and its fields' JSON (null when it was too large to read).</summary>
public sealed record PushEvent(long Id, string? Data);

/// <summary>
/// How the game's push client reaches the service: in process (<see cref="EmbeddedPushTransport"/>) or over HTTP
/// (<see cref="HttpPushTransport"/>). Failures throw <see cref="Cloud.CloudTransportException"/> with the service's status.
/// </summary>
public interface IPushTransport : IDisposable
{
    /// <summary>Registers this device for the token's user; the service keeps <paramref name="known"/> when it is still theirs.</summary>
    Task<string> RegisterAsync(string accessToken, string? known, CancellationToken cancel);

    /// <summary>
    /// Listens for the registration's pushes after number <paramref name="lastId"/> (null: from now on). Calls
    /// <paramref name="opened"/> once the service has taken the connection, then yields each push as it comes; ends
    /// when the service ends the stream.
    /// </summary>
    IAsyncEnumerable<PushEvent> ListenAsync(string accessToken, string registrationId, long? lastId, Action opened, CancellationToken cancel);
}
