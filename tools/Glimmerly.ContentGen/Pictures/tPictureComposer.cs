/*
 * Renders finished pack images on offscreen surfaces. Each Compose method seeds a generator from
 * the pack ID, takes a palette through ColoursOf, lets a tBackgroundPainter lay the background and
 * then puts stickers or cards on top, returning a snapshot. Generator and painter are made per
 * call, so the art library is the one field that calls share. DrawSticker and DrawArt both place
 * art through ArtMatrix, the first with rim and shadow, the second plainly for motifs.
 * ComposePreview draws images the caller has already rendered.
 */
using Glimmerly.ContentGen.Packs;
using SkiaSharp;

namespace Glimmerly.ContentGen.Pictures;

/// <summary>
/// Composes the pictures of a pack: each word picture is its art drawn large, as a sticker with a
/// white rim and a soft shadow, on a generated background; the store icon and the pack picture show
/// the pack's hero art among a few of its other pictures; the preview is a spread of picture cards.
/// </summary>
internal sealed class tPictureComposer
{
    private readonly tArtLibrary m_art;

    public tPictureComposer(tArtLibrary art)
    {
        m_art = art;
    }

    /// <summary>
    /// The index wraps around the palettes: with three of them, 7 gives palette 1. A pack without
    /// palettes fails on the division, and an unreadable colour throws in Parse. The array is new
    /// on each call, so ComposeWordPicture may reverse it without touching the pack.
    /// </summary>
    public static SKColor[] ColoursOf(tPackDefinition pack, int index)
    {
        var palette = pack.Palettes[index % pack.Palettes.Length];
        return palette.Select(tPalette.Parse).ToArray();
    }

    /// <summary>The picture of word <paramref name="index"/> of a pack, as a square image.</summary>
    public SKImage ComposeWordPicture(tPackDefinition pack, int index, string artName, IReadOnlyList<string> motifs, int size, bool bBold)
    {
        var random = new tRandom(tRandom.Mix(pack.PackID, index, 0x57));
        var colours = ColoursOf(pack, index + random.Range(0, pack.Palettes.Length));
        if (random.Chance(0.5f))
        {
            // PaintBase uses the first two entries, so reversing can change the gradient's colours
            // and not just its direction when a palette has more than two.
            Array.Reverse(colours);
        }

        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        float s = size;
        var painter = new tBackgroundPainter(random, colours, s);

        // Later calls cover earlier ones: motifs and confetti come after the texture and stay
        // unmottled, the vignette darkens them, and halo and sticker follow it so the art itself
        // is not darkened.
        painter.PaintBase(canvas);
        painter.PaintPattern(canvas);
        painter.PaintTexture(canvas, bBold ? 0.55f : 0.7f);
        PaintMotifs(canvas, random, motifs, s, bBold ? 8 : 12);
        painter.PaintConfetti(canvas, bBold ? 7 : 9, 0.012f, 0.03f);
        painter.PaintVignette(canvas, 70);

        float artSize = s * (bBold ? 0.74f : random.Range(0.66f, 0.72f));
        var centre = new SKPoint(s / 2 + random.Range(-0.025f, 0.025f) * s, s / 2 + random.Range(-0.02f, 0.03f) * s);
        float rotation = bBold ? 0f : random.Range(-6f, 6f);
        // The halo reaches past the art: for a size of 700 the radius is 525 against a half side
        // of 350. It has to go under the sticker.
        tBackgroundPainter.PaintHalo(canvas, centre, artSize * 0.75f, 150);
        DrawSticker(canvas, random, artName, centre, artSize, rotation, s * (bBold ? 0.02f : 0.014f), s, true);
        return surface.Snapshot();
    }

    /// <summary>The store icon, or the pack's own picture: hero art among four smaller pictures.</summary>
    public SKImage ComposePackPicture(tPackDefinition pack, int size)
    {
        var random = new tRandom(tRandom.Mix(pack.PackID, 0x1C0));
        var colours = ColoursOf(pack, 0);
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        float s = size;
        var painter = new tBackgroundPainter(random, colours, s);
        painter.PaintBase(canvas);
        painter.PaintPattern(canvas, tBackgroundPainter.ePattern.Rays);
        painter.PaintTexture(canvas, 0.5f);
        painter.PaintConfetti(canvas, 6, 0.015f, 0.035f);
        painter.PaintVignette(canvas, 60);

        var others = pack.Icons.Where(i => i != pack.Hero).Take(4).ToArray();
        var corners = new[] { new SKPoint(0.2f, 0.2f), new SKPoint(0.8f, 0.2f), new SKPoint(0.2f, 0.8f), new SKPoint(0.8f, 0.8f) };
        for (int i = 0; i < others.Length; i++)
        {
            DrawSticker(canvas, random, others[i], new SKPoint(corners[i].X * s, corners[i].Y * s), s * 0.3f, random.Range(-15f, 15f), s * 0.012f, s, false);
        }
        var centre = new SKPoint(s / 2, s / 2);
        tBackgroundPainter.PaintHalo(canvas, centre, s * 0.42f, 170);
        // Drawn last because it overlaps the corners: the hero spans 0.22 to 0.78 of the side,
        // while the corner art reaches in to about 0.35.
        DrawSticker(canvas, random, pack.Hero, centre, s * 0.56f, 0f, s * 0.02f, s, false);
        return surface.Snapshot();
    }

    /// <summary>The preview shown before buying: six of the pack's pictures as tilted cards.</summary>
    public SKImage ComposePreview(tPackDefinition pack, IReadOnlyList<SKImage> samples, int width, int height)
    {
        var random = new tRandom(tRandom.Mix(pack.PackID, 0x9E));
        var colours = ColoursOf(pack, 1);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        // The painter fills squares, so it works on one as wide as the longer side, centred by the
        // translation. For 1200 by 800 that is a 1200 square moved up by 200, with the overhang
        // cut off by the surface.
        float s = Math.Max(width, height);
        canvas.Save();
        canvas.Translate((width - s) / 2, (height - s) / 2);
        var painter = new tBackgroundPainter(random, colours, s);
        painter.PaintBase(canvas);
        painter.PaintPattern(canvas);
        painter.PaintTexture(canvas, 0.6f);
        painter.PaintConfetti(canvas, 10, 0.008f, 0.02f);
        canvas.Restore();

        int columns = 3, rows = 2;
        float cellW = width / (float)columns, cellH = height / (float)rows;
        float card = Math.Min(cellW, cellH) * 0.8f;
        float border = card * 0.04f;
        using var shadow = new SKPaint { IsAntialias = true, ImageFilter = SKImageFilter.CreateDropShadowOnly(card * 0.02f, card * 0.03f, card * 0.03f, card * 0.03f, SKColors.Black.WithAlpha(110)) };
        using var frame = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        for (int i = 0; i < Math.Min(samples.Count, columns * rows); i++)
        {
            // Cells fill row by row: sample 4 lands in column 1 of row 1, at 600, 600 on a 1200 by
            // 800 image.
            float cx = (i % columns + 0.5f) * cellW;
            float cy = (i / columns + 0.5f) * cellH;
            canvas.Save();
            canvas.Translate(cx, cy);
            canvas.RotateDegrees(random.Range(-5f, 5f));
            var outer = new SKRect(-card / 2 - border, -card / 2 - border, card / 2 + border, card / 2 + border);
            canvas.DrawRoundRect(outer, border, border, shadow);
            canvas.DrawRoundRect(outer, border, border, frame);
            canvas.DrawImage(samples[i], new SKRect(-card / 2, -card / 2, card / 2, card / 2), sampling);
            canvas.Restore();
        }
        return surface.Snapshot();
    }

    private void PaintMotifs(SKCanvas canvas, tRandom random, IReadOnlyList<string> motifs, float s, int count)
    {
        if (motifs.Count == 0)
        {
            return;
        }
        // Spread over a 4 x 4 grid; the middle is covered by the main art anyway.
        var cells = Enumerable.Range(0, 16).ToList();
        // Taking the first cells of a shuffled list gives each motif a cell of its own, and at
        // most 16 can be placed.
        random.Shuffle(cells);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha((byte)random.Range(80, 120)) };
        for (int i = 0; i < Math.Min(count, cells.Count); i++)
        {
            int cell = cells[i];
            var centre = new SKPoint(((cell % 4) + random.Range(0.25f, 0.75f)) * s / 4, ((cell / 4) + random.Range(0.25f, 0.75f)) * s / 4);
            float size = random.Range(0.07f, 0.11f) * s;
            DrawArt(canvas, random.Pick(motifs), centre, size, random.Range(-30f, 30f), paint);
        }
    }

    /// <summary>
    /// Draws art with a white rim and one soft shadow. Size is the length of the art's longer side
    /// and rim the outline's width; bShade adds light, texture and fine lines, which take further
    /// random values.
    /// </summary>
    private void DrawSticker(SKCanvas canvas, tRandom random, string artName, SKPoint centre, float size, float rotation, float rim, float canvasSize, bool bShade)
    {
        var picture = m_art.GetPicture(artName);
        var matrix = ArtMatrix(picture, centre, size, rotation);

        // White rim and soft shadow, made from the art's own outline: a white silhouette of the art,
        // stamped in a small circle around its place, with one blurred shadow under the whole.
        var bounds = matrix.MapRect(picture.CullRect);
        // The stamps below shift the silhouette by up to one rim, so twice that leaves room around
        // the art.
        bounds.Inflate(rim * 2, rim * 2);
        var pixelBounds = SKRectI.Ceiling(bounds);
        using (var silhouette = RenderSilhouette(picture, matrix, pixelBounds))
        {
            float blur = canvasSize * 0.018f;
            var layerBounds = bounds;
            // A layer limited to the art would cut the shadow off. Three blurs cover its fade and
            // 0.02 its offset: on a canvas of 1000 that is 54 plus 20.
            layerBounds.Inflate(blur * 3 + canvasSize * 0.02f, blur * 3 + canvasSize * 0.02f);
            using var shadowFilter = SKImageFilter.CreateDropShadow(canvasSize * 0.012f, canvasSize * 0.02f, blur, blur, SKColors.Black.WithAlpha(100));
            using var layerPaint = new SKPaint { ImageFilter = shadowFilter };
            // The filter runs once, when this layer is restored, so the 48 stamps cast a single
            // shadow together.
            canvas.SaveLayer(layerBounds, layerPaint);
            const int stamps = 24;
            for (int i = 0; i < stamps; i++)
            {
                double a = i * Math.PI * 2 / stamps;
                canvas.DrawImage(silhouette, pixelBounds.Left + (float)Math.Cos(a) * rim, pixelBounds.Top + (float)Math.Sin(a) * rim, SKSamplingOptions.Default, null);
                canvas.DrawImage(silhouette, pixelBounds.Left + (float)Math.Cos(a) * rim * 0.5f, pixelBounds.Top + (float)Math.Sin(a) * rim * 0.5f, SKSamplingOptions.Default, null);
            }
            canvas.Restore();
        }

        if (!bShade)
        {
            canvas.DrawPicture(picture, in matrix);
            return;
        }

        // The art with gentle light from the top left and a faint texture, so its flat areas
        // still differ from piece to piece.
        canvas.SaveLayer(bounds, null);
        // SrcATop paints where the layer already has coverage. In a layer of its own that means
        // the art; straight on the canvas the tints would also hit the background.
        canvas.DrawPicture(picture, in matrix);
        using (var light = new SKPaint { BlendMode = SKBlendMode.SrcATop })
        {
            light.Shader = SKShader.CreateLinearGradient(new SKPoint(bounds.Left, bounds.Top), new SKPoint(bounds.Right, bounds.Bottom),
                [SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(55)], [0f, 0.45f, 0.6f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawRect(bounds, light);
        }
        using (var texture = new SKPaint { BlendMode = SKBlendMode.SrcATop })
        {
            // Each colour channel adds a fifth of its value and 0.45 is added, so noise of 0.5 in
            // all three gives a grey of 0.75. The alpha row ignores the input and yields a
            // constant 0.16.
            float half = 0.6f / 3f;
            using var noise = tNoiseTextures.CreateShader(tNoiseTextures.eKind.Fibre, canvasSize / 1024f, random.Range(0f, 360f), random.Range(0f, canvasSize), random.Range(0f, canvasSize));
            using var grey = SKColorFilter.CreateColorMatrix(
            [
                half, half, half, 0, 0.45f,
                half, half, half, 0, 0.45f,
                half, half, half, 0, 0.45f,
                0, 0, 0, 0, 0.16f,
            ]);
            texture.Shader = noise.WithColorFilter(grey);
            canvas.DrawRect(bounds, texture);
        }
        using (var sheen = new SKPaint { BlendMode = SKBlendMode.SrcATop, IsAntialias = true, Color = SKColors.White.WithAlpha(22), StrokeWidth = canvasSize / 380f })
        {
            // A faint linen of fine diagonal lines, so wide flat areas of the art still differ piece by piece.
            float spacing = canvasSize / 46f;
            canvas.Save();
            canvas.RotateDegrees(random.Range(30f, 60f), bounds.MidX, bounds.MidY);
            // Half a rectangle's diagonal is at most 0.71 of its longer side, so lines reaching a
            // full side from the middle cover it at any angle.
            float reach = Math.Max(bounds.Width, bounds.Height);
            for (float x = bounds.MidX - reach; x < bounds.MidX + reach; x += spacing)
            {
                canvas.DrawLine(x, bounds.MidY - reach, x, bounds.MidY + reach, sheen);
            }
            canvas.Restore();
        }
        canvas.Restore();
    }

    /// <summary>
    /// SrcIn keeps the art's coverage and swaps its colours for white. The result starts at the
    /// corner of pixelBounds, which is why DrawSticker adds Left and Top back when stamping.
    /// </summary>
    private static SKImage RenderSilhouette(SKPicture picture, SKMatrix matrix, SKRectI pixelBounds)
    {
        using var surface = SKSurface.Create(new SKImageInfo(pixelBounds.Width, pixelBounds.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var local = matrix.PostConcat(SKMatrix.CreateTranslation(-pixelBounds.Left, -pixelBounds.Top));
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(SKColors.White, SKBlendMode.SrcIn) };
        surface.Canvas.DrawPicture(picture, in local, paint);
        return surface.Snapshot();
    }

    private void DrawArt(SKCanvas canvas, string artName, SKPoint centre, float size, float rotation, SKPaint paint)
    {
        var picture = m_art.GetPicture(artName);
        var matrix = ArtMatrix(picture, centre, size, rotation);
        canvas.DrawPicture(picture, in matrix, paint);
    }

    /// <summary>
    /// Steps apply in the order written: the art's middle goes to the origin, so that scaling and
    /// turning happen about it, and then to centre. Art of 200 by 100 at size 300 is scaled by 1.5
    /// to 300 by 150. A picture with an empty cull rectangle has no usable scale.
    /// </summary>
    private static SKMatrix ArtMatrix(SKPicture picture, SKPoint centre, float size, float rotation)
    {
        var cull = picture.CullRect;
        float scale = size / Math.Max(cull.Width, cull.Height);
        var m = SKMatrix.CreateTranslation(-cull.MidX, -cull.MidY);
        m = m.PostConcat(SKMatrix.CreateScale(scale, scale));
        m = m.PostConcat(SKMatrix.CreateRotationDegrees(rotation));
        return m.PostConcat(SKMatrix.CreateTranslation(centre.X, centre.Y));
    }
}
