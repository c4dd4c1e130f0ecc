using Glimmerly.Engine;
using Glimmerly.Game.Platform.Startup;
using Glimmerly.Platform.Local.Startup;

namespace Glimmerly.Platform.Local;

/// <summary>Adds the local stand-ins for every outside service the game talks to.</summary>
public static class LocalPlatform
{
    public static EngineServices AddServices(EngineServices services)
    {
        services.Add<INativePlugins>(new LocalNativePlugins(services.Console));
        services.Add<ICloudBackendApp>(new LocalCloudBackendApp());
        return services;
    }
}
