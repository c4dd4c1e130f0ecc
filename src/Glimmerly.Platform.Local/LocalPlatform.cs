using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Platform.Startup;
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
    public static EngineServices AddServices(EngineServices services, CloudStorageSettings? storage = null)
    {
        var dataDir = services.Application.PersistentDataPath;
        var console = services.Console;
        services.Add<INativePlugins>(new LocalNativePlugins(console));
        services.Add<ICloudBackendApp>(new LocalCloudBackendApp());
        services.Add<ISaveStore>(SqliteSaveStore.InDataDirectory(dataDir, console.LogError));
        services.Add<IRemoteConfigService>(new LocalRemoteConfigService(dataDir));
        services.Add<ICloudUserRecord>(new LocalCloudUserRecord(console.Log));
        services.Add<ICloudFileStorage>((storage ?? CloudStorageSettings.Default).Create(console));
        return services;
    }

    /// <summary>Closes the database files; call when the program ends.</summary>
    public static void Close(EngineServices services)
    {
        (services.Find<ISaveStore>() as IDisposable)?.Dispose();
        (services.Find<ICloudFileStorage>() as IDisposable)?.Dispose();
        (services.Preferences as IDisposable)?.Dispose();
    }
}
