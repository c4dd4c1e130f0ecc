/*
 * Checks the outlines and meshes that tFeCutter makes for the four cards of a 2 by 2 grid. A test
 * takes a cutter from NewCutter, sets the side templates with SetEdges, then calls BuildOutline or
 * CutPiece, which leave the outline in m_shape for the assertions. The Z of an outline point
 * carries its side number times 0.1, and SidePoints and Chain pick out a side by it. Template -1
 * is a straight side, and across a shared border a 0 always meets a 1.
 */
using System.Numerics;
using Glimmerly.Game.Geometry;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Geometry;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because
/// tFeCutter.Get() returns one shared cutter.
/// </summary>
[Collection("Geometry")]
public class FeCutterTests
{
    // The four size cards: cell and the template of the top, right, bottom and left side.
    private static readonly (int x, int y, int[] edges)[] s_cards =
    [
        (0, 0, [-1, 0, 1, -1]),
        (1, 0, [-1, -1, 0, 1]),
        (1, 1, [1, -1, -1, 0]),
        (0, 1, [0, 1, -1, -1]),
    ];

    private static tFeCutter NewCutter()
    {
        TestWorld.Create();
        var cutter = tFeCutter.Create(null);
        cutter.SetGridSize(2, 2);
        return cutter;
    }

    private static List<Vector3> SidePoints(tFeCutter cutter, int side) =>
        cutter.m_shape.Where(p => MathF.Abs(p.Z - 0.1f * side) < 1e-6f).ToList();

    [Fact]
    public void Straight_sides_give_one_point_and_tab_sides_thirty_six()
    {
        var cutter = NewCutter();
        Assert.Same(cutter, tFeCutter.Get());
        cutter.SetEdges(-1, 0, 1, -1);
        cutter.BuildOutline();
        Assert.Single(SidePoints(cutter, 0));
        Assert.Equal(36, SidePoints(cutter, 1).Count);
        Assert.Equal(36, SidePoints(cutter, 2).Count);
        Assert.Single(SidePoints(cutter, 3));
        // The outline starts at the top-left corner of a unit cell centred on the origin.
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0f), cutter.m_shape[0]);
    }

    [Fact]
    public void Every_card_is_filled_completely()
    {
        var cutter = NewCutter();
        foreach (var (x, y, e) in s_cards)
        {
            cutter.SetEdges(e[0], e[1], e[2], e[3]);
            var mesh = cutter.CutPiece(x, y);
            Assert.Null(Polygons.FindCrossing(cutter.m_shape));
            // A simple polygon of n points splits into n - 2 triangles: 1 + 36 + 36 + 1 = 74
            // points give 72 triangles, or 216 indices.
            Assert.Equal(3 * (cutter.m_shape.Count - 2), mesh.Triangles.Length);
            Assert.Equal(cutter.m_shape.Count, mesh.Vertices.Length);
            Assert.Equal(Math.Abs(Polygons.SignedArea(cutter.m_shape)), Polygons.TriangleAreaSum(cutter.m_triList, cutter.m_triList.Count), 5);
            Assert.All(mesh.Normals!, n => Assert.Equal(new Vector3(0, 0, -1), n));
        }
    }

    [Fact]
    public void The_lower_right_card_shows_the_lower_right_quarter()
    {
        var cutter = NewCutter();
        cutter.SetEdges(1, -1, -1, 0);
        var mesh = cutter.CutPiece(1, 1);
        var min = mesh.Uv!.Aggregate(Vector2.Min);
        var max = mesh.Uv!.Aggregate(Vector2.Max);
        // The left side's knob reaches into the lower left quarter; the top side is a socket whose lips rise
        // a hair above the side.
        Assert.InRange(min.X, 0.3f, 0.5f);
        // Column 1 of 2 covers u from 0.5 to 1, and row 1 covers v from 0 to 0.5 because v runs
        // upwards.
        Assert.Equal(1f, max.X, 5);
        Assert.Equal(0f, min.Y, 5);
        Assert.InRange(max.Y, 0.5f, 0.51f);
    }

    [Fact]
    public void The_four_cards_fit_together()
    {
        var cutter = NewCutter();
        var outlines = new Dictionary<(int, int), List<Vector3>>();
        foreach (var (x, y, e) in s_cards)
        {
            cutter.SetEdges(e[0], e[1], e[2], e[3]);
            cutter.BuildOutline();
            // Into grid coordinates, y up, depth dropped.
            outlines[(x, y)] = cutter.m_shape.Select(p => new Vector3(p.X + x, p.Y - y, 0.1f * MathF.Round(p.Z * 10))).ToList();
        }
        // Right side of (0, y) against left side of (1, y); bottom of (x, 0) against top of (x, 1).
        AssertSame(outlines[(0, 0)], 1, outlines[(1, 0)], 3);
        AssertSame(outlines[(0, 1)], 1, outlines[(1, 1)], 3);
        AssertSame(outlines[(0, 0)], 2, outlines[(0, 1)], 0);
        AssertSame(outlines[(1, 0)], 2, outlines[(1, 1)], 0);
    }

    private static void AssertSame(List<Vector3> a, int sideA, List<Vector3> b, int sideB)
    {
        // Both outlines run the same way round, so a shared side is walked in opposite directions
        // and one chain must be reversed. Z is not compared, since it holds different side
        // numbers, such as 1 against 3.
        var chainA = Chain(a, sideA);
        var chainB = Chain(b, sideB);
        chainB.Reverse();
        Assert.Equal(chainA.Count, chainB.Count);
        for (var i = 0; i < chainA.Count; i++)
            Assert.True(Vector2.Distance(new Vector2(chainA[i].X, chainA[i].Y), new Vector2(chainB[i].X, chainB[i].Y)) < 1e-5f, $"point {i}");
    }

    /// <summary>The points of one side followed by the next side's first point (its far corner).</summary>
    private static List<Vector3> Chain(List<Vector3> outline, int side)
    {
        var first = outline.FindIndex(p => MathF.Abs(p.Z - 0.1f * side) < 1e-4f);
        var last = outline.FindLastIndex(p => MathF.Abs(p.Z - 0.1f * side) < 1e-4f);
        var chain = outline.GetRange(first, last - first + 1);
        // The modulo serves side 3, whose far corner is the outline's first point.
        chain.Add(outline[(last + 1) % outline.Count]);
        return chain;
    }
}
