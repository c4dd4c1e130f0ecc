using System.Numerics;

namespace Glimmerly.Engine;

/// <summary>One mesh or text to draw, with its world matrix and its distance from the camera.</summary>
public struct DrawItem
{
    public Mesh? Mesh;
    public Material? Material;
    public TextMesh? Text;
    public Matrix4x4 World;
    public float Depth;
    public int Queue;
    public int Order;
    public int Sequence;
    /// <summary>The renderer's <see cref="MeshRenderer.StaticLayer"/>; 0 for none.</summary>
    public int StaticLayer;
    /// <summary>The renderer's <see cref="MeshRenderer.Covered"/>: its static layer's picture is kept, not drawn.</summary>
    public bool Covered;
    /// <summary>The screen pixels the item may cover (its renderer's <see cref="MeshRenderer.Clip"/>); null for all.</summary>
    public PixelRect? Clip;
}

/// <summary>What one camera draws this frame, sorted by queue, order, then back to front.</summary>
public sealed class CameraPass
{
    public Camera Camera = null!;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public CameraClear Clear;
    public Color Background;
    public readonly List<DrawItem> Items = new();
}

/// <summary>Everything to draw in one frame: the camera passes in depth order and then the GUI.</summary>
public sealed class FrameDrawList
{
    private readonly List<CameraPass> _pool = new();

    public int Width;
    public int Height;
    public readonly List<CameraPass> Passes = new();
    public readonly List<GuiCommand> Gui = new();
    /// <summary>Meshes the world will soon draw, handed over from <see cref="World.Uploads"/> for the renderer
    /// to upload ahead as its time allows; it takes them out of the list.</summary>
    public readonly List<Mesh> Uploads = new();

    /// <summary>Culled items, for benchmarks and tests.</summary>
    public int CulledCount;

    /// <summary>Fills the list from the world's cameras, renderers and text meshes.</summary>
    public void Build(World world)
    {
        Width = world.Screen.Width;
        Height = world.Screen.Height;
        Passes.Clear();
        Gui.Clear();
        Gui.AddRange(world.Gui.Commands);
        Uploads.AddRange(world.Uploads);
        world.Uploads.Clear();
        CulledCount = 0;

        var cameras = world.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        var renderers = world.ActiveComponentsOfType<MeshRenderer>();
        var texts = world.ActiveComponentsOfType<TextMesh>();
        for (var ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            if (_pool.Count <= ci) _pool.Add(new CameraPass());
            var pass = _pool[ci];
            pass.Camera = cam;
            pass.Items.Clear();
            var view = cam.ViewMatrix;
            pass.View = view;
            pass.Projection = cam.ProjectionMatrix;
            pass.ViewProjection = view * pass.Projection;
            pass.Clear = cam.ClearFlags;
            pass.Background = cam.BackgroundColor;
            var half = cam.HalfExtentsAt(cam.FarClip);
            var seq = 0;
            ClipArea? lastArea = null;
            PixelRect lastPixels = default;
            (Vector2 Min, Vector2 Max) lastInView = default;

            for (var ri = 0; ri < renderers.Count; ri++)
            {
                var r = renderers[ri];
                if (!r.Enabled || r.Mesh == null || r.Material == null || (cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
                var world4 = r.Transform.WorldMatrix;
                var b = r.Mesh.Bounds.Transformed(world4 * view);
                PixelRect? clip = null;
                if (r.Clip is { Enabled: true } area)
                {
                    if (!ReferenceEquals(area, lastArea))
                    {
                        lastArea = area;
                        lastPixels = area.ToPixels(pass.ViewProjection, Width, Height);
                        lastInView = InView(area, view);
                    }
                    clip = lastPixels;
                }
                // A static layer's items stay in the list wherever they are, so that the layer, and any picture
                // the renderer keeps of it, stays the same while it moves about and off the screen.
                if (r.StaticLayer == 0 && (!Visible(b, half, cam) || (clip != null && !WithinClip(b, lastInView, cam, clip.Value))))
                {
                    CulledCount++;
                    continue;
                }
                pass.Items.Add(new DrawItem
                {
                    Mesh = r.Mesh, Material = r.Material, World = world4, Depth = b.Center.Z,
                    Queue = r.Material.RenderQueue, Order = r.SortingOrder, Sequence = seq++, StaticLayer = r.StaticLayer, Clip = clip,
                    Covered = r.StaticLayer != 0 && r.Covered,
                });
            }
            for (var ti = 0; ti < texts.Count; ti++)
            {
                var t = texts[ti];
                if (!t.Enabled || t.Text.Length == 0 || (cam.CullingMask & (1 << t.GameObject.Layer)) == 0) continue;
                var world4 = t.Transform.WorldMatrix;
                pass.Items.Add(new DrawItem
                {
                    Text = t, World = world4, Depth = Vector3.Transform(world4.Translation, view).Z,
                    Queue = t.RenderQueue, Order = t.SortingOrder, Sequence = seq++,
                });
            }
            pass.Items.Sort(static (a, b) =>
            {
                var c = a.Queue.CompareTo(b.Queue);
                if (c != 0) return c;
                c = a.Order.CompareTo(b.Order);
                if (c != 0) return c;
                c = b.Depth.CompareTo(a.Depth);
                return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
            });
            Passes.Add(pass);
        }
    }

    // A clip area's rectangle in the camera's space (x and y), for culling through an orthographic camera.
    private static (Vector2 Min, Vector2 Max) InView(ClipArea area, Matrix4x4 view)
    {
        var a = Vector3.Transform(new Vector3(area.Min, 0), view);
        var c = Vector3.Transform(new Vector3(area.Max, 0), view);
        return (new Vector2(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y)), new Vector2(MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y)));
    }

    private static bool WithinClip(Bounds b, (Vector2 Min, Vector2 Max) area, Camera cam, PixelRect pixels)
    {
        if (pixels.IsEmpty) return false;
        if (!cam.Orthographic) return true;
        return b.Max.X >= area.Min.X && b.Min.X <= area.Max.X && b.Max.Y >= area.Min.Y && b.Min.Y <= area.Max.Y;
    }

    private static bool Visible(Bounds b, Vector2 halfAtFar, Camera cam)
    {
        var min = b.Min;
        var max = b.Max;
        if (max.Z < cam.NearClip || min.Z > cam.FarClip) return false;
        return max.X >= -halfAtFar.X && min.X <= halfAtFar.X && max.Y >= -halfAtFar.Y && min.Y <= halfAtFar.Y;
    }
}

/// <summary>Draws a frame. The desktop backend draws with the GPU; tests use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    void Render(FrameDrawList frame);
}

/// <summary>Draws nothing; counts frames.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Frames { get; private set; }
    public FrameDrawList? Last { get; private set; }
    public void Render(FrameDrawList frame)
    {
        Frames++;
        Last = frame;
        frame.Uploads.Clear();
    }
}
