using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The progress achievements: one for each of 1, 5, 10, 25, 50 and 100 pictures finished, counted over all
/// the player's packs. Every threshold reached is unlocked again after each finished picture, so an unlock
/// that failed once is made good later.
/// </summary>
public static class tProgressAchievements
{
    public static readonly int[] s_thresholds = [1, 5, 10, 25, 50, 100];

    /// <summary>The achievement names of the iOS and Amazon builds (and of builds for no store).</summary>
    public static readonly string[] s_names =
        ["1packcomplete", "5packcomplete", "10packcomplete", "25packcomplete", "50packcomplete", "100packcomplete"];

    /// <summary>The games-service identifiers of the Google build, one per threshold.</summary>
    public static readonly string[] s_googleIDs =
        ["CgkIglimmerly01", "CgkIglimmerly05", "CgkIglimmerly10", "CgkIglimmerly25", "CgkIglimmerly50", "CgkIglimmerly100"];

    /// <summary>Pictures finished in all the player's packs.</summary>
    public static int CountFinishedPictures(tPlayer player)
    {
        var sum = 0;
        foreach (var pack in player.m_packs) sum += pack.GetLevel();
        return sum;
    }

    /// <summary>The identifiers of every achievement the count has reached, for the build's platform.</summary>
    public static List<string> Reached(int finished, tProjectSettings.ePlatform platform, string prefix)
    {
        var names = platform == tProjectSettings.ePlatform.Google ? s_googleIDs : s_names;
        var result = new List<string>();
        for (var i = 0; i < s_thresholds.Length; i++)
            if (finished >= s_thresholds[i]) result.Add(prefix + names[i]);
        return result;
    }

    /// <summary>Unlocks every achievement reached so far through the social manager; nothing without one.
    /// A failing unlock is logged and disturbs nothing.</summary>
    public static void Register()
    {
        try
        {
            var social = tGameLinks.s_social;
            var player = tPlayer.Get();
            if (social == null || player == null) return;
            var settings = tProjectSettings.Get();
            var platform = settings?.m_platform ?? tProjectSettings.ePlatform.None;
            var prefix = settings?.GetAchievementPrefix() ?? "";
            foreach (var id in Reached(CountFinishedPictures(player), platform, prefix))
            {
                try
                {
                    social.UnlockAchievement(id);
                }
                catch (Exception e)
                {
                    tLog.Log(tLog.eType.Social, "RegisterAchievement | " + id + " failed: " + e.Message);
                }
            }
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Social, "RegisterAchievement | failed: " + e.Message);
        }
    }
}
