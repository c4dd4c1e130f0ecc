using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// Ear clipping of a simple polygon in the x–y plane, the one triangulation every piece, card and rounded quad
/// is filled with. It yields exactly the triangles of the plain algorithm in <see cref="tShape"/>
/// (<see cref="tShape.Snip"/> over an index array that shrinks as ears are cut off), only faster:
/// <list type="bullet">
/// <item>the remaining corners are a ring of links in the same order as the index array, so cutting an ear
/// moves nothing, and the walk visits the corners in the same order;</item>
/// <item>the test of the other corners against a candidate ear does not depend on their order, so their
/// coordinates are kept packed side by side (a removed corner's slot is filled by the last one) and tested
/// several at a time with the same single-precision steps as <see cref="tShape.InsideTriangle"/>. The ear's
/// own corners are left out by giving them NaN coordinates for the scan: every comparison with NaN is false.</item>
/// </list>
/// Scratch arrays grow to the largest polygon seen and are reused, so triangulating allocates nothing.
/// </summary>
internal sealed class tEarClipper
{
    public const float EPSILON = 1e-10f;

    private static readonly Vector3 s_faceNormal = new(0f, 0f, -1f);

    // Per corner, in the walking order: the contour index, the ring links, and where it sits in the scan arrays.
    private int[] m_contourIndex = [];
    private int[] m_next = [];
    private int[] m_scanPos = [];
    // The remaining corners' coordinates, packed; m_scanCorner maps a scan slot back to its corner.
    private float[] m_x = [];
    private float[] m_y = [];
    private int[] m_scanCorner = [];

    /// <summary>Appends the triangles of the polygon, counter-clockwise, to <paramref name="triList"/> and a
    /// normal (0, 0, −1) per corner to <paramref name="normList"/>. False when the polygon has fewer than three
    /// points or is not simple; the triangles found until then stay.</summary>
    public bool Triangulate(ReadOnlySpan<Vector3> contour, List<Vector3> triList, List<Vector3> normList)
    {
        var n = contour.Length;
        if (n < 3) return false;
        EnsureCapacity(n);
        var contourIndex = m_contourIndex;
        var next = m_next;
        var scanPos = m_scanPos;
        var xs = m_x;
        var ys = m_y;
        var scanCorner = m_scanCorner;

        // Walk the remaining polygon counter-clockwise whichever way the points come.
        var bCcw = tShape.Area(contour) > 0f;
        for (var i = 0; i < n; i++)
        {
            var k = bCcw ? i : n - 1 - i;
            contourIndex[i] = k;
            next[i] = i + 1 < n ? i + 1 : 0;
            scanPos[i] = i;
            scanCorner[i] = i;
            xs[i] = contour[k].X;
            ys[i] = contour[k].Y;
        }

        // Room for every triangle up front; the lists are trimmed to what was found.
        var triStart = triList.Count;
        CollectionsMarshal.SetCount(triList, triStart + 3 * (n - 2));
        var tris = CollectionsMarshal.AsSpan(triList)[triStart..];
        var written = 0;

        var nv = n;
        var count = 2 * nv;
        // The corner before the one tried next: the walk starts with the last corner, the first and the second.
        var before = n - 1;
        var ok = true;
        while (nv > 2)
        {
            // Two full rounds without an ear: the polygon crosses itself or doubles back.
            if (count-- <= 0)
            {
                ok = false;
                break;
            }

            var u = before;
            var v = next[u];
            var w = next[v];
            if (IsEar(xs, ys, scanPos[u], scanPos[v], scanPos[w], nv))
            {
                tris[written++] = contour[contourIndex[u]];
                tris[written++] = contour[contourIndex[v]];
                tris[written++] = contour[contourIndex[w]];

                // Unlink v; its scan slot takes the last one's coordinates.
                next[u] = w;
                var slot = scanPos[v];
                var last = nv - 1;
                xs[slot] = xs[last];
                ys[slot] = ys[last];
                var moved = scanCorner[last];
                scanCorner[slot] = moved;
                scanPos[moved] = slot;
                nv--;
                count = 2 * nv;
                // The next corner tried starts at the one that followed the removed corner.
                before = w;
            }
            else
            {
                before = v;
            }
        }

        CollectionsMarshal.SetCount(triList, triStart + written);
        var normStart = normList.Count;
        CollectionsMarshal.SetCount(normList, normStart + written);
        CollectionsMarshal.AsSpan(normList)[normStart..].Fill(s_faceNormal);
        return ok;
    }

    private void EnsureCapacity(int n)
    {
        if (m_contourIndex.Length >= n) return;
        var size = Math.Max(n, 2 * m_contourIndex.Length);
        m_contourIndex = new int[size];
        m_next = new int[size];
        m_scanPos = new int[size];
        m_x = new float[size];
        m_y = new float[size];
        m_scanCorner = new int[size];
    }

    /// <summary>The decision of <see cref="tShape.Snip"/> for the corners in scan slots su, sv, sw.</summary>
    private static bool IsEar(float[] xs, float[] ys, int su, int sv, int sw, int nv)
    {
        float ax = xs[su], ay = ys[su], bx = xs[sv], by = ys[sv], cx = xs[sw], cy = ys[sw];
        if ((bx - ax) * (cy - ay) - (by - ay) * (cx - ax) < EPSILON) return false;

        xs[su] = float.NaN;
        xs[sv] = float.NaN;
        xs[sw] = float.NaN;
        var blocked = AnyInside(xs, ys, nv, ax, ay, bx, by, cx, cy);
        xs[su] = ax;
        xs[sv] = bx;
        xs[sw] = cx;
        return !blocked;
    }

    /// <summary>Whether any of the first <paramref name="count"/> packed corners lies inside or on the
    /// triangle, by the three cross products of <see cref="tShape.InsideTriangle"/>.</summary>
    private static bool AnyInside(float[] xs, float[] ys, int count, float ax, float ay, float bx, float by, float cx, float cy)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && count >= Vector<float>.Count)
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
            var last = count - Vector<float>.Count;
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
        for (; i < count; i++)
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
