using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local.Cloud;

namespace Glimmerly.Platform.Local.Push;

/// <summary>
/// The game's push service: registers this device for the signed-in cloud player and keeps one connection to the
/// service open for their pushes. A lost connection is opened again after a wait that doubles from
/// <see cref="MinBackoff"/> up to <see cref="MaxBackoff"/> (with a little jitter, so many devices do not come back at
/// once) and starts over once a connection is taken; the last push seen is sent along, so what came meanwhile is
/// still delivered. A sign-out closes the connection and a new sign-in registers again. A push whose fields are not
/// a small flat JSON object is dropped with a console line and the connection carries on.
/// </summary>
public sealed class PushClient : IPushService, IDisposable
{
    public const int MaxFields = 16;
    public const int MaxKeyLength = 32;
    public const int MaxValueLength = 1024;

    private readonly CloudSession _session;
    private readonly IPushTransport _transport;
    private readonly Action<string> _log;
    private readonly object _lock = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _changed = new(0, int.MaxValue);
    private CancellationTokenSource? _listening;
    private Task? _loop;
    private bool _enabled;
    private bool _registerAsked;
    private string? _known;
    private ePushLogLevel _level = ePushLogLevel.Error;
    private long _openedAt;
    private bool _connected;
    private int _connections;

    public PushClient(CloudSession session, IPushTransport transport, Action<string>? log = null)
    {
        _session = session;
        _transport = transport;
        _log = log ?? (_ => { });
        _session.StateChanged += OnSessionChanged;
    }

    /// <summary>The push client over the cloud client's service: the embedded one in process, else the one over HTTP.</summary>
    public static PushClient For(CloudClient cloud, Action<string>? log = null)
    {
        IPushTransport transport = cloud.Transport switch
        {
            EmbeddedCloudTransport embedded => new EmbeddedPushTransport(() => embedded.Core),
            HttpCloudTransport http => new HttpPushTransport(http.BaseAddress),
            _ => throw new ArgumentException("no push over this transport", nameof(cloud)),
        };
        return new PushClient(cloud.Session, transport, log);
    }

    public TimeSpan MinBackoff { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>A connection open this long counted as working: after it, the waits start over from the shortest.</summary>
    public TimeSpan StableConnection { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The build's push identifier, once initialised.</summary>
    public string? ServiceId { get; private set; }

    /// <summary>Whether a connection is open now.</summary>
    public bool IsConnected
    {
        get => Volatile.Read(ref _connected);
        private set => Volatile.Write(ref _connected, value);
    }

    /// <summary>How many connections have been opened (the first and every reconnection).</summary>
    public int Connections => Volatile.Read(ref _connections);

    public event Action<string>? Registered;
    public event Action<IReadOnlyDictionary<string, string>>? Received;

    public void Initialize(string serviceId)
    {
        ServiceId = serviceId;
        Log(ePushLogLevel.Info, "Push | initialised for " + serviceId);
    }

    public void SetLogLevel(ePushLogLevel level) => _level = level;

    public void SetEnabled(bool enabled)
    {
        lock (_lock) _enabled = enabled;
        if (!enabled) CancelListening();
        Begin();
    }

    public void Register(string? knownRegistrationId)
    {
        lock (_lock)
        {
            _registerAsked = true;
            _known ??= knownRegistrationId;
        }
        Begin();
    }

    public void Dispose()
    {
        _session.StateChanged -= OnSessionChanged;
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _changed.Release();
        try
        {
            _loop?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by its cancellation.
        }
        _transport.Dispose();
    }

    /// <summary>The fields of a push's JSON; null when it is no small, flat object of texts, numbers and true/false.</summary>
    public static IReadOnlyDictionary<string, string>? ReadFields(string? json)
    {
        if (json == null) return null;
        JsonObject? o;
        try
        {
            o = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 4 }) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
        if (o == null || o.Count > MaxFields) return null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, node) in o)
        {
            if (key.Length is 0 or > MaxKeyLength || key.Any(char.IsControl) || node is not JsonValue value) return null;
            var text = value.GetValueKind() switch
            {
                JsonValueKind.String => value.GetValue<string>(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.ToJsonString(),
                _ => null,
            };
            if (text == null || text.Length > MaxValueLength) return null;
            // What a notification shows is one line of plain text.
            fields[key] = new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        }
        return fields;
    }

    private void OnSessionChanged()
    {
        // Another player, or none: the connection of the one before closes and the loop starts over.
        CancelListening();
        _changed.Release();
    }

    private void CancelListening()
    {
        // Under the lock the loop cannot be swapping or disposing the connection's cancellation meanwhile.
        lock (_lock) _listening?.Cancel();
    }

    private void Begin()
    {
        lock (_lock)
        {
            if (_stop.IsCancellationRequested) return;
            if (_loop == null && _enabled && _registerAsked) _loop = Task.Run(LoopAsync);
        }
        _changed.Release();
    }

    private async Task LoopAsync()
    {
        var stop = _stop.Token;
        var failures = 0;
        string? registeredFor = null;
        string? registration = null;
        long? lastId = null;
        while (!stop.IsCancellationRequested)
        {
            // What changed before this look is seen by it.
            while (_changed.CurrentCount > 0) await _changed.WaitAsync(stop).ConfigureAwait(false);
            var user = _session.CurrentUser;
            bool enabled;
            lock (_lock) enabled = _enabled;
            if (!enabled || user == null)
            {
                IsConnected = false;
                await Wait(Timeout.InfiniteTimeSpan, stop).ConfigureAwait(false);
                continue;
            }
            using var listening = CancellationTokenSource.CreateLinkedTokenSource(stop);
            lock (_lock) _listening = listening;
            try
            {
                if (registration == null || registeredFor != user.UserId)
                {
                    string? known;
                    lock (_lock) known = registeredFor == null || registeredFor == user.UserId ? _known : null;
                    registration = await _session.WithTokenAsync(t => _transport.RegisterAsync(t, known, listening.Token), listening.Token).ConfigureAwait(false);
                    if (registeredFor != user.UserId) lastId = null;
                    registeredFor = user.UserId;
                    lock (_lock) _known = registration;
                    Log(ePushLogLevel.Info, "Push | registered");
                    Registered?.Invoke(registration);
                }
                await _session.WithTokenAsync(async token =>
                {
                    await foreach (var push in _transport.ListenAsync(token, registration, lastId, Opened, listening.Token).ConfigureAwait(false))
                    {
                        lastId = push.Id;
                        Deliver(push);
                    }
                    return 0;
                }, listening.Token).ConfigureAwait(false);
                if (Closed(ref failures) || listening.IsCancellationRequested) continue;
                // The service ended the stream (its token ran out, or it is going away): straight back after a
                // connection that lasted, else after the wait.
                Log(ePushLogLevel.Debug, "Push | the service closed the connection");
                await Wait(Backoff(failures++), stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (listening.IsCancellationRequested)
            {
                Closed(ref failures);
            }
            catch (CloudTransportException e)
            {
                Closed(ref failures);
                // A registration the service no longer knows for this player is made again.
                if (e.Status == 403) registration = null;
                var wait = Backoff(failures++);
                Log(ePushLogLevel.Error, $"Push | no connection ({e.Message}); trying again in {wait.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
                await Wait(wait, stop).ConfigureAwait(false);
            }
            finally
            {
                lock (_lock) _listening = null;
            }
        }
    }

    private void Opened()
    {
        _openedAt = Environment.TickCount64;
        IsConnected = true;
        Interlocked.Increment(ref _connections);
        Log(ePushLogLevel.Debug, "Push | connected");
    }

    /// <summary>The connection is over; true when it had lasted (the waits then start over from the shortest).</summary>
    private bool Closed(ref int failures)
    {
        var lasted = IsConnected && Environment.TickCount64 - _openedAt >= StableConnection.TotalMilliseconds;
        IsConnected = false;
        if (lasted) failures = 0;
        return lasted;
    }

    private void Deliver(PushEvent push)
    {
        var fields = ReadFields(push.Data);
        if (fields == null)
        {
            Log(ePushLogLevel.Error, $"Push | push {push.Id.ToString(CultureInfo.InvariantCulture)} could not be read and was dropped");
            return;
        }
        Log(ePushLogLevel.Debug, $"Push | push {push.Id.ToString(CultureInfo.InvariantCulture)} arrived");
        if (!fields.ContainsKey("id")) fields = new Dictionary<string, string>(fields) { ["id"] = push.Id.ToString(CultureInfo.InvariantCulture) };
        Received?.Invoke(fields);
    }

    private TimeSpan Backoff(int failures)
    {
        var seconds = Math.Min(MaxBackoff.TotalSeconds, MinBackoff.TotalSeconds * Math.Pow(2, Math.Min(failures, 20)));
        return TimeSpan.FromSeconds(seconds * (0.8 + 0.4 * Random.Shared.NextDouble()));
    }

    /// <summary>Waits the time, or until something changed (enabled, a sign-in, the end).</summary>
    private async Task Wait(TimeSpan time, CancellationToken stop)
    {
        try
        {
            await _changed.WaitAsync(time, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Ending.
        }
    }

    private void Log(ePushLogLevel level, string line)
    {
        if (level <= _level) _log(line);
    }
}
