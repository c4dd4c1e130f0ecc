namespace Glimmerly.Game.Platform;

/// <summary>The three kinds of advert the game shows.</summary>
public enum eAdPlacement { Banner = 0, Interstitial = 1, Rewarded = 2 }

/// <summary>One advert the network handed out: its id, its kind, the store pack it shows and how long it runs.</summary>
public sealed record tAdvertOffer(string Id, eAdPlacement Placement, int PackID, int Seconds);

/// <summary>How asking for an advert ended: one to show, none for now, or a load that failed.</summary>
public enum eAdLoad { Filled, NoFill, Failed }

public sealed record tAdLoadResult(eAdLoad Outcome, tAdvertOffer? Advert = null, string? Reason = null);

/// <summary>
/// The advert network: it hands out adverts for a placement and is told when one is shown and tapped. Calls never
/// throw: a network that cannot be reached answers <see cref="eAdLoad.Failed"/>, a show it refuses answers false.
/// Answers may arrive on another thread.
/// </summary>
public interface IAdvertNetwork
{
    /// <param name="personalised">whether the player agreed to adverts chosen for them</param>
    Task<tAdLoadResult> RequestAsync(eAdPlacement placement, bool personalised, CancellationToken cancel = default);

    /// <summary>The advert is on the screen; false when the network says it cannot be shown.</summary>
    Task<bool> ReportShownAsync(tAdvertOffer advert, CancellationToken cancel = default);

    Task ReportClickAsync(tAdvertOffer advert, CancellationToken cancel = default);
}
