/*
 * Builds small shapes as paths around the origin, so the caller positions and turns them on the
 * canvas. Create takes a fresh builder, lets AddStar, AddPolygon or inline steps fill it for the
 * chosen shape, and detaches the path, which the caller then owns and disposes.
 */
using SkiaSharp;

namespace Glimmerly.ContentGen.Pictures;

/// <summary>Small decorative shapes scattered over picture backgrounds.</summary>
internal static class tShapes
{
    /// <summary>
    /// s_all lists the members for random picks, and a member without a case in Create yields an
    /// empty path.
    /// </summary>
    public enum eShape { Star, Circle, Ring, Sparkle, Heart, Triangle, Diamond, Plus, Confetti, Flower }

    public static readonly eShape[] s_all = Enum.GetValues<eShape>();

    /// <summary>The shape as a path centred on the origin with the given radius.</summary>
    public static SKPath Create(eShape shape, float r)
    {
        using var path = new SKPathBuilder();
        switch (shape)
        {
            case eShape.Star: AddStar(path, 5, r, r * 0.45f); break;
            case eShape.Sparkle: AddStar(path, 4, r, r * 0.28f); break;
            case eShape.Circle: path.AddCircle(0, 0, r * 0.8f); break;
            case eShape.Ring:
                path.AddCircle(0, 0, r * 0.85f);
                // The opposite direction cancels the winding of the outer circle, so the default
                // winding fill leaves a hole here.
                path.AddCircle(0, 0, r * 0.5f, SKPathDirection.CounterClockwise);
                break;
            case eShape.Heart:
                // Starts at the bottom tip, climbs the left side to the notch at -0.45 r and
                // mirrors the curve back down; y grows downwards.
                path.MoveTo(0, r * 0.9f);
                path.CubicTo(-r * 1.3f, 0, -r * 0.8f, -r * 1.05f, 0, -r * 0.45f);
                path.CubicTo(r * 0.8f, -r * 1.05f, r * 1.3f, 0, 0, r * 0.9f);
                path.Close();
                break;
            case eShape.Triangle: AddPolygon(path, 3, r); break;
            case eShape.Diamond:
                path.MoveTo(0, -r);
                path.LineTo(r * 0.65f, 0);
                path.LineTo(0, r);
                path.LineTo(-r * 0.65f, 0);
                path.Close();
                break;
            case eShape.Plus:
                path.AddRect(new SKRect(-r * 0.28f, -r, r * 0.28f, r));
                path.AddRect(new SKRect(-r, -r * 0.28f, r, r * 0.28f));
                break;
            case eShape.Confetti: path.AddRoundRect(new SKRect(-r * 0.35f, -r, r * 0.35f, r), r * 0.15f, r * 0.15f); break;
            case eShape.Flower:
                for (int i = 0; i < 5; i++)
                {
                    double a = i * Math.PI * 2 / 5;
                    // Petals reach 0.5 + 0.42 = 0.92 of the radius, within the given size.
                    path.AddCircle((float)Math.Cos(a) * r * 0.5f, (float)Math.Sin(a) * r * 0.5f, r * 0.42f);
                }
                break;
        }
        return path.Detach();
    }

    /// <summary>
    /// Outer and inner points alternate: 5 points give 10 vertices 36 degrees apart. Starting at
    /// -90 degrees puts the first tip at the top.
    /// </summary>
    public static void AddStar(SKPathBuilder path, int points, float outer, float inner)
    {
        for (int i = 0; i < points * 2; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / points;
            float radius = i % 2 == 0 ? outer : inner;
            float x = (float)Math.Cos(a) * radius;
            float y = (float)Math.Sin(a) * radius;
            if (i == 0)
            {
                path.MoveTo(x, y);
            }
            else
            {
                path.LineTo(x, y);
            }
        }
        path.Close();
    }

    /// <summary>
    /// Corners sit evenly on the radius: 3 sides means 120 degrees apart, again beginning at the
    /// top.
    /// </summary>
    public static void AddPolygon(SKPathBuilder path, int sides, float r)
    {
        for (int i = 0; i < sides; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI * 2 / sides;
            float x = (float)Math.Cos(a) * r;
            float y = (float)Math.Sin(a) * r;
            if (i == 0)
            {
                path.MoveTo(x, y);
            }
            else
            {
                path.LineTo(x, y);
            }
        }
        path.Close();
    }
}
