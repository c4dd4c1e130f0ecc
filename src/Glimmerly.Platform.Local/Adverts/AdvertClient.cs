using Glimmerly.Platform.Local.Cloud;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Platform.Local.Adverts;

/// <summary>Makes the game's advert network: the service's own beside a running service, else the embedded one.</summary>
public static class AdvertClient
{
    /// <param name="storage">where the embedded network finds the store catalogue (with the game's own copy of it as a fall-back)</param>
    public static CloudAdvertNetwork Create(CloudClient cloud, string dataDirectory, Uri? serviceUrl, CloudStorageSettings storage, Action<string>? log = null)
    {
        if (serviceUrl != null || cloud.Transport is not EmbeddedCloudTransport embedded)
            return new CloudAdvertNetwork(new HttpAdvertTransport(serviceUrl ?? throw new ArgumentNullException(nameof(serviceUrl))), cloud.Session, log);
        var catalogues = new[]
        {
            Path.Combine(storage.EmbeddedRoot ?? EmbeddedCloudStorage.DefaultRoot, "store", "store.json"),
            Path.Combine(dataDirectory, Glimmerly.Game.Packs.tPackManager.catalogueFileName),
        };
        var network = EmbeddedAdvertTransport.CreateNetwork(dataDirectory, catalogues, log);
        return new CloudAdvertNetwork(new EmbeddedAdvertTransport(() => embedded.Core, network), cloud.Session, log);
    }
}
