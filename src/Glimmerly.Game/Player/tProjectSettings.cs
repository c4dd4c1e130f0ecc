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
    public string m_contactUsSubject = "";
    public string m_facebookAppID = "";
    public string m_googleLeaderboardID = "";
    public string m_googleAppID = "";
    public string m_achievementPrefixIOS = "";
    public bool m_bBannersOn;
    /// <summary>The identifier this build registers with the push service under.</summary>
    public string m_pushServiceID = "glimmerly-desktop";

    public static tProjectSettings? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        if (Get() != null) return;
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    public string GetAchievementPrefix() => m_platform == ePlatform.iOS ? m_achievementPrefixIOS + "." : "";
}
