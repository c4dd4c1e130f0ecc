using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Game.Packs;

namespace Glimmerly.Game.Player;

/// <summary>
/// The cloud user record's layout and the checks on what it holds: "packs" (entries "id-level-sublevel" joined by
/// ","; a level may carry a leading "+" that forces it onto the device), "coins", "saveCounter" and "giftCoins".
/// Everything read from the cloud is checked here before it reaches the profile.
/// </summary>
public static class tCloudRecord
{
    public const string PacksKey = "packs";
    public const string CoinsKey = "coins";
    public const string SaveCounterKey = "saveCounter";
    public const string GiftCoinsKey = "giftCoins";

    /// <summary>The largest balance the profile takes from the cloud; no player earns this many coins.</summary>
    public const int MaxCoins = 10_000_000;

    /// <summary>Highest sub-level taken from the cloud.</summary>
    public const int MaxSubLevel = 1_000_000;

    /// <summary>Most cloud entries the device keeps unread for writing back, and their longest text.</summary>
    public const int MaxKeptEntries = 256;
    public const int MaxKeptEntryLength = 40;

    /// <summary>One entry of "packs", as read.</summary>
    public readonly record struct tEntry(int PackID, int Level, bool Forced, int SubLevel);

    /// <summary>
    /// The entries of a "packs" text up to the first one with fewer than three parts, where reading ends; that entry
    /// and those after it come back as <paramref name="unread"/>, to be written back as they are.
    /// </summary>
    public static List<tEntry> ParsePacks(string text, out List<string> unread)
    {
        var entries = new List<tEntry>();
        unread = new List<string>();
        var parts = text.Split(',');
        for (var i = 0; i < parts.Length; i++)
        {
            var fields = parts[i].Split('-');
            if (fields.Length < 3)
            {
                unread.AddRange(parts.Skip(i).Where(p => p.Length is > 0 and <= MaxKeptEntryLength && p.All(IsEntryChar)).Take(MaxKeptEntries));
                break;
            }
            entries.Add(new tEntry(ParseNumber(fields[0]), ParseNumber(fields[1]), fields[1].StartsWith('+'), ParseNumber(fields[2])));
        }
        return entries;
    }

    /// <summary>A decimal whole number with an optional leading "+"; 0 when it is none.</summary>
    public static int ParseNumber(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>A child as a whole number (a JSON number, or a text of one); null when absent or of another kind.</summary>
    public static long? WholeNumber(IReadOnlyDictionary<string, JsonNode?> children, string key)
    {
        if (!children.TryGetValue(key, out var node) || node is not JsonValue value) return null;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                return value.TryGetValue<long>(out var l) ? l : value.TryGetValue<double>(out var d) && Math.Abs(d) < 1e15 && d == Math.Floor(d) ? (long)d : null;
            case JsonValueKind.String:
                return long.TryParse(value.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : null;
            default:
                return null;
        }
    }

    /// <summary>The "packs" child as text; null when absent or no text.</summary>
    public static string? Text(IReadOnlyDictionary<string, JsonNode?> children, string key) =>
        children.TryGetValue(key, out var node) && node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public static int Clamp(long value, int min, int max) => (int)Math.Clamp(value, min, max);

    /// <summary>
    /// The "packs" text to write: the device's packs in list order, with the levels the cloud holds in
    /// <paramref name="unread"/> kept when higher (the device never lowers what it could not read), then the unread
    /// entries of packs the device does not have.
    /// </summary>
    public static string BuildPacksText(IReadOnlyList<tPack> packs, IReadOnlyList<string> unread)
    {
        var kept = new Dictionary<int, (int Level, int SubLevel)>();
        foreach (var raw in unread)
        {
            var f = raw.Split('-');
            if (f.Length < 3) continue;
            var id = ParseNumber(f[0]);
            var (level, sub) = (Clamp(ParseNumber(f[1]), 0, tPack.maxLevel), Clamp(ParseNumber(f[2]), 0, MaxSubLevel));
            kept[id] = kept.TryGetValue(id, out var k) ? (Math.Max(k.Level, level), Math.Max(k.SubLevel, sub)) : (level, sub);
        }
        var sb = new StringBuilder();
        var local = new HashSet<int>();
        foreach (var pack in packs)
        {
            // A pack made on this device (the player's own pictures, the daily puzzle) means nothing on another.
            if (tPackManager.IsMadeOnDevice(pack.m_packID)) continue;
            local.Add(pack.m_packID);
            var (level, sub) = (pack.m_level, pack.m_subLevel);
            if (kept.TryGetValue(pack.m_packID, out var cloud)) (level, sub) = (Math.Max(level, cloud.Level), Math.Max(sub, cloud.SubLevel));
            Append(sb, $"{pack.m_packID.ToString(CultureInfo.InvariantCulture)}-{level.ToString(CultureInfo.InvariantCulture)}-{sub.ToString(CultureInfo.InvariantCulture)}");
        }
        foreach (var raw in unread)
        {
            var f = raw.Split('-');
            if (f.Length >= 3 && local.Contains(ParseNumber(f[0]))) continue;
            Append(sb, raw);
        }
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string entry)
    {
        if (sb.Length > 0) sb.Append(',');
        sb.Append(entry);
    }

    private static bool IsEntryChar(char c) => char.IsAsciiDigit(c) || c is '-' or '+';
}
