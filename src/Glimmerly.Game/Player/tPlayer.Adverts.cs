namespace Glimmerly.Game.Player;

/// <summary>Times and counters of the profile that the adverts read: install, sessions, the last advert.</summary>
public sealed partial class tPlayer
{
    public bool m_bAllDownloadsShowVideo;
    public int m_rewardedAdCount;
    public int m_idfaMaxAds;

    // ---- Times and sessions ----

    public DateTime GetInstallTime() => m_installDate;
    public void SetInstallTime(DateTime time) => m_installDate = time;
    public TimeSpan GetTimeSinceInstall() => s_now() - m_installDate;
    public TimeSpan GetSessionTime() => s_now() - m_sessionStartTime;
    public TimeSpan GetLastAdTime() => s_now() - m_sessionLastAdTime;
    public void SetLastAdTime(float seconds) => m_sessionLastAdTime = s_now().AddSeconds(-seconds);
    public int GetPausedDays() => m_pausedDays;
    public int GetSessionNumber() => m_sessionNumber;

    /// <summary>Whole days since install less the paused days (which never exceed those days).</summary>
    public int GetTotalDaysForAds()
    {
        var days = (int)GetTimeSinceInstall().TotalDays;
        if (m_pausedDays > days) m_pausedDays = days;
        return days - m_pausedDays;
    }

    public void AllDownloadsShowVideo(bool bShow) => m_bAllDownloadsShowVideo = bShow;
    public bool AllDownloadsShowVideo() => m_bAllDownloadsShowVideo;
    public int GetRewardedAdCount() => m_rewardedAdCount;
    public void SetRewardedAdCount(int count) => m_rewardedAdCount = count;
    public void IncrementRewardedAdCount() => m_rewardedAdCount++;
    public int GetIDFAAdCount() => m_idfaMaxAds;
    public void SetIDFAAdCount(int count) => m_idfaMaxAds = count;
}
