using System.Collections.Concurrent;
using Glimmerly.Game.Debugging;
using Glimmerly.Game.Notifications;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Tests.Puzzle;

namespace Glimmerly.Game.Tests.Flow;

/// <summary>The facts a reminder tells, the reminder itself when the player leaves mid-puzzle, and clicks on notifications.</summary>
public class NotificationTests
{
    private sealed class FakeNotifier : IDesktopNotifier
    {
        public readonly ConcurrentQueue<IReadOnlyDictionary<string, string>> Shown = new();
        public event Action<IReadOnlyDictionary<string, string>>? NotificationClicked;

        public bool Show(IReadOnlyDictionary<string, string> fields)
        {
            Shown.Enqueue(fields);
            return true;
        }

        public void Click(IReadOnlyDictionary<string, string> fields) => NotificationClicked?.Invoke(fields);
    }

    [Theory]
    // away seconds, mid-puzzle, shortened times, a reminder already shown today, due
    [InlineData(1799f, true, false, false, false)]
    [InlineData(1801f, true, false, false, true)]
    [InlineData(9f, true, true, false, false)]
    [InlineData(11f, true, true, false, true)]
    [InlineData(5000f, false, false, false, false)]
    [InlineData(5000f, true, false, true, false)]
    public void AReminderIsDueAfterTheWaitMidPuzzle_OnceADay(float away, bool midPuzzle, bool fake, bool shownToday, bool due)
    {
        var now = new DateTime(2026, 12, 24, 20, 0, 0);
        var schedule = new tReminderSchedule { m_lastShownDay = shownToday ? "2026-12-24" : "2026-12-23" };
        schedule.Left();
        var steps = (int)(away * 10);
        var anyDue = false;
        for (var i = 0; i < steps; i++) anyDue |= schedule.Step(0.1f, midPuzzle, fake, now);
        Assert.Equal(due, anyDue);
        // Back in front, nothing is due however long it has been.
        schedule.Returned();
        Assert.False(schedule.Step(10000f, true, true, now));
    }

    [Fact]
    public void LeavingAPuzzleHalfDoneShowsOneReminderADayTellingWhatIsLeft()
    {
        var notifier = new FakeNotifier();
        using var rig = PuzzleRig.Start(3, configure: s => s.Add<IDesktopNotifier>(notifier));
        var host = rig.Host;
        var notes = tLocalNotifications.Get()!;
        var word = tGameScreen.CurrentWord();
        Assert.False(string.IsNullOrEmpty(word));
        Assert.Equal(word, notes.m_currentWord);
        Assert.Equal(9, notes.m_numPiecesLeft);
        rig.DragPiece(rig.Piece(0, 0), PuzzleRig.SlotOf(0, 0));
        Assert.True(rig.Piece(0, 0).IsLocked());
        Assert.Equal(8, notes.m_numPiecesLeft);

        // The testers' shortened times: ten seconds away.
        notes.m_bFakeNotificationTimes = true;
        var day = new DateTime(2026, 12, 24, 21, 0, 0);
        notes.m_now = () => day;
        host.World.SetPaused(true);
        host.StepSeconds(9);
        Assert.Empty(notifier.Shown);
        host.StepSeconds(2);
        var shown = Assert.Single(notifier.Shown);
        Assert.Equal("8 pieces left in " + word, shown["body"]);
        Assert.Equal("10001", shown["id"]);
        Assert.Equal("2026-12-24", host.Services.Preferences.GetString(tLocalNotifications.c_lastReminderDayKey));

        // Back and away again the same day: no second reminder.
        host.World.SetPaused(false);
        host.Step();
        host.World.SetPaused(true);
        host.StepSeconds(30);
        Assert.Single(notifier.Shown);

        // The next day there is one again.
        host.World.SetPaused(false);
        host.Step();
        day = day.AddDays(1);
        host.World.SetPaused(true);
        host.StepSeconds(11);
        Assert.Equal(2, notifier.Shown.Count);
        Assert.Equal("10002", notifier.Shown.Last()["id"]);
        host.World.SetPaused(false);

        // A click on a notification, reported from the desktop's own thread, is logged field by field on the game's.
        var fields = new Dictionary<string, string> { ["id"] = "10002", ["body"] = "8 pieces left" };
        var worker = new Thread(() => notifier.Click(fields));
        worker.Start();
        worker.Join();
        host.Step(2);
        var lines = host.ConsoleLines.ToList();
        var at = lines.LastIndexOf("NativeNotificationListener::OnNotificationClicked fired. notification.fields -> 2");
        Assert.True(at >= 0);
        Assert.Equal("notification[\"id\"] -> 10002", lines[at + 1]);
        Assert.Equal("notification[\"body\"] -> 8 pieces left", lines[at + 2]);
    }

    [Fact]
    public void NoReminderOutsideAPuzzle_NorWithoutADesktopNotificationService()
    {
        using var rig = PuzzleRig.Start(2);
        var host = rig.Host;
        var notes = tLocalNotifications.Get()!;
        notes.m_bFakeNotificationTimes = true;
        // No notification service on this desktop: the reminder is logged as not shown, nothing fails.
        host.World.SetPaused(true);
        host.StepSeconds(11);
        Assert.Contains(host.ConsoleLines, l => l.StartsWith("Local notification 10001 | 4 pieces left in ", StringComparison.Ordinal) && l.EndsWith("| no desktop notification service", StringComparison.Ordinal));
        host.World.SetPaused(false);
        host.Step();

        // The puzzle closed: nothing to remind of.
        PuzzleRig.M.Close();
        host.Step();
        notes.m_reminders.m_lastShownDay = "";
        host.World.SetPaused(true);
        host.StepSeconds(20);
        Assert.Equal(1, notes.m_noteCount);
    }
}
