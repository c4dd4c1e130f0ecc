using System.Text.Json.Nodes;

namespace Glimmerly.Game.Platform;

/// <summary>A node read from the backend's database: confirmed present or absent, its value and its ETag.</summary>
public sealed record tCloudSnapshot(string Path, JsonNode? Value, string ETag)
{
    /// <summary>The service confirmed that a node is there.</summary>
    public bool Exists => Value != null;

    /// <summary>The node's children as key and value; empty for a node that is no object.</summary>
    public IReadOnlyDictionary<string, JsonNode?> Children =>
        Value is JsonObject obj ? obj.ToDictionary(kv => kv.Key, kv => kv.Value) : new Dictionary<string, JsonNode?>();
}

/// <summary>
/// The backend's realtime database at its root: paths like "/users/ID". Reads and writes need a signed-in user
/// (<see cref="ICloudAuth"/>); the service allows each user only their own nodes. Tasks complete on worker threads
/// and fault with a <see cref="tCloudException"/>.
/// </summary>
public interface ICloudDatabase
{
    /// <summary>Reads a node once. An absent node is a snapshot without a value, never a failure.</summary>
    Task<tCloudSnapshot> GetValueAsync(string path, CancellationToken cancel = default);

    /// <summary>
    /// Sets every path to its value (a string, a number, or null to delete), all or none. With
    /// <paramref name="onlyIfUnchanged"/>, nothing is written unless that node still has the snapshot's ETag
    /// (a Conflict otherwise). Returns that node's new ETag (null without a condition).
    /// </summary>
    Task<string?> UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values, tCloudSnapshot? onlyIfUnchanged = null, CancellationToken cancel = default);
}
