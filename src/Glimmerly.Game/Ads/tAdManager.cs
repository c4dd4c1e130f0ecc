using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Ads;

/// <summary>
/// The advert scheduler as far as the puzzle reaches it: it counts the screens' trigger events, adds up the
/// play time between puzzle starts, and logs each trigger. Banners, videos and full-screen adverts join
/// with the advert networks; until then no trigger shows anything.
/// </summary>
public sealed class tAdManager : Component
{
    public enum eTrigger
    {
        None = -1,
        BannerStore = 0,
        BannerGame = 1,
        MainMenuBanner = 2,
        LeaveStore = 3,
        JigsawComplete = 4,
        GoingToStore = 5,
        DuringGameplay = 7,
        DownloadingFreePack = 8,
        Max = 9,
    }

    private static tAdManager? s_instance;

    /// <summary>How often each trigger 0–8 has been received.</summary>
    public int[] m_eventCount = new int[(int)eTrigger.Max];

    /// <summary>Play time gathered by <see cref="eTrigger.DuringGameplay"/> since the last puzzle start.</summary>
    public float m_duringPlayTimer;

    /// <summary>Whether the banner is wanted now (dialogs hide it while they are open).</summary>
    public bool m_bBannerWanted = true;

    public static tAdManager? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>The scheduler; made on first use and kept for the whole run.</summary>
    public static tAdManager GetOrCreate()
    {
        var existing = Get();
        if (existing != null) return existing;
        var obj = new GameObject("AdManager");
        var manager = obj.AddComponent<tAdManager>();
        return manager;
    }

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Whether a video advert may be offered now, before a puzzle starts. No advert network is
    /// connected in this build, so never.</summary>
    public bool CanShowVideoAd()
    {
        tLog.Log(tLog.eType.Ads, "CanShowVideoAd | no advert network: False");
        return false;
    }

    /// <summary>Shows or hides the advert banner. No banner network is connected in this build, so only the
    /// wish is kept and logged.</summary>
    public void ShowBanner(bool bShow)
    {
        m_bBannerWanted = bShow;
        tLog.Log(tLog.eType.Ads, "ShowBanner " + (bShow ? "True" : "False"));
    }

    /// <summary>A puzzle starts: the play timer starts again.</summary>
    public void StartPlay() => m_duringPlayTimer = 0;

    /// <summary>A screen reports an event. It is counted; play time adds up; nothing is shown in this build.</summary>
    public void Trigger(eTrigger trigger)
    {
        if (trigger is > eTrigger.None and < eTrigger.Max) m_eventCount[(int)trigger]++;
        if (trigger == eTrigger.DuringGameplay) m_duringPlayTimer += tGameTime.Get().Delta();
        var showBanner = trigger is eTrigger.BannerStore or eTrigger.BannerGame or eTrigger.MainMenuBanner;
        if (trigger == eTrigger.BannerStore) World.Console.Log("ShowInterstital___");
        // The line is only built when the log is written: the game play trigger comes every frame.
        if (!tLog.s_bEnabled) return;
        var days = (int)(tPlayer.Get()?.GetTimeSinceInstall().TotalDays ?? 0);
        tLog.Log(tLog.eType.Ads, "Ad Trigger, trigger=" + trigger + ", day=" + days.ToString(CultureInfo.InvariantCulture)
            + ", level=0, " + (showBanner ? "True" : "False") + ", False, False");
    }
}
