using Glimmerly.Game.Core;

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

    /// <summary>Shows a rewarded video; false when none could be shown.</summary>
    public static bool ShowVideo(string placementId, bool shouldShowPopUp) => false;

    public static bool IsInterstitialAdReady() => false;

    public static void ShowInterstitial() { }
}
