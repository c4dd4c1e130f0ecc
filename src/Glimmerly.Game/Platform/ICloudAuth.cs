namespace Glimmerly.Game.Platform;

/// <summary>A backend user: the user ID, and the social ID when the user signed in with a network's credential.</summary>
public sealed record tCloudUser(string UserId, string? SocialId);

/// <summary>A network's proof of its signed-in user, handed to the backend's credential sign-in. Never logged.</summary>
public sealed record tCloudCredential(tCloudCredential.eProvider Provider, string Secret)
{
    public enum eProvider { Facebook, PlayGames }

    /// <summary>From the social network's access token.</summary>
    public static tCloudCredential Facebook(string accessToken) => new(eProvider.Facebook, accessToken);

    /// <summary>From the games service's server authorisation code.</summary>
    public static tCloudCredential PlayGames(string authCode) => new(eProvider.PlayGames, authCode);

    public override string ToString() => $"{Provider} credential";
}

/// <summary>
/// The backend's sign-in. The session survives restarts: a user signed in once is the current user at the next
/// start. Tasks complete, and <see cref="StateChanged"/> is raised, on worker threads; callers hand the results to
/// the main thread. A failed sign-in faults its task with a <see cref="tCloudException"/>.
/// </summary>
public interface ICloudAuth
{
    /// <summary>The signed-in user, or null.</summary>
    tCloudUser? CurrentUser { get; }

    /// <summary>Raised after <see cref="CurrentUser"/> has changed (sign-in, sign-out, a session the backend ended).</summary>
    event Action? StateChanged;

    Task<tCloudUser> SignInAnonymouslyAsync(CancellationToken cancel = default);

    Task<tCloudUser> SignInWithCredentialAsync(tCloudCredential credential, CancellationToken cancel = default);

    /// <summary>Ends the session on this device.</summary>
    void SignOut();
}

/// <summary>A backend request that failed; <see cref="Kind"/> tells a confirmed refusal from an unreachable service.</summary>
public sealed class tCloudException(tCloudException.eKind kind, string message, Exception? inner = null) : Exception(message, inner)
{
    public enum eKind
    {
        /// <summary>The service could not be reached or failed; trying again later may work.</summary>
        Unavailable,
        /// <summary>No signed-in user, or the session has ended.</summary>
        NotSignedIn,
        /// <summary>The signed-in user may not read or write there.</summary>
        Forbidden,
        /// <summary>A conditional write found the node changed since it was read.</summary>
        Conflict,
        /// <summary>The service refused the request as malformed or too large.</summary>
        Refused,
    }

    public eKind Kind { get; } = kind;
}
