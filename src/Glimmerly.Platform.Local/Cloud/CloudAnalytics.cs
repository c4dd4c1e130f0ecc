using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Cloud;

/// <summary>
/// Analytics over the service: events wait in a bounded queue and a worker sends them in batches once a user is
/// signed in, never on the frame. A batch that fails waits for the next round; the oldest events give way when the
/// queue is full. Nothing is queued or sent while tracking is refused.
/// </summary>
public sealed class CloudAnalytics : IAnalytics, IDisposable
{
    public const int MaxQueued = 500;
    public const int BatchSize = 50;

    private readonly ConcurrentQueue<JsonObject> _queue = new();
    private readonly CloudSession _session;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private readonly TimeSpan _interval;
    private volatile bool _allowed = true;

    public CloudAnalytics(CloudSession session, TimeSpan? interval = null)
    {
        _session = session;
        _interval = interval ?? TimeSpan.FromSeconds(5);
        _worker = Task.Run(RunAsync);
    }

    /// <summary>Events sent so far (for tests).</summary>
    public int SentCount { get; private set; }

    public bool TrackingAllowed
    {
        get => _allowed;
        set
        {
            _allowed = value;
            if (!value) _queue.Clear();
        }
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        if (!_allowed) return;
        var e = new JsonObject { ["name"] = name };
        if (parameters != null)
        {
            var p = new JsonObject();
            foreach (var (key, value) in parameters)
            {
                p[key] = value switch
                {
                    int i => JsonValue.Create(i),
                    long l => JsonValue.Create(l),
                    _ => JsonValue.Create(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)),
                };
            }
            e["params"] = p;
        }
        _queue.Enqueue(e);
        while (_queue.Count > MaxQueued && _queue.TryDequeue(out _))
        {
        }
        if (_queue.Count >= BatchSize) _wake.Release();
    }

    /// <summary>Sends what is queued now (tests; the worker does this on its own).</summary>
    public Task FlushAsync() => SendQueuedAsync(_stop.Token);

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _worker.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
        _wake.Dispose();
    }

    private async Task RunAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(_interval, _stop.Token).ConfigureAwait(false);
                await SendQueuedAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is CloudTransportException or tCloudException)
            {
                // Kept for the next round.
            }
        }
    }

    private async Task SendQueuedAsync(CancellationToken cancel)
    {
        while (_allowed && !_queue.IsEmpty && _session.CurrentUser != null)
        {
            var batch = new JsonArray();
            var taken = new List<JsonObject>();
            while (taken.Count < BatchSize && _queue.TryPeek(out var next) && _queue.TryDequeue(out next))
            {
                taken.Add(next);
                batch.Add(next.DeepClone());
            }
            try
            {
                var json = batch.ToJsonString();
                await _session.WithTokenAsync(async token =>
                {
                    await _session.Transport.SendEventsAsync(token, json, cancel).ConfigureAwait(false);
                    return 0;
                }, cancel).ConfigureAwait(false);
                SentCount += taken.Count;
            }
            catch (CloudTransportException e) when (e.Status is 400 or 413)
            {
                // The service will never take these: drop them rather than send them for ever.
            }
            catch (CloudTransportException)
            {
                foreach (var e in taken) _queue.Enqueue(e);
                throw;
            }
        }
    }
}
