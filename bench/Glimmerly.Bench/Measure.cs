/*
 * Calls an action untimed for the warm-ups, then times each further call on its own and reads the
 * figures from the sorted samples.
 */
using System.Diagnostics;

namespace Glimmerly.Bench;

/// <summary>A small timing harness: warm-up runs, then many timed runs, reported by their median.</summary>
internal static class Measure
{
    public readonly record struct Result(double MedianMs, double MinMs, double P90Ms, int Runs);

    /// <summary>
    /// Needs at least one run; with 200 runs, the median is sample 100 and P90 sample 180.
    /// </summary>
    public static Result Time(Action action, int warmups, int runs)
    {
        for (var i = 0; i < warmups; i++) action();
        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);
        return new Result(samples[runs / 2], samples[0], samples[(int)(runs * 0.9)], runs);
    }
}
