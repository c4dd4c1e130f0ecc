using SkiaSharp;

namespace Glimmerly.ContentGen.Pictures;

/// <summary>
/// Seamless noise tiles, rendered once per run and shared by every picture. Drawing a tile through a
/// shifted, turned repeat shader gives each picture its own texture for a fraction of the cost of
/// computing noise per pixel.
/// </summary>
internal static class tNoiseTextures
{
    public enum eKind { Mottle, Grain, Fibre }

    private static readonly Lazy<SKImage>[] s_tiles =
    [
        new(() => Render(512, 0.012f, 4, 11f, bTurbulence: false)),
        new(() => Render(256, 0.03f, 2, 23f, bTurbulence: true)),
        new(() => Render(256, 0.02f, 3, 37f, bTurbulence: false)),
    ];

    /// <summary>A repeating shader of the tile, scaled, turned and shifted by the given values.</summary>
    public static SKShader CreateShader(eKind kind, float scale, float degrees, float dx, float dy)
    {
        var tile = s_tiles[(int)kind].Value;
        var matrix = SKMatrix.CreateScale(scale, scale)
            .PostConcat(SKMatrix.CreateRotationDegrees(degrees))
            .PostConcat(SKMatrix.CreateTranslation(dx, dy));
        return tile.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear), matrix);
    }

    private static SKImage Render(int size, float frequency, int octaves, float seed, bool bTurbulence)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var tileSize = new SKSizeI(size, size);
        using var paint = new SKPaint
        {
            Shader = bTurbulence
                ? SKShader.CreatePerlinNoiseTurbulence(frequency, frequency, octaves, seed, tileSize)
                : SKShader.CreatePerlinNoiseFractalNoise(frequency, frequency, octaves, seed, tileSize),
        };
        surface.Canvas.DrawRect(0, 0, size, size, paint);
        return surface.Snapshot();
    }
}
