/*
 * Builds a square background in separate layers, each drawn straight onto the caller's canvas over
 * what is already there. The instance methods share one random generator, one palette and one side
 * length, so the order of calls decides both which layer covers which and what values later draws
 * get. PaintBase covers the whole square and therefore comes first, and PaintTexture uses blend
 * modes that react to the pixels below it. PaintHalo is static and works from its arguments alone.
 */
using SkiaSharp;

namespace Glimmerly.ContentGen.Pictures;

/// <summary>
/// Paints the rich backgrounds that pictures sit on: a gradient base, soft colour clouds, one of several
/// repeating patterns, a mottled noise texture, scattered little shapes and a vignette. Every area of
/// the result carries some detail, so even a fine jigsaw cut leaves no blank piece.
/// </summary>
internal sealed class tBackgroundPainter
{
    /// <summary>
    /// A new member is picked up by s_patterns and so becomes a possible random choice, but
    /// PaintPattern draws nothing for it until its switch has a matching case.
    /// </summary>
    public enum ePattern { Stripes, Dots, Checker, Rings, Waves, Rays, Triangles, Scales, Zigzag, Grid }

    private static readonly ePattern[] s_patterns = Enum.GetValues<ePattern>();

    private readonly tRandom m_random;
    /// <summary>
    /// PaintBase reads entries 0 and 1, so at least two colours are needed; further ones come in
    /// through the random picks.
    /// </summary>
    private readonly SKColor[] m_colours;
    private readonly float m_size;

    public tBackgroundPainter(tRandom random, SKColor[] colours, float size)
    {
        m_random = random;
        m_colours = colours;
        m_size = size;
    }

    public void PaintBase(SKCanvas canvas)
    {
        float s = m_size;
        double angle = m_random.Range(0f, (float)(Math.PI * 2));
        var centre = new SKPoint(s / 2, s / 2);
        // Half the gradient line, 0.7 of the side long. At size 1000 its ends lie 700 from the
        // centre, close to the 707 of a corner, so a diagonal gradient runs nearly from corner to
        // corner and an axis-aligned one starts outside the square.
        var dir = new SKPoint((float)Math.Cos(angle) * s * 0.7f, (float)Math.Sin(angle) * s * 0.7f);
        using (var paint = new SKPaint { IsAntialias = true })
        {
            paint.Shader = SKShader.CreateLinearGradient(centre - dir, centre + dir,
                [m_colours[0], tPalette.Mix(m_colours[0], m_colours[1], 0.5f), m_colours[1]], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, s, s, paint);
        }

        // Soft colour clouds so that no two regions of the board share the same tint.
        int clouds = m_random.Range(6, 10);
        using var cloudPaint = new SKPaint { IsAntialias = true };
        for (int i = 0; i < clouds; i++)
        {
            var colour = m_random.Pick(m_colours);
            colour = m_random.Chance(0.5f) ? tPalette.Lighten(colour, m_random.Range(0f, 0.4f)) : tPalette.Darken(colour, m_random.Range(0f, 0.25f));
            var c = new SKPoint(m_random.Range(-0.1f, 1.1f) * s, m_random.Range(-0.1f, 1.1f) * s);
            float r = m_random.Range(0.22f, 0.5f) * s;
            // The alpha reaches zero exactly at the radius of the circle drawn next, so a cloud
            // has no visible rim.
            cloudPaint.Shader = SKShader.CreateRadialGradient(c, r, [colour.WithAlpha(170), colour.WithAlpha(0)], [0f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawCircle(c, r, cloudPaint);
        }
    }

    /// <summary>
    /// Draws one pattern in two translucent inks, white and a darkened palette colour, across a
    /// tilted square. Passing a pattern skips the random pick, which also moves the generator's
    /// sequence for whatever is painted afterwards.
    /// </summary>
    public void PaintPattern(SKCanvas canvas, ePattern? forced = null)
    {
        var pattern = forced ?? m_random.Pick(s_patterns);
        float s = m_size;
        // White shows up less on a pale ground, so pale palettes get a stronger ink. Two colours
        // of luminance 0.8 and 0.4 average 0.6, which is above 0.55 and gives an alpha from the 70
        // to 100 range.
        float average = m_colours.Average(tPalette.Luminance);
        var ink = average > 0.55f ? SKColors.White.WithAlpha((byte)m_random.Range(70, 100)) : SKColors.White.WithAlpha((byte)m_random.Range(40, 65));
        var darkInk = tPalette.Darken(m_random.Pick(m_colours), 0.45f).WithAlpha((byte)m_random.Range(30, 50));
        float step = s / m_random.Range(9, 15);

        // This Save and the Restore at the end enclose the tilt; without the pair the later layers
        // would be turned too.
        canvas.Save();
        canvas.RotateDegrees(m_random.Range(-25f, 25f), s / 2, s / 2);
        // The pattern area is twice as wide as the square. At size 1000 it runs from -500 to 1500,
        // reaching 1000 from the centre where a corner is 707 away, so the tilt uncovers no
        // corner.
        float lo = -s * 0.5f, hi = s * 1.5f;
        using var paint = new SKPaint { IsAntialias = true, Color = ink };
        using var dark = new SKPaint { IsAntialias = true, Color = darkInk };
        switch (pattern)
        {
            case ePattern.Stripes:
                for (float x = lo; x < hi; x += step)
                {
                    canvas.DrawRect(x, lo, step * 0.45f, hi - lo, paint);
                    canvas.DrawRect(x + step * 0.62f, lo, step * 0.08f, hi - lo, dark);
                }
                break;
            case ePattern.Dots:
                for (float y = lo; y < hi; y += step)
                {
                    // An odd row number moves the start half a step to the right, which staggers
                    // the dots.
                    for (float x = lo + ((int)((y - lo) / step) % 2) * step / 2; x < hi; x += step)
                    {
                        canvas.DrawCircle(x, y, step * 0.22f, paint);
                        canvas.DrawCircle(x + step / 2, y + step / 2, step * 0.07f, dark);
                    }
                }
                break;
            case ePattern.Checker:
                for (float y = lo; y < hi; y += step)
                {
                    for (float x = lo; x < hi; x += step)
                    {
                        bool bOn = ((int)((x - lo) / step) + (int)((y - lo) / step)) % 2 == 0;
                        canvas.DrawRect(x, y, step, step, bOn ? paint : dark);
                    }
                }
                break;
            case ePattern.Rings:
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = step * 0.28f;
                dark.Style = SKPaintStyle.Stroke;
                dark.StrokeWidth = step * 0.08f;
                var ringCentre = new SKPoint(m_random.Range(0.1f, 0.9f) * s, m_random.Range(0.1f, 0.9f) * s);
                // Rings go out to 1.6 sides because the centre can sit near a corner: from 0.1,
                // 0.1 the opposite corner is about 1.27 sides away.
                for (float r = step * 0.5f; r < s * 1.6f; r += step)
                {
                    canvas.DrawCircle(ringCentre, r, paint);
                    canvas.DrawCircle(ringCentre, r + step * 0.45f, dark);
                }
                break;
            case ePattern.Waves:
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = step * 0.25f;
                paint.StrokeCap = SKStrokeCap.Round;
                dark.Style = SKPaintStyle.Stroke;
                dark.StrokeWidth = step * 0.08f;
                for (float y = lo; y < hi; y += step)
                {
                    using var waveBuilder = new SKPathBuilder();
                    waveBuilder.MoveTo(lo, y);
                    for (float x = lo; x < hi; x += step)
                    {
                        // Two curves make one wave, a crest and then a trough, both ending on the
                        // row's own height so that neighbouring waves join. A quadratic curve
                        // rises half as far as its control point: with a step of 100 the control
                        // is 35 up and the crest 17.5.
                        waveBuilder.QuadTo(x + step * 0.25f, y - step * 0.35f, x + step * 0.5f, y);
                        waveBuilder.QuadTo(x + step * 0.75f, y + step * 0.35f, x + step, y);
                    }
                    using var wave = waveBuilder.Detach();
                    canvas.DrawPath(wave, paint);
                    canvas.Save();
                    canvas.Translate(0, step * 0.5f);
                    canvas.DrawPath(wave, dark);
                    canvas.Restore();
                }
                break;
            case ePattern.Rays:
            {
                var c = new SKPoint(s / 2 + m_random.Range(-0.2f, 0.2f) * s, s / 2 + m_random.Range(-0.2f, 0.2f) * s);
                int rays = m_random.Range(14, 26);
                for (int i = 0; i < rays; i++)
                {
                    using var rayBuilder = new SKPathBuilder();
                    double a0 = i * Math.PI * 2 / rays;
                    // A wedge takes half of its share of the circle: with 20 rays each share is 18
                    // degrees, 9 painted and 9 left open.
                    double a1 = a0 + Math.PI / rays;
                    rayBuilder.MoveTo(c);
                    rayBuilder.LineTo(c.X + (float)Math.Cos(a0) * s * 2, c.Y + (float)Math.Sin(a0) * s * 2);
                    rayBuilder.LineTo(c.X + (float)Math.Cos(a1) * s * 2, c.Y + (float)Math.Sin(a1) * s * 2);
                    rayBuilder.Close();
                    using var ray = rayBuilder.Detach();
                    canvas.DrawPath(ray, paint);
                }
                dark.Style = SKPaintStyle.Stroke;
                dark.StrokeWidth = step * 0.06f;
                for (float r = step; r < s * 1.5f; r += step * 1.4f)
                {
                    canvas.DrawCircle(c, r, dark);
                }
                break;
            }
            case ePattern.Triangles:
                for (float y = lo; y < hi; y += step)
                {
                    int row = (int)((y - lo) / step);
                    for (float x = lo; x < hi; x += step)
                    {
                        int col = (int)((x - lo) / step);
                        using var triBuilder = new SKPathBuilder();
                        triBuilder.MoveTo(x, y + step);
                        triBuilder.LineTo(x + step / 2, y);
                        triBuilder.LineTo(x + step, y + step);
                        triBuilder.Close();
                        using var tri = triBuilder.Detach();
                        canvas.DrawPath(tri, (row + col) % 3 == 0 ? dark : paint);
                    }
                }
                break;
            case ePattern.Scales:
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = step * 0.12f;
                // Rows half a step apart with circles a full step wide overlap, and the sideways
                // shift of odd rows turns the overlaps into scales.
                for (float y = lo; y < hi; y += step * 0.5f)
                {
                    int row = (int)((y - lo) / (step * 0.5f));
                    for (float x = lo + (row % 2) * step / 2; x < hi; x += step)
                    {
                        canvas.DrawCircle(x, y, step * 0.5f, paint);
                        canvas.DrawCircle(x, y, step * 0.12f, dark);
                    }
                }
                break;
            case ePattern.Zigzag:
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = step * 0.22f;
                paint.StrokeJoin = SKStrokeJoin.Round;
                dark.Style = SKPaintStyle.Stroke;
                dark.StrokeWidth = step * 0.07f;
                for (float y = lo; y < hi; y += step)
                {
                    using var zigBuilder = new SKPathBuilder();
                    zigBuilder.MoveTo(lo, y);
                    bool bUp = true;
                    for (float x = lo; x < hi; x += step / 2)
                    {
                        zigBuilder.LineTo(x + step / 2, y + (bUp ? -step * 0.3f : step * 0.3f));
                        bUp = !bUp;
                    }
                    using var zig = zigBuilder.Detach();
                    canvas.DrawPath(zig, paint);
                    canvas.Save();
                    canvas.Translate(0, step * 0.5f);
                    canvas.DrawPath(zig, dark);
                    canvas.Restore();
                }
                break;
            case ePattern.Grid:
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = step * 0.14f;
                for (float x = lo; x < hi; x += step)
                {
                    canvas.DrawLine(x, lo, x, hi, paint);
                    canvas.DrawLine(lo, x, hi, x, paint);
                }
                for (float y = lo; y < hi; y += step)
                {
                    for (float x = lo; x < hi; x += step)
                    {
                        canvas.DrawCircle(x + step / 2, y + step / 2, step * 0.12f, dark);
                    }
                }
                break;
        }
        canvas.Restore();
    }

    /// <summary>A soft mottled texture over everything, in soft-light so it keeps the colours.</summary>
    public void PaintTexture(SKCanvas canvas, float strength)
    {
        // Strength belongs between 0 and 1, since its products with 255 and 110 are cast to a
        // byte; 0.5 gives alphas of 127 and 55.
        float s = m_size;
        // Noise tiles are scaled against a side of 1024. There the 512 pixel mottle tile, drawn at
        // twice its size, spans the whole side, and the grain tile of 256 repeats four times
        // across it.
        float scale = s / 1024f;
        using var paint = new SKPaint
        {
            BlendMode = SKBlendMode.SoftLight,
            Color = SKColors.White.WithAlpha((byte)(255 * strength)),
            Shader = tNoiseTextures.CreateShader(tNoiseTextures.eKind.Mottle, 2f * scale, m_random.Range(0f, 360f), m_random.Range(0f, s), m_random.Range(0f, s)),
        };
        canvas.DrawRect(0, 0, s, s, paint);

        paint.Shader = tNoiseTextures.CreateShader(tNoiseTextures.eKind.Grain, scale, m_random.Range(0f, 360f), m_random.Range(0f, s), m_random.Range(0f, s));
        paint.Color = SKColors.White.WithAlpha((byte)(110 * strength));
        paint.BlendMode = SKBlendMode.Overlay;
        canvas.DrawRect(0, 0, s, s, paint);
    }

    /// <summary>Little shapes on a jittered grid, so they spread evenly without looking regular.</summary>
    public void PaintConfetti(SKCanvas canvas, int cellsPerSide, float minRadius, float maxRadius)
    {
        float cell = m_size / cellsPerSide;
        using var paint = new SKPaint { IsAntialias = true };
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
        for (int gy = 0; gy < cellsPerSide; gy++)
        {
            for (int gx = 0; gx < cellsPerSide; gx++)
            {
                if (!m_random.Chance(0.85f))
                {
                    continue;
                }
                var shape = m_random.Pick(tShapes.s_all);
                // The radii arrive as fractions of the side: 0.03 at size 1024 is about 31.
                float r = m_random.Range(minRadius, maxRadius) * m_size;
                var colour = m_random.Pick(m_colours);
                colour = m_random.Chance(0.4f) ? SKColors.White : tPalette.ShiftHue(tPalette.Lighten(colour, m_random.Range(0f, 0.35f)), m_random.Range(-40f, 40f));
                paint.Color = colour.WithAlpha((byte)m_random.Range(120, 220));

                canvas.Save();
                // Staying 0.15 away from the cell's borders keeps the centres of neighbouring
                // cells at least 0.3 of a cell apart.
                canvas.Translate((gx + m_random.Range(0.15f, 0.85f)) * cell, (gy + m_random.Range(0.15f, 0.85f)) * cell);
                canvas.RotateDegrees(m_random.Range(0f, 360f));
                using var path = tShapes.Create(shape, r);
                canvas.DrawPath(path, paint);
                if (m_random.Chance(0.5f))
                {
                    outline.Color = tPalette.Darken(colour, 0.5f).WithAlpha(90);
                    // A thin outline would vanish on small shapes, hence the floor of 1: radius 5
                    // gives 0.6 and is raised, radius 20 gives 2.4.
                    outline.StrokeWidth = Math.Max(1f, r * 0.12f);
                    canvas.DrawPath(path, outline);
                }
                canvas.Restore();
            }
        }
    }

    /// <summary>
    /// Darkens towards the corners. The black starts at 0.6 of a radius of 0.75 sides, so 0.45
    /// sides around the centre stay clear. A corner, 0.707 sides out, gets about 86 percent of
    /// edgeAlpha: 60 for a value of 70.
    /// </summary>
    public void PaintVignette(SKCanvas canvas, byte edgeAlpha)
    {
        float s = m_size;
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(s / 2, s / 2), s * 0.75f,
                [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(edgeAlpha)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, s, s, paint);
    }

    /// <summary>
    /// Fades white from the given alpha at the centre to a third of it at 0.55 of the radius and to
    /// nothing at the rim, so 150 passes through 50 and the circle shows no edge.
    /// </summary>
    public static void PaintHalo(SKCanvas canvas, SKPoint centre, float radius, byte alpha)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(centre, radius,
                [SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha((byte)(alpha / 3)), SKColors.White.WithAlpha(0)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
        };
        canvas.DrawCircle(centre, radius, paint);
    }
}
