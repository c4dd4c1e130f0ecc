namespace Glimmerly.Cloud;

/// <summary>
/// The service's core as one object: sign-in, the record tree, remote configuration and analytics over one store.
/// The HTTP host serves it to the network; the game's embedded service calls it in process.
/// </summary>
public sealed class CloudCore : IDisposable
{
    private CloudCore(ICloudStore store, CloudOptions options)
    {
        Store = store;
        Options = options;
        Tokens = new TokenService(options);
        Pictures = new Networks.NetworkPictures(store, Tokens, options);
        Friends = new Networks.FriendsNetwork(store, Tokens, options, Pictures);
        Games = new Networks.GamesNetwork(store, Tokens, options, Pictures);
        Auth = new CloudAuth(store, Tokens, options, Friends, Games);
        Records = new RecordDatabase(store, options);
        RemoteConfig = new RemoteConfigStore(store);
        Analytics = new AnalyticsLog(store, options);
        Push = new PushOutbox(store, options);
        PushHub = new PushHub(Push);
    }

    public ICloudStore Store { get; }
    public CloudOptions Options { get; }
    public TokenService Tokens { get; }
    public CloudAuth Auth { get; }
    public RecordDatabase Records { get; }
    public RemoteConfigStore RemoteConfig { get; }
    public AnalyticsLog Analytics { get; }
    public PushOutbox Push { get; }
    public PushHub PushHub { get; }

    /// <summary>The friends network and the games network the service also serves, and their pictures.</summary>
    public Networks.FriendsNetwork Friends { get; }
    public Networks.GamesNetwork Games { get; }
    public Networks.NetworkPictures Pictures { get; }

    /// <summary>Seeds the networks' demo players (only for a demo service: the game's own, or one started with the demo option).</summary>
    public Task SeedDemoAccountsAsync(string password, CancellationToken cancel = default) =>
        Networks.DemoAccounts.SeedAsync(Store, Friends, Games, Options, password, cancel);

    /// <summary>Opens the store (making its tables when missing) and the core over it.</summary>
    public static async Task<CloudCore> OpenAsync(ICloudStore store, CloudOptions options, CancellationToken cancel = default)
    {
        options.Check();
        await store.InitializeAsync(cancel).ConfigureAwait(false);
        return new CloudCore(store, options);
    }

    /// <summary>The store a connection setting names: PostgreSQL for a connection string, else an SQLite file.</summary>
    public static ICloudStore CreateStore(string? postgresConnectionString, string sqlitePath) =>
        string.IsNullOrWhiteSpace(postgresConnectionString) ? new SqliteCloudStore(sqlitePath) : new PostgresCloudStore(postgresConnectionString);

    public void Dispose()
    {
        PushHub.Dispose();
        Store.Dispose();
    }
}
