namespace Glimmerly.Engine;

/// <summary>A colour of four floats from 0 to 1: red, green, blue and alpha.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Builds a colour from 0–255 channels.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>A rectangle in screen pixels with its origin at the top-left, used by the immediate-mode GUI.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(float x, float y) => x >= X && x < XMax && y >= Y && y < YMax;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(System.Numerics.Vector3 Center, System.Numerics.Vector3 Extents)
{
    public System.Numerics.Vector3 Size => Extents * 2f;
    public System.Numerics.Vector3 Min => Center - Extents;
    public System.Numerics.Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(System.Numerics.Vector3 min, System.Numerics.Vector3 max) =>
        new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The world-space box that holds this local box after the given transform.</summary>
    public Bounds Transformed(System.Numerics.Matrix4x4 m)
    {
        var c = System.Numerics.Vector3.Transform(Center, m);
        var e = Extents;
        var ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds(c, new System.Numerics.Vector3(ex, ey, ez));
    }
}
