using System.Numerics;

namespace Glimmerly.Engine;

/// <summary>Simple meshes that scenes are built from.</summary>
public static class MeshFactory
{
    /// <summary>A rectangle centred on its origin (or with its pivot at the given fraction), facing the camera,
    /// with texture coordinates 0–1 and optional colours at its top and bottom edges.</summary>
    public static Mesh Quad(float width, float height, Color? top = null, Color? bottom = null, Vector2? pivot = null)
    {
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        float x0 = -width * p.X, x1 = width * (1 - p.X), y0 = -height * p.Y, y1 = height * (1 - p.Y);
        var mesh = new Mesh
        {
            Name = "Quad",
            Vertices = [new(x0, y0, 0), new(x1, y0, 0), new(x1, y1, 0), new(x0, y1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        if (top != null || bottom != null)
        {
            var t = top ?? Color.White;
            var b = bottom ?? Color.White;
            mesh.Colors = [b, b, t, t];
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A disc of the given radius with a colour at its centre fading to another at its rim.</summary>
    public static Mesh Disc(float radius, int segments, Color centre, Color rim)
    {
        var vertices = new Vector3[segments + 1];
        var colors = new Color[segments + 1];
        var uv = new Vector2[segments + 1];
        var normals = new Vector3[segments + 1];
        var triangles = new int[segments * 3];
        vertices[0] = Vector3.Zero;
        colors[0] = centre;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            vertices[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            colors[i + 1] = rim;
            uv[i + 1] = new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f);
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = 1 + (i + 1) % segments;
            triangles[i * 3 + 2] = 1 + i;
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = -Vector3.UnitZ;
        var mesh = new Mesh { Name = "Disc", Vertices = vertices, Normals = normals, Uv = uv, Colors = colors, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }
}
