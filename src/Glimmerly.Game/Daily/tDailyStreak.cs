using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Daily;

/// <summary>
/// The run of consecutive days on which the player finished the daily puzzle, kept in the save store (the
/// last day finished and the run's length) and flushed as soon as it changes.
/// </summary>
public sealed class tDailyStreak(ISaveStore store)
{
    public const string c_streakKey = "DailyStreak";
    public const string c_lastDoneKey = "DailyLastDone";
    public const string c_bestKey = "DailyBest";

    private int LastDone => store.GetInt(c_lastDoneKey, int.MinValue);

    public bool IsDone(DateOnly today) => LastDone == today.DayNumber;

    /// <summary>The run as it stands today: still alive when yesterday's or today's puzzle was finished.</summary>
    public int Current(DateOnly today)
    {
        var last = LastDone;
        return last == today.DayNumber || last == today.DayNumber - 1 ? Math.Max(0, store.GetInt(c_streakKey, 0)) : 0;
    }

    public int Best => Math.Max(0, store.GetInt(c_bestKey, 0));

    /// <summary>Counts the puzzle of <paramref name="day"/> as finished and returns the run with it. A day
    /// finished twice counts once; a day earlier than the last one finished (the clock was turned back) starts
    /// a new run.</summary>
    public int Finish(DateOnly day)
    {
        var last = LastDone;
        var streak = Math.Max(0, store.GetInt(c_streakKey, 0));
        if (last == day.DayNumber) return streak;
        streak = last == day.DayNumber - 1 ? streak + 1 : 1;
        store.SetInt(c_streakKey, streak);
        store.SetInt(c_lastDoneKey, day.DayNumber);
        if (streak > Best) store.SetInt(c_bestKey, streak);
        store.Flush();
        return streak;
    }

    /// <summary>The score a finished daily reports: ten a piece, and a bonus for the run (up to ten days).</summary>
    public static int Score(int pieces, int streak) => pieces * 10 + 50 * Math.Clamp(streak, 0, 10);
}
