namespace Glimmerly.Game.Social;

/// <summary>
/// Where the networks hand their results to the screens built beside them: the friends leaderboard's entries
/// and the settings dialog's refresh. Each screen fills its hook when it is made; without it the call is left out.
/// </summary>
public static class tSocialScreens
{
    public static Action<string, string, int>? s_addLeaderboardEntry;
    public static Action? s_sortLeaderboard;
    public static Action? s_repopulateSettings;

    public static void AddLeaderboardEntry(string id, string name, int score) => s_addLeaderboardEntry?.Invoke(id, name, score);
    public static void SortLeaderboard() => s_sortLeaderboard?.Invoke();
    public static void RepopulateSettings() => s_repopulateSettings?.Invoke();

    /// <summary>Back to a program start's state (no screens).</summary>
    public static void Reset()
    {
        s_addLeaderboardEntry = null;
        s_sortLeaderboard = null;
        s_repopulateSettings = null;
    }
}
