using System.Numerics;
using System.Runtime.InteropServices;
using Glimmerly.Engine;

namespace Glimmerly.Game.Geometry;

/// <summary>Turns a cutter's triangle list into the mesh of one grid cell, textured so that the picture spans
/// the whole grid with its top edge at row 0.</summary>
internal static class tPieceMesh
{
    public static Mesh Create(List<Vector3> triList, List<Vector3> normList, int x, int y, float gridW, float gridH)
    {
        var n = triList.Count;
        // Every element is written below, so the arrays need not be cleared first.
        var vertices = GC.AllocateUninitializedArray<Vector3>(n);
        var normals = GC.AllocateUninitializedArray<Vector3>(n);
        var uv = GC.AllocateUninitializedArray<Vector2>(n);
        CollectionsMarshal.AsSpan(triList).CopyTo(vertices);
        CollectionsMarshal.AsSpan(normList)[..n].CopyTo(normals);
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
        var mesh = new Mesh
        {
            Vertices = vertices,
            Normals = normals,
            Uv = uv,
            Triangles = ReversedTriangles(n),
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
