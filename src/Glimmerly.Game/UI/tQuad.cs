using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Geometry;

namespace Glimmerly.Game.UI;

/// <summary>
/// A panel, icon or frame that builds its own rectangular mesh before its first frame: a plain quad, a
/// nine-slice quad whose borders keep their width while the middle stretches, or a rectangle with rounded
/// corners. The mesh is rebuilt only by <see cref="SetSize"/>; the one it replaces is destroyed at once.
/// </summary>
public class tQuad : Component
{
    public enum eAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }

    public float m_width = 1f;
    public float m_height = 1f;
    /// <summary>Border width of the nine-slice quad, corner radius of the rounded one (object units).</summary>
    public float m_marginPixSize;
    /// <summary>Border width of the nine-slice quad in texture space (0 to 1).</summary>
    public float m_marginUVSize;
    public bool m_roundCorners;
    /// <summary>Outline segments of the four rounded corners together; each corner gets a quarter.</summary>
    public int m_roundResolution = 64;
    /// <summary>Optional colours at the top and bottom edges, blended over the height (a soft gradient).</summary>
    public Color? m_topColor;
    public Color? m_bottomColor;
#pragma warning disable IDE1006 // names fixed by the scenes that set them
    public Vector2 uvStart = Vector2.Zero;
    public Vector2 uvRange = Vector2.One;
    public eAnchor anchor = eAnchor.MiddleCenter;
    public Mesh? m_Mesh;
    public Vector3[] verts = [];
    public Vector3[] normals = [];
    public Vector2[] uvs = [];
    public int[] indices = [];
#pragma warning restore IDE1006
    public MeshRenderer? m_filter;

    // The mesh this quad built itself: a copy made from a template shares the template's mesh until it builds
    // its own, and must never destroy that one.
    [NonSerialized] private Mesh? m_ownMesh;

    protected override void Start() => AddMesh();

    protected override void OnDestroy()
    {
        DestroyOwnMesh();
        m_Mesh = null;
    }

    public virtual void AddMesh() => UpdateMesh();

    /// <summary>Builds the rounded, nine-slice or plain mesh, as the quad is set up, and shows it.</summary>
    public void UpdateMesh()
    {
        Mesh mesh;
        if (m_roundCorners) mesh = MakeRound();
        else if (m_marginPixSize > 0) mesh = Make3x3();
        else mesh = Make1x1();
        SetMesh(mesh);
    }

    /// <summary>Shows the mesh, destroying the one this quad built before.</summary>
    public void SetMesh(Mesh mesh)
    {
        if (m_ownMesh != mesh) DestroyOwnMesh();
        m_ownMesh = mesh;
        m_Mesh = mesh;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Mesh = mesh;
    }

    /// <summary>The plain quad, with the texture window <see cref="uvStart"/> + <see cref="uvRange"/>.</summary>
    public Mesh Make1x1()
    {
        float w = m_width, h = m_height;
        var offset = AnchorOffset();
        verts = [new Vector3(0, h, 0) + offset, new Vector3(0, 0, 0) + offset, new Vector3(w, 0, 0) + offset, new Vector3(w, h, 0) + offset];
        normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        uvs = WindowUVs(uvStart, uvRange);
        indices = [0, 2, 1, 0, 3, 2];
        var mesh = new Mesh { Name = "Quad1x1", Vertices = verts, Normals = normals, Uv = uvs, Triangles = indices };
        Finish(mesh);
        return mesh;
    }

    /// <summary>The nine-slice quad: borders of <see cref="m_marginPixSize"/> that show <see cref="m_marginUVSize"/>
    /// of the texture at each edge, and a stretched middle.</summary>
    public Mesh Make3x3()
    {
        float w = m_width, h = m_height, m = m_marginPixSize, mu = m_marginUVSize;
        float[] xs = [0, m, w - m, w];
        float[] ys = [0, m, h - m, h];
        float[] us = [0, mu, 1 - mu, 1];
        var offset = AnchorOffset();
        verts = new Vector3[16];
        uvs = new Vector2[16];
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                verts[4 * i + j] = new Vector3(xs[j], ys[i], 0) + offset;
                uvs[4 * i + j] = new Vector2(us[j], us[i]);
            }
        }
        indices = new int[54];
        var n = 0;
        for (var k = 0; k < 3; k++)
        {
            for (var j = 0; j < 3; j++)
            {
                var a = 4 * k + j;
                int b = a + 1, c = a + 4, d = a + 5;
                indices[n++] = a; indices[n++] = c; indices[n++] = b;
                indices[n++] = b; indices[n++] = c; indices[n++] = d;
            }
        }
        normals = [];
        var mesh = new Mesh { Name = "Quad3x3", Vertices = verts, Uv = uvs, Triangles = indices };
        Finish(mesh);
        return mesh;
    }

    /// <summary>The rectangle with rounded corners of radius <see cref="m_marginPixSize"/>, always centred on
    /// the origin, its texture spanning the whole rectangle.</summary>
    public Mesh MakeRound()
    {
        var mesh = new tShape().CreateMesh(WithoutRepeats(RoundOutline()), new Vector2(-m_width / 2, m_height / 2), new Vector2(m_width / 2, -m_height / 2));
        mesh.Name = "QuadRound";
        Finish(mesh);
        return mesh;
    }

    /// <summary>The rounded rectangle's outline, clockwise from the top of the upper-right corner:
    /// 4 × (<see cref="m_roundResolution"/> / 4 + 1) points. A resolution below 4 is taken as 4.</summary>
    public List<Vector3> RoundOutline()
    {
        var r = m_marginPixSize;
        var n = Math.Max(1, m_roundResolution / 4);
        float hx = m_width / 2 - r, hy = m_height / 2 - r;
        Vector3[] centres = [new(hx, hy, 0), new(hx, -hy, 0), new(-hx, -hy, 0), new(-hx, hy, 0)];
        var points = new List<Vector3>(4 * (n + 1));
        for (var c = 0; c < 4; c++)
        {
            for (var j = 0; j <= n; j++)
            {
                var theta = c * MathF.PI / 2 + MathF.PI / 2 / n * j;
                points.Add(centres[c] + new Vector3(r * MathF.Sin(theta), r * MathF.Cos(theta), 0));
            }
        }
        return points;
    }

    /// <summary>The outline without points that repeat their predecessor: where a side has no straight part
    /// (a pill whose radius is half its height) two corners meet in one point, and the triangulator needs
    /// a simple polygon.</summary>
    private static List<Vector3> WithoutRepeats(List<Vector3> points)
    {
        const float eps = 1e-5f;
        var result = new List<Vector3>(points.Count);
        foreach (var p in points)
            if (result.Count == 0 || Vector3.DistanceSquared(result[^1], p) > eps * eps) result.Add(p);
        while (result.Count > 1 && Vector3.DistanceSquared(result[0], result[^1]) <= eps * eps) result.RemoveAt(result.Count - 1);
        return result;
    }

    /// <summary>Store the size and build the mesh again.</summary>
    public void SetSize(float width, float height)
    {
        m_width = width;
        m_height = height;
        AddMesh();
    }

    /// <summary>Moves the texture window of the shown (plain) mesh; <see cref="uvStart"/> and <see cref="uvRange"/> stay.</summary>
    public void SetUVs(Vector2 start, Vector2 range)
    {
        m_filter ??= GetComponent<MeshRenderer>();
        var mesh = m_filter?.Mesh;
        if (mesh?.Uv is not { Length: >= 4 } uv) return;
        var window = WindowUVs(start, range);
        Array.Copy(window, uv, 4);
        mesh.MarkModified();
    }

    public void setMaterial(Material? m)
    {
        var renderer = GetComponent<MeshRenderer>();
        if (m != null && renderer != null) renderer.Material = m;
    }

    private static Vector2[] WindowUVs(Vector2 s, Vector2 r) =>
        [new(s.X, s.Y + r.Y), new(s.X, s.Y), new(s.X + r.X, s.Y), new(s.X + r.X, s.Y + r.Y)];

    /// <summary>How far the quad, built with its lower-left corner at the origin, moves for its anchor.</summary>
    private Vector3 AnchorOffset()
    {
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = col switch { 0 => 0f, 1 => m_width / 2, _ => m_width };
        var y = row switch { 0 => m_height, 1 => m_height / 2, _ => 0f };
        return new Vector3(-x, -y, 0);
    }

    private void Finish(Mesh mesh)
    {
        mesh.RecalculateBounds();
        if (m_topColor == null && m_bottomColor == null) return;
        var top = m_topColor ?? Color.White;
        var bottom = m_bottomColor ?? Color.White;
        var b = mesh.Bounds;
        var vertices = mesh.Vertices;
        var colors = new Color[vertices.Length];
        var height = b.Size.Y;
        for (var i = 0; i < vertices.Length; i++)
        {
            var f = height > 0 ? (vertices[i].Y - b.Min.Y) / height : 0.5f;
            colors[i] = Color.Lerp(bottom, top, f);
        }
        mesh.Colors = colors;
    }

    private void DestroyOwnMesh()
    {
        m_ownMesh?.Clear();
        m_ownMesh = null;
    }
}
