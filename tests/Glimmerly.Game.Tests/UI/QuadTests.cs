/*
 * Checks the meshes tQuad builds in its plain, nine-slice and rounded forms, and when those meshes
 * are replaced, rewritten or destroyed. Make sets up a world with one quad on a panel, fills the
 * quad's fields through a callback and runs a frame, so the first mesh already has the wanted
 * shape. The tests then compare the renderer's vertices, texture coordinates and triangles with
 * numbers worked out from width, height, margin and anchor. Later changes go through SetSize and
 * SetUVs, whose results are read without another frame.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.UI;

public class QuadTests
{
    /// <summary>
    /// The returned renderer is null when withRenderer is false, despite its non-nullable type, so
    /// such a caller must discard it. The quad itself is usable either way.
    /// </summary>
    private static (World World, tQuad Quad, MeshRenderer Renderer) Make(Action<tQuad> setUp, bool withRenderer = true)
    {
        var world = UiRig.CreateWorld();
        var obj = new GameObject("Panel");
        var renderer = withRenderer ? obj.AddComponent<MeshRenderer>() : null;
        var quad = obj.AddComponent<tQuad>();
        // The callback has to run before the frame below; the tests read the mesh right after Make
        // and expect it to reflect these fields.
        setUp(quad);
        world.Frame();
        return (world, quad, renderer!);
    }

    /// <summary>
    /// Each row gives the lower-left corner of a 2 by 1 quad whose anchor sits at the origin.
    /// MiddleRight, for example, moves the quad left by its full width and down by half its height:
    /// it spans (-2, -0.5) to (0, 0.5).
    /// </summary>
    [Theory]
    [InlineData(tQuad.eAnchor.LowerLeft, 0f, 0f)]
    [InlineData(tQuad.eAnchor.LowerCenter, -1f, 0f)]
    [InlineData(tQuad.eAnchor.LowerRight, -2f, 0f)]
    [InlineData(tQuad.eAnchor.MiddleLeft, 0f, -0.5f)]
    [InlineData(tQuad.eAnchor.MiddleCenter, -1f, -0.5f)]
    [InlineData(tQuad.eAnchor.MiddleRight, -2f, -0.5f)]
    [InlineData(tQuad.eAnchor.UpperLeft, 0f, -1f)]
    [InlineData(tQuad.eAnchor.UpperCenter, -1f, -1f)]
    [InlineData(tQuad.eAnchor.UpperRight, -2f, -1f)]
    public void TheAnchorPointLiesAtTheOriginOfPlainAndNineSliceQuads(tQuad.eAnchor anchor, float minX, float minY)
    {
        // Margin 0 gives the plain four-corner mesh and 0.25 the nine-slice one. Both must fill
        // the same rectangle, so a margin is taken from the inside of the quad and does not
        // enlarge it.
        foreach (var margin in new[] { 0f, 0.25f })
        {
            var (_, quad, renderer) = Make(q => { q.m_width = 2; q.m_height = 1; q.m_marginPixSize = margin; q.anchor = anchor; });
            var b = renderer.Mesh!.Bounds;
            Assert.Equal(new Vector3(minX, minY, 0), b.Min);
            Assert.Equal(new Vector3(minX + 2, minY + 1, 0), b.Max);
            Assert.Same(quad.m_Mesh, renderer.Mesh);
        }
    }

    [Fact]
    public void APlainQuadHasFourCornersWithItsTextureWindow()
    {
        var (_, _, renderer) = Make(q =>
        {
            q.m_width = 2; q.m_height = 1; q.anchor = tQuad.eAnchor.LowerLeft;
            q.uvStart = new Vector2(0.25f, 0.5f); q.uvRange = new Vector2(0.5f, 0.25f);
        });
        var mesh = renderer.Mesh!;
        // The corners run upper left, lower left, lower right, upper right. The texture
        // coordinates below use the same order, from uvStart to uvStart + uvRange: (0.25, 0.5) to
        // (0.75, 0.75).
        Assert.Equal([new(0, 1, 0), new(0, 0, 0), new(2, 0, 0), new(2, 1, 0)], mesh.Vertices);
        Assert.Equal([new(0.25f, 0.75f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.75f, 0.75f)], mesh.Uv!);
        // Both triangles run clockwise with x to the right and y up, which matches normals
        // pointing towards negative z.
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Triangles);
        Assert.All(mesh.Normals!, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void ANineSliceQuadKeepsItsBordersAndStretchesItsMiddle()
    {
        var (_, _, renderer) = Make(q =>
        {
            q.m_width = 4; q.m_height = 2; q.m_marginPixSize = 0.5f; q.m_marginUVSize = 0.2f; q.anchor = tQuad.eAnchor.LowerLeft;
        });
        var mesh = renderer.Mesh!;
        // Four rows of four vertices enclose nine cells, and two triangles per cell make 9 × 2 × 3
        // = 54 indices. A vertex index is row × 4 + column, counted from the lower left.
        Assert.Equal(16, mesh.Vertices.Length);
        Assert.Equal(54, mesh.Triangles.Length);
        // Row 1, column 1 is the inner lower-left corner; row 2, column 3 the outer right edge of the upper border.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.Vertices[5]);
        Assert.Equal(new Vector2(0.2f, 0.2f), mesh.Uv![5]);
        // Index 11 is row 2, column 3: x is the full width 4, y is 2 − 0.5 = 1.5, and the texture
        // height is 1 − 0.2 = 0.8.
        Assert.Equal(new Vector3(4f, 1.5f, 0), mesh.Vertices[11]);
        Assert.Equal(new Vector2(1f, 0.8f), mesh.Uv[11]);
        // The first cell: (a, c, b) and (b, c, d) with a = 0.
        Assert.Equal([0, 4, 1, 1, 4, 5], mesh.Triangles[..6]);
        Assert.Null(mesh.Normals);
    }

    [Fact]
    public void ARoundedQuadIsCentredWithSixtyEightOutlinePointsWhateverItsAnchorAndMargins()
    {
        var (_, quad, renderer) = Make(q =>
        {
            q.m_width = 4; q.m_height = 2; q.m_marginPixSize = 0.5f; q.m_marginUVSize = 0.3f; q.m_roundCorners = true; q.anchor = tQuad.eAnchor.LowerLeft;
        });
        var outline = quad.RoundOutline();
        // Each corner contributes 17 points, a quarter turn in 16 steps with both ends included,
        // so index 16 closes the first corner.
        Assert.Equal(68, outline.Count);
        // Straight up from the upper-right centre, then clockwise.
        Assert.Equal(1.5f, outline[0].X, 5);
        Assert.Equal(1f, outline[0].Y, 5);
        Assert.Equal(2f, outline[16].X, 5);
        Assert.Equal(0.5f, outline[16].Y, 5);
        // A negative signed area means the outline runs clockwise.
        Assert.True(tShape.Area(outline) < 0);

        var mesh = renderer.Mesh!;
        // A polygon of n corners splits into n − 2 triangles, hence 66 for 68 points.
        Assert.Equal(66 * 3, mesh.Triangles.Length);
        // The bounds are symmetric about the origin although the anchor is LowerLeft, because the
        // rounded form ignores the anchor.
        Assert.Equal(new Vector3(-2, -1, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2, 1, 0), mesh.Bounds.Max);
        // The texture spans the rectangle, 1 at the top.
        var top = Array.FindIndex(mesh.Vertices, v => MathF.Abs(v.Y - 1) < 1e-5f);
        Assert.Equal(1f, mesh.Uv![top].Y, 5);
    }

    [Theory]
    [InlineData(4f, 2f, 0.5f)]
    // A pill: the corners meet in the middle of the short sides.
    [InlineData(2.2f, 0.8f, 0.4f)]
    [InlineData(1f, 1f, 0.5f)]
    public void ARoundedQuadIsFilledWithoutGaps(float width, float height, float radius)
    {
        var (_, _, renderer) = Make(q => { q.m_width = width; q.m_height = height; q.m_marginPixSize = radius; q.m_roundCorners = true; });
        var mesh = renderer.Mesh!;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var area = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            // Half the absolute cross product is the triangle's area whichever way it winds. Gaps
            // make the sum too small, while overlapping or folded triangles make it too large.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        // Rounding a corner removes a square of side radius less a quarter disc, so four corners
        // remove (4 − π)r². For 4 by 2 with radius 0.5 that leaves about 8 − 0.215 = 7.785.
        var expected = width * height - (4 - MathF.PI) * radius * radius;
        // The arcs are made of straight chords lying inside the true curve, so the mesh may fall
        // slightly short; the upper limit is much tighter.
        Assert.InRange(area, expected * 0.99f, expected * 1.001f);
    }

    [Fact]
    public void ResizingBuildsANewMeshAndDestroysTheOldOneAsDoesDestroyingTheQuad()
    {
        var (world, quad, renderer) = Make(q => { q.m_width = 1; q.m_height = 1; });
        var first = renderer.Mesh!;
        quad.SetSize(3, 2);
        Assert.NotSame(first, renderer.Mesh);
        // Empty vertices are the sign of a destroyed mesh here. The old one is gone as soon as
        // SetSize returns, whereas destroying the quad below is checked after a frame.
        Assert.Empty(first.Vertices);
        Assert.Equal(new Vector3(3, 2, 0), renderer.Mesh!.Bounds.Size);

        var second = renderer.Mesh;
        world.Destroy(quad.GameObject);
        world.Frame();
        Assert.Empty(second.Vertices);
    }

    [Fact]
    public void ACopyOfAQuadBuildsItsOwnMeshAndLeavesTheTemplatesAlone()
    {
        var (world, quad, renderer) = Make(q => { q.m_width = 2; q.m_height = 2; });
        var templateMesh = renderer.Mesh!;
        var copy = world.Instantiate(quad.GameObject);
        world.Frame();
        var copied = copy.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.NotSame(templateMesh, copied);
        // The template must still have its four corners: a copy that treated the template's mesh
        // as its own and replaced it would have emptied it.
        Assert.Equal(4, templateMesh.Vertices.Length);
        Assert.Equal(4, copied.Vertices.Length);
    }

    [Fact]
    public void MovingTheTextureWindowRewritesTheShownMeshOnly()
    {
        var (_, quad, renderer) = Make(q => { });
        var version = renderer.Mesh!.Version;
        quad.SetUVs(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f));
        // The window now runs from (0.5, 0) to (1, 0.5), in the corner order upper left, lower
        // left, lower right, upper right. uvStart and uvRange keep their old values, so those
        // fields do not tell which window is shown.
        Assert.Equal([new(0.5f, 0.5f), new(0.5f, 0f), new(1f, 0f), new(1f, 0.5f)], renderer.Mesh.Uv!);
        Assert.True(renderer.Mesh.Version > version);
        Assert.Equal(Vector2.Zero, quad.uvStart);
        Assert.Equal(Vector2.One, quad.uvRange);

        // Without a renderer the mesh is built but nothing is shown or moved.
        var (_, bare, _) = Make(q => { }, withRenderer: false);
        Assert.NotNull(bare.m_Mesh);
        bare.SetUVs(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f));
        // (0, 1) is the upper-left corner of the full texture, so the call left the unshown mesh
        // as it was built.
        Assert.Equal(new Vector2(0, 1), bare.m_Mesh!.Uv![0]);
    }
}
