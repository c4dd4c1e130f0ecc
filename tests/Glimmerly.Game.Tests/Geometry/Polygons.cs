/*
 * Gives the geometry tests their own measures of area, crossing and containment, so that results
 * are not judged by the code that made them. Cross is the base of TriangleAreaSum and
 * SegmentsTouch, and FindCrossing runs the latter on pairs of edges. Z is ignored in these checks,
 * so outlines may carry other data there.
 */
using System.Numerics;
using Glimmerly.Game.Geometry;

namespace Glimmerly.Game.Tests.Geometry;

/// <summary>Polygon checks in double precision, independent of the code under test.</summary>
internal static class Polygons
{
    public static double SignedArea(IReadOnlyList<Vector3> p)
    {
        var a = 0.0;
        // Index i trails j by one and starts at the last point, so the closing edge is included.
        // Counter-clockwise is positive: the unit square gives 1, reversed -1.
        for (int i = p.Count - 1, j = 0; j < p.Count; i = j++)
            a += (double)p[i].X * p[j].Y - (double)p[j].X * p[i].Y;
        return a / 2;
    }

    /// <summary>The summed area of a list of triangles, three corners each, counter-clockwise positive.</summary>
    public static double TriangleAreaSum(IReadOnlyList<Vector3> tri, int count)
    {
        var sum = 0.0;
        for (var i = 0; i + 2 < count; i += 3)
            sum += Cross(tri[i], tri[i + 1], tri[i + 2]) / 2;
        return sum;
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p: positive when p lies left of the line from a
    /// to b, zero when it lies on it.
    /// </summary>
    public static double Cross(Vector3 a, Vector3 b, Vector3 p) =>
        ((double)b.X - a.X) * ((double)p.Y - a.Y) - ((double)b.Y - a.Y) * ((double)p.X - a.X);

    /// <summary>The first pair of non-neighbouring edges that touch or cross, or null when the polygon is simple.</summary>
    public static (int, int)? FindCrossing(IReadOnlyList<Vector3> p)
    {
        var n = p.Count;
        for (var i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            var minX = Math.Min(a.X, b.X);
            var maxX = Math.Max(a.X, b.X);
            var minY = Math.Min(a.Y, b.Y);
            var maxY = Math.Max(a.Y, b.Y);
            // Edge i + 1 shares a corner with edge i and would count as touching, so the search
            // starts at i + 2.
            for (var j = i + 2; j < n; j++)
            {
                // The first and last edges are neighbours too, as they meet in point 0.
                if (i == 0 && j == n - 1) continue;
                var c = p[j];
                var d = p[(j + 1) % n];
                // Skips pairs whose bounding boxes are apart; the strict comparisons keep boxes
                // that just touch.
                if (Math.Max(c.X, d.X) < minX || Math.Min(c.X, d.X) > maxX || Math.Max(c.Y, d.Y) < minY || Math.Min(c.Y, d.Y) > maxY) continue;
                if (SegmentsTouch(a, b, c, d)) return (i, j);
            }
        }
        return null;
    }

    private static bool SegmentsTouch(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var d1 = Cross(a, b, c);
        var d2 = Cross(a, b, d);
        var d3 = Cross(c, d, a);
        var d4 = Cross(c, d, b);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // A zero means an end point is in line with the other edge, and OnSegment then only has to
        // check that it lies within its extent.
        return (d1 == 0 && OnSegment(a, b, c)) || (d2 == 0 && OnSegment(a, b, d)) || (d3 == 0 && OnSegment(c, d, a)) || (d4 == 0 && OnSegment(c, d, b));
    }

    private static bool OnSegment(Vector3 a, Vector3 b, Vector3 p) =>
        p.X >= Math.Min(a.X, b.X) && p.X <= Math.Max(a.X, b.X) && p.Y >= Math.Min(a.Y, b.Y) && p.Y <= Math.Max(a.Y, b.Y);

    /// <summary>Even-odd point-in-polygon test.</summary>
    public static bool Contains(IReadOnlyList<Vector3> p, double x, double y)
    {
        var inside = false;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            // The unequal test on Y counts a shared corner for one of its edges only, and it skips
            // horizontal edges, which would divide by zero.
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / ((double)p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>The reference that the packed clipper must match triangle for triangle.</summary>
    public static bool ReferenceTriangulate(List<Vector3> contour, List<Vector3> result) =>
        Glimmerly.TestSupport.PlainEarClipping.Triangulate(contour, result);
}
