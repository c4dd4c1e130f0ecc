using Glimmerly.Engine;
using Glimmerly.Game.Social.Leaderboard;

namespace Glimmerly.Game.Scenes;

/// <summary>The social screens that live for the whole run: the friends leaderboard (its list and its
/// dialog) and the settings dialog. Built into "StoreCommon" and drawn by the common overlay camera.</summary>
public static class tSocialScreens
{
    public static void Build(Transform commonRoot)
    {
        new GameObject("LeaderboardManager", commonRoot).AddComponent<tLeaderboardManager>();
    }
}
