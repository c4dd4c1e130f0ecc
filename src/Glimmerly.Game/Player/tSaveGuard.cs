using System.Globalization;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Player;

/// <summary>
/// Watches the local save for the player: tells them, once, with a message box, when the save file was damaged
/// and restored from a backup, had to start afresh, could not be read, or when saving keeps failing; and says when
/// a failed save is to be tried again, so that a full or read-only disk loses nothing that can still be written
/// once it is freed. The notices wait until a scene is up and the message box is free.
/// </summary>
public sealed class tSaveGuard
{
    /// <summary>Failed saves in a row after which the player is told.</summary>
    public const int failuresBeforeNotice = 3;

    /// <summary>Seconds before the first retry of a failed save; each further failure doubles it, up to the cap.</summary>
    public const double firstRetrySeconds = 5;
    public const double maxRetrySeconds = 60;

    public const string c_titleID = "SaveNoticeTitle";
    public const string c_restoredID = "SaveRestored";
    public const string c_startedFreshID = "SaveStartedFresh";
    public const string c_unreadableID = "SaveUnreadable";
    public const string c_failingID = "SaveFailing";

    private readonly LinkedList<(string TextID, DateTime? Time)> m_notices = new();
    private (string TextID, DateTime? Time) m_current;
    private string m_currentText = "";
    private bool m_bToldFailing;
    private bool m_bOpeningSeen;
    private bool m_bShowing;
    private DateTime m_nextRetry = DateTime.MaxValue;

    /// <summary>Failed saves since the last one that worked.</summary>
    public int m_failuresInRow;

    /// <summary>The texts shown so far, by ID (for the log and tests).</summary>
    public List<string> m_shown = new();

    /// <summary>The texts of the notices still to be shown, by ID.</summary>
    public IEnumerable<string> WaitingNotices => m_notices.Select(n => n.TextID);

    /// <summary>After the store has been opened and read: queues what the player must know of it.</summary>
    public void OnStoreOpened(tSaveStoreOpening opening)
    {
        // The opening is told once, however often the profile is loaded.
        if (m_bOpeningSeen) return;
        m_bOpeningSeen = true;
        switch (opening.Kind)
        {
            case tSaveStoreOpening.eKind.Restored:
                tLog.Log(tLog.eType.Default, "tSaveGuard | the save was damaged and its backup restored: " + opening.Reason);
                m_notices.AddLast((c_restoredID, opening.BackupTime));
                break;
            case tSaveStoreOpening.eKind.DamagedStartedFresh:
                tLog.Log(tLog.eType.Default, "tSaveGuard | the save was damaged and no backup could be read: " + opening.Reason);
                m_notices.AddLast((c_startedFreshID, null));
                break;
            case tSaveStoreOpening.eKind.Unreadable:
                tLog.Log(tLog.eType.Default, "tSaveGuard | the save could not be read: " + opening.Reason);
                m_notices.AddLast((c_unreadableID, null));
                // That notice says progress cannot be saved in this run; it is not said twice.
                m_bToldFailing = true;
                break;
        }
    }

    /// <summary>After every flush of the save store.</summary>
    public void OnFlushed(bool bSaved, string? problem, DateTime now)
    {
        if (bSaved)
        {
            if (m_failuresInRow > 0) tLog.Log(tLog.eType.Default, "tSaveGuard | saving works again");
            m_failuresInRow = 0;
            m_nextRetry = DateTime.MaxValue;
            return;
        }
        m_failuresInRow++;
        var wait = Math.Min(maxRetrySeconds, firstRetrySeconds * Math.Pow(2, m_failuresInRow - 1));
        m_nextRetry = now.AddSeconds(wait);
        tLog.Log(tLog.eType.Default, "tSaveGuard | save " + m_failuresInRow.ToString(CultureInfo.InvariantCulture) + " in a row failed ("
            + (problem ?? "no reason given") + "); trying again in " + wait.ToString(CultureInfo.InvariantCulture) + " s");
        if (m_failuresInRow >= failuresBeforeNotice && !m_bToldFailing)
        {
            m_bToldFailing = true;
            m_notices.AddLast((c_failingID, null));
        }
    }

    /// <summary>A failed save is due to be tried again.</summary>
    public bool IsRetryDue(DateTime now) => m_failuresInRow > 0 && now >= m_nextRetry;

    /// <summary>Once per frame: shows the next notice when the screen is ready for it.</summary>
    public void Step()
    {
        var box = tMessageBox.Get();
        if (m_bShowing)
        {
            // The OK button closes the box by itself. Another screen that opens the box over the notice has it
            // shown again once the box is free.
            if (box != null && box.m_state.Is(tMessageBox.eState.Open) && box.m_description?.GetString() != m_currentText)
            {
                m_notices.AddFirst(m_current);
                m_bShowing = false;
            }
            else if (box == null || box.m_state.Is(tMessageBox.eState.Closed))
            {
                m_bShowing = false;
            }
            return;
        }
        if (m_notices.Count == 0 || box == null || !IsScreenReady(box)) return;
        m_current = m_notices.First!.Value;
        m_notices.RemoveFirst();
        var (id, time) = m_current;
        var text = tGameText.Get(id);
        if (time is { } t) text = text.Replace("{0}", FormatTime(t), StringComparison.Ordinal);
        box.Open(tMessageBox.eType.Ok, tGameText.Get(c_titleID), text, false);
        m_currentText = box.m_description?.GetString() ?? text;
        m_bShowing = true;
        if (!m_shown.Contains(id)) m_shown.Add(id);
    }

    /// <summary>A scene is up (not the splash, not fading) and no other message is open.</summary>
    private static bool IsScreenReady(tMessageBox box) =>
        box.m_state.Is(tMessageBox.eState.Closed)
        && tSplashScreenControl.Get() == null
        && (tFade.Get()?.IsFadedIn() ?? true);

    /// <summary>A date and time as the player's language writes it.</summary>
    public static string FormatTime(DateTime time)
    {
        var language = tLocalization.Get()?.GetAppLangShort() ?? "en";
        CultureInfo culture;
        try
        {
            culture = CultureInfo.GetCultureInfo(language == "en" ? "en-GB" : language);
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }
        return time.ToString("g", culture);
    }
}
