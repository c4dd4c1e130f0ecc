using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glimmerly.Engine.MonoGame;

/// <summary>
/// Keeps the picture of each static layer (<see cref="MeshRenderer.StaticLayer"/>) in a render target the size of
/// the layer on the screen, and draws that instead of the layer's meshes while none of them, their materials,
/// their places, the camera or the screen changed. A software renderer pays for every triangle, and a board's
/// slots are hundreds of thousands of them that stay as they are for most frames.
/// </summary>
internal sealed class StaticLayers : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _sprites;
    private readonly Dictionary<(int Pass, int Layer), Layer> _layers = new();
    private readonly CameraPass _shifted = new();
    private readonly List<(int Pass, int Layer)> _evict = new();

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

    /// <summary>Draws items [start, end) of the pass, all of one static layer, from its kept picture.</summary>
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
        var layer = Refresh(renderer, pass, passIndex, items, start, end, width, height, samples, current);
        if (layer.Target == null) return;
        _sprites.Begin(SpriteSortMode.Immediate, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _sprites.Draw(layer.Target, layer.Rect, Xna.Color.White);
        _sprites.End();
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        renderer.CountDraw(2);
    }

    /// <summary>
    /// Redraws the kept picture of items [start, end) if it is out of date, before the frame's own target is bound:
    /// switching away from a multisampled target in the middle of a frame resolves the whole of it, which on a
    /// software renderer costs about as much as the frame. <see cref="Draw"/> then finds the picture current.
    /// </summary>
    /// <param name="samples">the multisampling of the target the frame will be drawn into</param>
    public void Prepare(MonoGameRenderer renderer, CameraPass pass, int passIndex, List<DrawItem> items, int start, int end, int width, int height, int samples)
    {
        var triangles = 0;
        for (var i = start; i < end; i++) triangles += items[i].Mesh!.Triangles.Length / 3;
        if (triangles >= MinTriangles) Refresh(renderer, pass, passIndex, items, start, end, width, height, samples, null);
    }

    // The layer of these items, its picture redrawn when anything it shows changed. Leaves the device drawing into
    // `current` (the back buffer when null).
    private Layer Refresh(MonoGameRenderer renderer, CameraPass pass, int passIndex, List<DrawItem> items, int start, int end,
        int width, int height, int samples, RenderTargetBinding[]? current)
    {
        var key = (passIndex, items[start].StaticLayer);
        if (!_layers.TryGetValue(key, out var layer)) _layers[key] = layer = new Layer();
        layer.LastUsed = renderer.Frame;
        var signature = Signature(pass, items, start, end, width, height);
        if (layer.Target == null || layer.Signature != signature || layer.Samples != samples)
            Redraw(renderer, layer, pass, items, start, end, width, height, samples, current);
        layer.Signature = signature;
        return layer;
    }

    private void Redraw(MonoGameRenderer renderer, Layer layer, CameraPass pass, List<DrawItem> items, int start, int end,
        int width, int height, int samples, RenderTargetBinding[]? current)
    {
        // The part of the screen the layer covers, in whole pixels, with a pixel to spare for smoothed edges.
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
        var left = Math.Clamp((int)MathF.Floor(x0) - 2, 0, width);
        var top = Math.Clamp((int)MathF.Floor(y0) - 2, 0, height);
        var right = Math.Clamp((int)MathF.Ceiling(x1) + 2, 0, width);
        var bottom = Math.Clamp((int)MathF.Ceiling(y1) + 2, 0, height);
        if (right <= left || bottom <= top)
        {
            layer.Release();
            return;
        }
        var rect = new Xna.Rectangle(left, top, right - left, bottom - top);
        if (layer.Target == null || layer.Target.Width != rect.Width || layer.Target.Height != rect.Height || layer.Samples != samples)
        {
            layer.Release();
            layer.Target = new RenderTarget2D(_device, rect.Width, rect.Height, false, SurfaceFormat.Color, DepthFormat.None, samples,
                RenderTargetUsage.PreserveContents);
            layer.Samples = samples;
        }
        layer.Rect = rect;

        // The camera's projection narrowed to that part of the screen.
        float nx0 = left * 2f / width - 1, nx1 = right * 2f / width - 1;
        float nyTop = 1 - top * 2f / height, nyBottom = 1 - bottom * 2f / height;
        var narrow = new Matrix4x4(
            2 / (nx1 - nx0), 0, 0, 0,
            0, 2 / (nyTop - nyBottom), 0, 0,
            0, 0, 1, 0,
            -(nx1 + nx0) / (nx1 - nx0), -(nyTop + nyBottom) / (nyTop - nyBottom), 0, 1);
        _shifted.View = pass.View;
        _shifted.Projection = pass.Projection * narrow;
        _shifted.ViewProjection = pass.View * _shifted.Projection;

        _device.SetRenderTarget(layer.Target);
        _device.Clear(Xna.Color.Transparent);
        for (var i = start; i < end; i++) renderer.DrawMesh(items[i], _shifted);
        if (current != null) _device.SetRenderTargets(current);
        else _device.SetRenderTarget(null);
    }

    // Everything the layer's picture depends on.
    private static int Signature(CameraPass pass, List<DrawItem> items, int start, int end, int width, int height)
    {
        var hash = new HashCode();
        hash.Add(pass.ViewProjection);
        hash.Add(width);
        hash.Add(height);
        hash.Add(end - start);
        for (var i = start; i < end; i++)
        {
            var item = items[i];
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
        public RenderTarget2D? Target;
        public Xna.Rectangle Rect;
        public int Signature;
        public int Samples;
        public int LastUsed;

        public void Release()
        {
            Target?.Dispose();
            Target = null;
        }
    }
}
