namespace Glimmerly.Game.Platform;

/// <summary>Whether the device can reach the internet now. Videos need a connection; the hint offer waits for one
/// before it offers to continue with a video.</summary>
public interface INetworkStatus
{
    bool IsConnected { get; }
}
