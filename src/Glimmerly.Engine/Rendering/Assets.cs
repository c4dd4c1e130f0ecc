using System.Numerics;

namespace Glimmerly.Engine;

/// <summary>
/// Triangle mesh data. Texture coordinates have v = 0 at the bottom of the picture and v = 1 at the top.
/// Every change bumps <see cref="Version"/>, so a renderer uploads a mesh again only when it changed.
/// </summary>
[SharedAsset]
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[]? _normals;
    private Vector2[]? _uv;
    private Color[]? _colors;
    private int[] _triangles = [];

    public string Name { get; set; } = "";
    public int Version { get; private set; }
    public Bounds Bounds { get; set; }

    /// <summary>Where the mesh's fine detail begins in <see cref="Triangles"/>, or -1 when it has none: the
    /// triangles from there on form a narrow band (such as a piece's bevelled rim) <see cref="FineDetailWidth"/>
    /// wide in the mesh's own units. A renderer may leave the band out where it would be thinner than a pixel.</summary>
    public int FineDetailStart { get; set; } = -1;
    public float FineDetailWidth { get; set; }

    /// <summary>No two vertices are alike (position, normal, texture coordinate and colour): the corners they
    /// share were merged when the mesh was made, so a renderer uploads them as they are instead of merging.</summary>
    public bool Welded { get; set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Version++; } }
    public Vector3[]? Normals { get => _normals; set { _normals = value; Version++; } }
    public Vector2[]? Uv { get => _uv; set { _uv = value; Version++; } }
    public Color[]? Colors { get => _colors; set { _colors = value; Version++; } }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value; Version++; } }

    public void Clear()
    {
        _vertices = [];
        _normals = null;
        _uv = null;
        _colors = null;
        _triangles = [];
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Tells renderers that the arrays were changed in place.</summary>
    public void MarkModified() => Version++;
}

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>A picture in memory: RGBA pixels, 8 bits per channel, top row first.</summary>
[SharedAsset]
public sealed class Texture
{
    /// <summary>The largest side a decoded picture may have; larger ones are refused rather than exhausting memory.</summary>
    public const int MaxSide = 8192;

    public Texture(int width, int height, bool alpha = true)
    {
        Resize(width, height);
        HasAlpha = alpha;
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool HasAlpha { get; set; }
    public bool Mipmaps { get; set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;
    public byte[] Pixels { get; private set; } = [];
    public int Version { get; private set; }

    /// <summary>Set by the renderer once the picture is on the GPU; released with the texture.</summary>
    public object? BackendHandle { get; set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} x {height} is not allowed.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Decodes PNG or JPEG bytes into this texture, which takes the picture's size.
    /// Returns false, leaving the texture unchanged, when the bytes are no picture or too large a one.</summary>
    public bool LoadImage(byte[] data) => LoadImage(data, MaxSide, MaxSide, out _);

    /// <summary>Decodes PNG or JPEG bytes into this texture, scaled down to fit within maxWidth × maxHeight (a
    /// smaller picture keeps its size). Returns false, leaving the texture unchanged and saying why, when the
    /// bytes are no picture, a damaged one, or one larger than <see cref="ImageDecoder.MaxSourceSide"/>.</summary>
    public bool LoadImage(byte[] data, int maxWidth, int maxHeight, out string problem)
    {
        var image = ImageDecoder.Decode(data, Math.Min(maxWidth, MaxSide), Math.Min(maxHeight, MaxSide), out problem);
        if (image == null) return false;
        Width = image.Width;
        Height = image.Height;
        Pixels = image.Pixels;
        HasAlpha = image.HasAlpha;
        Version++;
        return true;
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Tells renderers the pixels were changed in place.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}

/// <summary>How a mesh is drawn: its picture, a colour (with alpha) it is multiplied by, and lighting.</summary>
[SharedAsset]
public sealed class Material
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    public Material() { }

    public Material(Material other)
    {
        Name = other.Name;
        MainTexture = other.MainTexture;
        Color = other.Color;
        Lit = other.Lit;
        RenderQueue = other.RenderQueue;
    }

    public string Name { get; set; } = "";
    public Texture? MainTexture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Lit materials are shaded by the scene's directional light using the mesh normals.</summary>
    public bool Lit { get; set; }
    /// <summary>Lower queues draw first; within a queue items are drawn back to front.</summary>
    public int RenderQueue { get; set; } = TransparentQueue;

    /// <summary>Sets a named colour property; "_Color" is the main colour.</summary>
    public void SetColor(string property, Color color)
    {
        if (property == "_Color") Color = color;
    }

    public Color GetColor(string property) => property == "_Color" ? Color : Color.Black;
}
