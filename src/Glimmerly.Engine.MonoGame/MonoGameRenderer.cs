using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glimmerly.Engine.MonoGame;

/// <summary>
/// Draws a frame's draw list with the GPU: textured meshes (lit or unlit) back to front with alpha, world
/// texts, then the immediate-mode GUI. Meshes and textures are uploaded once and again only when they change;
/// GPU copies unused for a while are released.
/// </summary>
public sealed class MonoGameRenderer : IRenderer, IDisposable
{
    private const int EvictAfterFrames = 120;
    /// <summary>Time each frame may spend uploading meshes ahead of their first draw.</summary>
    private const double UploadAheadBudgetMs = 2.0;
    /// <summary>How long a mesh uploaded ahead may wait for its first draw before it counts as unused.</summary>
    private const int KeepUploadedAheadFrames = 1800;

    private readonly GraphicsDevice _device;
    private readonly GameFonts _fonts;
    private readonly BasicEffect _effect;
    private readonly SpriteBatch _sprites;
    private readonly Texture2D _white;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    private readonly Queue<Mesh> _ahead = new();
    private readonly StaticLayers _layers;
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private int _frame;

    public MonoGameRenderer(GraphicsDevice device, GameFonts fonts)
    {
        _device = device;
        _fonts = fonts;
        _effect = new BasicEffect(device);
        _sprites = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([Xna.Color.White]);
        _layers = new StaticLayers(device, _sprites);
    }

    /// <summary>
    /// Draws an invisible triangle with each way a first frame usually draws (plain meshes and sprite text)
    /// into the current target, then clears it. A software renderer compiles shaders at their first draw, so a
    /// host that is still waiting for its world can pay for that now instead of in its first frame.
    /// </summary>
    public void WarmUp()
    {
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(0.001f, 0, 0), new(0, 0.001f, 0)],
            Triangles = [0, 1, 2],
        };
        var pass = new CameraPass { View = System.Numerics.Matrix4x4.Identity, Projection = System.Numerics.Matrix4x4.Identity };
        var clear = new Color(1, 1, 1, 0);
        var plain = new DrawItem { Mesh = mesh, Material = new Material { Color = clear }, World = System.Numerics.Matrix4x4.Identity };
        DrawMesh(plain, pass);
        _sprites.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone,
            null, Xna.Matrix.Identity);
        _sprites.Draw(_white, new Xna.Rectangle(0, 0, 1, 1), Xna.Color.Transparent);
        _sprites.End();
        ResetStates();
        if (_meshes.Remove(mesh, out var gpu))
        {
            gpu.Dispose();
            _gpuVertices -= gpu.VertexCount;
        }
        _device.Clear(Xna.Color.Black);
    }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Triangles of the meshes drawn in the last frame.</summary>
    public int LastTriangles { get; private set; }

    /// <summary>Meshes and vertices on the GPU now, and the most of each there have been at once.</summary>
    public (int Meshes, long Vertices, int PeakMeshes, long PeakVertices) GpuMeshes => (_meshes.Count, _gpuVertices, _peakMeshes, _peakVertices);

    private long _gpuVertices;
    private readonly Dictionary<MeshVertex, int> _uniqueVertices = new();
    private MeshVertex[] _vertexScratch = new MeshVertex[1024];
    private int[] _remapScratch = new int[1024];
    private int[] _indexScratch = new int[1024];
    private ushort[] _shortIndexScratch = new ushort[1024];
    private byte[] _pixelScratch = [];
    private long _peakVertices;
    private int _peakMeshes;

    /// <summary>
    /// Brings the kept pictures of the frame's static layers up to date; called before the frame's target is bound,
    /// so that redrawing them does not resolve that target in the middle of the frame.
    /// </summary>
    /// <param name="samples">the multisampling of the target the frame will be drawn into</param>
    public void PrepareStaticLayers(FrameDrawList frame, int samples)
    {
        for (var p = 0; p < frame.Passes.Count; p++)
        {
            var pass = frame.Passes[p];
            var items = pass.Items;
            for (var i = 0; i < items.Count; i++)
            {
                if (items[i].Mesh == null || items[i].StaticLayer == 0) continue;
                var end = StaticRunEnd(items, i);
                _layers.Prepare(this, pass, p, items, i, end, frame.Width, frame.Height, samples);
                i = end - 1;
            }
        }
        _layers.RedrawMoved(this);
    }

    // The meshes of a static layer that follow one another in the drawing order are drawn as one.
    private static int StaticRunEnd(List<DrawItem> items, int start)
    {
        var end = start + 1;
        while (end < items.Count && items[end].StaticLayer == items[start].StaticLayer && items[end].Mesh != null
               && items[end].Clip == items[start].Clip && items[end].Covered == items[start].Covered) end++;
        return end;
    }

    public void Render(FrameDrawList frame)
    {
        _frame++;
        LastDrawCalls = 0;
        LastTriangles = 0;
        var cleared = false;
        for (var p = 0; p < frame.Passes.Count; p++)
        {
            var pass = frame.Passes[p];
            if (pass.Clear == CameraClear.SolidColor) _device.Clear(ToXna(pass.Background));
            else if (!cleared) _device.Clear(Xna.Color.Black);
            cleared = true;
            var items = pass.Items;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Mesh != null && item.StaticLayer != 0)
                {
                    var end = StaticRunEnd(items, i);
                    if (!item.Covered) _layers.Draw(this, pass, p, items, i, end, frame.Width, frame.Height);
                    i = end - 1;
                }
                else if (item.Mesh != null) DrawMesh(item, pass);
                else if (item.Text != null) DrawText(item, pass, frame.Width, frame.Height);
            }
        }
        if (!cleared) _device.Clear(Xna.Color.Black);
        DrawGui(frame.Gui);
        UploadAhead(frame.Uploads);
        EvictUnused();
    }

    // Meshes that will soon be drawn are put on the GPU a few a frame, within a small time budget, so the frame
    // that first shows them has nothing left to upload. They are kept a while before they count as unused.
    private void UploadAhead(List<Mesh> fresh)
    {
        foreach (var mesh in fresh) _ahead.Enqueue(mesh);
        fresh.Clear();
        if (_ahead.Count == 0) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_ahead.TryDequeue(out var mesh))
        {
            if (Upload(mesh) is { } gpu) gpu.LastUsed = _frame + KeepUploadedAheadFrames;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > UploadAheadBudgetMs) break;
        }
    }

    /// <param name="clipped">whether the item's clip applies: false while drawing into a kept picture, which is
    /// drawn within the clip itself</param>
    internal void DrawMesh(in DrawItem item, CameraPass pass, bool clipped = true)
    {
        var gpu = Upload(item.Mesh!);
        if (gpu == null) return;
        var material = item.Material!;
        // A mesh without a texture samples a white one (point sampled, the cheapest): then one shader serves every
        // unlit mesh, and a software renderer, which compiles each shader at its first draw, has one less to
        // compile before its first frame.
        var texture = (material.MainTexture != null ? UploadTexture(material.MainTexture) : null) ?? _white;

        _effect.World = ToXna(item.World);
        _effect.View = ToXna(pass.View);
        _effect.Projection = ToXna(pass.Projection);
        _effect.TextureEnabled = true;
        _effect.Texture = texture;
        // Every mesh carries vertex colours (white when it has none), so one shader serves coloured and plain meshes.
        _effect.VertexColorEnabled = true;
        _effect.DiffuseColor = new Xna.Vector3(material.Color.R, material.Color.G, material.Color.B);
        _effect.Alpha = material.Color.A;
        if (material.Lit)
        {
            _effect.LightingEnabled = true;
            // Lighting per vertex: a piece's face is flat, so it shades the same, and a software renderer keeps far
            // less per triangle (a big puzzle's deal draws every piece in one frame).
            _effect.PreferPerPixelLighting = false;
            _effect.AmbientLightColor = new Xna.Vector3(0.55f, 0.55f, 0.58f);
            _effect.DirectionalLight0.Enabled = true;
            // Light from the upper left, in front of the board, as a lamp over a table.
            _effect.DirectionalLight0.Direction = Xna.Vector3.Normalize(new Xna.Vector3(0.55f, -0.6f, 0.6f));
            _effect.DirectionalLight0.DiffuseColor = new Xna.Vector3(0.62f, 0.6f, 0.56f);
            // A faint, tight highlight: it catches the bevels without shining on the flat faces.
            _effect.DirectionalLight0.SpecularColor = new Xna.Vector3(0.12f, 0.12f, 0.11f);
            _effect.SpecularPower = 48f;
            _effect.DirectionalLight1.Enabled = false;
            _effect.DirectionalLight2.Enabled = false;
        }
        else
        {
            _effect.LightingEnabled = false;
        }

        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        if (clipped && item.Clip is { } clip)
        {
            if (clip.IsEmpty) return;
            _device.ScissorRectangle = new Xna.Rectangle(clip.X, clip.Y, clip.Width, clip.Height);
            _device.RasterizerState = _scissored;
        }
        else _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = texture == _white ? SamplerState.PointClamp
            : material.MainTexture?.Wrap == WrapMode.Repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp;
        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = gpu.Indices;
        var triangles = TrianglesToDraw(item, pass, gpu.TriangleCount);
        foreach (var effectPass in _effect.CurrentTechnique.Passes)
        {
            effectPass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, triangles);
        }
        LastDrawCalls++;
        LastTriangles += triangles;
    }

    /// <summary>Fine detail thinner than this many pixels on the screen is left out.</summary>
    private const float FineDetailMinPixels = 0.5f;

    // A mesh's fine detail band (a piece's rim) is left out where it would be thinner than half a pixel: a
    // software renderer pays for each of its triangles all the same, and a big puzzle's pieces are mostly rim.
    private int TrianglesToDraw(in DrawItem item, CameraPass pass, int all)
    {
        var mesh = item.Mesh!;
        if (mesh.FineDetailStart < 0 || mesh.FineDetailStart / 3 >= all) return all;
        var m = item.World;
        var unitsPerLocal = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13);
        var pixels = mesh.FineDetailWidth * unitsPerLocal * MathF.Abs(pass.Projection.M11) * _device.Viewport.Width * 0.5f;
        return pixels < FineDetailMinPixels ? mesh.FineDetailStart / 3 : all;
    }

    private void DrawText(in DrawItem item, CameraPass pass, int width, int height)
    {
        var text = item.Text!;
        var font = _fonts.Get(text.FontSize, text.Bold);
        var (min, max) = text.LocalRect();
        // Font pixels (y down from the block's top-left) → local units → world → clip → screen pixels.
        var cs = text.CharacterSize;
        var toLocal = new System.Numerics.Matrix4x4(
            cs, 0, 0, 0,
            0, -cs, 0, 0,
            0, 0, 1, 0,
            min.X, max.Y, 0, 1);
        var toScreen = new System.Numerics.Matrix4x4(
            width / 2f, 0, 0, 0,
            0, -height / 2f, 0, 0,
            0, 0, 0, 0,
            width / 2f, height / 2f, 0, 1);
        var m = toLocal * item.World * pass.ViewProjection * toScreen;
        m.M13 = m.M23 = m.M33 = m.M43 = 0;
        m.M33 = 1;

        _sprites.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone, null, ToXna(m));
        var color = ToXna(text.Color);
        var blockWidth = (max.X - min.X) / cs;
        var lines = text.Text.Split('\n');
        var lineHeight = font.LineHeight * text.LineSpacing;
        for (var i = 0; i < lines.Length; i++)
        {
            var lineWidth = font.MeasureString(lines[i]).X;
            var x = text.Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Center => (blockWidth - lineWidth) / 2f,
                _ => blockWidth - lineWidth,
            };
            font.DrawText(_sprites, lines[i], new Xna.Vector2(x, i * lineHeight), color);
        }
        _sprites.End();
        ResetStates();
    }

    private void DrawGui(List<GuiCommand> commands)
    {
        if (commands.Count == 0) return;
        _sprites.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var c in commands)
        {
            var r = new Xna.Rectangle((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Width, (int)c.Rect.Height);
            var font = _fonts.Get(c.FontSize, false);
            switch (c.Kind)
            {
                case GuiCommandKind.Box:
                    Panel(r, new Xna.Color(20, 20, 28, 200), new Xna.Color(255, 255, 255, 60));
                    if (c.Text.Length > 0) font.DrawText(_sprites, c.Text, new Xna.Vector2(r.X + 6, r.Y + 4), ToXna(c.Color));
                    break;
                case GuiCommandKind.Label:
                    font.DrawText(_sprites, c.Text, new Xna.Vector2(r.X, r.Y), ToXna(c.Color));
                    break;
                case GuiCommandKind.Button:
                {
                    Panel(r, c.Pressed ? new Xna.Color(90, 70, 160, 235) : new Xna.Color(40, 34, 70, 220), new Xna.Color(255, 255, 255, 110));
                    var size = font.MeasureString(c.Text);
                    font.DrawText(_sprites, c.Text, new Xna.Vector2(r.Center.X - size.X / 2, r.Center.Y - size.Y / 2), ToXna(c.Color));
                    break;
                }
                case GuiCommandKind.TextField:
                {
                    Panel(r, new Xna.Color(250, 250, 250, 235), c.Focused ? new Xna.Color(120, 90, 220) : new Xna.Color(120, 120, 120));
                    var shown = c.Focused ? c.Text + "|" : c.Text;
                    var size = font.MeasureString(shown.Length == 0 ? " " : shown);
                    font.DrawText(_sprites, shown, new Xna.Vector2(r.X + 6, r.Center.Y - size.Y / 2), Xna.Color.Black);
                    break;
                }
            }
        }
        _sprites.End();
        ResetStates();
    }

    private void Panel(Xna.Rectangle r, Xna.Color fill, Xna.Color border)
    {
        _sprites.Draw(_white, r, fill);
        _sprites.Draw(_white, new Xna.Rectangle(r.X, r.Y, r.Width, 1), border);
        _sprites.Draw(_white, new Xna.Rectangle(r.X, r.Bottom - 1, r.Width, 1), border);
        _sprites.Draw(_white, new Xna.Rectangle(r.X, r.Y, 1, r.Height), border);
        _sprites.Draw(_white, new Xna.Rectangle(r.Right - 1, r.Y, 1, r.Height), border);
    }

    private void ResetStates()
    {
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
    }

    private GpuMesh? Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version)
        {
            gpu.LastUsed = _frame;
            return gpu;
        }
        if (gpu != null) Release(mesh, gpu);
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        if (v.Length == 0 || tris.Length < 3) return null;

        // Meshes may arrive with a vertex per triangle corner; unless the mesh was welded when it was made, equal
        // corners are merged here, once per upload, because a software renderer pays for every vertex it shades.
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        // The merge works in buffers kept from upload to upload: a new puzzle uploads hundreds of meshes in one
        // frame, and fresh arrays for each would be a burst of garbage as large as the puzzle.
        var unique = _uniqueVertices;
        unique.Clear();
        if (_vertexScratch.Length < v.Length) _vertexScratch = new MeshVertex[Math.Max(v.Length, _vertexScratch.Length * 2)];
        if (_remapScratch.Length < v.Length) _remapScratch = new int[Math.Max(v.Length, _remapScratch.Length * 2)];
        var vertices = _vertexScratch;
        var remap = _remapScratch;
        var welded = mesh.Welded;
        var count = 0;
        for (var i = 0; i < v.Length; i++)
        {
            var c = colors != null && i < colors.Length ? colors[i] : Color.White;
            var vertex = new MeshVertex
            {
                Position = new Xna.Vector3(v[i].X, v[i].Y, v[i].Z),
                Normal = n != null && i < n.Length ? new Xna.Vector3(n[i].X, n[i].Y, n[i].Z) : new Xna.Vector3(0, 0, -1),
                // Colours are premultiplied by their alpha, as the blending expects.
                Color = new Xna.Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A),
                // The engine's v runs up from the bottom of the picture; the GPU's runs down from the top.
                TexCoord = uv != null && i < uv.Length ? new Xna.Vector2(uv[i].X, 1 - uv[i].Y) : Xna.Vector2.Zero,
            };
            if (welded)
            {
                vertices[i] = vertex;
                remap[i] = i;
                continue;
            }
            if (!unique.TryGetValue(vertex, out var index))
            {
                index = count;
                unique.Add(vertex, index);
                vertices[count++] = vertex;
            }
            remap[i] = index;
        }
        if (welded) count = v.Length;
        var vb = new VertexBuffer(_device, MeshVertex.Declaration, count, BufferUsage.WriteOnly);
        vb.SetData(vertices, 0, count);
        var ib = UploadIndices(tris, remap, v.Length, count);
        gpu = new GpuMesh(vb, ib, tris.Length / 3, mesh.Version) { LastUsed = _frame, VertexCount = count };
        _meshes[mesh] = gpu;
        _gpuVertices += count;
        _peakVertices = Math.Max(_peakVertices, _gpuVertices);
        _peakMeshes = Math.Max(_peakMeshes, _meshes.Count);
        return gpu;
    }

    // The triangles' corners as vertex numbers, in 16 bits when every vertex number fits (a piece's always do): half
    // the memory of 32.
    private IndexBuffer UploadIndices(int[] tris, int[] remap, int corners, int vertexCount)
    {
        if (vertexCount <= ushort.MaxValue)
        {
            if (_shortIndexScratch.Length < tris.Length) _shortIndexScratch = new ushort[Math.Max(tris.Length, _shortIndexScratch.Length * 2)];
            var shorts = _shortIndexScratch;
            for (var i = 0; i < tris.Length; i++) shorts[i] = (ushort)((uint)tris[i] < (uint)corners ? remap[tris[i]] : 0);
            var ib16 = new IndexBuffer(_device, IndexElementSize.SixteenBits, tris.Length, BufferUsage.WriteOnly);
            ib16.SetData(shorts, 0, tris.Length);
            return ib16;
        }
        if (_indexScratch.Length < tris.Length) _indexScratch = new int[Math.Max(tris.Length, _indexScratch.Length * 2)];
        var indices = _indexScratch;
        for (var i = 0; i < tris.Length; i++) indices[i] = (uint)tris[i] < (uint)corners ? remap[tris[i]] : 0;
        var ib = new IndexBuffer(_device, IndexElementSize.ThirtyTwoBits, tris.Length, BufferUsage.WriteOnly);
        ib.SetData(indices, 0, tris.Length);
        return ib;
    }

    private void Release(Mesh mesh, GpuMesh gpu)
    {
        gpu.Dispose();
        _meshes.Remove(mesh);
        _gpuVertices -= gpu.VertexCount;
    }

    private Texture2D? UploadTexture(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version)
        {
            gpu.LastUsed = _frame;
            return gpu.Texture;
        }
        gpu?.Texture.Dispose();
        if (_pixelScratch.Length < texture.Pixels.Length) _pixelScratch = new byte[texture.Pixels.Length];
        var pixels = _pixelScratch;
        var src = texture.Pixels;
        for (var i = 0; i < src.Length; i += 4)
        {
            var a = src[i + 3];
            pixels[i] = (byte)(src[i] * a / 255);
            pixels[i + 1] = (byte)(src[i + 1] * a / 255);
            pixels[i + 2] = (byte)(src[i + 2] * a / 255);
            pixels[i + 3] = a;
        }
        var t2d = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        t2d.SetData(pixels, 0, src.Length);
        _textures[texture] = new GpuTexture(t2d, texture.Version) { LastUsed = _frame };
        return t2d;
    }

    private void EvictUnused()
    {
        if (_frame % 30 != 0) return;
        _evict.Clear();
        foreach (var (k, g) in _meshes) if (_frame - g.LastUsed > EvictAfterFrames) _evict.Add(k);
        foreach (var k in _evict) Release((Mesh)k, _meshes[(Mesh)k]);
        _evict.Clear();
        foreach (var (k, g) in _textures) if (_frame - g.LastUsed > EvictAfterFrames) _evict.Add(k);
        foreach (var k in _evict) { _textures[(Texture)k].Texture.Dispose(); _textures.Remove((Texture)k); }
        _layers.EvictUnused(_frame, EvictAfterFrames);
    }

    /// <summary>The frame number, for the caches that release what was unused for a while.</summary>
    internal int Frame => _frame;

    /// <summary>The rasterizer state that keeps drawing within the device's scissor rectangle.</summary>
    internal RasterizerState Scissored => _scissored;

    /// <summary>Counts a draw made on the meshes' behalf (a static layer's picture).</summary>
    internal void CountDraw(int triangles)
    {
        LastDrawCalls++;
        LastTriangles += triangles;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Dispose();
        foreach (var g in _textures.Values) g.Texture.Dispose();
        _meshes.Clear();
        _textures.Clear();
        _layers.Dispose();
        _scissored.Dispose();
        _effect.Dispose();
        _sprites.Dispose();
        _white.Dispose();
    }

    private static Xna.Color ToXna(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    private static Xna.Matrix ToXna(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    private sealed class GpuMesh(VertexBuffer vertices, IndexBuffer indices, int triangles, int version) : IDisposable
    {
        public VertexBuffer Vertices { get; } = vertices;
        public IndexBuffer Indices { get; } = indices;
        public int TriangleCount { get; } = triangles;
        public int Version { get; } = version;
        public int LastUsed;
        public int VertexCount;

        public void Dispose()
        {
            Vertices.Dispose();
            Indices.Dispose();
        }
    }

    private sealed class GpuTexture(Texture2D texture, int version)
    {
        public Texture2D Texture { get; } = texture;
        public int Version { get; } = version;
        public int LastUsed;
    }

    /// <summary>The vertex layout of the meshes on the GPU, for compiling the upload code ahead.</summary>
    internal static Type VertexType => typeof(MeshVertex);

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct MeshVertex : IVertexType, IEquatable<MeshVertex>
    {
        public Xna.Vector3 Position;
        public Xna.Vector3 Normal;
        public Xna.Color Color;
        public Xna.Vector2 TexCoord;

        public static readonly VertexDeclaration Declaration = new(
            new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
            new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
            new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0),
            new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

        readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;

        public readonly bool Equals(MeshVertex o) =>
            Position == o.Position && Normal == o.Normal && Color == o.Color && TexCoord == o.TexCoord;

        public override readonly bool Equals(object? obj) => obj is MeshVertex o && Equals(o);

        public override readonly int GetHashCode() => HashCode.Combine(Position, Normal, TexCoord, Color.PackedValue);
    }
}
