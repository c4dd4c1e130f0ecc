using System.Numerics;

namespace Glimmerly.Engine;

/// <summary>
/// A rectangle of the world, across the camera's view, outside of which the renderers that name it
/// (<see cref="MeshRenderer.Clip"/>) are not drawn: a window onto part of a scene, as a zoomed view shows only
/// the part of its content that stands within its frame.
/// </summary>
public sealed class ClipArea
{
    /// <summary>The lower-left and upper-right corners, in world units (x and y).</summary>
    public Vector2 Min;
    public Vector2 Max;
    /// <summary>A disabled area clips nothing.</summary>
    public bool Enabled = true;

    /// <summary>The area as screen pixels (origin top-left) through a camera's view and projection, kept within
    /// the screen; empty when the area is off the screen.</summary>
    public PixelRect ToPixels(Matrix4x4 viewProjection, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var c = 0; c < 4; c++)
        {
            var corner = new Vector4((c & 1) == 0 ? Min.X : Max.X, (c & 2) == 0 ? Min.Y : Max.Y, 0, 1);
            var clip = Vector4.Transform(corner, viewProjection);
            var w = MathF.Abs(clip.W) < 1e-6f ? 1 : clip.W;
            var px = (clip.X / w + 1) * 0.5f * width;
            var py = (1 - clip.Y / w) * 0.5f * height;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
            y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        return PixelRect.FromEdges((int)MathF.Round(x0), (int)MathF.Round(y0), (int)MathF.Round(x1), (int)MathF.Round(y1))
            .Intersect(new PixelRect(0, 0, width, height));
    }
}

/// <summary>A rectangle of whole screen pixels with its origin at the top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static PixelRect FromEdges(int left, int top, int right, int bottom) =>
        new(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));

    public PixelRect Intersect(PixelRect o) =>
        FromEdges(Math.Max(X, o.X), Math.Max(Y, o.Y), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));

    /// <summary>Whether this rectangle holds the other, allowing it to stand out by up to `slack` pixels a side.</summary>
    public bool Holds(PixelRect o, int slack = 0) =>
        o.IsEmpty || (o.X >= X - slack && o.Y >= Y - slack && o.Right <= Right + slack && o.Bottom <= Bottom + slack);
}
