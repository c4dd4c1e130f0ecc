using System.Numerics;
using Glimmerly.Engine;

namespace Glimmerly.Game.Core;

/// <summary>A cubic Bézier curve whose four control points are the world positions of marker objects.</summary>
public sealed class tCurve : Component
{
    public GameObject[] m_points = new GameObject[4];

    protected override void Start()
    {
        foreach (var p in m_points) p?.SetActive(false);
    }

    public Vector3 GetPoint(float f) =>
        GetPoint(m_points[0].Transform.Position, m_points[1].Transform.Position, m_points[2].Transform.Position, m_points[3].Transform.Position, f);

    /// <summary>The point at parameter f (clamped to [0, 1]) by repeated linear interpolation.</summary>
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        var q0 = Lerp(p0, p1, f);
        var q1 = Lerp(p1, p2, f);
        var q2 = Lerp(p2, p3, f);
        var r0 = Lerp(q0, q1, f);
        var r1 = Lerp(q1, q2, f);
        return Lerp(r0, r1, f);
    }

    // A + (B − A) × f: exact at f = 0, so a curve starts precisely on its first control point.
    private static Vector3 Lerp(Vector3 a, Vector3 b, float f) => a + (b - a) * f;
}
