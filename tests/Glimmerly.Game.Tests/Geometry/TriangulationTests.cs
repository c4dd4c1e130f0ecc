/*
 * Checks the triangulation in tShape, first on small polygons with known answers, then on random
 * ones against a plain reference algorithm. Triangulate accepts either winding, puts
 * counter-clockwise corners into m_triList with one normal each in m_normList, and returns false
 * when it cannot finish. CreateMesh builds on the same lists and adds texture coordinates and
 * indices. Poly, Star, Scribble, WithRepeats and GridPoints make the input.
 */
using System.Numerics;
using Glimmerly.Game.Geometry;

namespace Glimmerly.Game.Tests.Geometry;

[Collection(WithoutAWorld.Name)]
public class TriangulationTests
{
    /// <summary>
    /// Takes x and y in turn, so the number of values must be even; an odd count runs past the end
    /// of the array.
    /// </summary>
    private static List<Vector3> Poly(params float[] xy)
    {
        var list = new List<Vector3>();
        for (var i = 0; i < xy.Length; i += 2) list.Add(new Vector3(xy[i], xy[i + 1], 0f));
        return list;
    }

    /// <summary>
    /// Enumerable.Reverse leaves the given list alone, whereas List.Reverse would turn it in place
    /// and the loops would then test the same winding twice.
    /// </summary>
    private static List<Vector3> Reversed(List<Vector3> p) => Enumerable.Reverse(p).ToList();

    [Fact]
    public void A_triangle_comes_out_once_counter_clockwise_either_way_round()
    {
        var ccw = Poly(0, 0, 1, 0, 0, 1);
        foreach (var points in new[] { ccw, Reversed(ccw) })
        {
            var shape = new tShape();
            Assert.True(shape.Triangulate(points));
            Assert.Equal(3, shape.m_triList.Count);
            // The corners turn counter-clockwise even though the normals point to -Z; CreateMesh
            // settles this by swapping indices.
            Assert.True(Polygons.Cross(shape.m_triList[0], shape.m_triList[1], shape.m_triList[2]) > 0);
            Assert.All(shape.m_normList, n => Assert.Equal(new Vector3(0, 0, -1), n));
        }
    }

    [Fact]
    public void A_square_gives_two_triangles_whichever_way_it_winds()
    {
        var ccw = Poly(0, 0, 1, 0, 1, 1, 0, 1);
        foreach (var points in new[] { ccw, Reversed(ccw) })
        {
            var shape = new tShape();
            Assert.True(shape.Triangulate(points));
            Assert.Equal(6, shape.m_triList.Count);
            Assert.Equal(1.0, Polygons.TriangleAreaSum(shape.m_triList, 6), 6);
        }
    }

    [Fact]
    public void Collinear_points_yield_nothing_and_fail()
    {
        var shape = new tShape();
        Assert.False(shape.Triangulate(Poly(0, 0, 1, 0, 2, 0)));
        Assert.Empty(shape.m_triList);
        // Two points are too few for a triangle, which also has to end in false rather than an
        // exception.
        Assert.False(shape.Triangulate(Poly(0, 0, 1, 0)));
    }

    [Fact]
    public void A_corner_lying_on_an_ear_edge_blocks_that_ear()
    {
        // The corner (1, 1) lies on the edge from (0, 0) to (2, 2) of the candidate ear (2, 2), (0, 2), (0, 0).
        var points = Poly(0, 0, 1, 1, 2, 0, 2, 2, 0, 2);
        Assert.True(tShape.InsideTriangle(2, 2, 0, 2, 0, 0, 1, 1));
        // V lists the contour indices still in play. Snip is asked about the ear at positions 3, 4
        // and 0 of the 5, and must refuse it because point 1 lies on its edge.
        var V = new[] { 0, 1, 2, 3, 4 };
        Assert.False(tShape.Snip(points, 3, 4, 0, 5, V));

        var shape = new tShape();
        Assert.True(shape.Triangulate(points));
        // The contour is a 2 by 2 square less a triangle of area 1, so both sides come to 3. It
        // winds counter-clockwise, so no absolute value is needed.
        Assert.Equal(Polygons.SignedArea(points), Polygons.TriangleAreaSum(shape.m_triList, shape.m_triList.Count), 6);
    }

    [Fact]
    public void An_L_shaped_hexagon_gives_four_triangles_outside_the_notch()
    {
        var points = Poly(0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2);
        var shape = new tShape();
        Assert.True(shape.Triangulate(points));
        Assert.Equal(12, shape.m_triList.Count);
        // The 2 by 2 square less the 1 by 1 notch leaves 3, and six corners give 6 - 2 = 4
        // triangles, or 12 list entries.
        Assert.Equal(3.0, Polygons.TriangleAreaSum(shape.m_triList, 12), 6);
        for (var i = 0; i < 12; i += 3)
        {
            // A centroid lies inside its triangle, so a triangle filling part of the notch would
            // have one with both coordinates above 1.
            var c = (shape.m_triList[i] + shape.m_triList[i + 1] + shape.m_triList[i + 2]) / 3f;
            Assert.False(c.X > 1 && c.Y > 1, "a triangle covers the notch");
        }
    }

    [Fact]
    public void Area_and_InsideTriangle_follow_their_conventions()
    {
        Assert.Equal(1f, tShape.Area(Poly(0, 0, 1, 0, 1, 1, 0, 1)));
        // The same square walked clockwise changes only the sign.
        Assert.Equal(-1f, tShape.Area(Poly(0, 0, 0, 1, 1, 1, 1, 0)));
        Assert.True(tShape.InsideTriangle(0, 0, 1, 0, 0, 1, 0, 0));     // a corner
        Assert.True(tShape.InsideTriangle(0, 0, 1, 0, 0, 1, 0.5f, 0));  // an edge
        Assert.False(tShape.InsideTriangle(0, 0, 1, 0, 0, 1, 0.6f, 0.6f));
    }

    [Fact]
    public void CreateMesh_maps_the_rectangle_and_turns_the_triangles_to_the_viewer()
    {
        var shape = new tShape();
        var mesh = shape.CreateMesh(Poly(-1, -1, 1, -1, 1, 1, -1, 1), new Vector2(-1, 1), new Vector2(1, -1));
        // The size is the second corner minus the first, so y is negative when the rectangle is
        // given from top left to bottom right.
        Assert.Equal(new Vector2(2, -2), shape.m_size);
        // Triangles do not share vertices: two triangles of three corners make six, though the
        // square has four points.
        Assert.Equal(6, mesh.Vertices.Length);
        for (var i = 0; i < 6; i++)
        {
            var p = mesh.Vertices[i];
            // Maps -1 to 0 and 1 to 1 on both axes, so (1, -1) becomes (1, 0).
            Assert.Equal(new Vector2((p.X + 1) / 2, (p.Y + 1) / 2), mesh.Uv![i]);
        }
        // The second and third index of each triangle are swapped, which makes it clockwise and so
        // matches the normals towards -Z.
        Assert.Equal([0, 2, 1, 3, 5, 4], mesh.Triangles);
        Assert.Equal(new Vector3(-1, -1, 0), mesh.Bounds.Min);
    }

    /// <summary>Outlines of every kind the clipper meets: pieces, wobbly stars, crossing scribbles, repeated
    /// and collinear points.</summary>
    public static IEnumerable<object[]> PolygonFamilies() => new[] { "star", "scribble", "repeats", "grid" }.Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(PolygonFamilies))]
    public void The_packed_clipper_yields_exactly_the_plain_algorithm_s_triangles(string family)
    {
        // .NET randomizes string hash codes per process, so each run draws other polygons. The
        // mask keeps the seed non-negative.
        var random = new Random(family.GetHashCode() & 0xFFFF);
        var shape = new tShape();
        for (var round = 0; round < 300; round++)
        {
            var points = family switch
            {
                "star" => Star(random, random.Next(3, 160)),
                "scribble" => Scribble(random, random.Next(3, 40)),
                "repeats" => WithRepeats(random, Star(random, random.Next(3, 60))),
                _ => GridPoints(random, random.Next(3, 50)),
            };
            // About half the rounds run the other way, so both windings are covered.
            if (random.Next(2) == 0) points.Reverse();

            var expected = new List<Vector3>();
            var expectedOk = Polygons.ReferenceTriangulate(points, expected);
            // One shape serves all rounds, so both lists are emptied to leave only this round's
            // triangles for the comparison.
            shape.m_triList.Clear();
            shape.m_normList.Clear();
            var ok = shape.Triangulate(points);

            // Some inputs, such as scribbles, may not triangulate. The result must then still
            // agree, along with whatever triangles were put out before giving up.
            Assert.Equal(expectedOk, ok);
            Assert.Equal(expected, shape.m_triList);
            Assert.Equal(expected.Count, shape.m_normList.Count);
        }
    }

    /// <summary>
    /// The angle grows evenly and only the radius varies, from 0.3 to below 1.3, so the outline is
    /// jagged but does not cross itself and runs counter-clockwise.
    /// </summary>
    private static List<Vector3> Star(Random r, int n)
    {
        var list = new List<Vector3>();
        for (var i = 0; i < n; i++)
        {
            var a = 2 * Math.PI * i / n;
            var radius = 0.3 + r.NextDouble();
            list.Add(new Vector3((float)(radius * Math.Cos(a)), (float)(radius * Math.Sin(a)), 0f));
        }
        return list;
    }

    /// <summary>
    /// Joins random points of the unit square in the order drawn, so edges may cross.
    /// </summary>
    private static List<Vector3> Scribble(Random r, int n) =>
        Enumerable.Range(0, n).Select(_ => new Vector3((float)r.NextDouble(), (float)r.NextDouble(), 0f)).ToList();

    private static List<Vector3> WithRepeats(Random r, List<Vector3> p)
    {
        for (var i = 0; i < 4 && p.Count > 0; i++)
        {
            var k = r.Next(p.Count);
            // The copy goes right before its twin, giving an edge of length zero. The caller's
            // list itself is changed.
            p.Insert(k, p[k]);
        }
        return p;
    }

    // Points on a coarse lattice: many exactly collinear corners and corners on candidate edges.
    private static List<Vector3> GridPoints(Random r, int n) =>
        Enumerable.Range(0, n).Select(_ => new Vector3(r.Next(5), r.Next(5), 0f)).ToList();
}
