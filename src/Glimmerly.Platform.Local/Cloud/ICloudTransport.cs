namespace Glimmerly.Platform.Local.Cloud;

/// <summary>What a sign-in or refresh hands back.</summary>
public sealed record CloudSessionTokens(string UserId, string? SocialId, string AccessToken, string RefreshToken, int ExpiresInSeconds);

/// <summary>
/// How the game's cloud clients reach the service: in process (<see cref="EmbeddedCloudTransport"/>) or over HTTP
/// (<see cref="HttpCloudTransport"/>). Both carry the same JSON and answer with the same statuses, so everything
/// above them runs one code path. Failures throw <see cref="CloudTransportException"/>.
/// </summary>
public interface ICloudTransport : IDisposable
{
    Task<CloudSessionTokens> SignInAnonymouslyAsync(CancellationToken cancel);
    Task<CloudSessionTokens> SignInWithCredentialAsync(string provider, string credential, CancellationToken cancel);
    Task<CloudSessionTokens> RefreshAsync(string refreshToken, CancellationToken cancel);
    Task SignOutAsync(string accessToken, string refreshToken, CancellationToken cancel);

    /// <summary>A node's JSON ("null" when absent) and its ETag.</summary>
    Task<(string Json, string ETag)> ReadAsync(string accessToken, string path, CancellationToken cancel);

    /// <summary>A multi-path update: {"values": {path: value}, "conditions": {path: ETag}}. Returns the new ETags of
    /// the changed paths, then of the conditions' nodes.</summary>
    Task<IReadOnlyList<string>> UpdateAsync(string accessToken, string updateJson, CancellationToken cancel);

    /// <summary>The remote configuration's JSON and ETag; null JSON when it still has <paramref name="knownETag"/>.</summary>
    Task<(string? Json, string ETag)> GetConfigAsync(string? knownETag, CancellationToken cancel);

    /// <summary>Sends a batch of analytics events (a JSON array).</summary>
    Task SendEventsAsync(string accessToken, string batchJson, CancellationToken cancel);
}

/// <summary>A failed call: the service's status (401, 403, 412, 400, 413, 429, 5xx), or 0 when it was not reached.</summary>
public sealed class CloudTransportException(int status, string message, Exception? inner = null) : Exception(message, inner)
{
    public int Status { get; } = status;
}
