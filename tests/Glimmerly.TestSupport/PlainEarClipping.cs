using System.Numerics;
using Glimmerly.Game.Geometry;

namespace Glimmerly.TestSupport;

/// <summary>The ear clipping written plainly over an index array with <see cref="tShape.Snip"/>: the reference
/// the packed clipper must match triangle for triangle, and the yardstick of its speed.</summary>
public static class PlainEarClipping
{
    [ThreadStatic]
    private static int[]? s_index;

    public static bool Triangulate(List<Vector3> contour, List<Vector3> result)
    {
        var n = contour.Count;
        if (n < 3) return false;
        if (s_index == null || s_index.Length < n) s_index = new int[Math.Max(256, 2 * n)];
        var V = s_index;
        if (tShape.Area(contour) > 0f)
            for (var i = 0; i < n; i++) V[i] = i;
        else
            for (var i = 0; i < n; i++) V[i] = n - 1 - i;
        var nv = n;
        var count = 2 * nv;
        for (var v = nv - 1; nv > 2;)
        {
            if (count-- <= 0) return false;
            var u = v < nv ? v : 0;
            v = u + 1 < nv ? u + 1 : 0;
            var w = v + 1 < nv ? v + 1 : 0;
            if (tShape.Snip(contour, u, v, w, nv, V))
            {
                result.Add(contour[V[u]]);
                result.Add(contour[V[v]]);
                result.Add(contour[V[w]]);
                for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
                nv--;
                count = 2 * nv;
            }
        }
        return true;
    }
}
