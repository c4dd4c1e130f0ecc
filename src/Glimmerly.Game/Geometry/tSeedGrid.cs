using System.Buffers.Text;
using Glimmerly.Engine;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// The seeds of every inner edge of a puzzle grid, drawn under the corner rule: while the edges are drawn,
/// each cell records which of its four corner regions a neighbour's tab already reaches, and a new tab may
/// only bulge into corners that are still free. Cells are indexed by column and row, row 0 at the top.
/// </summary>
public sealed class tSeedGrid
{
    /// <summary>Corner bits of a cell: top-left, top-right, bottom-left, bottom-right.</summary>
    public const int bit0 = 1;
    public const int bit1 = 2;
    public const int bit2 = 4;
    public const int bit3 = 8;

    public int m_width;
    public int m_height;
    /// <summary>The seed of the edge below cell (x, y); none in the last row.</summary>
    public tSeed?[,] m_hSeeds = new tSeed?[0, 0];
    /// <summary>The seed of the edge right of cell (x, y); none in the last column.</summary>
    public tSeed?[,] m_vSeeds = new tSeed?[0, 0];
    /// <summary>The corner regions of each cell that a neighbour's tab reaches, as left by <see cref="Create"/>.</summary>
    public int[,] m_cornerBits = new int[0, 0];
    /// <summary>When set, every grid is drawn from a fresh source of this seed, so the same cut comes out on every
    /// device; otherwise from the shared random source of the seeds.</summary>
    public ulong? m_cutSeed;

    /// <summary>Draws the seeds of a width × height grid, row by row and within a row from left to right, the
    /// edge below a cell before the edge to its right. Drawn in this order no mask is ever empty.</summary>
    public void Create(int width, int height)
    {
        m_width = width;
        m_height = height;
        m_hSeeds = new tSeed?[width, height];
        m_vSeeds = new tSeed?[width, height];
        var bits = m_cornerBits = new int[width, height];
        var random = m_cutSeed is { } cutSeed ? new Core.tStableRandom(cutSeed) : tSeed.s_random;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (y < height - 1)
                {
                    // Upper cell U, lower cell D.
                    var u = bits[x, y];
                    var d = bits[x, y + 1];
                    var allowed = Free(d, bit1) | Free(d, bit0) << 1 | Free(u, bit3) << 2 | Free(u, bit2) << 3;
                    var seed = new tSeed();
                    var claims = seed.RandomSeed(allowed, random);
                    if ((claims & 1) != 0) bits[x, y + 1] |= bit1;
                    if ((claims & 2) != 0) bits[x, y + 1] |= bit0;
                    if ((claims & 4) != 0) bits[x, y] |= bit2;
                    if ((claims & 8) != 0) bits[x, y] |= bit3;
                    m_hSeeds[x, y] = seed;
                }
                if (x < width - 1)
                {
                    // Left cell L, right cell R.
                    var l = bits[x, y];
                    var r = bits[x + 1, y];
                    var allowed = Free(r, bit0) | Free(r, bit2) << 1 | Free(l, bit1) << 2 | Free(l, bit3) << 3;
                    var seed = new tSeed();
                    var claims = seed.RandomSeed(allowed, random);
                    if ((claims & 1) != 0) bits[x + 1, y] |= bit0;
                    if ((claims & 2) != 0) bits[x + 1, y] |= bit2;
                    if ((claims & 4) != 0) bits[x, y] |= bit3;
                    if ((claims & 8) != 0) bits[x, y] |= bit1;
                    m_vSeeds[x, y] = seed;
                }
            }
        }
    }

    /// <summary>
    /// Cuts every cell's piece (rims on the sides in <paramref name="edgeBits"/>) and its slot rim on several
    /// threads, one cutter each, into arrays indexed by y × width + x. The meshes are exactly those of
    /// <see cref="CutPiece"/> followed by <see cref="tCutter.CutOutline"/>; the grid's seeds are not touched
    /// (each cell cuts with copies whose flips are turned). Call on the main thread: the worker cutters are
    /// made and destroyed here.
    /// </summary>
    public (Mesh[] Pieces, Mesh[] Outlines) CutAll(int edgeBits, float gridW, float gridH, int maxThreads = 8) =>
        StartCutAll(edgeBits, gridW, gridH, maxThreads).Finish();

    /// <summary>
    /// Starts <see cref="CutAll"/> on worker threads and returns at once, so the main thread can go on with its
    /// frames while the puzzle is cut. The seeds must not change until the cut is finished. Call on the main
    /// thread, and <see cref="tPuzzleCut.Finish"/> there too.
    /// </summary>
    public tPuzzleCut StartCutAll(int edgeBits, float gridW, float gridH, int maxThreads = 8)
    {
        var count = m_width * m_height;
        var workers = Math.Clamp(Math.Min(maxThreads, Environment.ProcessorCount), 1, Math.Max(1, count));
        var cutters = new tCutter[workers];
        for (var w = 0; w < workers; w++) cutters[w] = tCutter.CreateWorker(gridW, gridH);
        var pieces = new Mesh[count];
        var outlines = new Mesh[count];
        int width = m_width;
        var hSeeds = m_hSeeds;
        var vSeeds = m_vSeeds;
        var work = Task.Run(() => Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            var cutter = cutters[w];
            for (var i = w; i < count; i += workers)
            {
                var x = i % width;
                var y = i / width;
                cutter.SetSeeds(Turned(y > 0 ? hSeeds[x, y - 1] : null), vSeeds[x, y], hSeeds[x, y],
                    Turned(x > 0 ? vSeeds[x - 1, y] : null));
                pieces[i] = cutter.CutPiece(x, y, edgeBits, false);
                outlines[i] = cutter.CutOutline(x, y);
            }
        }));
        return new tPuzzleCut(m_width, m_height, work, cutters, pieces, outlines);
    }

    // The neighbour's seed as this cell sees it: the same tab, turned to face the other way.
    private static tSeed? Turned(tSeed? seed)
    {
        if (seed == null) return null;
        var copy = new tSeed { m_seed = seed.m_seed };
        copy.SetFlip(!seed.GetFlip());
        return copy;
    }

    private static int Free(int cellBits, int bit) => (cellBits & bit) == 0 ? 1 : 0;

    /// <summary>Cuts cell (x, y) with rims on the sides in <paramref name="edgeBits"/>.</summary>
    public Mesh CutPiece(tCutter cutter, int x, int y, int edgeBits)
    {
        var (top, left) = SetCellSeeds(cutter, x, y);
        try
        {
            return cutter.CutPiece(x, y, edgeBits, false);
        }
        finally
        {
            RestoreFlips(top, left);
        }
    }

    /// <summary>Cuts the face of cell (x, y) alone, without its rim.</summary>
    internal Mesh CutPieceFace(tCutter cutter, int x, int y)
    {
        var (top, left) = SetCellSeeds(cutter, x, y);
        try
        {
            return cutter.CutPiece(x, y, 0, true);
        }
        finally
        {
            RestoreFlips(top, left);
        }
    }

    /// <summary>Leaves the raw outline of cell (x, y) in the cutter's <see cref="tCutter.m_shape"/>.</summary>
    internal void BuildOutline(tCutter cutter, int x, int y)
    {
        var (top, left) = SetCellSeeds(cutter, x, y);
        try
        {
            cutter.BuildOutline();
        }
        finally
        {
            RestoreFlips(top, left);
        }
    }

    /// <summary>Hands the cell's four seeds to the cutter. The top and left seeds were drawn for the neighbour
    /// above and to the left, so their flips are inverted until <see cref="RestoreFlips"/>.</summary>
    private (tSeed? top, tSeed? left) SetCellSeeds(tCutter cutter, int x, int y)
    {
        var top = y > 0 ? m_hSeeds[x, y - 1] : null;
        var right = m_vSeeds[x, y];
        var bottom = m_hSeeds[x, y];
        var left = x > 0 ? m_vSeeds[x - 1, y] : null;
        top?.SetFlip(!top.GetFlip());
        left?.SetFlip(!left.GetFlip());
        cutter.SetSeeds(top, right, bottom, left);
        return (top, left);
    }

    private static void RestoreFlips(tSeed? top, tSeed? left)
    {
        top?.SetFlip(!top.GetFlip());
        left?.SetFlip(!left.GetFlip());
    }

    // ----- Keeping the cut -----

    /// <summary>The seeds as text, so that a restored puzzle is cut with the same tabs: three bytes an edge
    /// (where along it, how far across, which way), the edges below cells row by row, then the edges right of
    /// cells row by row, in URL-safe base 64.</summary>
    public string Encode()
    {
        var bytes = new byte[EdgeCount(m_width, m_height) * 3];
        var i = 0;
        foreach (var seed in Edges(m_width, m_height))
        {
            var s = (seed.bHorizontal ? m_hSeeds[seed.x, seed.y] : m_vSeeds[seed.x, seed.y])?.GetSeed() ?? 0;
            bytes[i++] = (byte)(s & 0xFF);
            bytes[i++] = (byte)((s >> 8) & 0xFF);
            bytes[i++] = (byte)(s < 0 ? 1 : 0);
        }
        return Base64Url.EncodeToString(bytes);
    }

    /// <summary>Takes the seeds of a width × height grid from <see cref="Encode"/>'s text; false (and the grid
    /// untouched) when the text is not the seeds of a grid of that size.</summary>
    public bool TryDecode(string? text, int width, int height)
    {
        if (string.IsNullOrEmpty(text) || width < 1 || height < 1) return false;
        var bytes = new byte[EdgeCount(width, height) * 3];
        if (Base64Url.GetMaxDecodedLength(text.Length) < bytes.Length) return false;
        var decoded = new byte[Base64Url.GetMaxDecodedLength(text.Length)];
        if (!Base64Url.TryDecodeFromChars(text, decoded, out var written) || written != bytes.Length) return false;
        decoded.AsSpan(0, written).CopyTo(bytes);
        for (var k = 2; k < bytes.Length; k += 3)
            if (bytes[k] > 1) return false;
        var h = new tSeed?[width, height];
        var v = new tSeed?[width, height];
        var i = 0;
        foreach (var edge in Edges(width, height))
        {
            var seed = new tSeed(bytes[i], bytes[i + 1], bytes[i + 2] == 1);
            i += 3;
            if (edge.bHorizontal) h[edge.x, edge.y] = seed;
            else v[edge.x, edge.y] = seed;
        }
        m_width = width;
        m_height = height;
        m_hSeeds = h;
        m_vSeeds = v;
        m_cornerBits = new int[width, height];
        return true;
    }

    private static int EdgeCount(int width, int height) => width * (height - 1) + (width - 1) * height;

    private static IEnumerable<(bool bHorizontal, int x, int y)> Edges(int width, int height)
    {
        for (var y = 0; y < height - 1; y++)
            for (var x = 0; x < width; x++)
                yield return (true, x, y);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width - 1; x++)
                yield return (false, x, y);
    }
}
