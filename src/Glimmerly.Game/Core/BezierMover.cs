using System.Collections;
using System.Numerics;
using Glimmerly.Engine;

namespace Glimmerly.Game.Core;

/// <summary>Moves an object to another one along an arc that swings out sideways, one point per frame.</summary>
#pragma warning disable IDE1006 // the name is fixed by the scenes that use it
public sealed class BezierMover : Component
#pragma warning restore IDE1006
{
    public void Move(GameObject obj, GameObject dest, int steps, int direction) =>
        StartCoroutine(Follow(obj, ArcPoints(World, obj.Transform.Position, dest.Transform.Position, steps, direction)));

    /// <summary>The arc's points: B(0), then B(i / steps) for i = 1 … steps; just the start when steps &lt; 1.</summary>
    public static List<Vector3> ArcPoints(World world, Vector3 p0, Vector3 p3, int steps, int direction)
    {
        var m = (p0 + p3) / 2f;
        var cam = Camera.Main(world);
        var w = cam == null ? 0f : cam.OrthographicSize * cam.Aspect;
        var p1 = new Vector3(m.X + w * direction, m.Y, m.Z);
        var p2 = p1;
        var points = new List<Vector3>(Math.Max(steps, 0) + 1) { Bezier(p0, p1, p2, p3, 0) };
        for (var i = 1; i <= steps; i++) points.Add(Bezier(p0, p1, p2, p3, i / (float)steps));
        return points;
    }

    private static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    private static IEnumerator Follow(GameObject obj, List<Vector3> points)
    {
        foreach (var p in points)
        {
            if (obj.IsDestroyed) yield break;
            obj.Transform.Position = p;
            yield return null;
        }
    }
}
