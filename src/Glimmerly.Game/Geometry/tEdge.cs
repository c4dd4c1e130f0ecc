using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// One side of a piece as an authored template: a chain of cubic curves running along +x in the edge's own
/// frame from the corner (−0.5, 0) to the corner (0.5, 0), with the tab bulging towards +y. The control points
/// that form the tab are children of <see cref="m_centre"/> and move with it; the corner points do not.
/// The cutters place and turn the edge object and sample its curves.
/// </summary>
public sealed class tEdge : Component
{
    /// <summary>The curves of the side, in order from the first corner to the second.</summary>
    public tCurve[] m_curves = [];
    /// <summary>The marker the tab is built around.</summary>
    public GameObject? m_centre;

    // The template read back into the edge's frame, so that sampling needs no transforms (see GetTemplate).
    [NonSerialized] private tEdgeTemplate? m_template;

    /// <summary>The control points of the curves in the edge's frame, read once from the marker objects.
    /// Call <see cref="RefreshTemplate"/> after moving a marker other than the centre.</summary>
    internal tEdgeTemplate GetTemplate() => m_template ??= tEdgeTemplate.Read(this);

    /// <summary>Forgets the control points read from the markers; the next cut reads them again.</summary>
    public void RefreshTemplate() => m_template = null;

    /// <summary>The centre's position in the edge's frame (where the tab points are carried to).</summary>
    internal Vector2 GetCentre()
    {
        if (m_centre == null) return Vector2.Zero;
        var p = m_centre.Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>
/// The control points of an edge's curves in the edge's own frame, four per curve, each either fixed to the
/// edge or carried by the edge's centre marker. Turning them by a quarter-turn rotation and adding the side's
/// position gives exactly the world positions of the markers once the cutter stands at the world origin,
/// without walking the transforms for every point.
/// </summary>
internal sealed class tEdgeTemplate
{
    public readonly Vector2[] m_offsets;
    public readonly bool[] m_bMoves;
    public readonly int m_curveCount;

    private tEdgeTemplate(int curveCount)
    {
        m_curveCount = curveCount;
        m_offsets = new Vector2[curveCount * 4];
        m_bMoves = new bool[curveCount * 4];
    }

    public static tEdgeTemplate Read(tEdge edge)
    {
        var template = new tEdgeTemplate(edge.m_curves.Length);
        var centre = edge.m_centre?.Transform;
        for (var j = 0; j < edge.m_curves.Length; j++)
        {
            var points = edge.m_curves[j].m_points;
            if (points.Length < 4) throw new InvalidOperationException($"Curve {j} of edge \"{edge.Name}\" has fewer than four control points.");
            for (var k = 0; k < 4; k++)
            {
                // Compose the local matrices up to the centre (a tab point) or the edge (a fixed point).
                var t = points[k].Transform;
                var m = t.LocalMatrix;
                var parent = t.Parent;
                while (parent != null && parent != edge.Transform && parent != centre)
                {
                    m *= parent.LocalMatrix;
                    parent = parent.Parent;
                }
                if (parent == null) throw new InvalidOperationException($"A control point of edge \"{edge.Name}\" is not part of it.");
                var bMoves = parent == centre;
                var p = m.Translation;
                if (bMoves)
                {
                    // Only the centre's position changes; keep any authored turn or scale of it.
                    var rs = centre!.LocalMatrix;
                    rs.Translation = Vector3.Zero;
                    p = Vector3.Transform(p, rs);
                }
                template.m_offsets[j * 4 + k] = new Vector2(p.X, p.Y);
                template.m_bMoves[j * 4 + k] = bMoves;
            }
        }
        return template;
    }

    /// <summary>The world control points of curve j, for an edge at <paramref name="origin"/> turned by
    /// <paramref name="quarterTurns"/> clockwise quarter turns, with its centre at <paramref name="centre"/>.</summary>
    public void GetCurve(int j, Vector2 origin, int quarterTurns, Vector2 centre, Span<Vector3> world)
    {
        for (var k = 0; k < 4; k++)
        {
            var local = m_offsets[j * 4 + k];
            if (m_bMoves[j * 4 + k]) local += centre;
            world[k] = new Vector3(origin + Turn(local, quarterTurns), 0f);
        }
    }

    /// <summary>Rotation by quarterTurns × −90 degrees, exact.</summary>
    public static Vector2 Turn(Vector2 p, int quarterTurns) => (quarterTurns & 3) switch
    {
        0 => p,
        1 => new Vector2(p.Y, -p.X),
        2 => new Vector2(-p.X, -p.Y),
        _ => new Vector2(-p.Y, p.X),
    };
}
