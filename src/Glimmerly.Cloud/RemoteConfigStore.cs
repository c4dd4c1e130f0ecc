using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimmerly.Cloud;

/// <summary>The published remote configuration: one JSON object of key to text, number or true/false.</summary>
public sealed record RemoteConfigSnapshot(JsonObject Values, string ETag);

/// <summary>
/// Remote configuration: the administrator publishes the values, the game fetches them with their ETag (an
/// unchanged set answers "not modified"). Kept in the store, so every instance serves the same values.
/// </summary>
public sealed class RemoteConfigStore(ICloudStore store)
{
    // No path key can hold '!', so no record path reaches this record.
    private const string RecordKey = "!remote-config";
    public const int MaxKeys = 256;

    public async Task<RemoteConfigSnapshot> GetAsync(CancellationToken cancel = default)
    {
        var values = RecordTree.FromStored(await store.ReadRecordAsync(RecordKey, cancel).ConfigureAwait(false)) as JsonObject ?? new JsonObject();
        return new RemoteConfigSnapshot(values, RecordTree.ETag(values.Count == 0 ? null : values));
    }

    /// <summary>Replaces the published values (administrator only).</summary>
    public async Task PublishAsync(CloudPrincipal principal, string json, CancellationToken cancel = default)
    {
        if (!principal.IsAdministrator) throw CloudException.Forbidden("only the administrator publishes configuration");
        var values = Parse(json);
        await store.ChangeRecordsAsync([RecordKey], _ =>
            ((IReadOnlyDictionary<string, string?>)new Dictionary<string, string?> { [RecordKey] = RecordTree.ToJson(values) }, 0), cancel).ConfigureAwait(false);
    }

    private static JsonNode Parse(string json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw CloudException.BadRequest("the configuration is no JSON: " + e.Message);
        }
        if (node is not JsonObject obj) throw CloudException.BadRequest("the configuration is no JSON object");
        if (obj.Count > MaxKeys) throw CloudException.BadRequest($"more than {MaxKeys} keys");
        foreach (var (key, value) in obj)
        {
            if (!RecordPath.IsValidKey(key, out var reason)) throw CloudException.BadRequest("bad key: " + reason);
            if (value is not JsonValue v || v.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                throw CloudException.BadRequest($"the value of {key} is no text, number or true/false");
        }
        return RecordTree.Canonical(obj) ?? new JsonObject();
    }
}
