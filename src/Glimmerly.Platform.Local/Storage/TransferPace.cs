using System.Diagnostics;

namespace Glimmerly.Platform.Local.Storage;

/// <summary>
/// How long a simulated transfer takes: a wait before the first byte, then a steady rate. A 12 MB pack archive
/// takes about a third of a second with the defaults; <see cref="Instant"/> takes no time at all.
/// </summary>
public sealed record TransferPace(TimeSpan Latency, long BytesPerSecond)
{
    public static TransferPace Default { get; } = new(TimeSpan.FromMilliseconds(30), 40L * 1024 * 1024);
    public static TransferPace Instant { get; } = new(TimeSpan.Zero, 0);

    /// <summary>How long the first <paramref name="bytes"/> take to arrive; a rate of 0 or less has no limit.</summary>
    public TimeSpan TimeFor(long bytes) =>
        Latency + (BytesPerSecond > 0 ? TimeSpan.FromSeconds(bytes / (double)BytesPerSecond) : TimeSpan.Zero);

    /// <summary>Waits until the first <paramref name="bytes"/> are due, counted from when <paramref name="clock"/> started.</summary>
    internal Task WaitUntilDueAsync(long bytes, Stopwatch clock, CancellationToken cancel)
    {
        var wait = TimeFor(bytes) - clock.Elapsed;
        return wait >= TimeSpan.FromMilliseconds(1) ? Task.Delay(wait, cancel) : Task.CompletedTask;
    }
}
