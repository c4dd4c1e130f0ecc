using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>The game's texts by their localization ID, in the player's language. An ID the table does not
/// have (or a game run without the table) shows the given fallback, by default the ID itself.</summary>
public static class tGameText
{
    public static string Get(string id, string? fallback = null)
    {
        var text = tLocalization.Get()?.GetLocalizedString(id);
        if (string.IsNullOrEmpty(text) || text.StartsWith("****", StringComparison.Ordinal)) return fallback ?? id;
        return text;
    }
}
