namespace Glimmerly.Cloud;

/// <summary>
/// A path into the record tree ("/users/abc/coins"): "/"-separated keys, each 1 to 128 letters, digits, '_' or
/// '-'. Leading and trailing slashes are ignored; empty parts, "..", dots, spaces, percent signs and every other
/// character are refused, so a path can never mean more than the keys it names.
/// </summary>
public sealed class RecordPath : IEquatable<RecordPath>
{
    public const int MaxKeyLength = 128;
    public const int MaxDepth = 16;

    private RecordPath(string[] keys) => Keys = keys;

    /// <summary>The keys from the root down.</summary>
    public IReadOnlyList<string> Keys { get; }

    public int Depth => Keys.Count;

    /// <summary>The top-level record the path lies in ("users/abc"), or null above the records.</summary>
    public string? RecordKey => Keys.Count >= 2 ? Keys[0] + "/" + Keys[1] : null;

    /// <summary>The keys below the record (empty for the record itself).</summary>
    public IReadOnlyList<string> KeysInRecord => Keys.Count >= 2 ? Keys.Skip(2).ToArray() : [];

    public static RecordPath Parse(string? text)
    {
        if (text == null) throw CloudException.BadRequest("no path");
        if (text.Length > MaxDepth * (MaxKeyLength + 1) + 2) throw CloudException.BadRequest("the path is too long");
        var trimmed = text.Trim('/');
        if (trimmed.Length == 0) return new RecordPath([]);
        var keys = trimmed.Split('/');
        if (keys.Length > MaxDepth) throw CloudException.BadRequest($"the path is deeper than {MaxDepth} keys");
        foreach (var key in keys)
        {
            if (!IsValidKey(key, out var reason)) throw CloudException.BadRequest($"bad path: {reason}");
        }
        return new RecordPath(keys);
    }

    /// <summary>Whether <paramref name="key"/> may name a node; when not, <paramref name="reason"/> says why.</summary>
    public static bool IsValidKey(string key, out string reason)
    {
        if (key.Length == 0) { reason = "an empty key"; return false; }
        if (key.Length > MaxKeyLength) { reason = $"a key longer than {MaxKeyLength} characters"; return false; }
        foreach (var c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            {
                reason = $"a key holds the character U+{(int)c:X4}";
                return false;
            }
        }
        reason = "";
        return true;
    }

    public override string ToString() => "/" + string.Join('/', Keys);

    public bool Equals(RecordPath? other) => other != null && Keys.SequenceEqual(other.Keys);
    public override bool Equals(object? obj) => Equals(obj as RecordPath);
    public override int GetHashCode() => ToString().GetHashCode(StringComparison.Ordinal);

    /// <summary>Whether this path is <paramref name="other"/> or lies under it.</summary>
    public bool IsAtOrUnder(RecordPath other) =>
        other.Keys.Count <= Keys.Count && other.Keys.SequenceEqual(Keys.Take(other.Keys.Count));
}
