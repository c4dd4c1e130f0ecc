using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Ads;

/// <summary>
/// The advert scheduler: it takes the screens' trigger events, decides about banners, says when a video advert may
/// be offered, and keeps the advert tables the tuning values fill (levels by days since install, their times, and
/// one waterfall of providers per kind of advert). One object for the whole run.
/// </summary>
public sealed class tAdManager : Component, IAdvertScheduleLink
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

    /// <summary>The providers a waterfall may name. All three are served by the game's own advert network:
    /// MoPub serves every kind, AdColony the full-screen and rewarded adverts, Amazon the banners.</summary>
    public enum eProvider { None = -1, MoPub = 0, AdColony = 1, Amazon = 2, Max = 3 }

    public enum eState { Idle = 0, RateThisApp = 3, ShowBackupStatic = 4, ShowBackupVideo = 5 }

    /// <summary>The kinds of advert a waterfall orders providers for.</summary>
    public enum eAdKind { Banner, Static, Video }

    public const int c_numLevels = 13;
    /// <summary>Seconds away after which a return counts as a new start.</summary>
    public const double c_longPauseSeconds = 300;

    private static tAdManager? s_instance;
    private readonly tCommonLinks m_common = new();

    public readonly string[] m_providerNames = ["MOPUB", "ADCOLONY", "AMAZON"];
    public readonly List<eProvider> m_waterfallBanner = new();
    public readonly List<eProvider> m_waterfallStatic = new();
    public readonly List<eProvider> m_waterfallVideo = new() { eProvider.MoPub };

    /// <summary>How often each trigger 0–8 has been received.</summary>
    public int[] m_eventCount = new int[(int)eTrigger.Max];

    /// <summary>Advert level thresholds in days since install; entries 1–12 come from the tuning values.</summary>
    public int[] m_adLevels = [0, 0, 0, 1, 4, 999, 999, 999, 999, 999, 999, 999, 999];

    /// <summary>Per-level times (seconds); kept for the tables, nothing reads them yet.</summary>
    public int[] m_adTimes = [0, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600];

    /// <summary>Play time gathered by <see cref="eTrigger.DuringGameplay"/> since the last puzzle start.</summary>
    public float m_duringPlayTimer;

    /// <summary>When the app was last paused.</summary>
    public DateTime m_sessionPausedTime = DateTime.Now.AddHours(-1);

    public tState<eState> m_state = new();

    public static tAdManager? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>The scheduler; made on first use and kept for the whole run.</summary>
    public static tAdManager GetOrCreate()
    {
        var existing = Get();
        if (existing != null) return existing;
        return new GameObject("AdManager").AddComponent<tAdManager>();
    }

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        tGameLinks.s_adverts = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        if (ReferenceEquals(tGameLinks.s_adverts, this)) tGameLinks.s_adverts = null;
    }

    // ----- The tables -----

    public void SetLevel(int index, int value)
    {
        if (index is >= 0 and < c_numLevels) m_adLevels[index] = value;
    }

    public void SetLevelTime(int index, int value)
    {
        if (index is >= 0 and < c_numLevels) m_adTimes[index] = value;
    }

    public void SetWaterfallBanner(string waterfall) => SetWaterfall(m_waterfallBanner, waterfall);
    public void SetWaterfallStatic(string waterfall) => SetWaterfall(m_waterfallStatic, waterfall);
    public void SetWaterfallVideo(string waterfall) => SetWaterfall(m_waterfallVideo, waterfall);

    /// <summary>Replaces a waterfall: the text upper-cased and split at ",", each piece that is exactly a
    /// provider's name adds that provider; other pieces (" MOPUB" with its blank too) are skipped.</summary>
    private void SetWaterfall(List<eProvider> list, string waterfall)
    {
        list.Clear();
        foreach (var piece in (waterfall ?? "").ToUpperInvariant().Split(','))
        {
            var index = Array.IndexOf(m_providerNames, piece);
            if (index >= 0) list.Add((eProvider)index);
        }
    }

    /// <summary>Whether a kind of advert has a provider in its waterfall that serves it.</summary>
    public bool IsServed(eAdKind kind)
    {
        var list = kind switch { eAdKind.Banner => m_waterfallBanner, eAdKind.Static => m_waterfallStatic, _ => m_waterfallVideo };
        return list.Any(p => p == eProvider.MoPub || (p == eProvider.Amazon ? kind == eAdKind.Banner : kind != eAdKind.Banner));
    }

    /// <summary>The highest level whose threshold the player's advert days have reached.</summary>
    public int GetLevel()
    {
        var days = m_common.Player?.GetTotalDaysForAds() ?? 0;
        var level = 0;
        for (var i = 0; i < c_numLevels; i++)
            if (days >= m_adLevels[i]) level = i;
        return level;
    }

    // ----- Triggers -----

    /// <summary>A puzzle starts: the play timer starts again.</summary>
    public void StartPlay() => m_duringPlayTimer = 0;

    /// <summary>A screen reports an event. It is counted and logged; a banner trigger that passes the banner rule
    /// shows the banner.</summary>
    public void Trigger(eTrigger trigger)
    {
        // None and Max name no event: they are logged, never counted.
        if (trigger is > eTrigger.None and < eTrigger.Max) m_eventCount[(int)trigger]++;
        var showBanner = trigger is eTrigger.BannerStore or eTrigger.BannerGame or eTrigger.MainMenuBanner;
        const bool hideBanner = false, showStatic = false;
        if (trigger == eTrigger.BannerStore) World.Console.Log("ShowInterstital___");
        if (trigger == eTrigger.DuringGameplay) m_duringPlayTimer += m_common.Clock.Delta();
        // The line is only built when the log is written: the game play trigger comes every frame.
        if (tLog.s_bEnabled)
        {
            var days = (int)(m_common.Player?.GetTimeSinceInstall().TotalDays ?? 0);
            tLog.Log(tLog.eType.Ads, "Ad Trigger, trigger=" + trigger + ", day=" + days.ToString(CultureInfo.InvariantCulture)
                + ", level=" + GetLevel().ToString(CultureInfo.InvariantCulture) + ", " + Flag(showBanner) + ", " + Flag(hideBanner) + ", " + Flag(showStatic));
        }
        if (showBanner && CanShowBanner()) m_common.AdNetwork?.ShowBanner(true);
    }

    /// <summary>Banners show from the remote session number on.</summary>
    public bool CanShowBanner()
    {
        var session = m_common.Player?.GetSessionNumber() ?? 0;
        var from = tFirebaseManager.GetValueByKey("ShowBannersSession");
        tLog.Log(tLog.eType.Ads, "CanShowBanner | Session: " + session.ToString(CultureInfo.InvariantCulture) + "[" + from.ToString(CultureInfo.InvariantCulture) + "]");
        return session >= from && IsServed(eAdKind.Banner);
    }

    /// <summary>Whether a video advert may be offered now: from the remote session on, and only once the session
    /// and the last video are older than the remote number of seconds.</summary>
    public bool CanShowVideoAd()
    {
        var player = m_common.Player;
        var session = player?.GetSessionNumber() ?? 0;
        var from = tFirebaseManager.GetValueByKey("SessionToStartShowingVideoAds");
        var gap = tFirebaseManager.GetValueByKey("NoVideoAdsStartSessionOrPrevVideoSecs");
        var sessionSeconds = player?.GetSessionTime().TotalSeconds ?? 0;
        var lastAd = player?.GetLastAdTime().TotalSeconds ?? 0;
        tLog.Log(tLog.eType.Ads, "CanShowVideoAd | Session: " + session.ToString(CultureInfo.InvariantCulture));
        tLog.Log(tLog.eType.Ads, "CanShowVideoAd | SessionToStart: " + from.ToString(CultureInfo.InvariantCulture));
        tLog.Log(tLog.eType.Ads, "CanShowVideoAd | Session Seconds: " + ((long)sessionSeconds).ToString(CultureInfo.InvariantCulture));
        tLog.Log(tLog.eType.Ads, "CanShowVideoAd | SecsToAd: " + gap.ToString(CultureInfo.InvariantCulture));
        tLog.Log(tLog.eType.Ads, "CanShowVideoAd | Last Ad Time: " + ((long)lastAd).ToString(CultureInfo.InvariantCulture));
        return player != null && session >= from && sessionSeconds > gap && lastAd > gap && IsServed(eAdKind.Video);
    }

    /// <summary>Shows or hides the banner.</summary>
    public void ShowBanner(bool bShow) => m_common.AdNetwork?.ShowBanner(bShow);

    /// <summary>A dialog opens over the screen (or closes): the banner gives way to it, the screens keep their room.</summary>
    public void GiveWay(Component dialog, bool open) => m_common.AdNetwork?.GiveWay(dialog, open);

    // ----- Pause and the backup states -----

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            m_sessionPausedTime = DateTime.Now;
            tLog.Log(tLog.eType.Default, "AdManager paused");
            return;
        }
        var away = (DateTime.Now - m_sessionPausedTime).TotalSeconds;
        tLog.Log(tLog.eType.Default, away > c_longPauseSeconds ? "AdManager unpaused 1" : "AdManager unpaused 2");
    }

    /// <summary>The secondary full-screen network found no advert: the backup is shown instead.</summary>
    public void NoSecondaryAdvert(bool bVideo) => m_state.SetMain(bVideo ? eState.ShowBackupVideo : eState.ShowBackupStatic);

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.ShowBackupStatic:
                m_state.SetMain(eState.Idle);
                tLog.Log(tLog.eType.Ads, "No Ogury, show backup static");
                break;
            case eState.ShowBackupVideo:
                m_state.SetMain(eState.Idle);
                tLog.Log(tLog.eType.Ads, "No Ogury, show backup video");
                break;
        }
    }

    private static string Flag(bool b) => b ? "True" : "False";
}
