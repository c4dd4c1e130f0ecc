namespace Glimmerly.Cloud.Networks;

/// <summary>
/// What the friends network and the games network keep: their accounts (with hashed passwords), the friends
/// graph, scores per board, unlocked achievements, app requests, feed posts, deferred app links and one-use
/// server auth codes. Each row carries its network's name, so both networks share the tables. Like the rest of
/// the store, safe from many threads and service instances, nothing cached.
/// </summary>
public interface INetworkStore
{
    Task AddNetworkAccountAsync(NetworkAccount account, CancellationToken cancel = default);
    Task<NetworkAccount?> FindNetworkAccountAsync(string network, string id, CancellationToken cancel = default);
    Task<NetworkAccount?> FindNetworkAccountByNameAsync(string network, string userName, CancellationToken cancel = default);

    /// <summary>Stores a new password hash and permissions for an account.</summary>
    Task UpdateNetworkAccountAsync(NetworkAccount account, CancellationToken cancel = default);

    /// <summary>Makes two accounts friends of each other (nothing when they already are).</summary>
    Task AddFriendshipAsync(string network, string a, string b, CancellationToken cancel = default);
    Task<IReadOnlyList<NetworkAccount>> ListFriendsAsync(string network, string id, CancellationToken cancel = default);

    /// <summary>Sets a score; with <paramref name="keepBest"/> a lower score leaves the stored one.</summary>
    Task SetScoreAsync(string network, string board, string id, long score, bool keepBest, CancellationToken cancel = default);

    /// <summary>The scores of an account and its friends, highest first.</summary>
    Task<IReadOnlyList<NetworkScore>> ListFriendScoresAsync(string network, string board, string id, CancellationToken cancel = default);

    /// <summary>The highest scores of a board.</summary>
    Task<IReadOnlyList<NetworkScore>> ListTopScoresAsync(string network, string board, int limit, CancellationToken cancel = default);

    /// <summary>Unlocks an achievement; true when it was not unlocked before.</summary>
    Task<bool> UnlockAchievementAsync(string network, string id, string achievement, DateTimeOffset at, CancellationToken cancel = default);
    Task<IReadOnlyList<string>> ListAchievementsAsync(string network, string id, CancellationToken cancel = default);

    Task AddRequestAsync(string network, string requestId, string sender, string recipients, string message, DateTimeOffset at, CancellationToken cancel = default);
    Task AddPostAsync(string network, string postId, string sender, string body, DateTimeOffset at, CancellationToken cancel = default);
    Task<long> CountPostsAsync(string network, string sender, CancellationToken cancel = default);

    /// <summary>Leaves a deferred app link for an account (replacing one waiting).</summary>
    Task SetAppLinkAsync(string network, string id, string url, CancellationToken cancel = default);

    /// <summary>The waiting app link, removed as it is read.</summary>
    Task<string?> TakeAppLinkAsync(string network, string id, CancellationToken cancel = default);

    Task AddAuthCodeAsync(string codeHash, string network, string id, DateTimeOffset expires, CancellationToken cancel = default);

    /// <summary>Removes the code and returns its account when it was there, of that network and not expired (one use).</summary>
    Task<string?> TakeAuthCodeAsync(string codeHash, string network, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>Keeps a signed-out access token's hash until the token would have run out (and forgets those that have).</summary>
    Task SignOutNetworkTokenAsync(string tokenHash, DateTimeOffset expires, DateTimeOffset now, CancellationToken cancel = default);

    Task<bool> IsNetworkTokenSignedOutAsync(string tokenHash, CancellationToken cancel = default);
}

/// <summary>One account of a network. <see cref="Picture"/> is a PNG, or null for the network's silhouette.</summary>
public sealed record NetworkAccount(string Network, string Id, string UserName, string Name, string PasswordHash, byte[]? Picture,
    string Permissions, DateTimeOffset Created)
{
    public bool HasPermission(string permission) => Permissions.Split(',').Contains(permission, StringComparer.Ordinal);
}

/// <summary>One score on a board, with its account's name.</summary>
public sealed record NetworkScore(string Id, string Name, long Score, bool HasPicture);
