using System.Threading.Channels;

namespace Glimmerly.Cloud;

/// <summary>
/// Hands the outbox's pushes to the devices connected to this instance. While anyone listens, one loop looks at
/// the outbox (at once after a push sent in this process, else every <see cref="PollInterval"/>, which is how
/// pushes sent by the administrator's command or another instance arrive) and gives each listener the pushes
/// for it that it has not had. A listener that does not keep up loses its oldest pushes, never the service.
/// </summary>
public sealed class PushHub : IDisposable
{
    public const int MaxListenersPerUser = 4;
    private const int QueueLength = 32;

    private readonly PushOutbox _outbox;
    private readonly Action<string> _log;
    private readonly object _lock = new();
    private readonly List<Listener> _listeners = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private Task? _loop;

    public PushHub(PushOutbox outbox, Action<string>? log = null)
    {
        _outbox = outbox;
        _log = log ?? (_ => { });
        _outbox.Sent += Wake;
    }

    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>One device listening: the pushes for it arrive in <see cref="Reader"/>; dispose it to stop.</summary>
    public sealed class Listener : IDisposable
    {
        private readonly PushHub _hub;
        private readonly Channel<PushMessage> _queue = Channel.CreateBounded<PushMessage>(new BoundedChannelOptions(QueueLength)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });

        internal Listener(PushHub hub, string userId, long after)
        {
            _hub = hub;
            UserId = userId;
            Last = after;
        }

        public string UserId { get; }
        internal long Last { get; set; }
        public ChannelReader<PushMessage> Reader => _queue.Reader;
        internal void Give(PushMessage message) => _queue.Writer.TryWrite(message);
        internal void End() => _queue.Writer.TryComplete();
        public void Dispose() => _hub.Remove(this);
    }

    /// <summary>
    /// Starts listening for a user's pushes after number <paramref name="after"/> (null: from now on). A number beyond
    /// the newest (the outbox was emptied since) counts as now. Null when the user already has
    /// <see cref="MaxListenersPerUser"/> listeners here.
    /// </summary>
    public async Task<Listener?> ListenAsync(string userId, long? after, CancellationToken cancel = default)
    {
        var latest = await _outbox.LatestAsync(cancel).ConfigureAwait(false);
        var from = after is { } a && a >= 0 && a <= latest ? a : latest;
        Listener listener;
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_stop.IsCancellationRequested, this);
            if (_listeners.Count(l => l.UserId == userId) >= MaxListenersPerUser) return null;
            listener = new Listener(this, userId, from);
            _listeners.Add(listener);
            _loop ??= Task.Run(LoopAsync);
        }
        Wake();
        return listener;
    }

    /// <summary>How many devices listen here now.</summary>
    public int ListenerCount
    {
        get { lock (_lock) return _listeners.Count; }
    }

    /// <summary>Looks at the outbox now rather than at the next interval.</summary>
    public void Wake() => _wake.Release();

    public void Dispose()
    {
        _outbox.Sent -= Wake;
        lock (_lock)
        {
            if (_stop.IsCancellationRequested) return;
            _stop.Cancel();
            foreach (var l in _listeners) l.End();
            _listeners.Clear();
        }
        try
        {
            _loop?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by its cancellation.
        }
        _stop.Dispose();
    }

    private void Remove(Listener listener)
    {
        lock (_lock) _listeners.Remove(listener);
        listener.End();
    }

    private async Task LoopAsync()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(PollInterval, stop).ConfigureAwait(false);
                while (_wake.CurrentCount > 0) await _wake.WaitAsync(stop).ConfigureAwait(false);
                Listener[] listeners;
                lock (_lock) listeners = _listeners.ToArray();
                if (listeners.Length == 0) continue;
                var recent = await _outbox.RecentAsync(stop).ConfigureAwait(false);
                foreach (var listener in listeners)
                {
                    foreach (var message in recent)
                    {
                        if (message.Seq <= listener.Last) continue;
                        listener.Last = message.Seq;
                        if (message.UserId == null || message.UserId == listener.UserId) listener.Give(message);
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
            {
                // The store is away for a moment: the next look tries again.
                _log("Push | the outbox could not be read: " + e.Message);
            }
        }
    }
}
