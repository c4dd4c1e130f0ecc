using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Ads;

/// <summary>
/// The glue between the game and the rewarded-video and full-screen advert placements.
/// No advert network is connected in this build, so no video or full-screen advert is ever ready and
/// asking to show one shows nothing; the advert networks join with their own stand-ins later.
/// </summary>
public static class tAdVideo
{
    /// <summary>Whether the rewarded placement has a video available.</summary>
    public static bool IsAdReady(string placement)
    {
        tLog.Log(tLog.eType.Ads, "_VIDEO_ Not Ready");
        return false;
    }

    /// <summary>The rewarded placement the hint offer plays its videos from.</summary>
    public const string c_defaultRewardedPlacementId = "RewardedHint";
    public static string s_rewardedPlacementId = c_defaultRewardedPlacementId;

    /// <summary>Shows a rewarded video; false when none could be shown. With <paramref name="shouldShowPopUp"/>
    /// the player is told why in the message box.</summary>
    public static bool ShowVideo(string placementId, bool shouldShowPopUp)
    {
        // No video is ever ready in this build: the player can only be told so.
        if (IsAdReady(placementId) || !shouldShowPopUp) return false;
        tLog.Log(tLog.eType.Ads, "Video Not Available");
        var text = tNetworkStatus.IsConnected()
            ? "No videos available. Please check your internet connection"
            : "Please connect to the internet to use video hints";
        tMessageBox.Get()?.Open(tMessageBox.eType.Ok, tGameText.Get("Error"), tGameText.Get(text), false);
        return false;
    }

    public static bool IsInterstitialAdReady() => false;

    public static void ShowInterstitial() { }
}
