using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local.Cloud;

namespace Glimmerly.Platform.Local.Social;

/// <summary>
/// The friends network, the games network and picture downloads, served by the same cloud service as the save:
/// the embedded one (whose networks have the demo players) or the one at the service address.
/// </summary>
public sealed class SocialNetworks : IDisposable
{
    private SocialNetworks(ISocialTransport transport, string dataDirectory, string? deepLink, Action<string>? log)
    {
        Transport = transport;
        var address = transport is HttpSocialTransport http ? http.BaseAddress.Authority : "";
        Friends = new FriendsNetworkClient(transport, dataDirectory, address, deepLink, log);
        Games = new GamesNetworkClient(transport, dataDirectory, address, log);
        Pictures = new PictureDownloads(transport as EmbeddedSocialTransport);
    }

    public ISocialTransport Transport { get; }
    public FriendsNetworkClient Friends { get; }
    public GamesNetworkClient Games { get; }
    public PictureDownloads Pictures { get; }

    /// <summary>Over the cloud client's transport: in process for the embedded service, else over HTTP at its address.</summary>
    public static SocialNetworks Create(ICloudTransport cloud, string dataDirectory, string? deepLink, Action<string>? log = null) =>
        new(cloud switch
        {
            EmbeddedCloudTransport embedded => new EmbeddedSocialTransport(embedded.Core, dataDirectory),
            HttpCloudTransport http => new HttpSocialTransport(http.BaseAddress),
            _ => throw new ArgumentException("an unknown cloud transport"),
        }, dataDirectory, deepLink, log);

    /// <summary>Registers the networks in the world's services.</summary>
    public void Register(EngineServices services)
    {
        services.Add(this);
        services.Add<IFriendsNetwork>(Friends);
        services.Add<IGamesNetwork>(Games);
        services.Add<IPictureDownloads>(Pictures);
    }

    public void Dispose()
    {
        Pictures.Dispose();
        Transport.Dispose();
    }
}
