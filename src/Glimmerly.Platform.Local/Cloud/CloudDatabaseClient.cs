/*
 * Reads and writes database paths with the session's token. WithTokenAsync runs inside Translate,
 * because it must see the raw 401 to renew the token before what remains becomes a
 * tCloudException. The ETag of a snapshot that was read can serve as the condition of a later
 * update.
 */
using System.Text.Json.Nodes;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Cloud;

/// <summary>The game's realtime database over the service, as the signed-in user.</summary>
public sealed class CloudDatabaseClient(CloudSession session) : ICloudDatabase
{
    public Task<tCloudSnapshot> GetValueAsync(string path, CancellationToken cancel = default) =>
        CloudSession.Translate(() => session.WithTokenAsync(async token =>
        {
            var (json, etag) = await session.Transport.ReadAsync(token, path, cancel).ConfigureAwait(false);
            JsonNode? value;
            try
            {
                // The JSON text "null" parses to a null node, so it gives a snapshot with a null
                // value and no error.
                value = JsonNode.Parse(json);
            }
            catch (System.Text.Json.JsonException e)
            {
                // Translate has no case for 502, so the game sees Unavailable.
                throw new CloudTransportException(502, "the service's answer is no JSON", e);
            }
            return new tCloudSnapshot(path, value, etag);
        }, cancel));

    public Task<string?> UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values, tCloudSnapshot? onlyIfUnchanged = null, CancellationToken cancel = default)
    {
        var body = new JsonObject();
        var changes = new JsonObject();
        // An unsupported type throws ArgumentException here, directly to the caller and before
        // anything is sent.
        foreach (var (path, value) in values) changes[path] = ToJson(value);
        body["values"] = changes;
        // A 412 from the service reaches the game as Conflict.
        if (onlyIfUnchanged != null) body["conditions"] = new JsonObject { [onlyIfUnchanged.Path] = onlyIfUnchanged.ETag };
        var json = body.ToJsonString();
        return CloudSession.Translate(() => session.WithTokenAsync(async token =>
        {
            var tags = await session.Transport.UpdateAsync(token, json, cancel).ConfigureAwait(false);
            // With tags "a" and "b" the result is "b"; without a condition it is null.
            return onlyIfUnchanged == null || tags.Count == 0 ? null : tags[^1];
        }, cancel));
    }

    /// <summary>
    /// A node is cloned because a JsonNode can have only one parent, and one taken from a snapshot
    /// may already have it.
    /// </summary>
    private static JsonNode? ToJson(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        bool b => JsonValue.Create(b),
        double d => JsonValue.Create(d),
        JsonNode n => n.DeepClone(),
        _ => throw new ArgumentException($"a {value.GetType().Name} cannot be stored in the database"),
    };
}
