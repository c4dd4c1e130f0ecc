using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Ads;

/// <summary>
/// One placement's next advert: asked for from the network, kept until it is handed out, and asked for again once
/// the advert handed out has been shown (at once) or has failed (after a wait, as after an empty or failed answer). Answers come back on the
/// main thread; one that arrives for an older request is dropped.
/// </summary>
public sealed class tAdSlot(eAdPlacement placement)
{
    public enum eState { Empty = 0, Loading = 1, Ready = 2, Waiting = 3, HandedOut = 4 }

    /// <summary>Seconds before asking again after no advert or a failure: doubling from the first wait up to the
    /// last, and back to the first once an advert has been shown.</summary>
    public const float c_firstRetrySeconds = 2f;
    public const float c_lastRetrySeconds = 64f;

    public readonly eAdPlacement m_placement = placement;
    public tState<eState> m_state = new();
    public tAdvertOffer? m_advert;
    public eAdLoad m_lastOutcome = eAdLoad.NoFill;
    private int m_request;
    private int m_failures;

    /// <summary>The wait after this many failures in a row.</summary>
    public static float RetryWait(int failures) => MathF.Min(c_lastRetrySeconds, c_firstRetrySeconds * MathF.Pow(2, Math.Max(0, failures - 1)));

    public bool IsReady() => m_state.Is(eState.Ready) && m_advert != null;

    /// <summary>Asks for an advert unless one is ready or on its way.</summary>
    public void Request(IAdvertNetwork? network, bool personalised)
    {
        if (network == null || m_state.Is(eState.Loading) || IsReady()) return;
        var request = ++m_request;
        m_state.SetMain(eState.Loading);
        tLog.Log(tLog.eType.Ads, "tAdSlot | " + m_placement + " | Request");
        Task<tAdLoadResult> answer;
        try
        {
            answer = network.RequestAsync(m_placement, personalised);
        }
        catch (Exception e)
        {
            answer = Task.FromResult(new tAdLoadResult(eAdLoad.Failed, Reason: e.Message));
        }
        answer.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : new tAdLoadResult(eAdLoad.Failed, Reason: t.Exception?.GetBaseException().Message);
            tMainThreadQueue.Post(() => Arrived(request, result));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Steps the wait after a failure; the next request goes out when it is over.</summary>
    public void Step(float dt, IAdvertNetwork? network, bool personalised)
    {
        m_state.Update(dt);
        if (m_state.Is(eState.Waiting) && m_state.GetTime() > RetryWait(m_failures)) m_state.SetMain(eState.Empty);
        if (m_state.Is(eState.Empty)) Request(network, personalised);
    }

    /// <summary>Hands the ready advert out; the slot waits to hear whether it was shown.</summary>
    public tAdvertOffer? Take()
    {
        if (!IsReady()) return null;
        var advert = m_advert;
        m_advert = null;
        m_state.SetMain(eState.HandedOut);
        return advert;
    }

    /// <summary>Adverts passed over in a row before the slot waits as after a failure.</summary>
    public const int c_maxSkips = 3;
    private int m_skips;

    /// <summary>The advert handed out is on the screen: the next is asked for at once.</summary>
    public void Shown()
    {
        m_skips = 0;
        m_failures = 0;
        if (m_state.Is(eState.HandedOut)) m_state.SetMain(eState.Empty);
    }

    /// <summary>The advert handed out is not for this player (a pack they have): another is asked for at once, a few
    /// times in a row, then after the wait.</summary>
    public void Skip()
    {
        if (++m_skips < c_maxSkips)
        {
            if (m_state.Is(eState.HandedOut)) m_state.SetMain(eState.Empty);
            return;
        }
        m_skips = 0;
        Backoff();
    }

    /// <summary>The advert handed out could not be shown: the next is asked for after the retry wait.</summary>
    public void Backoff()
    {
        if (!m_state.Is(eState.HandedOut) && !m_state.Is(eState.Empty)) return;
        m_failures++;
        m_state.SetMain(eState.Waiting);
    }

    /// <summary>Forgets the advert in hand (the player's consent changed); a new one is asked for.</summary>
    public void Reset()
    {
        m_request++;
        m_advert = null;
        m_state.SetMain(eState.Empty);
    }

    private void Arrived(int request, tAdLoadResult result)
    {
        if (request != m_request) return;
        m_lastOutcome = result.Outcome;
        if (result.Outcome == eAdLoad.Filled && result.Advert != null)
        {
            m_advert = result.Advert;
            m_state.SetMain(eState.Ready);
            tLog.Log(tLog.eType.Ads, "tAdSlot | " + m_placement + " | Loaded pack " + result.Advert.PackID);
            return;
        }
        m_failures++;
        m_state.SetMain(eState.Waiting);
        tLog.Log(tLog.eType.Ads, "tAdSlot | " + m_placement + " | " + (result.Outcome == eAdLoad.NoFill ? "No fill" : "Failed to load: " + result.Reason));
    }
}
