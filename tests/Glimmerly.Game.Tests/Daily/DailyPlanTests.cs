/*
 * Checks the rules behind the daily puzzle as plain calculations: the stable random source, the
 * plan drawn from a date and a list of packs, the piece cut made from a seed, and the streak of
 * finished days. The same input must give the same plan and cut on any device, so these tests
 * compare repeated runs and fixed reference values. The streak is kept through an ISaveStore, for
 * which MemoryStore stands in, so a second tDailyStreak on the same store shows what was really
 * saved.
 */
using Glimmerly.Game.Core;
using Glimmerly.Game.Daily;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Tests.Daily;

/// <summary>The daily puzzle's plan, its cut and its streak, without a world.</summary>
[Collection(WithoutAWorld.Name)]
public sealed class DailyPlanTests
{
    /// <summary>
    /// Pack ID and number of words. The sizes differ, so a word index drawn for the wrong pack can
    /// fall outside the range of the smaller one.
    /// </summary>
    private static readonly tDailySource[] s_packs = [new(11, 100), new(77, 100), new(126, 60)];

    [Fact]
    public void TheStableSourceGivesTheReferenceNumbers_SoEveryDeviceDrawsTheSame()
    {
        // SplitMix64's published first outputs for the seed 0.
        var random = new tStableRandom(0);
        Assert.Equal(0xE220A8397B1DCDAFUL, random.NextBits());
        Assert.Equal(0x6E789E6AA1B965F4UL, random.NextBits());
        Assert.Equal(0x06C45D188009454FUL, random.NextBits());
        // The upper bound is exclusive: Next(128, 255) gives at most 254.
        Assert.All(Enumerable.Range(0, 500).Select(_ => random.Next(128, 255)), v => Assert.InRange(v, 128, 254));
    }

    [Fact]
    public void ADayHasOnePlan_WhateverTheOrderOfThePacks_AndTheDaysDiffer()
    {
        var day = new DateOnly(2026, 12, 25);
        var plan = tDailyPlan.For(day, s_packs)!.Value;
        Assert.Equal(plan, tDailyPlan.For(day, s_packs.Reverse())!.Value);
        Assert.Equal("2026-12-25", plan.DayText);
        Assert.InRange(plan.Choice, 1, 3);

        var month = Enumerable.Range(0, 60).Select(i => tDailyPlan.For(day.AddDays(i), s_packs)!.Value).ToList();
        // The index has to fit the pack drawn for that same day, so the last valid one is 59 for
        // pack 126 and 99 for the other two.
        Assert.All(month, p => Assert.InRange(p.WordIndex, 0, s_packs.First(s => s.PackID == p.PackID).NumWords - 1));
        // Some repeats are allowed, since the days are drawn independently, but more than 50 of
        // the 60 must differ.
        Assert.True(month.Select(p => (p.PackID, p.WordIndex)).Distinct().Count() > 50, "the pictures hardly change from day to day");
        Assert.Equal(3, month.Select(p => p.Choice).Distinct().Count());
        Assert.Equal(3, month.Select(p => p.PackID).Distinct().Count());
        // A pack without words leaves nothing to draw from, and the plan is null instead of an
        // error.
        Assert.Null(tDailyPlan.For(day, [new tDailySource(11, 0)]));
    }

    [Theory]
    [InlineData(2026, 12, 24, 23, 30, 2026, 12, 24)]
    [InlineData(2026, 12, 25, 0, 10, 2026, 12, 25)]
    public void TheDayIsTheUtcDay(int y, int mo, int d, int h, int mi, int ey, int emo, int ed)
    {
        var utc = new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Utc);
        Assert.Equal(new DateOnly(ey, emo, ed), tDailyPlan.DayOf(utc));
        // The same instant given as local time must be turned back to UTC before its date is
        // taken. In a zone away from UTC the local date can differ, as 23:30 UTC is already the
        // next day one hour east.
        Assert.Equal(new DateOnly(ey, emo, ed), tDailyPlan.DayOf(utc.ToLocalTime()));
    }

    [Fact]
    public void TheSameCutSeedCutsTheSameTabs_WhateverTheSharedSourceDid()
    {
        static int[] Seeds(ulong? cut)
        {
            var grid = new tSeedGrid { m_cutSeed = cut };
            grid.Create(6, 6);
            // Flattens both seed arrays into one list that can be compared. A place without a seed
            // becomes 0, so the positions stay aligned.
            return grid.m_hSeeds.Cast<tSeed?>().Concat(grid.m_vSeeds.Cast<tSeed?>()).Select(s => s?.GetSeed() ?? 0).ToArray();
        }
        var first = Seeds(42);
        Assert.Equal(first, Seeds(42));
        Assert.NotEqual(first, Seeds(43));
    }

    /// <summary>Days finished, as offsets from a first day, and the streak and best run after the last one.</summary>
    [Theory]
    [InlineData(new[] { 0 }, 1, 1)]
    [InlineData(new[] { 0, 1, 2 }, 3, 3)]
    [InlineData(new[] { 0, 0, 1 }, 2, 2)]        // a day counts once
    [InlineData(new[] { 0, 1, 3 }, 1, 2)]        // a missed day starts again
    [InlineData(new[] { 0, 1, 2, 1 }, 1, 3)]     // a clock turned back starts again
    public void TheStreakCountsConsecutiveDays(int[] days, int streak, int best)
    {
        var store = new MemoryStore();
        var first = new DateOnly(2026, 12, 1);
        var keeper = new tDailyStreak(store);
        var run = 0;
        // Finish returns the streak after that day. For the offsets 0, 1, 3 it gives 1, 2 and then
        // 1 again because day 2 is missing, while the best stays 2.
        foreach (var d in days) run = keeper.Finish(first.AddDays(d));
        var last = first.AddDays(days[^1]);
        Assert.Equal(streak, run);
        Assert.Equal(best, keeper.Best);
        Assert.True(keeper.IsDone(last));
        // The streak still stands on the day after the last finish, since that day can still be
        // played. One day later it is broken and reads 0.
        Assert.Equal(streak, keeper.Current(last.AddDays(1)));
        Assert.Equal(0, keeper.Current(last.AddDays(2)));
        Assert.True(store.Flushes >= 1);
        // A new keeper on the same store has only the saved values to go by.
        Assert.Equal(streak, new tDailyStreak(store).Current(last));
    }

    /// <summary>
    /// Keeps values in a dictionary and counts flushes. A key that is missing or holds the other
    /// type gives the default value.
    /// </summary>
    private sealed class MemoryStore : ISaveStore
    {
        private readonly Dictionary<string, object> _values = new();
        public int Flushes;
        public bool HasKey(string key) => _values.ContainsKey(key);
        public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        public void SetInt(string key, int value) => _values[key] = value;
        public void SetString(string key, string value) => _values[key] = value;
        public void DeleteKey(string key) => _values.Remove(key);
        public void DeleteAll() => _values.Clear();
        public bool Flush()
        {
            Flushes++;
            return true;
        }
    }
}
