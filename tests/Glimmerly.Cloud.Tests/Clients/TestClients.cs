using Glimmerly.Platform.Local.Cloud;

namespace Glimmerly.Cloud.Tests.Clients;

/// <summary>
/// A service and the game-side clients of any number of "devices" (data directories) on it: in process over one
/// shared core, or over HTTP to a running service.
/// </summary>
public sealed class TestCloud : IAsyncDisposable
{
    private readonly List<string> _folders = new();
    private readonly List<CloudClient> _clients = new();

    private TestCloud(string kind, ServiceHost service)
    {
        Kind = kind;
        Service = service;
    }

    public static TheoryData<string> Kinds => new() { "embedded", "http" };

    public string Kind { get; }
    public ServiceHost Service { get; }
    public CloudCore Core => Service.Core;

    public static async Task<TestCloud> StartAsync(string kind, string? postgres = null) =>
        new(kind, await ServiceHost.StartAsync(postgres: postgres));

    /// <summary>A transport to the service as the kind says.</summary>
    public ICloudTransport NewTransport() => Kind == "http" ? new HttpCloudTransport(Service.Address) : new EmbeddedCloudTransport(Core);

    /// <summary>A new device: a data directory of its own and the game's clients in it.</summary>
    public CloudClient NewDevice(string? dataDirectory = null)
    {
        var folder = dataDirectory ?? TestFolders.New("device");
        _folders.Add(folder);
        var client = new CloudClient(NewTransport(), folder);
        _clients.Add(client);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            // An embedded transport over the shared core must not close it; the service does.
            client.Analytics.Dispose();
            client.Session.Dispose();
            if (client.Transport is HttpCloudTransport http) http.Dispose();
        }
        await Service.DisposeAsync();
    }
}
