using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimmerly.Cloud;

/// <summary>
/// The JSON values of the record tree: parsing with limits, a canonical form (object keys sorted, so the same
/// content always has the same text and the same ETag), reading and replacing the node at a path. A null value
/// is an absent node: setting null deletes, and objects left empty by a delete disappear with it.
/// </summary>
public static class RecordTree
{
    /// <summary>Deepest nesting of objects and arrays accepted in a written value.</summary>
    public const int MaxValueDepth = 16;

    private static readonly JsonSerializerOptions s_compact = new() { WriteIndented = false };

    /// <summary>Parses a value sent by a client: any JSON value, null for a delete. Keys must be valid path keys.</summary>
    public static JsonNode? ParseValue(string json) => ParseValue(Encoding.UTF8.GetBytes(json));

    public static JsonNode? ParseValue(ReadOnlySpan<byte> utf8)
    {
        var node = ParseJson(utf8);
        CheckValue(node, 0);
        return Canonical(node);
    }

    /// <summary>Parses a request's JSON (an update's paths and values, a batch) within the depth limit, keys unchecked.</summary>
    public static JsonNode? ParseJson(ReadOnlySpan<byte> utf8)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = MaxValueDepth + 1 });
        }
        catch (JsonException e)
        {
            throw CloudException.BadRequest("the body is no JSON value: " + FirstLine(e.Message));
        }
        try
        {
            Touch(node);
        }
        catch (ArgumentException)
        {
            throw CloudException.BadRequest("the body names a key twice");
        }
        return node;
    }

    // Objects read their members on first use; reading them here finds a key named twice while it can still be refused.
    private static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, child) in obj) Touch(child);
                break;
            case JsonArray array:
                foreach (var child in array) Touch(child);
                break;
        }
    }

    /// <summary>Refuses values with keys that no path could name, or nested deeper than allowed.</summary>
    public static void CheckValue(JsonNode? node, int depth)
    {
        if (depth > MaxValueDepth) throw CloudException.BadRequest($"the value is nested deeper than {MaxValueDepth} levels");
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    if (!RecordPath.IsValidKey(key, out var reason)) throw CloudException.BadRequest("bad key in the value: " + reason);
                    CheckValue(child, depth + 1);
                }
                break;
            case JsonArray array:
                foreach (var child in array) CheckValue(child, depth + 1);
                break;
        }
    }

    /// <summary>A copy with object keys sorted and null members dropped (a null member is an absent node).</summary>
    public static JsonNode? Canonical(JsonNode? node)
    {
        switch (node)
        {
            case null: return null;
            case JsonObject obj:
                var result = new JsonObject();
                foreach (var (key, child) in obj.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    var copy = Canonical(child);
                    if (copy != null) result[key] = copy;
                }
                return result.Count == 0 ? null : result;
            case JsonArray array:
                var list = new JsonArray();
                foreach (var child in array) list.Add(Canonical(child));
                return list;
            default:
                return node.DeepClone();
        }
    }

    public static string ToJson(JsonNode? node) => node?.ToJsonString(s_compact) ?? "null";

    public static JsonNode? FromStored(string? json) =>
        json == null ? null : JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });

    /// <summary>The node at <paramref name="keys"/> under <paramref name="root"/>, or null when absent.</summary>
    public static JsonNode? Get(JsonNode? root, IReadOnlyList<string> keys)
    {
        var node = root;
        foreach (var key in keys)
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(key, out node)) return null;
        }
        return node;
    }

    /// <summary>
    /// <paramref name="root"/> with the node at <paramref name="keys"/> replaced by <paramref name="value"/>
    /// (a copy; the input is untouched). A value under a node that is no object replaces that node.
    /// </summary>
    public static JsonNode? Set(JsonNode? root, IReadOnlyList<string> keys, JsonNode? value)
    {
        if (keys.Count == 0) return value?.DeepClone();
        var obj = root as JsonObject;
        var copy = obj == null ? new JsonObject() : (JsonObject)obj.DeepClone();
        copy.TryGetPropertyValue(keys[0], out var child);
        var replaced = Set(child, keys.Skip(1).ToArray(), value);
        if (replaced == null) copy.Remove(keys[0]);
        else copy[keys[0]] = replaced;
        return Canonical(copy);
    }

    /// <summary>The ETag of a node: a hash of its canonical text, quoted as HTTP wants it. An absent node has one too.</summary>
    public static string ETag(JsonNode? node)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(ToJson(node)));
        return "\"" + Convert.ToBase64String(hash, 0, 18).Replace('+', '-').Replace('/', '_') + "\"";
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }
}
