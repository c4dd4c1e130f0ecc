using System.Numerics;
using System.Runtime.InteropServices;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// Cuts the pieces of the puzzle. The seeds of a cell's four sides shape the authored tab templates of the
/// four edge objects; the cutter turns them into the piece's closed outline, a face with a bevelled rim and
/// a rim-only mesh for the board slot. Geometry is in cell units: a cell is 1 × 1 and centred on the origin,
/// x to the right, y up. One cutter serves every piece; its working lists are cleared and reused, so cutting
/// a piece allocates only the mesh it returns.
/// </summary>
public sealed class tCutter : Component
{
    public const float EPSILON = tEarClipper.EPSILON;

    /// <summary>How far the inner ring of the rim lies inside the outline.</summary>
    public const float rimWidth = 0.02f;
    /// <summary>The narrowest slot rim as a fraction of the board's width, so the rims of a fine grid stay
    /// a readable line on the screen (with its neighbour's, about three pixels of the reference screen).</summary>
    public const float minOutlineBoardFraction = 0.0022f;
    /// <summary>How far the outline is pushed outwards, so that neighbouring pieces leave no crack.</summary>
    public const float outlineGrow = 0.001f;
    /// <summary>Samples taken of every curve of a tab side.</summary>
    public const int samplesPerCurve = 10;

    private static tCutter? s_instance;

    /// <summary>Where the edge of each side stands: the midpoints of the top, right, bottom and left side.</summary>
    private static readonly Vector2[] s_sideMidpoints = [new(0f, 0.5f), new(0.5f, 0f), new(0f, -0.5f), new(-0.5f, 0f)];

    private static readonly Vector3 s_flatNormal = new(0f, 0f, -1f);

    /// <summary>The edges of side 0 (top), 1 (right), 2 (bottom) and 3 (left), children of the cutter.</summary>
    public tEdge[] m_edges = new tEdge[4];
    public float m_gridW = 1f;
    public float m_gridH = 1f;
    /// <summary>Bit i set: side i gets a bevelled rim.</summary>
    public int m_edgeBits;
    /// <summary>The seeds of sides 0–3 for the piece being cut; none on the puzzle border.</summary>
    public tSeed?[] m_seeds = new tSeed?[4];
    /// <summary>The outline, clockwise from the top-left corner.</summary>
    public List<Vector3> m_shape = new();
    /// <summary>For each outline point, the side (0–3) it belongs to.</summary>
    public List<int> m_edge = new();
    /// <summary>The outline moved inwards by the rim's width.</summary>
    public List<Vector3> m_shapeInner = new();
    /// <summary>Triangle corners, three per triangle.</summary>
    public List<Vector3> m_triList = new();
    /// <summary>One normal per corner of <see cref="m_triList"/>.</summary>
    public List<Vector3> m_normList = new();

    [NonSerialized] private tEarClipper? m_clipper;

    /// <summary>The cutter of the running game, if one was created.</summary>
    public static tCutter? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>Builds the cutter with its four edge templates under a new object.</summary>
    public static tCutter Create(Transform? parent)
    {
        var cutter = BuildOn(new GameObject("Cutter", parent));
        s_instance = cutter;
        return cutter;
    }

    // The four edge templates under the object, then the cutter that moves them.
    private static tCutter BuildOn(GameObject obj)
    {
        var edges = new tEdge[4];
        for (var i = 0; i < 4; i++)
            edges[i] = tEdgeShapes.BuildTab(obj.Transform, "Edge" + i, new Vector3(s_sideMidpoints[i], 0f));
        var cutter = obj.AddComponent<tCutter>();
        cutter.m_edges = edges;
        return cutter;
    }

    /// <summary>A cutter of its own for a worker thread: built like the scene's one but left inactive and never
    /// made the instance. Its objects are roots, so nothing it moves is shared with another cutter.</summary>
    public static tCutter CreateWorker(float gridW, float gridH)
    {
        var obj = new GameObject("CutterWorker");
        obj.SetActive(false);
        var cutter = BuildOn(obj);
        cutter.SetGridSize(gridW, gridH);
        return cutter;
    }

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public void SetGridSize(float w, float h)
    {
        m_gridW = w;
        m_gridH = h;
    }

    /// <summary>The seeds of the top, right, bottom and left side; null for a side on the puzzle border.</summary>
    public void SetSeeds(tSeed? seed1, tSeed? seed2, tSeed? seed3, tSeed? seed4)
    {
        m_seeds[0] = seed1;
        m_seeds[1] = seed2;
        m_seeds[2] = seed3;
        m_seeds[3] = seed4;
    }

    /// <summary>Cuts the cell in column x, row y (row 0 at the top) from the current seeds and returns its
    /// mesh: the face and, unless <paramref name="bRemoveBorder"/>, the rim, bevelled on the sides in
    /// <paramref name="edgeBits"/>. The caller owns the mesh.</summary>
    public Mesh CutPiece(int x, int y, int edgeBits, bool bRemoveBorder)
    {
        m_edgeBits = edgeBits;
        BuildOutline();
        BuildInnerRing();

        m_triList.Clear();
        m_normList.Clear();
        // A crossing outline stops the clipping early: the face then has holes, the rim stays whole.
        m_clipper ??= new tEarClipper();
        m_clipper.Triangulate(CollectionsMarshal.AsSpan(m_shapeInner), m_triList, m_normList);
        var face = m_triList.Count;
        if (!bRemoveBorder) AddRimTriangles();
        var mesh = tPieceMesh.Create(m_triList, m_normList, x, y, m_gridW, m_gridH);
        if (!bRemoveBorder)
        {
            // The rim is a band around the face, which a small piece on the screen may be drawn without.
            mesh.FineDetailStart = face / 3 * 3;
            mesh.FineDetailWidth = rimWidth + outlineGrow;
        }
        return mesh;
    }

    /// <summary>The rim alone of the piece cut last; call it right after <see cref="CutPiece"/> of the same cell.
    /// It is at least <see cref="OutlineWidth"/> wide, so a slot of a fine grid still shows.</summary>
    public Mesh CutOutline(int x, int y)
    {
        m_triList.Clear();
        m_normList.Clear();
        var width = OutlineWidth(m_gridW);
        if (width > rimWidth) BuildWideInnerRing(width);
        AddRimTriangles();
        return tPieceMesh.Create(m_triList, m_normList, x, y, m_gridW, m_gridH);
    }

    /// <summary>The width in cell units of a slot rim on a grid <paramref name="gridWidth"/> cells wide.</summary>
    public static float OutlineWidth(float gridWidth) => MathF.Max(rimWidth, minOutlineBoardFraction * gridWidth);

    // Moves the inner ring to the given width inside the (already grown) outline, leaving the outline as it is.
    private void BuildWideInnerRing(float width)
    {
        var shape = CollectionsMarshal.AsSpan(m_shape);
        var n = shape.Length;
        m_shapeInner.Clear();
        for (var k = 0; k < n; k++)
        {
            var d = shape[k == n - 1 ? 0 : k + 1] - shape[k == 0 ? n - 1 : k - 1];
            var m = new Vector3(d.Y, -d.X, 0f);
            var length = m.Length();
            m = length > 0.00001f ? m / length : Vector3.Zero;
            m_shapeInner.Add(shape[k] + (width + outlineGrow) * m);
        }
    }

    /// <summary>Samples the four sides into <see cref="m_shape"/> and <see cref="m_edge"/>: the raw outline,
    /// clockwise from the top-left corner, before the rim moves it.</summary>
    internal void BuildOutline()
    {
        // At the world origin, unturned, the templates' world positions are cell coordinates.
        Transform.Position = Vector3.Zero;
        m_shape.Clear();
        m_edge.Clear();
        Span<Vector3> p = stackalloc Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            var s = m_seeds[i];
            var e = m_edges[i];
            var template = e.GetTemplate();
            var origin = new Vector2(e.Transform.LocalPosition.X, e.Transform.LocalPosition.Y);
            if (s == null)
            {
                // A border side is straight: only its starting corner.
                e.Transform.LocalRotationZ = i * -90f;
                template.GetCurve(0, origin, i, e.GetCentre(), p);
                AddPoint(tCurve.GetPoint(p[0], p[1], p[2], p[3], 0f), i);
                continue;
            }

            var bFlip = s.GetFlip();
            var turns = (bFlip ? 2 : 0) + i;
            var centre = new Vector2(s.GetX(), s.GetY());
            e.m_centre?.Transform.LocalPosition = new Vector3(centre, 0f);
            // A flipped seed turns the edge half round, so its tab bulges into the cell; walking it backwards
            // keeps the outline clockwise.
            e.Transform.LocalRotationZ = turns * -90f;
            if (!bFlip)
            {
                for (var j = 0; j < template.m_curveCount; j++)
                {
                    template.GetCurve(j, origin, turns, centre, p);
                    for (var k = 0; k < samplesPerCurve; k++)
                        AddPoint(tCurve.GetPoint(p[0], p[1], p[2], p[3], k / (float)samplesPerCurve), i);
                }
            }
            else
            {
                for (var j = template.m_curveCount - 1; j >= 0; j--)
                {
                    template.GetCurve(j, origin, turns, centre, p);
                    for (var k = samplesPerCurve; k > 0; k--)
                        AddPoint(tCurve.GetPoint(p[0], p[1], p[2], p[3], k / (float)samplesPerCurve), i);
                }
            }
        }
    }

    private void AddPoint(Vector3 point, int side)
    {
        m_shape.Add(point);
        m_edge.Add(side);
    }

    /// <summary>Fills <see cref="m_shapeInner"/> with the outline moved inwards by the rim's width and pushes
    /// the outline itself outwards a little. Each point moves along the normal of the chord between its
    /// neighbours as they stand at that moment (the previous one already moved).</summary>
    private void BuildInnerRing()
    {
        m_shapeInner.Clear();
        var shape = CollectionsMarshal.AsSpan(m_shape);
        var n = shape.Length;
        for (var k = 0; k < n; k++)
        {
            var prev = shape[k == 0 ? n - 1 : k - 1];
            var next = shape[k == n - 1 ? 0 : k + 1];
            var d = next - prev;
            // For the clockwise outline this normal points into the piece.
            var m = new Vector3(d.Y, -d.X, 0f);
            var length = m.Length();
            m = length > 0.00001f ? m / length : Vector3.Zero;
            var point = shape[k];
            m_shapeInner.Add(point + rimWidth * m);
            shape[k] = point - outlineGrow * m;
        }
    }

    /// <summary>A band of two triangles per outline point between the outline and the inner ring. Where the
    /// side is bevelled the outer corners lean outwards in the lighting; elsewhere the band is lit flat.</summary>
    private void AddRimTriangles()
    {
        var shape = CollectionsMarshal.AsSpan(m_shape);
        var inner = CollectionsMarshal.AsSpan(m_shapeInner);
        var sides = CollectionsMarshal.AsSpan(m_edge);
        var n = shape.Length;
        var start = m_triList.Count;
        CollectionsMarshal.SetCount(m_triList, start + 6 * n);
        CollectionsMarshal.SetCount(m_normList, start + 6 * n);
        var tris = CollectionsMarshal.AsSpan(m_triList)[start..];
        var norms = CollectionsMarshal.AsSpan(m_normList)[start..];
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 < n ? i + 1 : 0;
            Vector3 bi, bj;
            if ((m_edgeBits & (1 << sides[i])) != 0)
            {
                bi = shape[i] - inner[i];
                bj = shape[j] - inner[j];
            }
            else
            {
                bi = bj = s_flatNormal;
            }
            var k = 6 * i;
            tris[k] = shape[i];
            tris[k + 1] = inner[i];
            tris[k + 2] = inner[j];
            norms[k] = bi;
            norms[k + 1] = s_flatNormal;
            norms[k + 2] = s_flatNormal;

            tris[k + 3] = inner[j];
            tris[k + 4] = shape[j];
            tris[k + 5] = shape[i];
            norms[k + 3] = s_flatNormal;
            norms[k + 4] = bj;
            norms[k + 5] = bi;
        }
    }
}
