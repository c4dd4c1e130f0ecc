/*
 * Turns the options into pixel sizes, cuts one mesh per grid cell, draws the meshes twice onto a
 * double-sized canvas, first as shadows and then as lit, textured pieces, and saves the canvas at
 * half size as a PNG. The texture comes from TestPicture, which paints with fixed numbers, so the
 * options alter the cut and the layout but not the picture. The shared random generator is set
 * before the seed grid is created, so that anything drawn from it there follows --seed.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Geometry;
using Glimmerly.TestSupport;
using SkiaSharp;

// Renders a cut puzzle of a generated test picture, pieces spread a little apart and lit from the upper left,
// so the shapes of the tabs and the bevel of the rims can be judged by eye.
//   Glimmerly.CutPreview [out.png] [--grid N] [--seed S] [--spread F]

var output = "cut-preview.png";
var grid = 6;
var seed = 7;
var spread = 1.25f;
for (var i = 0; i < args.Length; i++)
{
    // An option's value is read with ++i, which also steps the loop past it. A missing or
    // malformed value ends the run with an exception; an argument that is no option becomes the
    // output path, the last one winning.
    switch (args[i])
    {
        case "--grid": grid = int.Parse(args[++i]); break;
        case "--seed": seed = int.Parse(args[++i]); break;
        case "--spread": spread = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        default: output = args[i]; break;
    }
}

const int supersample = 2;
var cellPx = 900f / grid * supersample;
var margin = 40f * supersample;
var size = (int)(grid * cellPx * spread + 2 * margin);

using var picture = TestPicture.Create(1024);
using var pictureImage = SKImage.FromBitmap(picture);

TestWorld.Create();
var cutter = tCutter.Create(null);
cutter.SetGridSize(grid, grid);
tSeed.s_random = new Random(seed);
var seeds = new tSeedGrid();
seeds.Create(grid, grid);

var meshes = new Mesh[grid, grid];
for (var y = 0; y < grid; y++)
    for (var x = 0; x < grid; x++)
        meshes[x, y] = seeds.CutPiece(cutter, x, y, 15);

using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
var canvas = surface.Canvas;
canvas.Clear(new SKColor(38, 44, 58));

using var shadowPaint = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true };
using var piecePaint = new SKPaint { IsAntialias = true };
piecePaint.Shader = pictureImage.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));

var light = Vector3.Normalize(new Vector3(-1f, 1f, -0.8f));
// All shadows go down before the first piece, so no shadow darkens the face of a neighbour.
for (var pass = 0; pass < 2; pass++)
{
    for (var y = 0; y < grid; y++)
    {
        for (var x = 0; x < grid; x++)
        {
            var mesh = meshes[x, y];
            var centre = new Vector2(margin + (x + 0.5f) * cellPx * spread, margin + (y + 0.5f) * cellPx * spread);
            if (pass == 0) centre += new Vector2(0.03f, 0.04f) * cellPx;
            var positions = new SKPoint[mesh.Vertices.Length];
            var texs = new SKPoint[positions.Length];
            var colors = new SKColor[positions.Length];
            for (var i = 0; i < positions.Length; i++)
            {
                var p = mesh.Vertices[i];
                // Vertices are in cell units around the piece's centre with y pointing up; canvas
                // y points down, hence the minus.
                positions[i] = new SKPoint(centre.X + p.X * cellPx, centre.Y - p.Y * cellPx);
                var uv = mesh.Uv![i];
                // The bitmap shader is addressed in picture pixels, not 0 to 1, and v is flipped
                // because row 0 is the top.
                texs[i] = new SKPoint(uv.X * picture.Width, (1f - uv.Y) * picture.Height);
                var n = Vector3.Normalize(mesh.Normals![i]);
                // A normal turned away from the light keeps 0.45, grey 114; (0, 0, -1) gets about
                // 0.79, grey 202. Facing the light squarely would give 1.15, which the clamp keeps
                // from overflowing the byte.
                var lit = Math.Clamp(0.45f + 0.7f * MathF.Max(0f, Vector3.Dot(n, light)), 0f, 1f);
                var c = (byte)(lit * 255f);
                colors[i] = new SKColor(c, c, c);
            }
            var indices = Array.ConvertAll(mesh.Triangles, t => (ushort)t);
            // Without texture points or colours the shadow is the paint's flat, translucent black;
            // in the other pass Modulate multiplies the picture by the grey of each vertex.
            if (pass == 0)
                canvas.DrawVertices(SKVertexMode.Triangles, positions, null, null, SKBlendMode.Modulate, indices, shadowPaint);
            else
                canvas.DrawVertices(SKVertexMode.Triangles, positions, texs, colors, SKBlendMode.Modulate, indices, piecePaint);
        }
    }
}

// Halve the supersampled frame for smooth edges.
using var frame = surface.Snapshot();
var finalSize = size / supersample;
using var final = SKSurface.Create(new SKImageInfo(finalSize, finalSize, SKColorType.Rgba8888, SKAlphaType.Premul));
final.Canvas.DrawImage(frame, new SKRect(0, 0, finalSize, finalSize), new SKSamplingOptions(SKCubicResampler.Mitchell));
using var png = final.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
using (var file = File.Create(output)) png.SaveTo(file);
Console.WriteLine($"wrote {output} ({finalSize} x {finalSize}, {grid} x {grid} pieces)");

/// <summary>A colourful generated picture with enough detail that every piece shows something different.</summary>
internal static class TestPicture
{
    /// <summary>
    /// Paints from back to front, each layer covering the last. The caller owns the returned bitmap
    /// and disposes it.
    /// </summary>
    public static SKBitmap Create(int side)
    {
        var bitmap = new SKBitmap(side, side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, side * 0.7f),
                [new SKColor(40, 90, 200), new SKColor(250, 170, 120)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, side, side, sky);
        }
        using (var sun = new SKPaint { Color = new SKColor(255, 230, 90), IsAntialias = true })
            canvas.DrawCircle(side * 0.72f, side * 0.28f, side * 0.11f, sun);
        var hillColors = new[] { new SKColor(60, 140, 70), new SKColor(40, 110, 60), new SKColor(30, 80, 50) };
        for (var h = 0; h < 3; h++)
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(0, side);
            // Each ridge is a sine wave about 0.55, 0.65 or 0.75 of the way down, so later hills
            // stand lower and in front. The corners added before and after close the shape along
            // the bottom edge.
            for (var x = 0; x <= side; x += 8)
                builder.LineTo(x, side * (0.55f + 0.1f * h) + side * 0.06f * MathF.Sin(x * (0.011f + 0.004f * h) + h * 1.7f));
            builder.LineTo(side, side);
            builder.Close();
            using var path = builder.Detach();
            using var paint = new SKPaint { Color = hillColors[h], IsAntialias = true };
            canvas.DrawPath(path, paint);
        }
        // A fixed seed of its own keeps the flowers the same whatever --seed says.
        var rng = new Random(3);
        for (var i = 0; i < 40; i++)
        {
            using var flower = new SKPaint { Color = SKColor.FromHsv(rng.Next(360), 70, 100), IsAntialias = true };
            canvas.DrawCircle(rng.Next(side), side * 0.75f + rng.Next(side / 4), 6 + rng.Next(14), flower);
        }
        using (var checker = new SKPaint { Color = new SKColor(255, 255, 255, 60) })
            for (var y = 0; y < 4; y++)
                for (var x = 0; x < 16; x++)
                    if ((x + y) % 2 == 0) canvas.DrawRect(x * side / 16f, side * 0.05f + y * side / 32f, side / 16f, side / 32f, checker);
        // Without the font the lettering is left out and the rest of the picture still stands.
        var fontFile = FindFont();
        if (fontFile != null)
        {
            using var typeface = SKTypeface.FromFile(fontFile);
            using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var font = new SKFont(typeface, side * 0.12f);
            canvas.DrawText("Glimmerly", side * 0.06f, side * 0.47f, SKTextAlign.Left, font, text);
        }
        return bitmap;
    }

    /// <summary>The game's bold font, found by walking up from the tool to the repository.</summary>
    private static string? FindFont()
    {
        // Parent is null at the root of the drive, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "Fonts", "DejaVuSans-Bold.ttf");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
