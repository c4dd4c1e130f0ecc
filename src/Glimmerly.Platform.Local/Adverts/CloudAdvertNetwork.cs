/*
 * Sends a placement as JSON through the transport under the session's access token and maps the
 * status to a filled, empty or failed load. The id of a filled offer is what the later impression
 * and click reports send back, so a report needs an offer from an earlier load. The session
 * repeats a call once after a 401, so one load can reach the transport twice. Disposing this
 * disposes the transport, while the session stays with its owner.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local.Cloud;

namespace Glimmerly.Platform.Local.Adverts;

/// <summary>
/// The game's advert network: the house network of the project's cloud service, reached with the player's cloud
/// session. A player who is not signed in yet, a service that cannot be reached and an answer that cannot be read
/// all come back as a failed load; nothing here throws into the game.
/// </summary>
public sealed class CloudAdvertNetwork(IAdvertTransport transport, CloudSession session, Action<string>? log = null) : IAdvertNetwork, IDisposable
{
    private readonly Action<string> _log = log ?? (_ => { });

    /// <summary>
    /// These names go into the request and are compared with the answer in Read. A value other than
    /// Banner or Interstitial becomes "rewarded".
    /// </summary>
    public static string PlacementName(eAdPlacement placement) => placement switch
    {
        eAdPlacement.Banner => "banner",
        eAdPlacement.Interstitial => "interstitial",
        _ => "rewarded",
    };

    public async Task<tAdLoadResult> RequestAsync(eAdPlacement placement, bool personalised, CancellationToken cancel = default)
    {
        var json = new JsonObject { ["placement"] = PlacementName(placement), ["personalised"] = personalised }.ToJsonString();
        try
        {
            // The token is a parameter of the lambda so that a repeat after a 401 uses the renewed
            // one with the same JSON.
            var (status, body) = await session.WithTokenAsync(token => transport.RequestAsync(token, json, cancel), cancel).ConfigureAwait(false);
            if (status == 204) return new tAdLoadResult(eAdLoad.NoFill);
            if (status != 200) return new tAdLoadResult(eAdLoad.Failed, Reason: "the advert failed to load");
            return new tAdLoadResult(eAdLoad.Filled, Read(body, placement));
        }
        catch (Exception e) when (e is CloudTransportException or JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            // A player who is not signed in lands here too: the session throws a
            // CloudTransportException with status 401 before the transport is called.
            _log("Adverts | " + PlacementName(placement) + " not loaded: " + e.Message);
            return new tAdLoadResult(eAdLoad.Failed, Reason: e.Message);
        }
    }

    public async Task<bool> ReportShownAsync(tAdvertOffer advert, CancellationToken cancel = default)
    {
        try
        {
            // Only 204 counts as shown; a 409 comes back as false without a log line.
            return await session.WithTokenAsync(token => transport.ReportAsync(token, advert.Id, "impression", cancel), cancel).ConfigureAwait(false) == 204;
        }
        catch (CloudTransportException e)
        {
            _log("Adverts | the impression was not counted: " + e.Message);
            return false;
        }
    }

    public async Task ReportClickAsync(tAdvertOffer advert, CancellationToken cancel = default)
    {
        try
        {
            await session.WithTokenAsync(token => transport.ReportAsync(token, advert.Id, "click", cancel), cancel).ConfigureAwait(false);
        }
        catch (CloudTransportException e)
        {
            _log("Adverts | the click was not counted: " + e.Message);
        }
    }

    public void Dispose() => transport.Dispose();

    private static tAdvertOffer Read(string body, eAdPlacement asked)
    {
        // A body of "null" or one that is no object throws here, and RequestAsync's filter turns
        // that into a failed load.
        var o = JsonNode.Parse(body)!.AsObject();
        var id = (string?)o["adId"] ?? throw new FormatException("the advert has no id");
        var placement = (string?)o["placement"];
        if (placement != PlacementName(asked)) throw new FormatException("the advert is for another placement");
        // Missing seconds become 0, and 300 becomes 120.
        return new tAdvertOffer(id, asked, (int)o["packId"]!, Math.Clamp((int?)o["seconds"] ?? 0, 0, 120));
    }
}
