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

    // The advertising identifiers, per network, platform, device class and kind of advert. On the desktop every
    // network is the project's own advert network, and these name its placements.
#pragma warning disable IDE1006 // the networks' own spelling of the identifiers
    public string m_MoPub_BannerAndroidPhone = "house-banner-phone";
    public string m_MoPub_BannerAndroidTablet = "house-banner-tablet";
    public string m_MoPub_BannerIOSPhone = "house-banner-phone";
    public string m_MoPub_BannerIOSTablet = "house-banner-tablet";
    public string m_MoPub_StaticAndroid = "house-interstitial";
    public string m_MoPub_StaticIOS = "house-interstitial";
    public string m_AdColony_AppID = "house";
    public string m_AdColony_StaticZoneID = "house-interstitial";
    public string m_AdColony_VideoZoneID = "house-rewarded";
    public string m_Amazon_AppKey = "house";
    public string m_Fyber_AndroidAppID = "house";
    public string m_Fyber_IOSAppID = "house";
    public string m_Fyber_AndroidRewardedPlacementID = "RewardedHint";
    public string m_Fyber_IOSRewardedPlacementID = "RewardedHint";
    public string m_Fyber_AndroidInterstitialPlacementID = "FreePackInterstitial";
    public string m_Fyber_IOSInterstitialPlacementID = "FreePackInterstitial";
#pragma warning restore IDE1006

    /// <summary>The store page the rating prompt opens.</summary>
    public string m_storePageURL = "https://glimmerly.example/puzzles/rate";
    /// <summary>The privacy text the consent dialog links to.</summary>
    public string m_privacyPolicyURL = "https://glimmerly.example/puzzles/privacy";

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
