namespace Glimmerly.Cloud;

/// <summary>
/// Where the service keeps what it must not forget: the records (one JSON text per top-level record),
/// accounts, hashed refresh tokens and analytics events. Every method is safe to call from many threads and from
/// many service instances over the same database; nothing is cached in memory.
/// </summary>
public interface ICloudStore : Networks.INetworkStore, IDisposable
{
    /// <summary>Makes the tables when they are missing.</summary>
    Task InitializeAsync(CancellationToken cancel = default);

    /// <summary>The stored JSON of a record, or null when it has none.</summary>
    Task<string?> ReadRecordAsync(string recordKey, CancellationToken cancel = default);

    /// <summary>
    /// Reads the records named, hands them to <paramref name="change"/> and stores what it returns, all in one
    /// transaction with the records locked, so concurrent changes of the same records apply one after another.
    /// An exception from <paramref name="change"/> stores nothing.
    /// </summary>
    Task<T> ChangeRecordsAsync<T>(IReadOnlyCollection<string> recordKeys,
        Func<IReadOnlyDictionary<string, string?>, (IReadOnlyDictionary<string, string?> Changed, T Result)> change,
        CancellationToken cancel = default);

    Task AddAccountAsync(CloudAccount account, CancellationToken cancel = default);
    Task<CloudAccount?> FindAccountAsync(string userId, CancellationToken cancel = default);
    Task<CloudAccount?> FindAccountByCredentialAsync(string provider, string subject, CancellationToken cancel = default);

    Task AddRefreshTokenAsync(string tokenHash, string userId, DateTimeOffset expires, CancellationToken cancel = default);

    /// <summary>Removes the refresh token and returns its user when it was there and not expired (one use only).</summary>
    Task<string?> TakeRefreshTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken cancel = default);

    Task AddEventsAsync(string userId, IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default);
    Task<long> CountEventsAsync(string? name, CancellationToken cancel = default);
}

/// <summary>One account: a user ID and, for a credential sign-in, the network and its user's ID.</summary>
public sealed record CloudAccount(string UserId, string? Provider, string? Subject, DateTimeOffset Created);

/// <summary>One analytics event as the game sent it.</summary>
public sealed record AnalyticsEvent(string Name, string ParametersJson, DateTimeOffset At);
