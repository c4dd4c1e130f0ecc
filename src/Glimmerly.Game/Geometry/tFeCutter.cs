using System.Numerics;
using System.Runtime.InteropServices;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// Cuts the four pieces of the 2 × 2 jigsaw that the puzzle-size cards form. Each side takes one of two fixed
/// templates (0: the knob, 1: the matching socket) or is straight; the mesh is the filled outline with no rim.
/// The knob curve is sampled finely, the short curves to the corners coarsely.
/// </summary>
public sealed class tFeCutter : Component
{
    public const float EPSILON = tEarClipper.EPSILON;
    public const int knobSamples = 30;
    public const int neckSamples = 3;

    private static tFeCutter? s_instance;

    private static readonly Vector2[] s_sideMidpoints = [new(0f, 0.5f), new(0.5f, 0f), new(0f, -0.5f), new(-0.5f, 0f)];

    /// <summary>Side templates: 0 the knob (and the straight side), 1 the socket that takes it in.</summary>
    public tEdge[] m_edges = [];
    /// <summary>Markers at the midpoints of sides 0–3 (top, right, bottom, left).</summary>
    public GameObject[] m_edgePos = [];
    public float m_gridW = 2f;
    public float m_gridH = 2f;
    /// <summary>The template index of sides 0–3, or −1 for a straight side.</summary>
    public int[] m_edge = [-1, -1, -1, -1];
    public List<Vector3> m_shape = new();
    public List<Vector3> m_triList = new();
    public List<Vector3> m_normList = new();

    [NonSerialized] private tEarClipper? m_clipper;

    public static tFeCutter? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>Builds the cutter with its two templates and four side markers under a new object.</summary>
    public static tFeCutter Create(Transform? parent)
    {
        var obj = new GameObject("FeCutter", parent);
        var edges = new[]
        {
            tEdgeShapes.BuildTab(obj.Transform, "Knob", Vector3.Zero),
            tEdgeShapes.BuildSocket(obj.Transform, "Socket", Vector3.Zero),
        };
        var markers = new GameObject[4];
        for (var i = 0; i < 4; i++)
        {
            markers[i] = new GameObject("EdgePos" + i, obj.Transform);
            markers[i].Transform.LocalPosition = new Vector3(s_sideMidpoints[i], 0f);
        }
        var cutter = obj.AddComponent<tFeCutter>();
        cutter.m_edges = edges;
        cutter.m_edgePos = markers;
        s_instance = cutter;
        return cutter;
    }

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>The template index (or −1 for straight) of the top, right, bottom and left side.</summary>
    public void SetEdges(int e0, int e1, int e2, int e3)
    {
        m_edge[0] = e0;
        m_edge[1] = e1;
        m_edge[2] = e2;
        m_edge[3] = e3;
    }

    public void SetGridSize(float w, float h)
    {
        m_gridW = w;
        m_gridH = h;
    }

    /// <summary>Cuts the piece of cell (x, y) and returns its mesh, textured over the grid.</summary>
    public Mesh CutPiece(int x, int y)
    {
        BuildOutline();
        m_triList.Clear();
        m_normList.Clear();
        m_clipper ??= new tEarClipper();
        m_clipper.Triangulate(CollectionsMarshal.AsSpan(m_shape), m_triList, m_normList);
        return tPieceMesh.Create(m_triList, m_normList, x, y, m_gridW, m_gridH);
    }

    /// <summary>Samples the four sides into <see cref="m_shape"/>; each point's depth tags its side (0.1 × side).</summary>
    internal void BuildOutline()
    {
        Transform.Position = Vector3.Zero;
        m_shape.Clear();
        Span<Vector3> p = stackalloc Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            var index = m_edge[i];
            var e = m_edges[index >= 0 ? index : 0];
            // One template serves every side that uses it: stand it on this side's marker.
            var marker = m_edgePos[i].Transform.LocalPosition;
            e.Transform.LocalPosition = marker;
            e.Transform.LocalRotationZ = i * -90f;
            var template = e.GetTemplate();
            var origin = new Vector2(marker.X, marker.Y);
            var centre = e.GetCentre();
            var z = 0.1f * i;
            if (index < 0)
            {
                template.GetCurve(0, origin, i, centre, p);
                AddPoint(tCurve.GetPoint(p[0], p[1], p[2], p[3], 0f), z);
                continue;
            }
            for (var j = 0; j < template.m_curveCount; j++)
            {
                template.GetCurve(j, origin, i, centre, p);
                var samples = j == 1 ? knobSamples : neckSamples;
                for (var k = 0; k < samples; k++)
                    AddPoint(tCurve.GetPoint(p[0], p[1], p[2], p[3], k / (float)samples), z);
            }
        }
    }

    private void AddPoint(Vector3 point, float z) => m_shape.Add(new Vector3(point.X, point.Y, z));
}
