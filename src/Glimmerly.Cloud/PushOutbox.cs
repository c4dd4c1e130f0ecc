using System.Text;
using System.Text.Json.Nodes;

namespace Glimmerly.Cloud;

/// <summary>One push as sent: its number in the outbox, the user it is for (null for everyone), when, and its fields.</summary>
public sealed record PushMessage(long Seq, string? UserId, DateTimeOffset At, IReadOnlyDictionary<string, string> Fields)
{
    /// <summary>The fields as the JSON object a device receives, with the push's number as "id".</summary>
    public string ToJson()
    {
        var o = new JsonObject { ["id"] = Seq.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        foreach (var (key, value) in Fields) o[key] = value;
        return o.ToJsonString();
    }
}

/// <summary>
/// Push notifications kept in the store: the devices each user registered and the outbox of pushes the
/// administrator sent. Both live in records no record path can reach ('!' is no key character), so only this
/// class reads or writes them. The outbox keeps the newest pushes of the last day; a device that reconnects
/// asks for those after the last one it saw, so a push sent while the service restarted is not lost.
/// </summary>
public sealed class PushOutbox(ICloudStore store, CloudOptions options)
{
    private const string OutboxKey = "!push-outbox";
    private const string DevicesPrefix = "!push-devices/";

    public const int MaxKept = 200;
    public const int MaxDevicesPerUser = 8;
    public const int MaxFields = 8;
    public const int MaxValueLength = 512;
    public const int MaxPushBytes = 4096;
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(1);

    /// <summary>Raised in this process after a push was stored (the hub delivers at once instead of at its next look).</summary>
    public event Action? Sent;

    /// <summary>Stores a push for one user or, with <paramref name="userId"/> null, for everyone (administrator only).
    /// Returns its number.</summary>
    public async Task<long> SendAsync(CloudPrincipal principal, string? userId, IReadOnlyDictionary<string, string> fields, CancellationToken cancel = default)
    {
        if (!principal.IsAdministrator) throw CloudException.Forbidden("only the administrator sends pushes");
        if (userId != null && !RecordPath.IsValidKey(userId, out var why)) throw CloudException.BadRequest("bad user ID: " + why);
        var clean = CheckFields(fields);
        var now = options.Clock.GetUtcNow();
        var seq = await store.ChangeRecordsAsync([OutboxKey], current =>
        {
            var outbox = RecordTree.FromStored(current[OutboxKey]) as JsonObject ?? new JsonObject();
            var next = (long?)outbox["next"] ?? 1;
            var kept = new JsonArray();
            foreach (var m in Messages(outbox).Where(m => now - m.At < KeptFor).TakeLast(MaxKept - 1)) kept.Add(ToNode(m));
            var message = new PushMessage(next, userId, now, clean);
            kept.Add(ToNode(message));
            var stored = new JsonObject { ["next"] = next + 1, ["messages"] = kept };
            return ((IReadOnlyDictionary<string, string?>)new Dictionary<string, string?> { [OutboxKey] = stored.ToJsonString() }, next);
        }, cancel).ConfigureAwait(false);
        Sent?.Invoke();
        return seq;
    }

    /// <summary>The number of the newest push (0 when none was ever sent).</summary>
    public async Task<long> LatestAsync(CancellationToken cancel = default)
    {
        var outbox = RecordTree.FromStored(await store.ReadRecordAsync(OutboxKey, cancel).ConfigureAwait(false)) as JsonObject;
        return ((long?)outbox?["next"] ?? 1) - 1;
    }

    /// <summary>The kept pushes of the last day, oldest first.</summary>
    public async Task<IReadOnlyList<PushMessage>> RecentAsync(CancellationToken cancel = default)
    {
        var outbox = RecordTree.FromStored(await store.ReadRecordAsync(OutboxKey, cancel).ConfigureAwait(false)) as JsonObject;
        var now = options.Clock.GetUtcNow();
        return outbox == null ? [] : Messages(outbox).Where(m => now - m.At < KeptFor).ToArray();
    }

    /// <summary>
    /// Registers the user's device: a device that brings the registration it was given before keeps it; any other
    /// gets a new one. The newest <see cref="MaxDevicesPerUser"/> registrations of a user are kept.
    /// </summary>
    public async Task<string> RegisterAsync(CloudPrincipal principal, string? known, CancellationToken cancel = default)
    {
        if (principal.IsAdministrator) throw CloudException.BadRequest("the administrator has no device");
        var key = DevicesPrefix + principal.UserId;
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await store.ChangeRecordsAsync([key], current =>
        {
            var devices = RecordTree.FromStored(current[key]) as JsonObject ?? new JsonObject();
            var id = known != null && IsRegistrationId(known) && devices.ContainsKey(known) ? known : TokenService.Base64Url(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            devices[id] = now;
            var kept = new JsonObject();
            foreach (var (device, at) in devices.OrderByDescending(kv => (long?)kv.Value ?? 0).Take(MaxDevicesPerUser).Reverse()) kept[device] = at?.DeepClone();
            return ((IReadOnlyDictionary<string, string?>)new Dictionary<string, string?> { [key] = kept.ToJsonString() }, id);
        }, cancel).ConfigureAwait(false);
    }

    /// <summary>Whether the registration is one of the user's devices.</summary>
    public async Task<bool> IsRegisteredAsync(CloudPrincipal principal, string registrationId, CancellationToken cancel = default)
    {
        if (!IsRegistrationId(registrationId)) return false;
        var devices = RecordTree.FromStored(await store.ReadRecordAsync(DevicesPrefix + principal.UserId, cancel).ConfigureAwait(false)) as JsonObject;
        return devices?.ContainsKey(registrationId) ?? false;
    }

    /// <summary>A registration as this service makes them: 22 characters of base64url.</summary>
    public static bool IsRegistrationId(string text) =>
        text.Length == 22 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The fields checked: a few short texts with plain keys, no control characters, small in all.</summary>
    public static IReadOnlyDictionary<string, string> CheckFields(IReadOnlyDictionary<string, string> fields)
    {
        if (fields.Count == 0) throw CloudException.BadRequest("a push needs at least one field");
        if (fields.Count > MaxFields) throw CloudException.BadRequest($"a push has at most {MaxFields} fields");
        var clean = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in fields)
        {
            if (key == "id" || !RecordPath.IsValidKey(key, out var why)) throw CloudException.BadRequest($"bad field name \"{key}\"");
            if (value.Length > MaxValueLength) throw CloudException.BadRequest($"the field {key} is longer than {MaxValueLength} characters");
            if (value.Any(char.IsControl)) throw CloudException.BadRequest($"the field {key} holds a control character");
            clean[key] = value;
        }
        if (Encoding.UTF8.GetByteCount(new PushMessage(long.MaxValue, null, default, clean).ToJson()) > MaxPushBytes)
            throw new CloudException(CloudException.eKind.TooLarge, $"a push is at most {MaxPushBytes} bytes");
        return clean;
    }

    private static IEnumerable<PushMessage> Messages(JsonObject outbox)
    {
        if (outbox["messages"] is not JsonArray messages) yield break;
        foreach (var node in messages)
        {
            if (node is not JsonObject m || m["fields"] is not JsonObject f) continue;
            var fields = f.Where(kv => kv.Value is JsonValue).ToDictionary(kv => kv.Key, kv => (string?)kv.Value ?? "", StringComparer.Ordinal);
            yield return new PushMessage((long?)m["seq"] ?? 0, (string?)m["to"], DateTimeOffset.FromUnixTimeMilliseconds((long?)m["at"] ?? 0), fields);
        }
    }

    private static JsonObject ToNode(PushMessage m)
    {
        var fields = new JsonObject();
        foreach (var (key, value) in m.Fields) fields[key] = value;
        return new JsonObject { ["seq"] = m.Seq, ["to"] = m.UserId, ["at"] = m.At.ToUnixTimeMilliseconds(), ["fields"] = fields };
    }
}
