using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Notifications;

/// <summary>
/// Keeps what a reminder would mention (the word of the picture in play and the pieces still to place) and shows
/// the reminder as a desktop notification when the player has left the window mid-puzzle for a while.
/// </summary>
public sealed class tLocalNotifications : Component
{
    public const string c_lastReminderDayKey = "LastReminderDay";

    private static tLocalNotifications? s_instance;

    public bool m_bFakeNotificationTimes;
    public int m_uniqueID = 10001;
    public int m_noteCount;
    public int m_numPiecesLeft;
    public string? m_currentWord;

    public tReminderSchedule m_reminders = new();

    /// <summary>Whether a puzzle is in play; the puzzle screen answers (none outside the game scene).</summary>
    public Func<bool>? m_isPuzzleInPlay;

    /// <summary>The local time; tests set their own clock.</summary>
    public Func<DateTime> m_now = () => DateTime.Now;

    private IDesktopNotifier? m_notifier;
    private IPreferenceStore m_prefs = null!;

    public static tLocalNotifications? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>The reminders' keeper; made on first use and kept for the whole run.</summary>
    public static tLocalNotifications GetOrCreate() => Get() ?? new GameObject("LocalNotifications").AddComponent<tLocalNotifications>();

    /// <summary>Forgets the keeper of an earlier run in the same process.</summary>
    public static void ResetStatics() => s_instance = null;

    protected override void Awake()
    {
        s_instance = this;
        GameObject.MarkSurviveSceneLoads();
        m_prefs = World.Services.Preferences;
        m_reminders.m_lastShownDay = m_prefs.GetString(c_lastReminderDayKey, "");
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public void SetCurrentWord(string? word) => m_currentWord = word;
    public void SetNumPiecesLeft(int n) => m_numPiecesLeft = n;

    public const string c_waitKey = "ReminderWaitSecs";

    protected override void OnPause(bool paused)
    {
        if (!paused)
        {
            m_reminders.Returned();
            return;
        }
        m_reminders.m_delaySeconds = tFirebaseManager.GetValueByKey(c_waitKey);
        m_reminders.Left();
    }

    protected override void Update()
    {
        var midPuzzle = m_numPiecesLeft > 0 && (m_isPuzzleInPlay?.Invoke() ?? false);
        var now = m_now();
        if (!m_reminders.Step(World.Time.UnscaledDeltaTime, midPuzzle, m_bFakeNotificationTimes, now)) return;
        m_reminders.Shown(now);
        m_prefs.SetString(c_lastReminderDayKey, m_reminders.m_lastShownDay);
        m_prefs.Save();
        ShowReminder();
    }

    /// <summary>The reminder's text in the player's language, such as "12 pieces left in Locomotive".</summary>
    public string ReminderText()
    {
        static string Text(string id, string english) => tNotifications.Text(id, english);
        var format = m_numPiecesLeft == 1 ? Text("ReminderOnePieceLeft", "1 piece left in {1}") : Text("ReminderPiecesLeft", "{0} pieces left in {1}");
        var where = string.IsNullOrEmpty(m_currentWord) ? Text("ReminderYourPuzzle", "your puzzle") : m_currentWord;
        return string.Format(CultureInfo.InvariantCulture, format, m_numPiecesLeft, where);
    }

    private void ShowReminder()
    {
        var id = m_uniqueID + m_noteCount;
        m_noteCount++;
        var fields = new Dictionary<string, string>
        {
            ["id"] = id.ToString(CultureInfo.InvariantCulture),
            ["title"] = tNotifications.Text("GameTitle", "Glimmerly Puzzles"),
            ["body"] = ReminderText(),
            ["kind"] = "reminder",
        };
        m_notifier ??= World.Services.Find<IDesktopNotifier>();
        var shown = m_notifier?.Show(fields) ?? false;
        tLog.Log(tLog.eType.Push, "Local notification " + fields["id"] + " | " + fields["body"] + (shown ? "" : " | no desktop notification service"));
    }
}
