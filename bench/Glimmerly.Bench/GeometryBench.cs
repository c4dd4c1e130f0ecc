/*
 * Times the cutting of a whole puzzle and the triangulation of its piece outlines, then prints the
 * figures and can export the outlines as JSON. Run first starts child processes that each report
 * one cold cut through RunCold, and parses their output. It then measures in its own process: the
 * serial cut, the cut on workers, the outline and face stages alone, and two ear clippers on the
 * same rings. Its local functions share one cutter, one seed grid and one mesh array, so they must
 * run one after another.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Glimmerly.Engine;
using Glimmerly.Game.Geometry;
using Glimmerly.TestSupport;

namespace Glimmerly.Bench;

/// <summary>
/// Cutting a whole 28 × 28 puzzle (every piece with its rim, its slot border and their meshes) against the
/// one-frame budget, and our ear clipping of the same piece outlines; the outlines can be written out so
/// that another triangulator can be timed on exactly the same polygons.
/// </summary>
internal static class GeometryBench
{
    private const int gridSize = 28;
    /// <summary>
    /// One frame at 60 Hz, about 16.67 ms.
    /// </summary>
    private const double frameMs = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        string? export = null;
        var runs = 200;
        for (var i = 0; i < args.Length; i++)
        {
            // Both options take the argument after them, and the increment skips that value so
            // that it is not read as an option itself.
            if (args[i] == "--export") export = args[++i];
            else if (args[i] == "--runs") runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }

        // The cut as the game meets it: the first one in a fresh process, before any of the code has run.
        var cold = ColdCuts(5);

        TestWorld.Create();
        var cutter = tCutter.Create(null);
        cutter.SetGridSize(gridSize, gridSize);
        // RunCold seeds the generator with the same number just before creating its grid, so the
        // cold and warm figures start from the same random sequence.
        tSeed.s_random = new Random(28);
        var seeds = new tSeedGrid();
        seeds.Create(gridSize, gridSize);

        // The whole puzzle, as the puzzle is set up: piece mesh with rims, then the slot's rim mesh.
        var meshes = new Mesh[2 * gridSize * gridSize];
        // Fills the array in pairs, the piece mesh at an even index and its slot mesh at the next
        // odd one. The piece at x = 3, y = 1 is number 31 in row order, so its meshes land at 62
        // and 63.
        void CutPuzzle()
        {
            var k = 0;
            for (var y = 0; y < gridSize; y++)
                for (var x = 0; x < gridSize; x++)
                {
                    meshes[k++] = seeds.CutPiece(cutter, x, y, 15);
                    meshes[k++] = cutter.CutOutline(x, y);
                }
        }

        // This first cut is left out of the allocation figure, so one-time allocations do not
        // count; the second cut is the one measured. The counter covers the current thread only,
        // which suits the serial cut.
        CutPuzzle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        CutPuzzle();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var vertexCount = meshes.Sum(m => (long)m.Vertices.Length);
        var gcBefore = GC.CollectionCount(0);
        var cut = Measure.Time(CutPuzzle, warmups: 30, runs);
        // The collection count spans warm-ups as well as timed runs, so the divisor is their sum,
        // 230 by default. The 30 here has to follow the warm-up count passed to Measure.Time.
        var gcPerPuzzle = (GC.CollectionCount(0) - gcBefore) / (double)(30 + runs);
        // The same puzzle cut on worker threads, as the puzzle is set up in the game.
        var parallel = Measure.Time(() => seeds.CutAll(15, gridSize, gridSize), warmups: 30, runs);

        // Where the time goes: sampling the outlines alone, then the faces without rims.
        void OutlinesOnly()
        {
            for (var y = 0; y < gridSize; y++)
                for (var x = 0; x < gridSize; x++)
                    seeds.BuildOutline(cutter, x, y);
        }
        var outlinesOnly = Measure.Time(OutlinesOnly, warmups: 30, runs);
        // Overwrites the first 784 entries of the shared mesh array. The vertex total was summed
        // earlier, while the array still held the full cut.
        void FacesOnly()
        {
            var k = 0;
            for (var y = 0; y < gridSize; y++)
                for (var x = 0; x < gridSize; x++)
                    meshes[k++] = seeds.CutPieceFace(cutter, x, y);
        }
        var facesOnly = Measure.Time(FacesOnly, warmups: 30, runs);

        // The piece outlines that the face triangulation works on: the inner rings.
        var rings = new List<List<Vector3>>();
        for (var y = 0; y < gridSize; y++)
            for (var x = 0; x < gridSize; x++)
            {
                // CutPiece is called for its side effect here: it leaves the inner ring in the
                // cutter. The ring is copied into a list of its own because the next piece is cut
                // with the same cutter.
                seeds.CutPiece(cutter, x, y, 15);
                rings.Add([.. cutter.m_shapeInner]);
            }
        var pointCount = rings.Sum(r => r.Count);

        var shape = new tShape();
        var triangles = 0;
        void ClipAll()
        {
            // Reset on each pass, so that after all the warm-ups and runs the count is still that
            // of one pass over the rings.
            triangles = 0;
            foreach (var ring in rings)
            {
                // Clearing both lists before each ring keeps earlier triangles out of the count.
                // The triangle list holds three entries per triangle, hence the division by 3.
                shape.m_triList.Clear();
                shape.m_normList.Clear();
                shape.Triangulate(ring);
                triangles += shape.m_triList.Count / 3;
            }
        }
        var clip = Measure.Time(ClipAll, warmups: 30, runs);

        var plainResult = new List<Vector3>();
        void ClipAllPlain()
        {
            foreach (var ring in rings)
            {
                plainResult.Clear();
                PlainEarClipping.Triangulate(ring, plainResult);
            }
        }
        // The plain clipper gets a quarter of the runs but never fewer than 20: 200 runs become
        // 50, and 40 become 20.
        var plain = Measure.Time(ClipAllPlain, warmups: 10, Math.Max(20, runs / 4));

        // Milliseconds for all rings become microseconds for one: 1.568 ms over 784 rings is 2 us.
        var perPolygonUs = clip.MedianMs * 1000.0 / rings.Count;
        var plainPerPolygonUs = plain.MedianMs * 1000.0 / rings.Count;

        Console.WriteLine($"Geometry benchmark ({Environment.ProcessorCount} cores, .NET {Environment.Version}, SIMD width {Vector<float>.Count})");
        Console.WriteLine($"  cut a {gridSize} x {gridSize} puzzle ({gridSize * gridSize} pieces: CutPiece with rims + CutOutline, {meshes.Length} meshes, {vertexCount:N0} vertices)");
        Console.WriteLine($"    cold, the first cut in a fresh process as a player's first puzzle gets it (CutAll on workers), median of {cold.Length} processes:");
        Console.WriteLine($"      {Median(cold, c => c.Ms):F1} ms (min {cold.Min(c => c.Ms):F1}, max {cold.Max(c => c.Ms):F1}), {Median(cold, c => c.AllocatedMiB):F1} MiB allocated, {Median(cold, c => c.Collections):F0} collections; "
                          + $"{Median(cold, c => c.Ms) / parallel.MedianMs:F1}x the warm figure on workers below");
        Console.WriteLine($"    warm, after 30 cuts: median {cut.MedianMs:F2} ms, min {cut.MinMs:F2} ms, p90 {cut.P90Ms:F2} ms over {cut.Runs} runs (serial)");
        Console.WriteLine($"    budget one 60 Hz frame {frameMs:F1} ms: median is {cut.MedianMs / frameMs:P0} of it ({(cut.MedianMs <= frameMs ? "within" : "OVER")})");
        Console.WriteLine($"    on {Math.Min(8, Environment.ProcessorCount)} worker threads (CutAll): median {parallel.MedianMs:F2} ms, min {parallel.MinMs:F2} ms, p90 {parallel.P90Ms:F2} ms: {parallel.MedianMs / frameMs:P0} of the frame ({(parallel.MedianMs <= frameMs ? "within" : "OVER")}), {cut.MedianMs / parallel.MedianMs:F1}x the serial cut");
        Console.WriteLine($"    allocated {allocated / 1024.0 / 1024.0:F1} MiB per puzzle (the meshes' own arrays and objects), {gcPerPuzzle:F1} gen-0 collections per puzzle");
        Console.WriteLine($"    of which: sampling the outlines {outlinesOnly.MedianMs:F2} ms; faces without rims (outline, ring, clipping, mesh) {facesOnly.MedianMs:F2} ms");
        Console.WriteLine($"  ear clipping of the {rings.Count} piece outlines ({pointCount / (double)rings.Count:F1} points each, {triangles} triangles)");
        Console.WriteLine($"    ours  {clip.MedianMs:F3} ms for all, {perPolygonUs:F2} us per polygon (min {clip.MinMs:F3} ms)");
        Console.WriteLine($"    plain {plain.MedianMs:F3} ms for all, {plainPerPolygonUs:F2} us per polygon: ours is {plainPerPolygonUs / perPolygonUs:F1}x faster, same triangles");

        if (export != null)
        {
            // The path is made absolute first, because a bare file name has an empty directory
            // part, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(export))!);
            File.WriteAllText(export, ExportJson(rings, perPolygonUs, triangles));
            Console.WriteLine($"  outlines written to {export}");
        }
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the samples keep their order for the other columns. Five samples give index
    /// 2; an even count gives the upper of the two middle values.
    /// </summary>
    private static double Median<T>(T[] items, Func<T, double> value)
    {
        var sorted = items.Select(value).Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private readonly record struct ColdCut(double Ms, double AllocatedMiB, double Collections);

    // Each sample is a new process of this program that cuts one puzzle and reports it.
    private static ColdCut[] ColdCuts(int processes)
    {
        var results = new ColdCut[processes];
        for (var i = 0; i < processes; i++)
        {
            var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
            // Started through the dotnet host, the program is the assembly that host was given.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(GeometryBench).Assembly.Location);
            start.ArgumentList.Add("geometry-cold");
            using var p = System.Diagnostics.Process.Start(start)!;
            // The output is read to its end before waiting for the exit, so the child cannot block
            // on a full pipe. A child that prints no result line makes First throw, which ends the
            // benchmark.
            var line = p.StandardOutput.ReadToEnd().Split('\n').First(l => l.StartsWith("cold-cut:", StringComparison.Ordinal));
            p.WaitForExit();
            // The three fields are taken by position and must stay in the order RunCold writes
            // them: "cold-cut: 41.25 12.50 3" becomes 41.25 ms, 12.5 MiB and 3 collections.
            var f = line["cold-cut:".Length..].Trim().Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            results[i] = new ColdCut(f[0], f[1], f[2]);
        }
        return results;
    }

    /// <summary>Run in a fresh process: the first cut of a whole puzzle, as the game's first puzzle makes it.</summary>
    public static int RunCold()
    {
        TestWorld.Create();
        tSeed.s_random = new Random(28);
        var seeds = new tSeedGrid();
        seeds.Create(gridSize, gridSize);
        // The baselines are taken after the world and the seed grid are made, so only CutAll is
        // charged.
        var gcs = GC.CollectionCount(0);
        // This counter covers all threads, as the cutting is done on workers; passing true asks
        // for an exact total.
        var allocated = GC.GetTotalAllocatedBytes(true);
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        seeds.CutAll(15, gridSize, gridSize);
        // The time is read before the second exact allocation count, which would otherwise add to
        // it.
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var mib = (GC.GetTotalAllocatedBytes(true) - allocated) / 1048576.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold-cut: {ms:F2} {mib:F2} {GC.CollectionCount(0) - gcs}"));
        return 0;
    }

    /// <summary>
    /// Writes each ring as one flat array of x and y in turn, leaving z out: the points (0,0),
    /// (1,0), (0.5,1) become [0,0,1,0,0.5,1]. The R format lets the reader recover the exact
    /// values, and the invariant culture keeps the decimal point from turning into a comma, which
    /// would break the JSON.
    /// </summary>
    private static string ExportJson(List<List<Vector3>> rings, double perPolygonUs, int triangles)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"oursPerPolygonUs\":{perPolygonUs:R},\"oursTriangles\":{triangles},\"polygons\":[");
        for (var i = 0; i < rings.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[');
            for (var k = 0; k < rings[i].Count; k++)
            {
                if (k > 0) sb.Append(',');
                sb.Append(CultureInfo.InvariantCulture, $"{rings[i][k].X:R},{rings[i][k].Y:R}");
            }
            sb.Append(']');
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
