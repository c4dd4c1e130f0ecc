using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimmerly.Cloud;

/// <summary>How a placement's requests are scripted to go wrong: not at all, every load, or every show.</summary>
public enum AdFailure { None, Load, Show }

/// <summary>What one placement does with a request: the share that gets an advert, and a scripted failure.</summary>
public sealed record AdPlacementRule(double FillRate = 1.0, AdFailure Failure = AdFailure.None);

/// <summary>A pack the house network can advertise, read from the store catalogue.</summary>
public sealed record HousePack(int PackId, bool ForSale);

/// <summary>One advert handed to a player: its id, its placement, the pack it shows and how long it runs.</summary>
public sealed record HouseAdvert(string AdId, string Placement, int PackId, int Seconds);

/// <summary>How a request ended: an advert, no advert for now, or a load that failed.</summary>
public enum AdRequestOutcome { Filled, NoFill, LoadFailed }

/// <summary>How a report of an advert ended.</summary>
public enum AdReportOutcome { Counted, ShowFailed, Unknown, NotYours }

/// <summary>Impressions and clicks of one placement: numbers only, never who.</summary>
public sealed record AdCounts(long Requests, long Fills, long Impressions, long Clicks);

/// <summary>What the house network is set up with.</summary>
public sealed class HouseAdvertOptions
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public static readonly string[] Placements = [Banner, Interstitial, Rewarded];

    /// <summary>Per placement; a placement not named fills every request and never fails.</summary>
    public Dictionary<string, AdPlacementRule> Rules { get; init; } = new(StringComparer.Ordinal);

    /// <summary>How long a rewarded showcase runs.</summary>
    public int RewardedSeconds { get; init; } = 15;

    /// <summary>How long a full-screen advert must be shown before it can be closed.</summary>
    public int InterstitialSeconds { get; init; } = 3;

    /// <summary>How long a handed-out advert may still be reported.</summary>
    public TimeSpan AdvertLifetime { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>Adverts one player may hold unreported at once; the oldest are forgotten first.</summary>
    public int MaxLiveAdvertsPerUser { get; init; } = 16;

    /// <summary>Seeds the fill decisions and the choice of pack (tests); none draws from the system.</summary>
    public int? Seed { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public AdPlacementRule RuleOf(string placement) => Rules.TryGetValue(placement, out var rule) ? rule : new AdPlacementRule();
}

/// <summary>
/// The project's own advert network: it advertises the game's own packs. A banner and a rewarded showcase show
/// any pack of the store; a full-screen advert shows a pack for sale. Fill and failures follow each placement's
/// rule. It counts requests, fills, impressions and clicks per placement and keeps nothing about a player but
/// the adverts handed out to them (so that only they can report them) and, only with their consent to
/// personalised adverts, the packs they were last shown, so that the next advert shows another one.
/// </summary>
public sealed class HouseAdverts
{
    private const int RememberedPacks = 4;

    private readonly HouseAdvertOptions _options;
    private readonly Func<IReadOnlyList<HousePack>> _inventory;
    private readonly Random _random;
    private readonly object _lock = new();
    private readonly Dictionary<string, LiveAdvert> _live = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<int>> _recentPacks = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long[]> _counts = new(StringComparer.Ordinal);

    private sealed record LiveAdvert(HouseAdvert Advert, string Owner, DateTimeOffset Expires)
    {
        public bool Shown { get; set; }
    }

    public HouseAdverts(HouseAdvertOptions options, Func<IReadOnlyList<HousePack>> inventory)
    {
        _options = options;
        _inventory = inventory;
        _random = options.Seed is { } seed ? new Random(seed) : new Random(RandomNumberGenerator.GetInt32(int.MaxValue));
        foreach (var placement in HouseAdvertOptions.Placements) _counts[placement] = new long[4];
    }

    /// <summary>Asks for an advert of a placement ("banner", "interstitial", "rewarded").</summary>
    public (AdRequestOutcome Outcome, HouseAdvert? Advert) Request(CloudPrincipal who, string placement, bool personalised)
    {
        var counts = CountsOf(placement);
        Interlocked.Increment(ref counts[0]);
        var rule = _options.RuleOf(placement);
        if (rule.Failure == AdFailure.Load) return (AdRequestOutcome.LoadFailed, null);
        var candidates = _inventory().Where(p => placement != HouseAdvertOptions.Interstitial || p.ForSale).ToArray();
        lock (_lock)
        {
            if (!personalised) _recentPacks.Remove(who.UserId);
            if (candidates.Length == 0 || _random.NextDouble() >= rule.FillRate) return (AdRequestOutcome.NoFill, null);
            var pack = Choose(who.UserId, candidates, personalised);
            var seconds = placement switch
            {
                HouseAdvertOptions.Rewarded => _options.RewardedSeconds,
                HouseAdvertOptions.Interstitial => _options.InterstitialSeconds,
                _ => 0,
            };
            var advert = new HouseAdvert(NewId(), placement, pack, seconds);
            Forget(who.UserId);
            _live[advert.AdId] = new LiveAdvert(advert, who.UserId, _options.Clock.GetUtcNow() + _options.AdvertLifetime);
            Interlocked.Increment(ref counts[1]);
            return (AdRequestOutcome.Filled, advert);
        }
    }

    /// <summary>The advert is on the player's screen. A placement scripted to fail shows answers so and counts nothing.</summary>
    public AdReportOutcome RecordImpression(CloudPrincipal who, string adId)
    {
        string placement;
        lock (_lock)
        {
            var check = Find(who, adId, out var live);
            if (check != AdReportOutcome.Counted) return check;
            if (_options.RuleOf(live!.Advert.Placement).Failure == AdFailure.Show)
            {
                _live.Remove(adId);
                return AdReportOutcome.ShowFailed;
            }
            if (live.Shown) return AdReportOutcome.Counted;
            live.Shown = true;
            placement = live.Advert.Placement;
        }
        Interlocked.Increment(ref CountsOf(placement)[2]);
        return AdReportOutcome.Counted;
    }

    /// <summary>The player tapped the advert (after it was shown).</summary>
    public AdReportOutcome RecordClick(CloudPrincipal who, string adId)
    {
        string placement;
        lock (_lock)
        {
            var check = Find(who, adId, out var live);
            if (check != AdReportOutcome.Counted) return check;
            if (!live!.Shown) return AdReportOutcome.Unknown;
            placement = live.Advert.Placement;
            _live.Remove(adId);
        }
        Interlocked.Increment(ref CountsOf(placement)[3]);
        return AdReportOutcome.Counted;
    }

    public AdCounts CountsFor(string placement)
    {
        var c = CountsOf(placement);
        return new AdCounts(Interlocked.Read(ref c[0]), Interlocked.Read(ref c[1]), Interlocked.Read(ref c[2]), Interlocked.Read(ref c[3]));
    }

    /// <summary>Whether the service still remembers anything about a player beyond the adverts in their hands.</summary>
    public bool RemembersPacksOf(string userId)
    {
        lock (_lock) return _recentPacks.ContainsKey(userId);
    }

    /// <summary>Reads a request's body, {"placement": "rewarded", "personalised": false}, the same way in process and over HTTP.</summary>
    public static (string Placement, bool Personalised) ParseRequest(ReadOnlySpan<byte> body)
    {
        if (body.Length > 1024) throw new CloudException(CloudException.eKind.TooLarge, "an advert request is a small object");
        JsonObject? o;
        try
        {
            o = JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            throw CloudException.BadRequest("an advert request is a JSON object");
        }
        if (o == null) throw CloudException.BadRequest("an advert request is a JSON object");
        var placement = o["placement"] is JsonValue p && p.GetValueKind() == JsonValueKind.String ? p.GetValue<string>() : null;
        if (placement == null || !HouseAdvertOptions.Placements.Contains(placement))
            throw CloudException.BadRequest("\"placement\" is one of banner, interstitial, rewarded");
        var personalised = o["personalised"] switch
        {
            null => false,
            JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => v.GetValue<bool>(),
            _ => throw CloudException.BadRequest("\"personalised\" is true or false"),
        };
        return (placement, personalised);
    }

    /// <summary>The answer to a filled request, as both transports carry it.</summary>
    public static string ToJson(HouseAdvert advert) => new JsonObject
    {
        ["adId"] = advert.AdId,
        ["placement"] = advert.Placement,
        ["packId"] = advert.PackId,
        ["seconds"] = advert.Seconds,
    }.ToJsonString();

    /// <summary>The packs of a store catalogue ({"packs": [{"packID", "purchaseType", "coins"}, …]}); an unreadable one has none.</summary>
    public static IReadOnlyList<HousePack> ReadCatalogue(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return [];
        try
        {
            if (JsonNode.Parse(json) is not JsonObject { } root || root["packs"] is not JsonArray packs) return [];
            var result = new List<HousePack>();
            foreach (var entry in packs.OfType<JsonObject>())
            {
                var id = Int(entry["packID"]);
                if (id <= 0) continue;
                result.Add(new HousePack(id, Int(entry["purchaseType"]) != 0 && Int(entry["coins"]) > 0));
            }
            return result;
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private static int Int(JsonNode? node) => node is JsonValue v
        ? v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i
        : v.GetValueKind() == JsonValueKind.String && int.TryParse(v.GetValue<string>(), out var s) ? s : 0
        : 0;

    private long[] CountsOf(string placement) =>
        _counts.TryGetValue(placement, out var c) ? c : throw CloudException.BadRequest("the placement is one of banner, interstitial, rewarded");

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    private int Choose(string userId, HousePack[] candidates, bool personalised)
    {
        var pool = candidates;
        if (personalised && _recentPacks.TryGetValue(userId, out var recent))
        {
            var fresh = candidates.Where(p => !recent.Contains(p.PackId)).ToArray();
            if (fresh.Length > 0) pool = fresh;
        }
        var pack = pool[_random.Next(pool.Length)].PackId;
        if (personalised)
        {
            if (!_recentPacks.TryGetValue(userId, out var queue)) _recentPacks[userId] = queue = new Queue<int>();
            queue.Enqueue(pack);
            while (queue.Count > RememberedPacks) queue.Dequeue();
        }
        return pack;
    }

    private AdReportOutcome Find(CloudPrincipal who, string adId, out LiveAdvert? live)
    {
        if (string.IsNullOrEmpty(adId) || adId.Length > 64 || !adId.All(char.IsAsciiLetterOrDigit))
            throw CloudException.BadRequest("an advert id is letters and digits");
        if (!_live.TryGetValue(adId, out live)) return AdReportOutcome.Unknown;
        if (live.Expires < _options.Clock.GetUtcNow())
        {
            _live.Remove(adId);
            live = null;
            return AdReportOutcome.Unknown;
        }
        return live.Owner == who.UserId ? AdReportOutcome.Counted : AdReportOutcome.NotYours;
    }

    // Expired adverts go, and a player holds only so many at once.
    private void Forget(string userId)
    {
        var now = _options.Clock.GetUtcNow();
        foreach (var id in _live.Where(kv => kv.Value.Expires < now).Select(kv => kv.Key).ToArray()) _live.Remove(id);
        var mine = _live.Where(kv => kv.Value.Owner == userId).OrderBy(kv => kv.Value.Expires).Select(kv => kv.Key).ToArray();
        for (var i = 0; i <= mine.Length - _options.MaxLiveAdvertsPerUser; i++) _live.Remove(mine[i]);
    }
}

/// <summary>The store catalogue's packs, read again when the file changes.</summary>
public sealed class CatalogueFile(string? path)
{
    private readonly object _lock = new();
    private DateTime _readAt;
    private IReadOnlyList<HousePack> _packs = [];

    public IReadOnlyList<HousePack> Packs()
    {
        if (path == null) return [];
        lock (_lock)
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists || info.Length > 8 << 20) return _packs = [];
                if (info.LastWriteTimeUtc == _readAt) return _packs;
                _packs = HouseAdverts.ReadCatalogue(File.ReadAllText(path));
                _readAt = info.LastWriteTimeUtc;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _packs = [];
            }
            return _packs;
        }
    }
}
