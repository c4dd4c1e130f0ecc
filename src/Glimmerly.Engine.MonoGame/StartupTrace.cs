using System.Diagnostics;

namespace Glimmerly.Engine.MonoGame;

/// <summary>
/// Marks on the way from process start to the first presented frame, kept in memory and printed together
/// once the frame is out, so that taking them does not slow the start they measure. On when the environment
/// variable GLIMMERLY_TRACE_STARTUP is 1.
/// </summary>
public static class StartupTrace
{
    private static readonly bool s_enabled = Environment.GetEnvironmentVariable("GLIMMERLY_TRACE_STARTUP") == "1";
    private static readonly List<(DateTime At, string What, int Thread)> s_marks = new();

    public static void Mark(string what)
    {
        if (!s_enabled) return;
        lock (s_marks) s_marks.Add((DateTime.UtcNow, what, Environment.CurrentManagedThreadId));
    }

    /// <summary>Prints the marks so far as milliseconds since the process started, and forgets them.</summary>
    public static void Print()
    {
        if (!s_enabled) return;
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        lock (s_marks)
        {
            foreach (var (at, what, thread) in s_marks.OrderBy(m => m.At))
                Console.WriteLine($"trace {(at - start).TotalMilliseconds,6:0.0} ms  thread {thread,2}: {what}");
            s_marks.Clear();
        }
    }
}
