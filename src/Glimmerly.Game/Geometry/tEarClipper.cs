using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// Ear clipping of a simple polygon in the x–y plane, the one triangulation every piece, card and rounded quad
/// is filled with. It yields exactly the triangles of the plain algorithm in <see cref="tShape"/>
/// (<see cref="tShape.Snip"/> over an index array); it only keeps the remaining corners' coordinates packed
/// side by side, so the test of the other corners against a candidate ear runs several corners at a time.
/// Scratch arrays grow to the largest polygon seen and are reused, so triangulating allocates nothing.
/// </summary>
internal sealed class tEarClipper
{
    public const float EPSILON = 1e-10f;

    private static readonly Vector3 s_faceNormal = new(0f, 0f, -1f);

    private int[] m_index = [];
    private float[] m_x = [];
    private float[] m_y = [];

    /// <summary>Appends the triangles of the polygon, counter-clockwise, to <paramref name="triList"/> and a
    /// normal (0, 0, −1) per corner to <paramref name="normList"/>. False when the polygon has fewer than three
    /// points or is not simple; the triangles found until then stay.</summary>
    public bool Triangulate(ReadOnlySpan<Vector3> contour, List<Vector3> triList, List<Vector3> normList)
    {
        var n = contour.Length;
        if (n < 3) return false;
        EnsureCapacity(n);
        var index = m_index;
        var xs = m_x;
        var ys = m_y;

        // Walk the remaining polygon counter-clockwise whichever way the points come.
        var bCcw = tShape.Area(contour) > 0f;
        for (var i = 0; i < n; i++)
        {
            var k = bCcw ? i : n - 1 - i;
            index[i] = k;
            xs[i] = contour[k].X;
            ys[i] = contour[k].Y;
        }

        var nv = n;
        var count = 2 * nv;
        var v = nv - 1;
        while (nv > 2)
        {
            // Two full rounds without an ear: the polygon crosses itself or doubles back.
            if (count-- <= 0) return false;

            var u = v < nv ? v : 0;
            v = u + 1 < nv ? u + 1 : 0;
            var w = v + 1 < nv ? v + 1 : 0;

            if (!IsEar(xs, ys, u, v, w, nv)) continue;

            triList.Add(contour[index[u]]);
            triList.Add(contour[index[v]]);
            triList.Add(contour[index[w]]);
            normList.Add(s_faceNormal);
            normList.Add(s_faceNormal);
            normList.Add(s_faceNormal);

            var tail = nv - v - 1;
            Array.Copy(index, v + 1, index, v, tail);
            Array.Copy(xs, v + 1, xs, v, tail);
            Array.Copy(ys, v + 1, ys, v, tail);
            nv--;
            count = 2 * nv;
        }
        return true;
    }

    private void EnsureCapacity(int n)
    {
        if (m_index.Length >= n) return;
        var size = Math.Max(n, 2 * m_index.Length);
        m_index = new int[size];
        m_x = new float[size];
        m_y = new float[size];
    }

    /// <summary>The same decision as <see cref="tShape.Snip"/> on the packed corners.</summary>
    private static bool IsEar(float[] xs, float[] ys, int u, int v, int w, int nv)
    {
        float ax = xs[u], ay = ys[u], bx = xs[v], by = ys[v], cx = xs[w], cy = ys[w];
        if ((bx - ax) * (cy - ay) - (by - ay) * (cx - ax) < EPSILON) return false;

        // The three corners are consecutive (with wrap-around), so the others form one or two runs.
        if (w > u) return !AnyInside(xs, ys, 0, u, ax, ay, bx, by, cx, cy) && !AnyInside(xs, ys, w + 1, nv, ax, ay, bx, by, cx, cy);
        if (w == 0) return !AnyInside(xs, ys, 1, u, ax, ay, bx, by, cx, cy);
        return !AnyInside(xs, ys, w + 1, u, ax, ay, bx, by, cx, cy);
    }

    /// <summary>Whether any corner in [from, to) lies inside or on the triangle, by the three cross products of
    /// <see cref="tShape.InsideTriangle"/>, each in the same single-precision steps.</summary>
    private static bool AnyInside(float[] xs, float[] ys, int from, int to, float ax, float ay, float bx, float by, float cx, float cy)
    {
        var i = from;
        if (Vector.IsHardwareAccelerated && to - from >= Vector<float>.Count)
        {
            var vax = new Vector<float>(ax);
            var vay = new Vector<float>(ay);
            var vbx = new Vector<float>(bx);
            var vby = new Vector<float>(by);
            var vcx = new Vector<float>(cx);
            var vcy = new Vector<float>(cy);
            var eAx = new Vector<float>(cx - bx);
            var eAy = new Vector<float>(cy - by);
            var eBx = new Vector<float>(ax - cx);
            var eBy = new Vector<float>(ay - cy);
            var eCx = new Vector<float>(bx - ax);
            var eCy = new Vector<float>(by - ay);
            ref var rx = ref MemoryMarshal.GetArrayDataReference(xs);
            ref var ry = ref MemoryMarshal.GetArrayDataReference(ys);
            var last = to - Vector<float>.Count;
            for (; i <= last; i += Vector<float>.Count)
            {
                var px = Vector.LoadUnsafe(ref rx, (nuint)i);
                var py = Vector.LoadUnsafe(ref ry, (nuint)i);
                var aCrossBp = eAx * (py - vby) - eAy * (px - vbx);
                var cCrossAp = eCx * (py - vay) - eCy * (px - vax);
                var bCrossCp = eBx * (py - vcy) - eBy * (px - vcx);
                var inside = Vector.GreaterThanOrEqual(aCrossBp, Vector<float>.Zero)
                           & Vector.GreaterThanOrEqual(bCrossCp, Vector<float>.Zero)
                           & Vector.GreaterThanOrEqual(cCrossAp, Vector<float>.Zero);
                if (inside != Vector<int>.Zero) return true;
            }
        }
        for (; i < to; i++)
            if (InsideTriangle(ax, ay, bx, by, cx, cy, xs[i], ys[i])) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool InsideTriangle(float ax, float ay, float bx, float by, float cx, float cy, float px, float py)
    {
        var aCrossBp = (cx - bx) * (py - by) - (cy - by) * (px - bx);
        var cCrossAp = (bx - ax) * (py - ay) - (by - ay) * (px - ax);
        var bCrossCp = (ax - cx) * (py - cy) - (ay - cy) * (px - cx);
        return aCrossBp >= 0f && bCrossCp >= 0f && cCrossAp >= 0f;
    }
}
