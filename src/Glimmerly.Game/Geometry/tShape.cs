using System.Numerics;
using System.Runtime.InteropServices;
using Glimmerly.Engine;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// Fills a simple polygon in the x–y plane with triangles by ear clipping and turns them into a textured
/// mesh whose picture spans a given rectangle. Used for rounded quads; the two cutters run the same clipping
/// on their own outlines.
/// </summary>
public sealed class tShape
{
    public const float EPSILON = tEarClipper.EPSILON;

    /// <summary>Top-left corner of the picture rectangle.</summary>
    public Vector2 m_topLeft;
    /// <summary>Bottom-right minus top-left; its y is negative when the top is above the bottom.</summary>
    public Vector2 m_size;
    /// <summary>Triangle corners, three per triangle, counter-clockwise.</summary>
    public List<Vector3> m_triList = new();
    /// <summary>One normal per corner.</summary>
    public List<Vector3> m_normList = new();

    private readonly tEarClipper m_clipper = new();

    /// <summary>Triangulates the polygon and returns its mesh, with the picture spanning <paramref name="tl"/>
    /// (top-left) to <paramref name="br"/> (bottom-right).</summary>
    public Mesh CreateMesh(List<Vector3> points, Vector2 tl, Vector2 br)
    {
        m_topLeft = tl;
        m_size = br - tl;
        m_triList.Clear();
        m_normList.Clear();
        Triangulate(points);
        return CreateMesh();
    }

    /// <summary>Appends the polygon's triangles (and a normal (0, 0, −1) per corner); false when it has fewer
    /// than three points or is not simple, keeping the triangles found until then.</summary>
    public bool Triangulate(List<Vector3> points) => m_clipper.Triangulate(CollectionsMarshal.AsSpan(points), m_triList, m_normList);

    /// <summary>Signed area: positive for a counter-clockwise polygon (x to the right, y up).</summary>
    public static float Area(List<Vector3> contour) => Area(CollectionsMarshal.AsSpan(contour));

    public static float Area(ReadOnlySpan<Vector3> contour)
    {
        var n = contour.Length;
        var a = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
            a += contour[p].X * contour[q].Y - contour[q].X * contour[p].Y;
        return a * 0.5f;
    }

    /// <summary>Whether the corner (u, v, w) of the remaining polygon V (n corners) is an ear: convex, and no
    /// other remaining corner lies inside or on it.</summary>
    public static bool Snip(List<Vector3> contour, int u, int v, int w, int n, int[] V)
    {
        var a = contour[V[u]];
        var b = contour[V[v]];
        var c = contour[V[w]];
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < EPSILON) return false;
        for (var p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w) continue;
            var pt = contour[V[p]];
            if (InsideTriangle(a.X, a.Y, b.X, b.Y, c.X, c.Y, pt.X, pt.Y)) return false;
        }
        return true;
    }

    /// <summary>Whether P lies inside the counter-clockwise triangle ABC or on its edges or corners.</summary>
    public static bool InsideTriangle(float Ax, float Ay, float Bx, float By, float Cx, float Cy, float Px, float Py)
    {
        var aCrossBp = (Cx - Bx) * (Py - By) - (Cy - By) * (Px - Bx);
        var cCrossAp = (Bx - Ax) * (Py - Ay) - (By - Ay) * (Px - Ax);
        var bCrossCp = (Ax - Cx) * (Py - Cy) - (Ay - Cy) * (Px - Cx);
        return aCrossBp >= 0f && bCrossCp >= 0f && cCrossAp >= 0f;
    }

    /// <summary>A mesh of the listed triangles, facing the viewer, textured over the picture rectangle.</summary>
    public Mesh CreateMesh()
    {
        var n = m_triList.Count;
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        var uv = new Vector2[n];
        m_triList.CopyTo(vertices);
        m_normList.CopyTo(0, normals, 0, Math.Min(n, m_normList.Count));
        for (var i = 0; i < n; i++)
        {
            var p = vertices[i];
            uv[i] = new Vector2((p.X - m_topLeft.X) / m_size.X, 1f - (p.Y - m_topLeft.Y) / m_size.Y);
        }
        var mesh = new Mesh
        {
            Vertices = vertices,
            Normals = normals,
            Uv = uv,
            Triangles = tPieceMesh.ReversedTriangles(n),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
