namespace Glimmerly.Platform.Local.Social;

/// <summary>
/// How the game's network clients reach the friends and games networks: in process over the embedded service's
/// core (<see cref="EmbeddedSocialTransport"/>) or over HTTP (<see cref="HttpSocialTransport"/>). Both take the
/// same paths ("v1/friends/graph/me?fields=…") and JSON and answer with the same JSON, so the clients above them
/// run one code path. A refusal or failure throws <see cref="Glimmerly.Game.Platform.tNetworkException"/>.
/// </summary>
public interface ISocialTransport : IDisposable
{
    /// <summary>GET of a path with its query; the answer's JSON.</summary>
    Task<string> GetAsync(string pathAndQuery, string? accessToken, CancellationToken cancel);

    /// <summary>POST of a JSON body; the answer's JSON.</summary>
    Task<string> PostAsync(string path, string? accessToken, string json, CancellationToken cancel);
}
