using System.Text;
using System.Text.Json.Nodes;

namespace Glimmerly.Cloud;

/// <summary>A node read: its value (null when absent) and its ETag.</summary>
public sealed record RecordNode(JsonNode? Value, string ETag);

/// <summary>One change of a multi-path update: the path and its new value (null deletes).</summary>
public sealed record RecordChange(RecordPath Path, JsonNode? Value);

/// <summary>
/// The record tree: read a node once, set one, update many paths at once (all or none), delete by setting null,
/// and write only if a node still has the ETag it was read with. The rules:
/// "/users/{uid}" is read and written only by that user; "/packs/{socialId}" only by the user signed in with that
/// social ID; a user's "giftCoins" is given only by the administrator and may be deleted by its owner; every other
/// path is refused.
/// </summary>
public sealed class RecordDatabase(ICloudStore store, CloudOptions options)
{
    public const int MaxPathsPerUpdate = 32;
    public const string GiftCoinsKey = "giftCoins";

    public async Task<RecordNode> ReadAsync(CloudPrincipal principal, RecordPath path, CancellationToken cancel = default)
    {
        CheckAccess(principal, path);
        var record = RecordTree.FromStored(await store.ReadRecordAsync(path.RecordKey!, cancel).ConfigureAwait(false));
        var node = RecordTree.Get(record, path.KeysInRecord);
        return new RecordNode(node?.DeepClone(), RecordTree.ETag(node));
    }

    /// <summary>Sets one node; with <paramref name="ifMatch"/>, only when the node still has that ETag. Returns the new ETag.</summary>
    public async Task<string> SetAsync(CloudPrincipal principal, RecordPath path, JsonNode? value, string? ifMatch = null, CancellationToken cancel = default)
    {
        var conditions = ifMatch == null ? [] : new[] { (path, ifMatch) };
        var tags = await UpdateAsync(principal, [new RecordChange(path, value)], conditions, cancel).ConfigureAwait(false);
        return tags[0];
    }

    /// <summary>
    /// Applies every change or none. With conditions, nothing is written unless each named node still has its ETag
    /// (PreconditionFailed otherwise). Returns the new ETag of each changed path, in order, followed by the new
    /// ETag of each condition's node, so the caller can write conditionally again without reading first.
    /// </summary>
    public async Task<IReadOnlyList<string>> UpdateAsync(CloudPrincipal principal, IReadOnlyList<RecordChange> changes,
        IReadOnlyCollection<(RecordPath Path, string ETag)> conditions, CancellationToken cancel = default)
    {
        if (changes.Count == 0) throw CloudException.BadRequest("an update needs at least one path");
        if (changes.Count > MaxPathsPerUpdate) throw CloudException.BadRequest($"an update may change at most {MaxPathsPerUpdate} paths");
        for (var i = 0; i < changes.Count; i++)
        {
            CheckAccess(principal, changes[i].Path);
            RecordTree.CheckValue(changes[i].Value, changes[i].Path.Depth);
            for (var j = 0; j < changes.Count; j++)
            {
                if (i != j && changes[i].Path.IsAtOrUnder(changes[j].Path))
                    throw CloudException.BadRequest($"the paths {changes[i].Path} and {changes[j].Path} overlap");
            }
        }
        foreach (var (path, _) in conditions) CheckAccess(principal, path);

        var keys = changes.Select(c => c.Path.RecordKey!).Concat(conditions.Select(c => c.Path.RecordKey!)).ToArray();
        return await store.ChangeRecordsAsync(keys, current =>
        {
            var records = current.ToDictionary(kv => kv.Key, kv => RecordTree.FromStored(kv.Value), StringComparer.Ordinal);
            foreach (var (path, tag) in conditions)
            {
                if (RecordTree.ETag(RecordTree.Get(records[path.RecordKey!], path.KeysInRecord)) != tag)
                    throw new CloudException(CloudException.eKind.PreconditionFailed, $"{path} has changed since it was read");
            }
            var touched = new HashSet<string>(StringComparer.Ordinal);
            foreach (var change in changes)
            {
                var key = change.Path.RecordKey!;
                records[key] = RecordTree.Set(records[key], change.Path.KeysInRecord, change.Value);
                touched.Add(key);
            }
            var stored = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var key in touched)
            {
                var before = RecordTree.FromStored(current[key]);
                if (key.StartsWith("users/", StringComparison.Ordinal)) CheckGift(principal, before, records[key]);
                var json = records[key] == null ? null : RecordTree.ToJson(records[key]);
                if (json != null && Encoding.UTF8.GetByteCount(json) > options.MaxRecordBytes)
                    throw new CloudException(CloudException.eKind.TooLarge, $"the record would be larger than {options.MaxRecordBytes} bytes");
                stored[key] = json;
            }
            IReadOnlyList<string> tags = changes.Select(c => c.Path).Concat(conditions.Select(c => c.Path))
                .Select(p => RecordTree.ETag(RecordTree.Get(records[p.RecordKey!], p.KeysInRecord))).ToArray();
            return (stored, tags);
        }, cancel).ConfigureAwait(false);
    }

    /// <summary>Whether the principal may read and write the node at <paramref name="path"/>; Forbidden when not.</summary>
    public static void CheckAccess(CloudPrincipal principal, RecordPath path)
    {
        if (path.Depth >= 2)
        {
            var (top, owner) = (path.Keys[0], path.Keys[1]);
            if (top == "users" && (principal.IsAdministrator || owner == principal.UserId)) return;
            if (top == "packs" && (principal.IsAdministrator || (principal.SocialId != null && owner == principal.SocialId))) return;
        }
        throw CloudException.Forbidden($"no access to {path}");
    }

    // Only the administrator gives coins; the owner may take a gift away (delete it) but never set or raise one.
    private static void CheckGift(CloudPrincipal principal, JsonNode? before, JsonNode? after)
    {
        if (principal.IsAdministrator) return;
        var old = RecordTree.Get(before, [GiftCoinsKey]);
        var now = RecordTree.Get(after, [GiftCoinsKey]);
        if (now != null && RecordTree.ToJson(now) != RecordTree.ToJson(old))
            throw CloudException.Forbidden("giftCoins is given by the service only");
    }
}
