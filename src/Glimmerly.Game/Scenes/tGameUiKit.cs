using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>The pieces the game screen and its dialogs are made of, beside the toolkit's own: fitted labels
/// with their text, push buttons that sink onto a rim, and small icons drawn from plain shapes.</summary>
public static class tGameUiKit
{
    public static readonly Color s_ink = new(0.22f, 0.16f, 0.36f);
    public static readonly Color s_softInk = new(0.38f, 0.33f, 0.5f);
    public static readonly Color s_panelTop = new(1f, 0.99f, 0.96f);
    public static readonly Color s_panelBottom = new(0.94f, 0.91f, 0.97f);
    public static readonly Color s_goldTop = new(1f, 0.88f, 0.45f);
    public static readonly Color s_goldBottom = new(0.93f, 0.63f, 0.2f);
    public static readonly Color s_greenTop = new(0.47f, 0.85f, 0.67f);
    public static readonly Color s_greenBottom = new(0.24f, 0.64f, 0.5f);
    public static readonly Color s_roseTop = new(0.98f, 0.64f, 0.56f);
    public static readonly Color s_roseBottom = new(0.87f, 0.43f, 0.42f);
    public static readonly Color s_lilacTop = new(0.72f, 0.62f, 0.98f);
    public static readonly Color s_lilacBottom = new(0.5f, 0.4f, 0.82f);
    public static readonly Color s_coinCentre = new(1f, 0.93f, 0.45f);
    public static readonly Color s_coinRim = new(0.92f, 0.62f, 0.12f);

    /// <summary>A rounded panel with a soft top-to-bottom gradient; its material stays white so that a tint
    /// or a fade only has to set the material colour.</summary>
    public static tQuad RoundedQuad(string name, Transform parent, Vector3 position, float width, float height, float radius,
        Color top, Color bottom, int order) => tToolkitObjects.RoundedQuad(name, parent, position, width, height, radius, top, bottom, order);

    /// <summary>A label that fits its width, with a soft shadow copy just behind it when <paramref name="shadow"/> is above 0.</summary>
    public static tWideText Label(string name, Transform parent, Vector3 position, string text, int fontSize, Color color, bool bold,
        int order, float wrapWidth, TextAnchor anchor = TextAnchor.MiddleCenter, float shadow = 0.025f, bool squash = false) =>
        tToolkitObjects.Label(name, parent, position, fontSize, color, bold, order, wrapWidth, anchor, shadow, text, squash, new Color(0, 0, 0, 0.3f));

    /// <summary>A push button: a rounded gradient face on a darker rim that it sinks onto when pressed.</summary>
    public static tButton PanelButton(string name, Transform parent, Vector3 position, float width, float height, Color top, Color bottom,
        int order, float radius = -1f)
    {
        var r = radius < 0 ? height / 2 : radius;
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var face = RoundedQuad("Face", obj.Transform, Vector3.Zero, width, height, r, top, bottom, order);
        var rim = RoundedQuad("Rim", obj.Transform, new Vector3(0, -0.07f, 0.02f), width, height, r,
            Scale(bottom, 0.7f), Scale(bottom, 0.55f), order - 1);
        obj.AddComponent<BoxCollider>().Size = new Vector3(width, height, 0.1f);
        var button = obj.AddComponent<tButton>();
        button.m_shadow = rim.GameObject;
        button.m_materialSwitchObjects = [face.GetComponent<MeshRenderer>()!];
        return button;
    }

    /// <summary>A coin: a golden disc with a small shine.</summary>
    public static MeshRenderer Coin(string name, Transform parent, Vector3 position, float radius, int order)
    {
        var disc = tSceneKit.Disc(name, parent, position, radius, s_coinCentre, s_coinRim);
        disc.SortingOrder = order;
        tSceneKit.Disc("Shine", disc.Transform, new Vector3(-radius * 0.3f, radius * 0.3f, -0.01f), radius * 0.32f,
            new Color(1, 1, 1, 0.8f), new Color(1, 1, 1, 0)).SortingOrder = order + 1;
        return disc;
    }

    /// <summary>A straight bar (for crosses, ticks and arrows), turned about its centre.</summary>
    public static MeshRenderer Bar(string name, Transform parent, Vector3 position, float length, float thickness, float degrees, Color color, int order)
    {
        var bar = tSceneKit.Quad(name, parent, position, length, thickness, color);
        bar.Transform.LocalRotationZ = degrees;
        bar.SortingOrder = order;
        return bar;
    }

    /// <summary>A five-pointed star.</summary>
    public static MeshRenderer Star(string name, Transform parent, Vector3 position, float radius, Color centre, Color tips, int order)
    {
        var points = new Vector3[11];
        var colors = new Color[11];
        points[0] = Vector3.Zero;
        colors[0] = centre;
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            var a = MathF.PI / 2 - i * MathF.PI / 5;
            points[i + 1] = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
            colors[i + 1] = i % 2 == 0 ? tips : centre;
        }
        var triangles = new int[30];
        for (var i = 0; i < 10; i++)
        {
            triangles[3 * i] = 0;
            triangles[3 * i + 1] = 1 + i;
            triangles[3 * i + 2] = 1 + (i + 1) % 10;
        }
        return Shape(name, parent, position, points, colors, triangles, order);
    }

    /// <summary>A "play" triangle pointing right.</summary>
    public static MeshRenderer PlayTriangle(string name, Transform parent, Vector3 position, float size, Color color, int order)
    {
        Vector3[] points = [new(-size * 0.4f, size * 0.5f, 0), new(size * 0.55f, 0, 0), new(-size * 0.4f, -size * 0.5f, 0)];
        return Shape(name, parent, position, points, [color, color, color], [0, 1, 2], order);
    }

    public static MeshRenderer Shape(string name, Transform parent, Vector3 position, Vector3[] points, Color[] colors, int[] triangles, int order)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var mesh = new Mesh { Name = name, Vertices = points, Colors = colors, Triangles = triangles };
        mesh.RecalculateBounds();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material { Name = name };
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>Puts an object and everything under it on a layer.</summary>
    public static void SetLayer(GameObject obj, int layer) => tToolkitObjects.SetLayer(obj, layer);

    public static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
