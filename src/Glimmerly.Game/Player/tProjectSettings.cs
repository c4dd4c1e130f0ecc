using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Player;

/// <summary>
/// Per-build settings: the store the build is for, its version and the identifiers of the outside services.
/// One object in the common scene; it survives scene loads.
/// </summary>
public sealed class tProjectSettings : Component
{
    public enum ePlatform { None = -1, Google = 0, iOS = 1, Amazon = 2, Max = 3 }

    private static tProjectSettings? s_instance;

    public ePlatform m_platform = ePlatform.None;
    public string m_versionNum = "1.00";
    public int m_versionBuildNum = 1;
    public string m_contactUsSubject = "Glimmerly Puzzles Support";
    // The networks' identifiers: the friends network's application and the games network's leaderboard.
    public string m_facebookAppID = "glimmerly-puzzles";
    public string m_googleLeaderboardID = "CgkIglimmerlyLB";
    /// <summary>The link a shared pack carries.</summary>
    public string m_shareLink = "https://glimmerly.example/puzzles";
    public string m_googleAppID = "";
    public string m_achievementPrefixIOS = "";
    public bool m_bBannersOn;
    // Where the settings dialog's contact and more-games parts lead.
    public string m_contactUsEmail = "support@glimmerly.example";
    public string m_moreGamesURL = "https://play.google.com/store/apps/developer?id=Glimmerly";

    public static tProjectSettings? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        if (Get() != null) return;
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    public string GetAchievementPrefix() => m_platform == ePlatform.iOS ? m_achievementPrefixIOS + "." : "";
}
