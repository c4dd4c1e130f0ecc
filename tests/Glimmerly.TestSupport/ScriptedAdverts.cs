using System.Collections.Concurrent;
using Glimmerly.Game.Platform;

namespace Glimmerly.TestSupport;

/// <summary>
/// An advert network whose answers a test sets per placement: an advert of a pack, no advert, a failed load, or an
/// advert that fails to show. It keeps what it was asked. By default it has no advert for anyone, so a test that is
/// not about adverts never sees one.
/// </summary>
public sealed class ScriptedAdverts : IAdvertNetwork
{
    public enum eAnswer { NoFill, Fill, FailLoad, FailShow }

    private readonly ConcurrentDictionary<eAdPlacement, eAnswer> _answers = new();
    private int _next;

    public int PackID { get; set; } = 135;
    public ConcurrentQueue<(eAdPlacement Placement, bool Personalised)> Requests { get; } = new();
    public ConcurrentQueue<string> Impressions { get; } = new();
    public ConcurrentQueue<string> Clicks { get; } = new();

    public ScriptedAdverts Answer(eAdPlacement placement, eAnswer answer)
    {
        _answers[placement] = answer;
        return this;
    }

    public ScriptedAdverts AnswerAll(eAnswer answer)
    {
        foreach (var p in Enum.GetValues<eAdPlacement>()) _answers[p] = answer;
        return this;
    }

    public int RequestsFor(eAdPlacement placement) => Requests.Count(r => r.Placement == placement);

    public Task<tAdLoadResult> RequestAsync(eAdPlacement placement, bool personalised, CancellationToken cancel = default)
    {
        Requests.Enqueue((placement, personalised));
        var answer = _answers.GetValueOrDefault(placement, eAnswer.NoFill);
        return Task.FromResult(answer switch
        {
            eAnswer.NoFill => new tAdLoadResult(eAdLoad.NoFill),
            eAnswer.FailLoad => new tAdLoadResult(eAdLoad.Failed, Reason: "scripted"),
            _ => new tAdLoadResult(eAdLoad.Filled, new tAdvertOffer(
                (answer == eAnswer.FailShow ? "failshow" : "ad") + Interlocked.Increment(ref _next), placement, PackID,
                placement == eAdPlacement.Rewarded ? 15 : placement == eAdPlacement.Interstitial ? 3 : 0)),
        });
    }

    public Task<bool> ReportShownAsync(tAdvertOffer advert, CancellationToken cancel = default)
    {
        if (advert.Id.StartsWith("failshow", StringComparison.Ordinal)) return Task.FromResult(false);
        Impressions.Enqueue(advert.Id);
        return Task.FromResult(true);
    }

    public Task ReportClickAsync(tAdvertOffer advert, CancellationToken cancel = default)
    {
        Clicks.Enqueue(advert.Id);
        return Task.CompletedTask;
    }
}
