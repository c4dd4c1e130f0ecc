using System.Globalization;
using System.Text.Json;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local;

/// <summary>
/// Remote configuration: a fetch asks its source for one JSON object of key to string, number or true/false, on a
/// worker thread — the cloud service (<see cref="Cloud.CloudRemoteConfigSource"/>), or for tests "remote-config.json"
/// in a data directory. A fetch that fails (no file, no service) fails as an unreachable backend would, and reads
/// keep answering with the defaults. Tests can script failures of the fetch and of reads, and delay the fetch.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    public const string FileName = "remote-config.json";

    /// <summary>Larger files are refused rather than read into memory.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly object _lock = new();
    private readonly string _path;
    private readonly Func<CancellationToken, Task<byte[]>> _source;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);

    public LocalRemoteConfigService(string dataDirectory)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _source = _ => Task.FromResult(ReadFileBytes());
    }

    /// <param name="source">gives the published values' JSON; <paramref name="where"/> names it in messages</param>
    public LocalRemoteConfigService(Func<CancellationToken, Task<byte[]>> source, string where)
    {
        _path = where;
        _source = source;
    }

    /// <summary>When set, the next fetch fails with this reason (then the setting clears).</summary>
    public string? FailNextFetch { get; set; }

    /// <summary>While set, every read fails, as when the service cannot answer at all.</summary>
    public bool FailReads { get; set; }

    /// <summary>How long a fetch takes before it completes.</summary>
    public TimeSpan FetchDelay { get; set; } = TimeSpan.Zero;

    public int FetchCount { get; private set; }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults) map[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        lock (_lock) _defaults = map;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        string? failure;
        lock (_lock)
        {
            FetchCount++;
            failure = FailNextFetch;
            FailNextFetch = null;
        }
        var delay = FetchDelay;
        return Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            if (failure != null) throw new RemoteConfigFetchException(failure);
            var values = ParseValues(await _source(CancellationToken.None).ConfigureAwait(false));
            lock (_lock) _fetched = values;
        });
    }

    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        lock (_lock)
        {
            if (_fetched == null) return false;
            var changed = _fetched.Count != _active.Count
                || _fetched.Any(kv => !_active.TryGetValue(kv.Key, out var v) || v != kv.Value);
            _active = _fetched;
            _fetched = null;
            return changed;
        }
    });

    public bool TryGetValue(string key, out string value)
    {
        lock (_lock)
        {
            if (!FailReads && (_active.TryGetValue(key, out value!) || _defaults.TryGetValue(key, out value!))) return true;
        }
        value = "";
        return false;
    }

    public IReadOnlyCollection<string> GetKeys()
    {
        lock (_lock) return _defaults.Keys.Union(_active.Keys).ToArray();
    }

    private byte[] ReadFileBytes()
    {
        if (!File.Exists(_path)) throw new RemoteConfigFetchException($"no remote configuration at {_path}");
        byte[] bytes;
        try
        {
            bytes = Glimmerly.Game.Core.tCappedFile.ReadAllBytes(_path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RemoteConfigFetchException($"{_path} could not be read: {e.Message}");
        }
        return bytes;
    }

    private Dictionary<string, string> ParseValues(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new RemoteConfigFetchException($"{_path} is larger than {MaxFileBytes} bytes");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new RemoteConfigFetchException($"{_path} is not JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RemoteConfigFetchException($"{_path} is not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var v = property.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.String: values[property.Name] = v.GetString()!; break;
                    case JsonValueKind.Number: values[property.Name] = v.GetRawText(); break;
                    case JsonValueKind.True: values[property.Name] = "true"; break;
                    case JsonValueKind.False: values[property.Name] = "false"; break;
                    // Objects, arrays and nulls are no configuration values; the key keeps its default.
                }
            }
            return values;
        }
    }
}

/// <summary>A remote-configuration fetch that could not be done.</summary>
public sealed class RemoteConfigFetchException(string message) : Exception(message);
