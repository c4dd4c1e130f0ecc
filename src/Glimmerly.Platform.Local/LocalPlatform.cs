using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Platform.Startup;
using Glimmerly.Platform.Local.Cloud;
using Glimmerly.Platform.Local.Startup;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Platform.Local;

/// <summary>The local stand-ins for every outside service the game talks to, kept in the data directory.</summary>
public static class LocalPlatform
{
    /// <summary>The engine's preference store, a database file of its own in the data directory.</summary>
    public static SqlitePreferenceStore CreatePreferences(string dataDirectory, EngineConsole console) =>
        SqlitePreferenceStore.InDataDirectory(dataDirectory, console.LogError);

    /// <param name="storage">which cloud file storage to use; by default the embedded one with simulated transfer times</param>
    /// <param name="cloudUrl">the cloud service's address; without it the service runs in the game, over the data directory</param>
    /// <param name="cloudStartAfter">the embedded service waits for this (the first frame) before it opens</param>
    /// <param name="deepLink">the start's deferred app link (the desktop's --deep-link), handed out by the friends network</param>
    public static EngineServices AddServices(EngineServices services, CloudStorageSettings? storage = null, Uri? cloudUrl = null,
        Task? cloudStartAfter = null, string? deepLink = null)
    {
        var dataDir = services.Application.PersistentDataPath;
        var console = services.Console;
        services.Add<INativePlugins>(new LocalNativePlugins(console));
        services.Add<ICloudBackendApp>(new LocalCloudBackendApp());
        services.Add<ISaveStore>(SqliteSaveStore.InDataDirectory(dataDir, console.LogError));
        var cloud = CloudClient.Create(dataDir, cloudUrl, console.Log, cloudStartAfter);
        console.Log(cloudUrl == null ? "Cloud: the embedded service, over the data directory" : $"Cloud: the service at {cloudUrl}");
        services.Add(cloud);
        services.Add<ICloudAuth>(cloud.Auth);
        services.Add<ICloudDatabase>(cloud.Database);
        services.Add<IAnalytics>(cloud.Analytics);
        services.Add<IRemoteConfigService>(cloud.RemoteConfig);
        Social.SocialNetworks.Create(cloud.Transport, dataDir, deepLink, console.Log).Register(services);
        services.Add<ICloudFileStorage>((storage ?? CloudStorageSettings.Default).Create(console));
        services.Add<IAdvertNetwork>(Adverts.AdvertClient.Create(cloud, dataDir, cloudUrl, storage ?? CloudStorageSettings.Default, console.Log));
        services.Add<INetworkStatus>(new LocalNetworkStatus());
        services.Add<IPushService>(Push.PushClient.For(cloud, console.Log));
        return services;
    }

    /// <summary>Closes the database files; call when the program ends.</summary>
    public static void Close(EngineServices services)
    {
        (services.Find<ISaveStore>() as IDisposable)?.Dispose();
        (services.Find<ICloudFileStorage>() as IDisposable)?.Dispose();
        (services.Find<IAdvertNetwork>() as IDisposable)?.Dispose();
        (services.Find<IPushService>() as IDisposable)?.Dispose();
        services.Find<Social.SocialNetworks>()?.Dispose();
        services.Find<CloudClient>()?.Dispose();
        (services.Preferences as IDisposable)?.Dispose();
    }
}
