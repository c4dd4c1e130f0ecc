using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimmerly.Cloud;

/// <summary>
/// Analytics: the game sends events in batches (a name and a few parameters each); they are kept per user.
/// The batch is checked whole before anything is stored.
/// </summary>
public sealed class AnalyticsLog(ICloudStore store, CloudOptions options)
{
    public const int MaxNameLength = 40;
    public const int MaxParametersBytes = 2048;

    /// <summary>Stores a batch: a JSON array of {"name": "…", "params": {…}}. Returns how many were stored.</summary>
    public async Task<int> AddBatchAsync(CloudPrincipal principal, JsonNode? batch, CancellationToken cancel = default)
    {
        if (batch is not JsonArray array) throw CloudException.BadRequest("a batch is a JSON array of events");
        if (array.Count > options.MaxEventsPerBatch) throw CloudException.BadRequest($"a batch holds at most {options.MaxEventsPerBatch} events");
        var now = options.Clock.GetUtcNow();
        var events = new List<AnalyticsEvent>(array.Count);
        foreach (var item in array)
        {
            if (item is not JsonObject e) throw CloudException.BadRequest("an event is a JSON object");
            var name = e["name"] is JsonValue n && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : null;
            if (name is not { Length: > 0 and <= MaxNameLength } || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw CloudException.BadRequest("an event needs a name of letters, digits and '_'");
            var parameters = e["params"];
            if (parameters != null && parameters is not JsonObject) throw CloudException.BadRequest("an event's params are a JSON object");
            var json = RecordTree.ToJson(parameters ?? new JsonObject());
            if (json.Length > MaxParametersBytes) throw CloudException.BadRequest("an event's params are too large");
            events.Add(new AnalyticsEvent(name, json, now));
        }
        if (events.Count > 0) await store.AddEventsAsync(principal.UserId, events, cancel).ConfigureAwait(false);
        return events.Count;
    }
}
