using FontStashSharp;

namespace Glimmerly.Engine.MonoGame;

/// <summary>The game's two font faces, regular and bold, loaded once from the font files shipped with the game.
/// Measuring needs no graphics device, so the headless host uses the same fonts.</summary>
public sealed class GameFonts
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    public GameFonts(string fontDirectory)
    {
        Regular = Load(Path.Combine(fontDirectory, RegularFile));
        Bold = File.Exists(Path.Combine(fontDirectory, BoldFile)) ? Load(Path.Combine(fontDirectory, BoldFile)) : Regular;
    }

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }

    /// <summary>The font folder next to the running program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content", "Assets", "Fonts");

    public SpriteFontBase Get(float size, bool bold) => (bold ? Bold : Regular).GetFont(MathF.Max(1, MathF.Round(size)));

    private static FontSystem Load(string path)
    {
        // A 512-pixel atlas is plenty for the game's texts and quick to create; more pages are added when full.
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512 });
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }
}

/// <summary>Measures text with the game's fonts, in font pixels.</summary>
public sealed class FontStashTextMeasurer(GameFonts fonts) : ITextMeasurer
{
    public System.Numerics.Vector2 Measure(string text, float fontSize, bool bold = false, float lineSpacing = 1f)
    {
        if (text.Length == 0) return System.Numerics.Vector2.Zero;
        var font = fonts.Get(fontSize, bold);
        var lines = text.Split('\n');
        var width = 0f;
        foreach (var line in lines) width = MathF.Max(width, font.MeasureString(line).X);
        var height = font.LineHeight * (1 + (lines.Length - 1) * lineSpacing);
        return new System.Numerics.Vector2(width, height);
    }
}
