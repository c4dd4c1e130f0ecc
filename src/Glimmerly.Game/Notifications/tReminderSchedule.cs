namespace Glimmerly.Game.Notifications;

/// <summary>
/// When to remind the player of a puzzle left half done: once the window has been left for the delay while a
/// puzzle was in play, and at most once a calendar day. Time away is counted from the frames the game still runs
/// while it is not in front.
/// </summary>
public sealed class tReminderSchedule
{
    /// <summary>The usual wait before a reminder, and the wait with shortened times for testing.</summary>
    public const float c_delaySeconds = 30 * 60f;
    public const float c_fakeDelaySeconds = 10f;

    /// <summary>The wait before a reminder now (the remote configuration's, set when the player leaves).</summary>
    public float m_delaySeconds = c_delaySeconds;

    private bool m_bAway;
    private float m_awaySeconds;
    private bool m_bShownThisAbsence;

    /// <summary>The day (yyyy-MM-dd, local time) the last reminder was shown; empty when none was.</summary>
    public string m_lastShownDay = "";

    public void Left()
    {
        m_bAway = true;
        m_awaySeconds = 0;
        m_bShownThisAbsence = false;
    }

    public void Returned() => m_bAway = false;

    /// <summary>Counts time away; true when the reminder is due now (the caller shows it and calls <see cref="Shown"/>).</summary>
    public bool Step(float dt, bool midPuzzle, bool fakeTimes, DateTime localNow)
    {
        if (!m_bAway || m_bShownThisAbsence) return false;
        m_awaySeconds += dt;
        if (!midPuzzle) return false;
        if (m_awaySeconds < (fakeTimes ? c_fakeDelaySeconds : m_delaySeconds)) return false;
        return m_lastShownDay != DayOf(localNow);
    }

    public void Shown(DateTime localNow)
    {
        m_bShownThisAbsence = true;
        m_lastShownDay = DayOf(localNow);
    }

    public static string DayOf(DateTime localNow) => localNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
