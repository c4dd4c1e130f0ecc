using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Platform;

/// <summary>Asks the platform's network status; a missing or failing service counts as no connection.</summary>
public static class tNetworkStatus
{
    public static bool IsConnected()
    {
        var status = World.Current?.Services.Find<INetworkStatus>();
        if (status == null) return false;
        try
        {
            return status.IsConnected;
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Error, "tNetworkStatus | the network status could not be read: " + e.Message);
            return false;
        }
    }
}
