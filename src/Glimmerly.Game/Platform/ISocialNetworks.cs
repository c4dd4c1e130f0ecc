namespace Glimmerly.Game.Platform;

/// <summary>
/// The friends network as the game sees it (in the role of a social network's SDK): a signed-in session kept
/// across starts, graph requests answered with the network's JSON text, app requests, feed shares and the
/// deferred app link. Tasks complete on worker threads; callers hand the results to the main thread. A refused or
/// failed call faults its task with a <see cref="tNetworkException"/>.
/// </summary>
public interface IFriendsNetwork
{
    /// <summary>The signed-in account and its access token, or null.</summary>
    tFriendsLogin? CurrentLogin { get; }

    /// <summary>Where the network is served, as the sign-in screen names it ("" for the service built into the game).</summary>
    string ServiceAddress { get; }

    Task<tFriendsLogin> SignInAsync(string userName, string password, bool grantPublish, CancellationToken cancel = default);
    Task<tFriendsLogin> SignUpAsync(string userName, string name, string password, bool grantPublish, CancellationToken cancel = default);

    /// <summary>Forgets the session on this device.</summary>
    void SignOut();

    /// <summary>A graph GET such as "me?fields=name,picture,permissions" or "/{app id}/scores"; the answer's body.</summary>
    Task<string> GraphGetAsync(string path, CancellationToken cancel = default);

    /// <summary>A graph POST with form fields (such as "/me/scores" with score); the answer's body.</summary>
    Task<string> GraphPostAsync(string path, IReadOnlyDictionary<string, string> form, CancellationToken cancel = default);

    /// <summary>An app request to friends (all of them, at most 20, when <paramref name="to"/> is empty); the answer's body.</summary>
    Task<string> AppRequestAsync(string message, IReadOnlyList<string>? to, CancellationToken cancel = default);

    /// <summary>A feed share; the answer's body.</summary>
    Task<string> FeedShareAsync(tFeedShare share, CancellationToken cancel = default);

    /// <summary>The deferred app link of this start ("" when there is none).</summary>
    Task<string> GetDeferredAppLinkAsync(CancellationToken cancel = default);
}

/// <summary>A signed-in account of the friends network. The token is a secret: never logged or shown.</summary>
public sealed record tFriendsLogin(string AccessToken, string UserId, string Name, IReadOnlyList<string> Permissions)
{
    public override string ToString() => $"friends-network user {UserId}";
}

/// <summary>A post to the friends network's feed.</summary>
public sealed record tFeedShare(string Link, string Name, string Caption, string Description, string Picture);

/// <summary>
/// The games network as the game sees it (in the role of a games-services SDK): sign-in that yields the player
/// and a server auth code, one leaderboard and the achievements.
/// </summary>
public interface IGamesNetwork
{
    /// <summary>Whether a session from an earlier sign-in is kept, so that <see cref="ResumeAsync"/> can sign in silently.</summary>
    bool HasSession { get; }

    /// <summary>Where the network is served, as the sign-in screen names it ("" for the service built into the game).</summary>
    string ServiceAddress { get; }

    Task<tGamesPlayer> SignInAsync(string userName, string password, CancellationToken cancel = default);
    Task<tGamesPlayer> SignUpAsync(string userName, string name, string password, CancellationToken cancel = default);

    /// <summary>Signs the kept session's player in again, with a new server auth code.</summary>
    Task<tGamesPlayer> ResumeAsync(CancellationToken cancel = default);

    void SignOut();

    Task SubmitScoreAsync(string leaderboardID, long score, CancellationToken cancel = default);
    Task<IReadOnlyList<tGamesScore>> LoadScoresAsync(string leaderboardID, CancellationToken cancel = default);

    /// <summary>Reports progress (0 to 100) on an achievement; 100 unlocks it. The achievement when this report unlocked it.</summary>
    Task<tGamesAchievement?> ReportProgressAsync(string achievementID, double progress, CancellationToken cancel = default);
    Task<IReadOnlyList<tGamesAchievement>> LoadAchievementsAsync(CancellationToken cancel = default);
}

/// <summary>A signed-in games-network player. The auth code is a one-use secret for the game's backend: never logged.</summary>
public sealed record tGamesPlayer(string PlayerID, string Name, string? PictureURL, string ServerAuthCode)
{
    public override string ToString() => $"games-network player {PlayerID}";
}

public sealed record tGamesScore(int Rank, string PlayerID, string Name, long Score, string? PictureURL);

public sealed record tGamesAchievement(string ID, string Name, string Description, bool Unlocked);

/// <summary>A network call that failed; <see cref="Kind"/> says what the player is told.</summary>
public sealed class tNetworkException(tNetworkException.eKind kind, string message, Exception? inner = null) : Exception(message, inner)
{
    public enum eKind
    {
        /// <summary>The network could not be reached or failed.</summary>
        Unavailable,
        /// <summary>The user name or password is wrong, or the session has ended.</summary>
        WrongCredentials,
        /// <summary>Too many attempts; try again later.</summary>
        RateLimited,
        /// <summary>The user name is taken.</summary>
        NameTaken,
        /// <summary>The network refused the request (bad input, no permission).</summary>
        Refused,
    }

    public eKind Kind { get; } = kind;
}
