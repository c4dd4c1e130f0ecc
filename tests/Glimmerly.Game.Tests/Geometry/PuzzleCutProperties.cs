using System.Numerics;
using Glimmerly.Game.Geometry;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Geometry;

/// <summary>Whole puzzles cut from random seeds: every piece must be a clean polygon, filled completely, and
/// meet its neighbours exactly.</summary>
[Collection("Geometry")]
public class PuzzleCutProperties
{
    private sealed class Puzzle
    {
        public required int Size;
        public required tSeedGrid Seeds;
        public required List<Vector3>[,] Outlines;
        /// <summary>The cutter's side (0–3) of each outline point.</summary>
        public required List<int>[,] Sides;
    }

    private static (tCutter cutter, tSeedGrid seeds) NewPuzzle(int size, int randomSeed)
    {
        TestWorld.Create();
        var cutter = tCutter.Create(null);
        cutter.SetGridSize(size, size);
        tSeed.s_random = new Random(randomSeed);
        var seeds = new tSeedGrid();
        seeds.Create(size, size);
        return (cutter, seeds);
    }

    /// <summary>The raw outline of every cell, in grid coordinates (x right, y up, cell (0, 0) at the origin).</summary>
    private static Puzzle CutOutlines(int size, int randomSeed)
    {
        var (cutter, seeds) = NewPuzzle(size, randomSeed);
        var outlines = new List<Vector3>[size, size];
        var sides = new List<int>[size, size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                seeds.BuildOutline(cutter, x, y);
                outlines[x, y] = cutter.m_shape.Select(p => p + new Vector3(x, -y, 0)).ToList();
                sides[x, y] = [.. cutter.m_edge];
            }
        return new Puzzle { Size = size, Seeds = seeds, Outlines = outlines, Sides = sides };
    }

    public static IEnumerable<object[]> Grids()
    {
        for (var size = 3; size <= 28; size++)
            yield return [size, 1000 + size];
        foreach (var seed in new[] { 1, 2, 3, 4, 5, 6, 7, 8 })
            yield return [seed % 2 == 0 ? 4 : 6, seed];
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void Every_piece_is_a_simple_polygon_filled_completely(int size, int randomSeed)
    {
        var (cutter, seeds) = NewPuzzle(size, randomSeed);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var where = $"{size} x {size}, random {randomSeed}, cell ({x}, {y})";
                seeds.BuildOutline(cutter, x, y);
                Assert.True(Polygons.FindCrossing(cutter.m_shape) == null, $"outline crosses itself: {where}");

                var mesh = seeds.CutPiece(cutter, x, y, 15);
                var n = cutter.m_shape.Count;
                Assert.True(Polygons.FindCrossing(cutter.m_shape) == null, $"grown outline crosses itself: {where}");
                Assert.True(Polygons.FindCrossing(cutter.m_shapeInner) == null, $"inner ring crosses itself: {where}");
                Assert.True(Polygons.SignedArea(cutter.m_shape) < 0, $"outline is not clockwise: {where}");

                // A complete triangulation has n − 2 triangles covering the ring's area.
                Assert.Equal(3 * (n - 2) + 6 * n, mesh.Triangles.Length);
                // The face and the rim share the inner ring; the outer ring is the rest of the vertices.
                Assert.Equal(2 * n, mesh.Vertices.Length);
                var area = -Polygons.SignedArea(cutter.m_shapeInner);
                var covered = Polygons.TriangleAreaSum(cutter.m_triList, 3 * (n - 2));
                Assert.True(Math.Abs(area - covered) < 1e-5 * area, $"triangles cover {covered} of {area}: {where}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void Neighbours_share_every_point_of_their_common_side(int size, int randomSeed)
    {
        var puzzle = CutOutlines(size, randomSeed);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var a = puzzle.Outlines[x, y];
                var sides = puzzle.Sides[x, y];
                if (x < size - 1) AssertMeet(a, sides, 1, puzzle.Outlines[x + 1, y], puzzle.Sides[x + 1, y], 3, $"({x}, {y}) right");
                if (y < size - 1) AssertMeet(a, sides, 2, puzzle.Outlines[x, y + 1], puzzle.Sides[x, y + 1], 0, $"({x}, {y}) below");
            }
        }
    }

    [Theory]
    [InlineData(3, 11)]
    [InlineData(5, 12)]
    [InlineData(8, 13)]
    [InlineData(12, 14)]
    public void The_pieces_tile_the_board_without_gap_or_overlap(int size, int randomSeed)
    {
        var puzzle = CutOutlines(size, randomSeed);
        var random = new Random(randomSeed);
        for (var i = 0; i < 150 * size * size; i++)
        {
            // A point somewhere on the board; only the cells around it can hold it.
            var px = random.NextDouble() * size - 0.5;
            var py = 0.5 - random.NextDouble() * size;
            var cx = (int)Math.Floor(px + 0.5);
            var cy = (int)Math.Floor(0.5 - py);
            var holders = 0;
            for (var y = Math.Max(0, cy - 1); y <= Math.Min(size - 1, cy + 1); y++)
                for (var x = Math.Max(0, cx - 1); x <= Math.Min(size - 1, cx + 1); x++)
                    if (Polygons.Contains(puzzle.Outlines[x, y], px, py)) holders++;
            Assert.True(holders == 1, $"({px:F4}, {py:F4}) lies in {holders} pieces");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(28)]
    public void No_corner_of_a_cell_is_reached_by_two_tabs(int size)
    {
        for (var randomSeed = 0; randomSeed < 20; randomSeed++)
        {
            var (_, seeds) = NewPuzzle(size, randomSeed);
            var reached = new int[size, size, 4];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    // Corners: 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right.
                    if (seeds.m_hSeeds[x, y] is { } h)
                    {
                        var (nearA, nearB) = Ends(h);
                        if (!h.GetFlip()) { if (nearA) reached[x, y + 1, 1]++; if (nearB) reached[x, y + 1, 0]++; }
                        else { if (nearA) reached[x, y, 3]++; if (nearB) reached[x, y, 2]++; }
                    }
                    else Assert.Equal(size - 1, y);
                    if (seeds.m_vSeeds[x, y] is { } v)
                    {
                        var (nearA, nearB) = Ends(v);
                        if (!v.GetFlip()) { if (nearA) reached[x + 1, y, 0]++; if (nearB) reached[x + 1, y, 2]++; }
                        else { if (nearA) reached[x, y, 1]++; if (nearB) reached[x, y, 3]++; }
                    }
                    else Assert.Equal(size - 1, x);
                }
            }
            foreach (var count in reached) Assert.InRange(count, 0, 1);
        }
    }

    /// <summary>Which ends of its edge a tab crowds, read from where its centre lies: one end for a centre more
    /// than 0.1 towards it, both within 0.1 of the middle. Unflipped, the edge's own frame runs from end A to
    /// end B as the cells see it; a flipped tab is turned half round, so its frame runs the other way.</summary>
    private static (bool nearA, bool nearB) Ends(tSeed seed)
    {
        var towardsB = seed.GetFlip() ? -seed.GetX() : seed.GetX();
        return (towardsB < 0.1f, towardsB > -0.1f);
    }

    [Theory]
    [InlineData(6, 21)]
    [InlineData(28, 22)]
    public void Piece_rings_are_clipped_exactly_like_the_plain_algorithm(int size, int randomSeed)
    {
        var (cutter, seeds) = NewPuzzle(size, randomSeed);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                seeds.CutPiece(cutter, x, y, 0);
                var expected = new List<Vector3>();
                Assert.True(Polygons.ReferenceTriangulate(cutter.m_shapeInner, expected));
                Assert.Equal(expected, cutter.m_triList.GetRange(0, expected.Count));
            }
        }
    }

    /// <summary>Side sa of outline a, with the next side's first point, against side sb of outline b walked the
    /// other way.</summary>
    private static void AssertMeet(List<Vector3> a, List<int> sidesA, int sa, List<Vector3> b, List<int> sidesB, int sb, string where)
    {
        var chainA = Chain(a, sidesA, sa);
        var chainB = Chain(b, sidesB, sb);
        chainB.Reverse();
        Assert.True(chainA.Count == chainB.Count, $"{where}: {chainA.Count} points against {chainB.Count}");
        for (var i = 0; i < chainA.Count; i++)
            Assert.True(Vector3.Distance(chainA[i], chainB[i]) < 1e-5f, $"{where}: point {i} {chainA[i]} against {chainB[i]}");
    }

    private static List<Vector3> Chain(List<Vector3> outline, List<int> sides, int side)
    {
        var first = sides.IndexOf(side);
        var last = sides.LastIndexOf(side);
        var chain = outline.GetRange(first, last - first + 1);
        chain.Add(outline[(last + 1) % outline.Count]);
        return chain;
    }
}
