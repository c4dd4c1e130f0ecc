using System.Numerics;
using System.Runtime.InteropServices;
using Glimmerly.Engine;

namespace Glimmerly.Game.Geometry;

/// <summary>Turns a cutter's triangle list into the mesh of one grid cell, textured so that the picture spans
/// the whole grid with its top edge at row 0. Equal corners become one vertex (<see cref="Mesh.Welded"/>).</summary>
internal static class tPieceMesh
{
    // One welder a thread: the puzzle is cut on several at once.
    [ThreadStatic] private static tVertexWelder? s_welder;

    public static Mesh Create(List<Vector3> triList, List<Vector3> normList, int x, int y, float gridW, float gridH)
    {
        var corners = CollectionsMarshal.AsSpan(triList);
        var welder = s_welder ??= new tVertexWelder();
        var n = welder.Weld(corners, CollectionsMarshal.AsSpan(normList)[..corners.Length]);
        var vertices = welder.Positions(n).ToArray();
        var normals = welder.Normals(n).ToArray();
        // Every element is written below, so the arrays need not be cleared first.
        var uv = GC.AllocateUninitializedArray<Vector2>(n);
        // Points of a tab that reach into a neighbouring cell take that cell's part of the picture.
        var u0 = x + 0.5f;
        var rowCentre = y + 0.5f;
        // The bounds are gathered on the way, as RecalculateBounds would.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < n; i++)
        {
            var p = vertices[i];
            uv[i] = new Vector2((u0 + p.X) / gridW, (p.Y + gridH - rowCentre) / gridH);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // The lists' triangles are counter-clockwise: each is turned (corners 0, 2, 1) to face the viewer.
        var triangles = GC.AllocateUninitializedArray<int>(corners.Length / 3 * 3);
        for (var k = 0; k < triangles.Length; k += 3)
        {
            triangles[k] = welder.VertexOf(k);
            triangles[k + 1] = welder.VertexOf(k + 2);
            triangles[k + 2] = welder.VertexOf(k + 1);
        }
        var mesh = new Mesh
        {
            Vertices = vertices,
            Normals = normals,
            Uv = uv,
            Triangles = triangles,
            Welded = true,
        };
        if (n == 0) mesh.RecalculateBounds();
        else mesh.Bounds = Bounds.FromMinMax(min, max);
        return mesh;
    }

    /// <summary>Indices (3k, 3k + 2, 3k + 1): the counter-clockwise triangles of the lists, turned to face the viewer.</summary>
    public static int[] ReversedTriangles(int vertexCount)
    {
        var count = vertexCount / 3;
        var triangles = GC.AllocateUninitializedArray<int>(count * 3);
        for (var k = 0; k < count; k++)
        {
            triangles[3 * k] = 3 * k;
            triangles[3 * k + 1] = 3 * k + 2;
            triangles[3 * k + 2] = 3 * k + 1;
        }
        return triangles;
    }
}
