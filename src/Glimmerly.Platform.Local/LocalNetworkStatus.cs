using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local;

/// <summary>The network as this machine reports it to the game: connected unless a test says otherwise.</summary>
public sealed class LocalNetworkStatus : INetworkStatus
{
    private volatile bool _connected = true;

    /// <summary>Set to false to play the game as on a device without a connection.</summary>
    public bool Connected
    {
        get => _connected;
        set => _connected = value;
    }

    public bool IsConnected => _connected;
}
