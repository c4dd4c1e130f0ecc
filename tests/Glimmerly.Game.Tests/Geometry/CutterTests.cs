/*
 * Checks how a puzzle piece is cut: four seeds shape the sides, BuildOutline samples them into
 * m_shape, and CutPiece adds the inner ring and turns both into a mesh. Sides are numbered
 * clockwise from the top, and m_edge gives the side of each outline point. A cell is one unit wide
 * around the origin, and a null seed makes a straight side. The cutter keeps its lists, seeds and
 * edge bits from one call to the next, so the tests read them after a cut and CutOutline depends
 * on the cut before it.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Geometry;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Geometry;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the cutter and the
/// current world are reached through static members.
/// </summary>
[Collection("Geometry")]
public class CutterTests
{
    /// <summary>
    /// The normal of an unbevelled surface, pointing along negative z.
    /// </summary>
    private static readonly Vector3 s_flat = new(0, 0, -1);

    /// <summary>
    /// A new world comes first, because the cutter is created as an object in it. Seeds are left to
    /// the test and must be set before cutting.
    /// </summary>
    private static tCutter NewCutter(float gridW = 3, float gridH = 3)
    {
        TestWorld.Create();
        var cutter = tCutter.Create(null);
        cutter.SetGridSize(gridW, gridH);
        return cutter;
    }

    /// <summary>
    /// Relies on m_shape and m_edge running in parallel, one side number for each point, and keeps
    /// the outline's order.
    /// </summary>
    private static List<Vector3> SidePoints(tCutter cutter, int side) =>
        cutter.m_shape.Where((_, i) => cutter.m_edge[i] == side).ToList();

    // The vertex of each corner of the cutter's triangle list: the mesh turns every triangle (corners 0, 2, 1).
    private static int[] CornerVertices(Mesh mesh) =>
        Enumerable.Range(0, mesh.Triangles.Length).Select(c => mesh.Triangles[c - c % 3 + (3 - c % 3) % 3]).ToArray();

    // What each corner of the triangle list shows: where it is, how it is lit and which part of the picture.
    private static (Vector3, Vector3, Vector2)[] Corners(Mesh mesh) =>
        CornerVertices(mesh).Select(v => (mesh.Vertices[v], mesh.Normals![v], mesh.Uv![v])).ToArray();

    [Fact]
    public void The_cutter_is_reachable_and_builds_its_edge_templates()
    {
        var cutter = NewCutter();
        Assert.Same(cutter, tCutter.Get());
        for (var i = 0; i < 4; i++)
        {
            var edge = cutter.m_edges[i];
            Assert.Equal(3, edge.m_curves.Length);
            // The expected array fixes the numbering: 0 is top, 1 right, 2 bottom and 3 left, each
            // centred half a unit from the middle of the cell.
            Assert.Equal(new Vector3[] { new(0, 0.5f, 0), new(0.5f, 0, 0), new(0, -0.5f, 0), new(-0.5f, 0, 0) }[i], edge.Transform.LocalPosition);
            Assert.Equal(new Vector3(-0.5f, 0, 0), edge.m_curves[0].m_points[0].Transform.LocalPosition);
            // Neighbouring curves share the point object itself, so moving it moves both and the
            // side cannot break open at the joint.
            Assert.Same(edge.m_curves[0].m_points[3], edge.m_curves[1].m_points[0]);
        }
    }

    [Fact]
    public void A_corner_piece_has_two_straight_sides_of_one_point_each()
    {
        var cutter = NewCutter();
        cutter.SetSeeds(null, new tSeed(100, 100, false), new tSeed(30, 200, true), null);
        var mesh = cutter.CutPiece(0, 0, 15, false);

        Assert.Single(SidePoints(cutter, 0));
        Assert.Single(SidePoints(cutter, 3));
        // A shaped side has three curves of ten samples each, and the end of a curve is left to
        // the next one, which gives 30 points.
        Assert.Equal(30, SidePoints(cutter, 1).Count);
        Assert.Equal(30, SidePoints(cutter, 2).Count);
        Assert.Equal([0, 1, 2, 3], cutter.m_edge.Distinct());
        // The outline starts at the top-left corner (pushed out by 0.001 along its normal).
        Assert.InRange(cutter.m_shape[0].X, -0.502f, -0.5f);
        Assert.InRange(cutter.m_shape[0].Y, 0.5f, 0.502f);

        var n = cutter.m_shape.Count;
        // A polygon of n points makes n - 2 face triangles, and the rim adds two for each point.
        // Here n = 1 + 30 + 30 + 1 = 62, so 60 + 124 = 184 triangles, or 552 indices.
        Assert.Equal(3 * ((n - 2) + 2 * n), mesh.Triangles.Length);
    }

    [Fact]
    public void The_outline_runs_clockwise_and_the_ring_lies_inside_it()
    {
        var cutter = NewCutter();
        cutter.SetSeeds(new tSeed(20, 0, false), new tSeed(240, 254, true), new tSeed(128, 60, false), new tSeed(70, 130, true));
        cutter.CutPiece(1, 1, 15, false);

        // With y pointing up, a clockwise outline has a negative signed area.
        Assert.True(Polygons.SignedArea(cutter.m_shape) < 0);
        Assert.Equal(cutter.m_shape.Count, cutter.m_shapeInner.Count);
        // Points of the same index belong together and lie 0.021 apart all the way round, which
        // gives the rim an even width.
        for (var i = 0; i < cutter.m_shape.Count; i++)
            Assert.InRange(Vector3.Distance(cutter.m_shape[i], cutter.m_shapeInner[i]), 0.0209f, 0.0211f);
        var area = Math.Abs(Polygons.SignedArea(cutter.m_shapeInner));
        // The face's triangles come first in m_triList. Their areas add up to that of the inner
        // ring only if they cover it without gaps or overlaps.
        Assert.Equal(area, Polygons.TriangleAreaSum(cutter.m_triList, 3 * (cutter.m_shape.Count - 2)), 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_flipped_seed_turns_the_tab_into_the_matching_socket(int side)
    {
        var cutter = NewCutter();
        var seeds = new tSeed?[4];
        seeds[side] = new tSeed(40, 90, false);
        cutter.SetSeeds(seeds[0], seeds[1], seeds[2], seeds[3]);
        cutter.BuildOutline();
        var tab = SidePoints(cutter, side);
        var tabArea = Polygons.SignedArea(cutter.m_shape);

        // The seed is changed in place and not passed to SetSeeds again, so the cutter must read
        // the flip when it builds the outline.
        seeds[side]!.SetFlip(true);
        cutter.BuildOutline();
        var socket = SidePoints(cutter, side);
        // The plain cell has an area of -1. A tab of 0.1 makes it -1.1 and the matching socket
        // -0.9, so the two always add up to -2.
        var socketArea = Polygons.SignedArea(cutter.m_shape);

        // Half a turn about the side's midpoint maps the tab onto the socket, walked the other way; the
        // side's first corner is its own.
        var mid = cutter.m_edges[side].Transform.LocalPosition;
        var tabChain = tab.Skip(1).ToList();
        var socketChain = socket.Skip(1).Reverse().ToList();
        Assert.Equal(tabChain.Count, socketChain.Count);
        for (var i = 0; i < tabChain.Count; i++)
            Assert.True(Vector3.Distance(2 * mid - tabChain[i], socketChain[i]) < 1e-5f, $"point {i}");
        // The tab adds to the cell what the socket takes away (clockwise outlines have negative areas).
        Assert.Equal(-2 - tabArea, socketArea, 4);
    }

    [Fact]
    public void A_piece_marks_where_its_rim_begins_so_a_small_piece_can_be_drawn_by_its_face_alone()
    {
        var cutter = NewCutter();
        cutter.SetSeeds(new tSeed(20, 0, false), new tSeed(100, 30, true), new tSeed(128, 60, true), null);
        var face = cutter.CutPiece(1, 1, 15, true);
        Assert.Equal(-1, face.FineDetailStart);
        var piece = cutter.CutPiece(1, 1, 15, false);
        // Both cuts use the same seeds, so this count holds for the face-only mesh as well.
        var n = cutter.m_shape.Count;
        // The triangles before the mark are exactly the face's; after it come the rim's two per outline point.
        Assert.Equal(face.Triangles.Length, piece.FineDetailStart);
        Assert.Equal(face.Triangles, piece.Triangles[..piece.FineDetailStart]);
        Assert.Equal(face.Vertices, piece.Vertices[..face.Vertices.Length]);
        Assert.Equal(2 * n * 3, piece.Triangles.Length - piece.FineDetailStart);
        Assert.Equal(tCutter.rimWidth + tCutter.outlineGrow, piece.FineDetailWidth, 6);
        // A slot's rim is all rim: nothing to leave out.
        Assert.Equal(-1, cutter.CutOutline(1, 1).FineDetailStart);
    }

    [Fact]
    public void The_rim_is_lit_flat_without_edge_bits_and_bevelled_with_them()
    {
        var cutter = NewCutter();
        cutter.SetSeeds(new tSeed(20, 0, false), null, new tSeed(128, 60, true), null);
        // No edge bits are set, so the whole rim must share the face's normal.
        var flat = cutter.CutPiece(0, 1, 0, false);
        var n = cutter.m_shape.Count;
        var faceCorners = 3 * (n - 2);
        Assert.All(flat.Normals!, v => Assert.Equal(s_flat, v));

        // Bit 2 stands for side 2, the bottom; only that side's rim is to be bevelled.
        var bevelled = cutter.CutPiece(0, 1, 1 << 2, false);
        var corners = Corners(bevelled);
        for (var i = 0; i < n; i++)
        {
            // Rim corners follow the face's, six for each outline point. With 62 points the face
            // takes 180, so point 2 begins at 180 + 12 = 192.
            var rimNormal = corners[faceCorners + 6 * i].Item2;
            if (cutter.m_edge[i] == 2)
            {
                // The bevel normal is the plain difference from the inner to the outer point; it
                // is not scaled to length one.
                Assert.Equal(cutter.m_shape[i] - cutter.m_shapeInner[i], rimNormal);
                Assert.Equal(0f, rimNormal.Z);
            }
            else
            {
                Assert.Equal(s_flat, rimNormal);
            }
        }
    }

    [Fact]
    public void Without_the_border_only_the_face_is_cut()
    {
        var cutter = NewCutter();
        cutter.SetSeeds(new tSeed(20, 0, false), null, null, null);
        var mesh = cutter.CutPiece(0, 1, 15, true);
        // One shaped side and three straight ones give 30 + 3 = 33 points, so the face has 31
        // triangles and 93 indices.
        Assert.Equal(3 * (cutter.m_shape.Count - 2), mesh.Triangles.Length);
        Assert.Equal(cutter.m_shape.Count, mesh.Vertices.Length);
    }

    [Fact]
    public void CutOutline_repeats_the_rim_of_the_last_cut()
    {
        var cutter = NewCutter();
        cutter.SetSeeds(new tSeed(200, 10, true), new tSeed(5, 250, false), null, new tSeed(128, 128, false));
        var piece = cutter.CutPiece(2, 0, 0b1010, false);
        // CutOutline is given no edge bits, so it has to use the 0b1010 of the cut before it,
        // which bevels sides 1 and 3.
        var rim = cutter.CutOutline(2, 0);

        var n = cutter.m_shape.Count;
        Assert.Equal(6 * n, rim.Triangles.Length);
        // What is left after taking off the rim is the face. For 91 points that is 813 - 546 = 267
        // indices. Corners are compared because the two meshes number their vertices differently.
        var offset = piece.Triangles.Length - rim.Triangles.Length;
        Assert.Equal(Corners(piece)[offset..], Corners(rim));
    }

    [Fact]
    public void The_picture_spans_the_grid_with_its_top_at_row_zero()
    {
        var cutter = NewCutter(gridW: 4, gridH: 5);
        cutter.SetSeeds(null, null, null, null);
        var mesh = cutter.CutPiece(1, 3, 15, false);
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = mesh.Vertices[i];
            // The middle of the piece at column 1, row 3 gets u = 1.5 / 4 = 0.375 and v = 1.5 / 5
            // = 0.3. Rows count downwards while v grows upwards, hence the subtraction.
            Assert.Equal(new Vector2((1 + 0.5f + p.X) / 4, (p.Y + 5 - (3 + 0.5f)) / 5), mesh.Uv![i]);
        }
        // A plain square piece: its picture is centred on the cell's.
        var min = mesh.Uv!.Aggregate(Vector2.Min);
        var max = mesh.Uv!.Aggregate(Vector2.Max);
        var centre = (min + max) / 2;
        Assert.Equal(1.5f / 4, centre.X, 5);
        Assert.Equal((5 - 3 - 0.5f) / 5, centre.Y, 5);
        Assert.Equal(mesh.Vertices.Aggregate(Vector3.Min), mesh.Bounds.Min);
    }

    [Fact]
    public void Sampling_through_the_scene_transforms_gives_the_same_outline()
    {
        var cutter = NewCutter();
        cutter.SetSeeds(new tSeed(20, 0, false), new tSeed(240, 254, true), new tSeed(128, 60, false), new tSeed(70, 130, true));
        cutter.BuildOutline();

        // The cutter leaves each edge turned and its centre placed; sample the marker objects' world positions.
        var expected = new List<Vector3>();
        for (var i = 0; i < 4; i++)
        {
            var edge = cutter.m_edges[i];
            var flip = cutter.m_seeds[i]!.GetFlip();
            // Side i is turned i quarter turns clockwise, and a flip adds two more: side 1 flipped
            // gives (2 + 1) % 4 = 3. The + 4 keeps the remainder from going negative.
            Assert.Equal(((flip ? 2 : 0) + i) % 4, (int)Math.Round(-edge.Transform.LocalRotationZ / 90 + 4) % 4);
            var curves = flip ? edge.m_curves.Reverse() : edge.m_curves;
            // A flipped side is walked backwards, both in its curves and along each one, so that
            // the outline still runs clockwise. Ten samples leave out the end, which is the next
            // curve's first point.
            foreach (var curve in curves)
                for (var k = 0; k < 10; k++)
                    expected.Add(curve.GetPoint((flip ? 10 - k : k) / 10f));
        }
        Assert.Equal(expected.Count, cutter.m_shape.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], cutter.m_shape[i]) < 1e-5f, $"point {i}: {expected[i]} vs {cutter.m_shape[i]}");
    }

    [Fact]
    public void Cutting_again_reuses_the_working_lists_and_allocates_only_the_mesh()
    {
        var cutter = NewCutter();
        cutter.SetSeeds(new tSeed(20, 0, false), new tSeed(240, 254, true), new tSeed(128, 60, false), new tSeed(70, 130, true));
        var shape = cutter.m_shape;
        // Two cuts beforehand let the working lists grow to their full size, so that the measured
        // cut does not have to enlarge them.
        cutter.CutPiece(1, 1, 15, false);
        cutter.CutPiece(1, 1, 15, false);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var mesh = cutter.CutPiece(1, 1, 15, false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(shape, cutter.m_shape);
        var n = mesh.Vertices.Length;
        // Each vertex takes 12 bytes for position, 12 for normal and 8 for picture coordinates,
        // and each index takes 4. The extra 1024 bytes allowed below leave room for the mesh
        // object and array headers.
        long output = n * (12 + 12 + 8) + mesh.Triangles.Length * 4;
        Assert.InRange(allocated, output, output + 1024);
    }

    [Fact]
    public void A_copied_cutter_cuts_like_its_template()
    {
        var cutter = NewCutter();
        cutter.SetSeeds(new tSeed(20, 0, false), new tSeed(240, 254, true), null, null);
        var original = cutter.CutPiece(0, 0, 15, false);

        var copy = World.Current!.Instantiate(cutter.GameObject).GetComponent<tCutter>()!;
        // The copy needs edges of its own; sharing them would let one cutter turn the sides of the
        // other.
        Assert.NotSame(cutter.m_edges[0], copy.m_edges[0]);
        copy.SetGridSize(3, 3);
        // Equal seed values in new objects must give exactly the same vertices, so a cut depends
        // on the values alone.
        copy.SetSeeds(new tSeed(20, 0, false), new tSeed(240, 254, true), null, null);
        Assert.Equal(original.Vertices, copy.CutPiece(0, 0, 15, false).Vertices);
    }
}
