using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// The authored side templates: a classic jigsaw tab of three cubic curves (corner to neck, knob, neck to
/// corner) in the edge's frame, the side running from (−0.5, 0) to (0.5, 0) and the tab bulging towards +y.
/// The neck is about 0.14 wide, the knob about 0.27 wide and 0.31 high; the two shoulder handles stay on the
/// edge line so that the side leaves each corner square, every other point rides on the centre marker.
/// With the tab centre moved by up to 0.2 along the side and from −0.1 to +0.02 across it, a knob keeps
/// clear of the cell's corners and of a neighbouring tab that the corner rule lets share the cell.
/// </summary>
internal static class tEdgeShapes
{
    /// <summary>The ten distinct control points of the tab from the first corner to the second; the three
    /// curves are points 0–3, 3–6 and 6–9. Points 2–7 ride on the centre.</summary>
    public static readonly Vector2[] s_tab =
    [
        new(-0.5f, 0f),       // first corner
        new(-0.38f, 0f),      // shoulder handle: leaves the corner along the side
        new(-0.04f, -0.02f),  // neck handle: the side swings in under the knob, with a lip round enough
                              // that the rim's inner ring does not fold over in a socket
        new(-0.07f, 0.1f),    // neck, left
        new(-0.34f, 0.38f),   // knob handle, left: splayed out so the knob swells past the neck
        new(0.34f, 0.38f),    // knob handle, right
        new(0.07f, 0.1f),     // neck, right
        new(0.04f, -0.02f),   // neck handle
        new(0.38f, 0f),       // shoulder handle
        new(0.5f, 0f),        // second corner
    ];

    private static bool RidesOnCentre(int point) => point is >= 2 and <= 7;

    /// <summary>The edge of a piece side: the tab, with a centre marker that the seed moves.</summary>
    public static tEdge BuildTab(Transform parent, string name, Vector3 localPosition) =>
        BuildEdge(parent, name, localPosition, s_tab, 1f);

    /// <summary>The tab as a socket: mirrored across the side, so it bulges towards −y and takes in exactly
    /// the tab of the neighbouring side.</summary>
    public static tEdge BuildSocket(Transform parent, string name, Vector3 localPosition) =>
        BuildEdge(parent, name, localPosition, s_tab, -1f);

    private static tEdge BuildEdge(Transform parent, string name, Vector3 localPosition, Vector2[] points, float across)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        var centre = new GameObject("Centre", obj.Transform);

        var markers = new GameObject[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            markers[i] = new GameObject("Point" + i, RidesOnCentre(i) ? centre.Transform : obj.Transform);
            markers[i].Transform.LocalPosition = new Vector3(points[i].X, points[i].Y * across, 0f);
        }

        var curveCount = (points.Length - 1) / 3;
        var curves = new tCurve[curveCount];
        for (var j = 0; j < curveCount; j++)
        {
            var curveObj = new GameObject("Curve" + j, obj.Transform);
            var curve = curveObj.AddComponent<tCurve>();
            // Neighbouring curves share their joining marker, so the chain cannot come apart.
            for (var k = 0; k < 4; k++) curve.m_points[k] = markers[j * 3 + k];
            curves[j] = curve;
        }

        var edge = obj.AddComponent<tEdge>();
        edge.m_curves = curves;
        edge.m_centre = centre;
        return edge;
    }
}
