using System.Globalization;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Daily;

/// <summary>A picture the daily puzzle may show: the pack it comes from and its number of words.</summary>
public readonly record struct tDailySource(int PackID, int NumWords);

/// <summary>
/// The daily puzzle of one day (by the UTC calendar): which picture of which built-in pack, at which of the
/// size choices, and the seed of its cut. Every player gets the same plan on the same day.
/// </summary>
public readonly record struct tDailyPlan(DateOnly Day, int PackID, int WordIndex, int Choice, ulong CutSeed)
{
    /// <summary>The size choices a daily may have: never the smallest.</summary>
    public const int c_firstChoice = 1;
    public const int c_numChoices = 3;

    /// <summary>The day as the leaderboard and the save know it: "2026-12-25".</summary>
    public string DayText => DayToText(Day);

    public static string DayToText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The UTC calendar day of a moment.</summary>
    public static DateOnly DayOf(DateTime moment) => DateOnly.FromDateTime(moment.Kind == DateTimeKind.Local ? moment.ToUniversalTime() : moment);

    /// <summary>The plan of a day over the given pictures (taken in pack order, whatever order they come in);
    /// none when there are no pictures.</summary>
    public static tDailyPlan? For(DateOnly day, IEnumerable<tDailySource> sources)
    {
        var packs = sources.Where(s => s.NumWords > 0).OrderBy(s => s.PackID).ToList();
        var total = packs.Sum(s => (long)s.NumWords);
        if (total == 0) return null;
        var random = new tStableRandom(tStableRandom.Mix((ulong)day.DayNumber));
        var pick = (long)(random.NextBits() % (ulong)total);
        var choice = c_firstChoice + random.Next(c_numChoices);
        var seed = random.NextBits();
        foreach (var pack in packs)
        {
            if (pick < pack.NumWords) return new tDailyPlan(day, pack.PackID, (int)pick, choice, seed);
            pick -= pack.NumWords;
        }
        return null;
    }
}
