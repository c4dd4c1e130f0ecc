using System.Numerics;

namespace Glimmerly.Engine;

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    /// <summary>Within a render queue, lower orders draw first.</summary>
    public int SortingOrder;
    /// <summary>
    /// Renderers that rarely change and are drawn one after another (at the same depth, say) may share a static
    /// layer, any number but 0: a renderer may then keep the picture of the layer and draw that, drawing the
    /// layer's meshes again only when one of them, its material, its place or the camera changed.
    /// </summary>
    public int StaticLayer;
    /// <summary>
    /// For a renderer of a static layer: something opaque stands in front of it for now, so nothing of the layer is
    /// drawn, while the renderer still keeps the layer's picture up to date for when it shows again.
    /// </summary>
    public bool Covered;
    /// <summary>When set and enabled, the mesh is drawn only within this area of the world.</summary>
    public ClipArea? Clip;

    /// <summary>The mesh's bounding box in world space.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.WorldMatrix);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum TextAlignment { Left, Center, Right }

/// <summary>Text drawn in world space. One font pixel is <see cref="CharacterSize"/> world units before the
/// object's scale.</summary>
public sealed class TextMesh : Component
{
    public string Text = "";
    public int FontSize = 48;
    public float CharacterSize = 0.01f;
    public float LineSpacing = 1f;
    public bool Bold;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public TextAlignment Alignment = TextAlignment.Center;
    public Color Color = Color.White;
    public int RenderQueue = Material.TransparentQueue;
    public int SortingOrder;

    /// <summary>Size of the text block in font pixels, measured with the game's font.</summary>
    public Vector2 MeasurePixels() => World.Services.Text.Measure(Text, FontSize, Bold, LineSpacing);

    /// <summary>The local-space rectangle of the text (before the object's transform): min and max corners.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect()
    {
        var size = MeasurePixels() * CharacterSize;
        var col = (int)Anchor % 3;
        var row = (int)Anchor / 3;
        var left = col switch { 0 => 0, 1 => -size.X / 2, _ => -size.X };
        var top = row switch { 0 => 0, 1 => size.Y / 2, _ => size.Y };
        return (new Vector2(left, top - size.Y), new Vector2(left + size.X, top));
    }

    /// <summary>The text's bounding box in world space, including the object's scale.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var (min, max) = LocalRect();
            var local = Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
            return local.Transformed(Transform.WorldMatrix);
        }
    }
}

/// <summary>Measures text with the game's font, in font pixels. Works without a window.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of the text block (lines separated by '\n').</summary>
    Vector2 Measure(string text, float fontSize, bool bold = false, float lineSpacing = 1f);
}

/// <summary>A stand-in measurer with fixed glyph proportions, for tests that need no real font.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold = false, float lineSpacing = 1f)
    {
        var lines = text.Split('\n');
        var widest = lines.Max(l => l.Length);
        return new Vector2(widest * fontSize * 0.55f, lines.Length * fontSize * 1.2f * lineSpacing);
    }
}
