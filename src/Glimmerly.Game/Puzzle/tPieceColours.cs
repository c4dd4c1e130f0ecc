using Glimmerly.Engine;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The dominant colours of a puzzle's picture, a few swatches, and the swatch each piece belongs to: every
/// cell's mean colour from a sample of its pixels, grouped by a short k-means. Plain work on a copy of nothing
/// but the pixel array, so it runs on a worker while the puzzle is played.
/// </summary>
public sealed class tPieceColours
{
    /// <summary>Swatches made at most.</summary>
    public const int c_swatches = 4;
    /// <summary>Pixels sampled along each side of a cell at most.</summary>
    public const int c_samplesPerSide = 12;
    private const int c_rounds = 8;

    public readonly Color[] m_swatches;
    /// <summary>The swatch of cell (x, y) at [y × n + x].</summary>
    public readonly int[] m_cellSwatch;
    public readonly int m_size;

    private tPieceColours(Color[] swatches, int[] cellSwatch, int size)
    {
        m_swatches = swatches;
        m_cellSwatch = cellSwatch;
        m_size = size;
    }

    public int SwatchOf(int x, int y) => x < 0 || y < 0 || x >= m_size || y >= m_size ? -1 : m_cellSwatch[y * m_size + x];

    /// <summary>Starts the work on a worker for an n × n puzzle cut from RGBA pixels (top row first).</summary>
    public static Task<tPieceColours> Start(byte[] pixels, int width, int height, int n) =>
        Task.Run(() => Compute(pixels, width, height, n));

    public static tPieceColours Compute(byte[] pixels, int width, int height, int n)
    {
        n = Math.Max(1, n);
        var means = new (float R, float G, float B)[n * n];
        if (width > 0 && height > 0 && pixels.Length >= width * height * 4)
            for (var cy = 0; cy < n; cy++)
                for (var cx = 0; cx < n; cx++)
                    means[cy * n + cx] = CellMean(pixels, width, height, n, cx, cy);

        var k = Math.Min(c_swatches, means.Length);
        var centres = new (float R, float G, float B)[k];
        // Start from cells spread by brightness, so that the swatches differ from the first round.
        var byBrightness = Enumerable.Range(0, means.Length).OrderBy(i => means[i].R + means[i].G + means[i].B).ToArray();
        for (var j = 0; j < k; j++) centres[j] = means[byBrightness[(int)((j + 0.5f) * means.Length / k)]];
        var assigned = new int[means.Length];
        for (var round = 0; round < c_rounds; round++)
        {
            for (var i = 0; i < means.Length; i++) assigned[i] = Nearest(centres, means[i]);
            var sums = new (float R, float G, float B, int N)[k];
            for (var i = 0; i < means.Length; i++)
            {
                var s = sums[assigned[i]];
                sums[assigned[i]] = (s.R + means[i].R, s.G + means[i].G, s.B + means[i].B, s.N + 1);
            }
            for (var j = 0; j < k; j++)
                if (sums[j].N > 0) centres[j] = (sums[j].R / sums[j].N, sums[j].G / sums[j].N, sums[j].B / sums[j].N);
        }
        for (var i = 0; i < means.Length; i++) assigned[i] = Nearest(centres, means[i]);

        // Swatches that no piece took are dropped; the rest are ordered by how many pieces they hold.
        var used = Enumerable.Range(0, k).Select(j => (j, Count: assigned.Count(a => a == j))).Where(t => t.Count > 0)
            .OrderByDescending(t => t.Count).Select(t => t.j).ToArray();
        var remap = new int[k];
        for (var i = 0; i < used.Length; i++) remap[used[i]] = i;
        for (var i = 0; i < assigned.Length; i++) assigned[i] = remap[assigned[i]];
        var swatches = used.Select(j => new Color(centres[j].R, centres[j].G, centres[j].B)).ToArray();
        return new tPieceColours(swatches, assigned, n);
    }

    private static (float R, float G, float B) CellMean(byte[] pixels, int width, int height, int n, int cx, int cy)
    {
        int x0 = cx * width / n, x1 = Math.Max(x0 + 1, (cx + 1) * width / n);
        int y0 = cy * height / n, y1 = Math.Max(y0 + 1, (cy + 1) * height / n);
        var stepX = Math.Max(1, (x1 - x0) / c_samplesPerSide);
        var stepY = Math.Max(1, (y1 - y0) / c_samplesPerSide);
        float r = 0, g = 0, b = 0;
        var count = 0;
        for (var y = y0; y < y1 && y < height; y += stepY)
            for (var x = x0; x < x1 && x < width; x += stepX)
            {
                var i = (y * width + x) * 4;
                r += pixels[i];
                g += pixels[i + 1];
                b += pixels[i + 2];
                count++;
            }
        return count == 0 ? (0, 0, 0) : (r / count / 255f, g / count / 255f, b / count / 255f);
    }

    private static int Nearest((float R, float G, float B)[] centres, (float R, float G, float B) c)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var j = 0; j < centres.Length; j++)
        {
            float dr = centres[j].R - c.R, dg = centres[j].G - c.G, db = centres[j].B - c.B;
            var d = dr * dr + dg * dg + db * db;
            if (d < bestD)
            {
                bestD = d;
                best = j;
            }
        }
        return best;
    }
}
