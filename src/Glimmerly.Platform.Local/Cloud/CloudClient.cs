using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Cloud;

/// <summary>
/// The game's side of the cloud service: sign-in, database, remote configuration and analytics over one
/// transport — the service embedded in the game over "cloud.db" in the data directory, or a running service at
/// an HTTP address. The game sees the same interfaces either way.
/// </summary>
public sealed class CloudClient : IDisposable
{
    public CloudClient(ICloudTransport transport, string dataDirectory, Action<string>? log = null)
    {
        Transport = transport;
        Session = new CloudSession(transport, dataDirectory, log);
        Database = new CloudDatabaseClient(Session);
        var source = new CloudRemoteConfigSource(transport);
        RemoteConfig = new LocalRemoteConfigService(source.FetchAsync, "the cloud service");
        Analytics = new CloudAnalytics(Session);
    }

    public ICloudTransport Transport { get; }
    public CloudSession Session { get; }
    public ICloudAuth Auth => Session;
    public ICloudDatabase Database { get; }
    public LocalRemoteConfigService RemoteConfig { get; }
    public CloudAnalytics Analytics { get; }

    /// <summary>The embedded service (opened once <paramref name="startAfter"/> has completed), or the one at
    /// <paramref name="serviceUrl"/> when given.</summary>
    public static CloudClient Create(string dataDirectory, Uri? serviceUrl, Action<string>? log = null, Task? startAfter = null) =>
        new(serviceUrl == null ? new EmbeddedCloudTransport(dataDirectory, log, startAfter) : new HttpCloudTransport(serviceUrl), dataDirectory, log);

    public void Dispose()
    {
        Analytics.Dispose();
        Session.Dispose();
        Transport.Dispose();
    }
}
