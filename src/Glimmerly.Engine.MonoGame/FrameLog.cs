using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Glimmerly.Engine.MonoGame;

/// <summary>
/// Records how long every frame took, split into the world's step, the drawing and the rest (presenting and
/// waiting), with the garbage collections and allocations made in the frame and the milestone the game had
/// reached, and the processor time the whole process (every thread: a software renderer draws on several) spent in
/// it, which a busy machine's other work does not add to as it does to the wall-clock times. The rows are kept in memory and written as one text file when the program ends, so that keeping
/// the log does not slow the frames it measures.
/// </summary>
public sealed class FrameLog
{
    /// <summary>The columns, in the order of each row.</summary>
    public const string Header =
        "# frame presented_ms frame_ms update_ms draw_ms gc0 gc1 gc2 alloc_kb triangles milestone cpu_ms";

    private readonly string _path;
    private readonly List<Row> _rows = new(4096);
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly long _processStartTicks;
    private long _frameStart;
    private long _updateEnd;
    private long _drawEnd;
    private int _gc0, _gc1, _gc2;
    private long _allocated;
    private TimeSpan _cpu;

    public FrameLog(string path)
    {
        _path = path;
        // The timestamp the process started at, on the stopwatch's clock.
        _processStartTicks = Stopwatch.GetTimestamp() - (long)((DateTime.UtcNow - _processStart).TotalSeconds * Stopwatch.Frequency);
        _frameStart = _processStartTicks;
        TakeCounts();
    }

    /// <summary>A frame's work begins (the host's update).</summary>
    public void BeginFrame() => _frameStart = Stopwatch.GetTimestamp();

    public void EndUpdate() => _updateEnd = Stopwatch.GetTimestamp();

    public void EndDraw() => _drawEnd = Stopwatch.GetTimestamp();

    /// <summary>The frame is on the screen. The first frame counts from the start of the process.</summary>
    public void Presented(int triangles, string? milestone)
    {
        var now = Stopwatch.GetTimestamp();
        var gc0 = GC.CollectionCount(0);
        var gc1 = GC.CollectionCount(1);
        var gc2 = GC.CollectionCount(2);
        var allocated = GC.GetTotalAllocatedBytes();
        var cpu = Environment.CpuUsage.TotalTime;
        var start = _rows.Count == 0 ? _processStartTicks : _frameStart;
        var updateEnd = Math.Max(_updateEnd, start);
        var drawEnd = Math.Max(_drawEnd, updateEnd);
        _rows.Add(new Row(
            Ms(_processStartTicks, now), Ms(start, now), Ms(start, updateEnd), Ms(updateEnd, drawEnd),
            gc0 - _gc0, gc1 - _gc1, gc2 - _gc2, (allocated - _allocated) / 1024, triangles, milestone,
            (cpu - _cpu).TotalMilliseconds));
        TakeCounts();
    }

    private void TakeCounts()
    {
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        _allocated = GC.GetTotalAllocatedBytes();
        _cpu = Environment.CpuUsage.TotalTime;
    }

    /// <summary>Writes the rows recorded so far. Failing to write is reported, never thrown.</summary>
    public void Write()
    {
        var text = new StringBuilder(_rows.Count * 64).AppendLine(Header);
        for (var i = 0; i < _rows.Count; i++)
        {
            var r = _rows[i];
            text.Append(CultureInfo.InvariantCulture,
                $"{i + 1} {r.Presented:0.00} {r.Frame:0.00} {r.Update:0.00} {r.Draw:0.00} {r.Gc0} {r.Gc1} {r.Gc2} {r.AllocatedKb} {r.Triangles} {r.Milestone ?? "-"} {r.Cpu:0.00}");
            text.AppendLine();
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(_path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Glimmerly: the frame log could not be written to {_path}: {e.Message}");
        }
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private readonly record struct Row(double Presented, double Frame, double Update, double Draw, int Gc0, int Gc1, int Gc2,
        long AllocatedKb, int Triangles, string? Milestone, double Cpu);
}
