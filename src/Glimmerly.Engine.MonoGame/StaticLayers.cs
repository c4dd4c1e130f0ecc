using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glimmerly.Engine.MonoGame;

/// <summary>
/// Keeps pictures of each static layer (<see cref="MeshRenderer.StaticLayer"/>) in render targets, and draws a picture
/// instead of the layer's meshes while none of them, their materials, their places, the camera or the screen changed.
/// A software renderer pays for every triangle, and a board's slots are hundreds of thousands of them that stay as
/// they are for most frames.
/// <para>
/// A layer keeps two pictures: the last one of the whole layer, and the last one of a part of it (a layer larger
/// than the screen, or than its clip, is drawn only where it shows, with a margin around the view). A layer that only
/// moved or scaled as a whole (a board being zoomed or moved about) is drawn from whichever picture still covers the
/// part of it that shows, stretched to where the layer now stands; such layers are drawn again a few a frame, the
/// longest out of date first, so that no frame redraws them all.
/// </para>
/// </summary>
internal sealed class StaticLayers : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _sprites;
    private readonly Dictionary<(int Pass, int Layer), Layer> _layers = new();
    private readonly CameraPass _shifted = new();
    private readonly List<(int Pass, int Layer)> _evict = new();
    // Layers drawn from a stand-in this frame, waiting their turn to be drawn again.
    private readonly List<(Layer Layer, CameraPass Pass, List<DrawItem> Items, int Start, int End, int Width, int Height, int Samples)> _moved = new();

    /// <summary>Layers drawn from a stand-in that are drawn again in one frame at most.</summary>
    public const int MovedRedrawsPerFrame = 2;

    /// <summary>A picture of part of a layer reaches this share of the view beyond each side of it, so that it
    /// still covers the view after the layer moved a little.</summary>
    public const float PartMargin = 0.25f;

    public StaticLayers(GraphicsDevice device, SpriteBatch sprites)
    {
        _device = device;
        _sprites = sprites;
    }

    /// <summary>
    /// A layer of fewer triangles is drawn as it is: drawing its kept picture costs about as much as filling the
    /// part of the screen it covers (measured: about 1.5 ms for a row of a small puzzle's slots on the software
    /// renderer), which pays only for layers of many triangles.
    /// </summary>
    public const int MinTriangles = 2000;

    /// <summary>Draws items [start, end) of the pass, all of one static layer, from a kept picture.</summary>
    public void Draw(MonoGameRenderer renderer, CameraPass pass, int passIndex, List<DrawItem> items, int start, int end, int width, int height)
    {
        var triangles = 0;
        for (var i = start; i < end; i++) triangles += items[i].Mesh!.Triangles.Length / 3;
        if (triangles < MinTriangles)
        {
            for (var i = start; i < end; i++) renderer.DrawMesh(items[i], pass);
            return;
        }
        var current = _device.GetRenderTargets();
        var samples = current.Length > 0 && current[0].RenderTarget is RenderTarget2D t ? t.MultiSampleCount : 0;
        var (picture, place) = Refresh(renderer, pass, passIndex, items, start, end, width, height, samples, current);
        if (picture?.Target == null) return;
        var view = View(items[start], width, height);
        var stretched = place.Width != picture.Rect.Width || place.Height != picture.Rect.Height;
        _device.ScissorRectangle = new Xna.Rectangle(view.X, view.Y, view.Width, view.Height);
        _sprites.Begin(SpriteSortMode.Immediate, BlendState.AlphaBlend, stretched ? SamplerState.LinearClamp : SamplerState.PointClamp,
            DepthStencilState.None, renderer.Scissored);
        _sprites.Draw(picture.Target, place, new Xna.Rectangle(0, 0, picture.Rect.Width, picture.Rect.Height), Xna.Color.White);
        _sprites.End();
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        renderer.CountDraw(2);
    }

    /// <summary>
    /// Redraws a picture of items [start, end) if none can stand in for them, before the frame's own target is
    /// bound: switching away from a multisampled target in the middle of a frame resolves the whole of it, which on a
    /// software renderer costs about as much as the frame. <see cref="Draw"/> then finds a picture ready.
    /// </summary>
    /// <param name="samples">the multisampling of the target the frame will be drawn into</param>
    public void Prepare(MonoGameRenderer renderer, CameraPass pass, int passIndex, List<DrawItem> items, int start, int end, int width, int height, int samples)
    {
        var triangles = 0;
        for (var i = start; i < end; i++) triangles += items[i].Mesh!.Triangles.Length / 3;
        if (triangles >= MinTriangles) Refresh(renderer, pass, passIndex, items, start, end, width, height, samples, null, deferMoved: true);
    }

    /// <summary>After <see cref="Prepare"/> has seen every layer of the frame: draws again the layers that are drawn
    /// from a stand-in, the longest out of date first, at most <see cref="MovedRedrawsPerFrame"/> of them.</summary>
    public void RedrawMoved(MonoGameRenderer renderer)
    {
        _moved.Sort(static (a, b) => a.Layer.StandInSince.CompareTo(b.Layer.StandInSince));
        for (var k = 0; k < _moved.Count && k < MovedRedrawsPerFrame; k++)
        {
            var (layer, pass, items, start, end, width, height, samples) = _moved[k];
            Redraw(renderer, layer, pass, items, start, end, width, height, samples, null);
        }
        _moved.Clear();
    }

    // The part of the screen a layer may cover: the screen, within the layer's clip.
    private static PixelRect View(in DrawItem first, int width, int height) =>
        first.Clip ?? new PixelRect(0, 0, width, height);

    // The picture to draw for these items and where, redrawn when none can stand in. Leaves the device drawing into
    // `current` (the back buffer when null). No picture when the layer does not show.
    private (Picture? Picture, Xna.Rectangle Place) Refresh(MonoGameRenderer renderer, CameraPass pass, int passIndex, List<DrawItem> items,
        int start, int end, int width, int height, int samples, RenderTargetBinding[]? current, bool deferMoved = false)
    {
        var key = (passIndex, items[start].StaticLayer);
        if (!_layers.TryGetValue(key, out var layer)) _layers[key] = layer = new Layer();
        layer.LastUsed = renderer.Frame;
        var signature = Signature(pass, items, start, end, width, height);
        foreach (var kept in layer.Pictures)
            if (kept.Target != null && kept.Signature == signature && kept.Samples == samples)
            {
                layer.StandInSince = int.MaxValue;
                return (kept, kept.Rect);
            }
        var extent = Extent(pass, items, start, end, width, height);
        var shows = extent.Intersect(View(items[start], width, height));
        if (shows.IsEmpty) return (null, default);

        var content = ContentSignature(items, start, end, width, height);
        var anchor = Anchor(pass, items[start]);
        foreach (var kept in layer.Pictures)
        {
            if (kept.Target == null || kept.Content != content || kept.Samples != samples || !Matrix4x4.Invert(kept.DrawnAnchor, out var undo)) continue;
            // Moved as a whole: the picture, stretched to where the layer now stands, while it covers what shows.
            var place = Mapped(kept.Rect, undo * anchor, width, height);
            if (!new PixelRect(place.X, place.Y, place.Width, place.Height).Holds(shows, slack: 1)) continue;
            if (layer.StandInSince == int.MaxValue) layer.StandInSince = renderer.Frame;
            // A picture only carried along stays sharp: it is drawn again once the layer rests. A stretched one
            // is drawn again in its turn, moving or not.
            var carried = place.Width == kept.Rect.Width && place.Height == kept.Rect.Height;
            if (deferMoved && (!carried || anchor == layer.LastAnchor)) _moved.Add((layer, pass, items, start, end, width, height, samples));
            if (deferMoved) layer.LastAnchor = anchor;
            return (kept, place);
        }
        var drawn = Redraw(renderer, layer, pass, items, start, end, width, height, samples, current);
        return (drawn, drawn?.Rect ?? default);
    }

    // Where the first item's own space meets the screen: a layer whose items keep their places among themselves
    // moves on the screen as this does.
    private static Matrix4x4 Anchor(CameraPass pass, DrawItem first) => first.World * pass.ViewProjection;

    // A rectangle of screen pixels carried by a change of clip space (the old anchor undone, the new one applied).
    private static Xna.Rectangle Mapped(Xna.Rectangle rect, Matrix4x4 change, int width, int height)
    {
        Vector2 Carry(float x, float y)
        {
            var clip = Vector4.Transform(new Vector4(x * 2f / width - 1, 1 - y * 2f / height, 0, 1), change);
            var w = MathF.Abs(clip.W) < 1e-6f ? 1 : clip.W;
            return new Vector2((clip.X / w + 1) * 0.5f * width, (1 - clip.Y / w) * 0.5f * height);
        }
        var a = Carry(rect.Left, rect.Top);
        var b = Carry(rect.Right, rect.Bottom);
        int left = (int)MathF.Round(MathF.Min(a.X, b.X)), top = (int)MathF.Round(MathF.Min(a.Y, b.Y));
        int right = (int)MathF.Round(MathF.Max(a.X, b.X)), bottom = (int)MathF.Round(MathF.Max(a.Y, b.Y));
        return new Xna.Rectangle(left, top, Math.Max(1, right - left), Math.Max(1, bottom - top));
    }

    // What the layer's picture shows, apart from where the layer stands: its meshes, materials and pictures, and
    // the places of its items relative to the first (to a hundredth of a unit, well above the rounding a zoom brings).
    private static int ContentSignature(List<DrawItem> items, int start, int end, int width, int height)
    {
        var hash = new HashCode();
        hash.Add(width);
        hash.Add(height);
        hash.Add(end - start);
        Matrix4x4.Invert(items[start].World, out var firstInverse);
        for (var i = start; i < end; i++)
        {
            var item = items[i];
            AddLook(ref hash, item);
            var relative = item.World * firstInverse;
            hash.Add(MathF.Round(relative.M11 * 1e2f));
            hash.Add(MathF.Round(relative.M22 * 1e2f));
            hash.Add(MathF.Round(relative.M41 * 1e2f));
            hash.Add(MathF.Round(relative.M42 * 1e2f));
            hash.Add(MathF.Round(relative.M12 * 1e2f));
            hash.Add(MathF.Round(relative.M21 * 1e2f));
        }
        return hash.ToHashCode();
    }

    // The part of the screen the whole layer covers, in whole pixels, with a pixel to spare for smoothed edges; it may
    // reach beyond the screen.
    private static PixelRect Extent(CameraPass pass, List<DrawItem> items, int start, int end, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = start; i < end; i++)
        {
            var b = items[i].Mesh!.Bounds.Transformed(items[i].World);
            for (var c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                var clip = Vector4.Transform(new Vector4(corner, 1), pass.ViewProjection);
                if (clip.W <= 0) continue;
                var px = (clip.X / clip.W + 1) * 0.5f * width;
                var py = (1 - clip.Y / clip.W) * 0.5f * height;
                x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
                y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
            }
        }
        if (x1 < x0 || y1 < y0) return default;
        // Far beyond the screen nothing is drawn, and the rectangle stays well within whole numbers.
        float limitX = 8f * width, limitY = 8f * height;
        return PixelRect.FromEdges((int)MathF.Floor(Math.Clamp(x0, -limitX, limitX)) - 2, (int)MathF.Floor(Math.Clamp(y0, -limitY, limitY)) - 2,
            (int)MathF.Ceiling(Math.Clamp(x1, -limitX, limitX)) + 2, (int)MathF.Ceiling(Math.Clamp(y1, -limitY, limitY)) + 2);
    }

    // Draws the layer's picture again: the whole layer when it fits in its view and margin, otherwise the part of it
    // within them, each into its own kept picture.
    private Picture? Redraw(MonoGameRenderer renderer, Layer layer, CameraPass pass, List<DrawItem> items, int start, int end,
        int width, int height, int samples, RenderTargetBinding[]? current)
    {
        var extent = Extent(pass, items, start, end, width, height);
        var view = View(items[start], width, height);
        var marginX = (int)(view.Width * PartMargin);
        var marginY = (int)(view.Height * PartMargin);
        var reach = PixelRect.FromEdges(view.X - marginX, view.Y - marginY, view.Right + marginX, view.Bottom + marginY);
        var area = extent.Intersect(reach);
        layer.StandInSince = int.MaxValue;
        if (area.IsEmpty || extent.Intersect(view).IsEmpty) return null;
        var whole = area == extent;
        var picture = whole ? layer.Whole : layer.Part;
        // A picture of the whole layer makes the part's picture needless.
        if (whole) layer.Part.Release();

        var rect = new Xna.Rectangle(area.X, area.Y, area.Width, area.Height);
        // A target is kept while the picture fits in it (a zoom changes its size every step, and making a
        // multisampled target costs far more than drawing into part of a larger one); it grows in steps.
        if (picture.Target == null || picture.Target.Width < rect.Width || picture.Target.Height < rect.Height || picture.Samples != samples
            || picture.Target.Width * picture.Target.Height > 4 * RoundUp(rect.Width) * RoundUp(rect.Height))
        {
            picture.Release();
            var (targetWidth, targetHeight) = TargetSize(rect.Width, rect.Height, width, height);
            picture.Target = new RenderTarget2D(_device, targetWidth, targetHeight, false, SurfaceFormat.Color, DepthFormat.None, samples,
                RenderTargetUsage.PreserveContents);
            picture.Samples = samples;
        }
        picture.Rect = rect;
        picture.DrawnAnchor = Anchor(pass, items[start]);
        picture.Content = ContentSignature(items, start, end, width, height);
        picture.Signature = Signature(pass, items, start, end, width, height);

        // The camera's projection narrowed to that part of the screen.
        float nx0 = rect.Left * 2f / width - 1, nx1 = rect.Right * 2f / width - 1;
        float nyTop = 1 - rect.Top * 2f / height, nyBottom = 1 - rect.Bottom * 2f / height;
        var narrow = new Matrix4x4(
            2 / (nx1 - nx0), 0, 0, 0,
            0, 2 / (nyTop - nyBottom), 0, 0,
            0, 0, 1, 0,
            -(nx1 + nx0) / (nx1 - nx0), -(nyTop + nyBottom) / (nyTop - nyBottom), 0, 1);
        _shifted.View = pass.View;
        _shifted.Projection = pass.Projection * narrow;
        _shifted.ViewProjection = pass.View * _shifted.Projection;

        _device.SetRenderTarget(picture.Target);
        _device.Clear(Xna.Color.Transparent);
        _device.Viewport = new Viewport(0, 0, rect.Width, rect.Height);
        for (var i = start; i < end; i++) renderer.DrawMesh(items[i], _shifted, clipped: false);
        if (current != null) _device.SetRenderTargets(current);
        else _device.SetRenderTarget(null);
        return picture;
    }

    private const int TargetStep = 128;

    // The size of a kept picture for a layer of w × h pixels on a screen of the given size: room to grow on both
    // sides, and each side a power of two exactly where the screen's is. A software renderer builds its code for
    // resolving a multisampled picture and drawing it anew for every combination of power-of-two and other sides
    // (about 40 ms, in the frame that keeps the first such picture), while pictures shaped like the frame's own
    // target find that code ready (on a 1280 x 800 screen the frame that kept the first row of a board's slots took
    // 45-53 ms with a 640 x 128 picture, 20 ms with a 640 x 136 one).
    internal static (int Width, int Height) TargetSize(int w, int h, int screenWidth, int screenHeight) =>
        (Side(w, screenWidth), Side(h, screenHeight));

    private static int Side(int size, int screenSize)
    {
        var max = Math.Max(size, screenSize);
        var side = Math.Min(RoundUp(size), max);
        if (BitOperations.IsPow2(screenSize))
        {
            var pot = (int)BitOperations.RoundUpToPowerOf2((uint)side);
            return pot <= max ? pot : side;
        }
        // Off a power of two, as the screen's side is: a few pixels more (or less, where that still holds the layer).
        if (!BitOperations.IsPow2(side)) return side;
        if (side + 8 <= max) return side + 8;
        return side - 8 >= size ? side - 8 : side;
    }

    // A kept picture's size with room to grow (a board being zoomed keeps its targets a while): about a quarter more,
    // in steps of 16 to 128 pixels. A flat 128 made each thin slot row of a big board eight times the memory it needs.
    private static int RoundUp(int size)
    {
        var step = Math.Clamp(size / 4, 16, TargetStep);
        return (size + step - 1) / step * step;
    }

    // An item's mesh, material and picture, as they are now.
    private static void AddLook(ref HashCode hash, DrawItem item)
    {
        var mesh = item.Mesh!;
        var material = item.Material!;
        hash.Add(RuntimeHelpers.GetHashCode(mesh));
        hash.Add(mesh.Version);
        hash.Add(RuntimeHelpers.GetHashCode(material));
        hash.Add(material.Color);
        hash.Add(material.Lit);
        if (material.MainTexture is { } texture)
        {
            hash.Add(RuntimeHelpers.GetHashCode(texture));
            hash.Add(texture.Version);
        }
    }

    // Everything the layer's picture depends on.
    private static int Signature(CameraPass pass, List<DrawItem> items, int start, int end, int width, int height)
    {
        var hash = new HashCode();
        hash.Add(pass.ViewProjection);
        hash.Add(width);
        hash.Add(height);
        hash.Add(items[start].Clip);
        hash.Add(end - start);
        for (var i = start; i < end; i++)
        {
            var item = items[i];
            AddLook(ref hash, item);
            hash.Add(item.World);
        }
        return hash.ToHashCode();
    }

    public void EvictUnused(int frame, int afterFrames)
    {
        _evict.Clear();
        foreach (var (key, layer) in _layers)
            if (frame - layer.LastUsed > afterFrames) _evict.Add(key);
        foreach (var key in _evict)
        {
            _layers[key].Release();
            _layers.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var layer in _layers.Values) layer.Release();
        _layers.Clear();
    }

    private sealed class Layer
    {
        /// <summary>The last picture of the whole layer, and the last of a part of it.</summary>
        public readonly Picture Whole = new();
        public readonly Picture Part = new();
        public readonly Picture[] Pictures;
        /// <summary>The frame since which a stand-in has been drawn for the layer; int.MaxValue while it is current.</summary>
        public int StandInSince = int.MaxValue;
        /// <summary>Where the layer stood when last drawn from a stand-in, to tell a resting layer from a moving one.</summary>
        public Matrix4x4 LastAnchor;
        public int LastUsed;

        public Layer() => Pictures = [Part, Whole];

        public void Release()
        {
            Whole.Release();
            Part.Release();
        }
    }

    private sealed class Picture
    {
        public RenderTarget2D? Target;
        /// <summary>The screen pixels the picture was drawn over.</summary>
        public Xna.Rectangle Rect;
        public Matrix4x4 DrawnAnchor;
        public int Content;
        public int Signature;
        public int Samples;

        public void Release()
        {
            Target?.Dispose();
            Target = null;
        }
    }
}
