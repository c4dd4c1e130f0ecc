/*
 * Checks the two settings that help players see the game: the outline mode and the text size.
 * Colours are judged by numbers, namely their contrast with the board and their distance from each
 * other as viewers with and without colour blindness see them. The other tests apply a setting and
 * read it back from materials, labels and preferences. Statics are reset before and after each
 * test, since the text scale and other game state would otherwise carry over.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.Settings;
using Glimmerly.Game.Tests.UI;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;
using static Glimmerly.Game.Settings.tSeeing;

namespace Glimmerly.Game.Tests.Social;

public sealed class SeeingTests : IDisposable
{
    private readonly World m_world;

    public SeeingTests()
    {
        tGameSetup.ResetStatics();
        m_world = UiRig.CreateWorld();
        UiRig.MainCamera(m_world);
    }

    public void Dispose() => tGameSetup.ResetStatics();

    // Viénot, Brettel and Mollon's simulation of protanopia and deuteranopia, in linear RGB.
    private static readonly float[,] s_protan = { { 0.1124f, 0.8876f, 0 }, { 0.1124f, 0.8876f, 0 }, { 0.0040f, -0.0040f, 1 } };
    private static readonly float[,] s_deutan = { { 0.2927f, 0.7073f, 0 }, { 0.2927f, 0.7073f, 0 }, { -0.0223f, 0.0223f, 1 } };

    /// <summary>
    /// Undoes the sRGB curve, because the matrices and distances only hold for linear light. A
    /// channel of 0.5 becomes about 0.214.
    /// </summary>
    private static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// A null matrix means ordinary sight. In both matrices the first two rows are equal, so red
    /// and green come out the same and only brightness and blue tell colours apart. Each row adds
    /// up to 1, so greys stay as they are.
    /// </summary>
    private static (float, float, float) Seen(Color c, float[,]? m)
    {
        var (r, g, b) = (Lin(c.R), Lin(c.G), Lin(c.B));
        if (m == null) return (r, g, b);
        return (m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, m[2, 0] * r + m[2, 1] * g + m[2, 2] * b);
    }

    /// <summary>
    /// The straight-line distance in linear RGB, without alpha. Pure red and pure green are about
    /// 1.41 apart in ordinary sight and about 1.10 through the first matrix.
    /// </summary>
    private static float Apart(Color a, Color b, float[,]? m)
    {
        var (r1, g1, b1) = Seen(a, m);
        var (r2, g2, b2) = Seen(b, m);
        return MathF.Sqrt((r1 - r2) * (r1 - r2) + (g1 - g2) * (g1 - g2) + (b1 - b2) * (b1 - b2));
    }

    [Theory]
    [InlineData(eOutlineMode.ColourBlindSafe, 4.5f)]
    [InlineData(eOutlineMode.HighContrast, 7f)]
    public void EachModeStandsOutOnTheBoardAndKeepsSlotAndPieceApartForEveryone(eOutlineMode mode, float contrast)
    {
        var (slot, lit, piece) = OutlineColours(mode, Color.White);
        foreach (var c in new[] { slot, piece })
            Assert.True(tSlotRim.Contrast(c, tSlotRim.s_boardTop) >= contrast, $"{mode}: {c} on the board");
        // An outline and a lit piece differ also as a viewer without red or green cones sees them.
        foreach (var vision in new[] { null, s_protan, s_deutan })
            Assert.True(Apart(slot, piece, vision) > 0.25f, $"{mode}: the slot and the piece look alike");
        // A lit slot must be more than half opaque, or it would hardly show.
        Assert.True(lit.A > 0.5f);
    }

    [Fact]
    public void TheModeChosenColoursThePuzzlesMaterialsAndIsKept()
    {
        var themed = new Color(0.5f, 0.4f, 0.3f);
        Material slot = new(), lit = new(), piece = new();
        // With no mode chosen, the slot takes the theme's colour; the high contrast mode below
        // ignores the theme.
        ApplyOutlines(slot, lit, piece, themed);
        Assert.Equal((themed, s_standardSlotLit, s_standardPiece), (slot.Color, lit.Color, piece.Color));

        SetOutlineMode(eOutlineMode.HighContrast);
        Assert.Equal(eOutlineMode.HighContrast, GetOutlineMode());
        ApplyOutlines(slot, lit, piece, themed);
        Assert.Equal((s_contrastSlot, s_contrastLit, s_contrastPiece), (slot.Color, lit.Color, piece.Color));

        // A value the game does not know reads as the standard mode.
        m_world.Services.Preferences.SetInt(c_outlineKey, 7);
        Assert.Equal(eOutlineMode.Standard, GetOutlineMode());
    }

    [Fact]
    public void LargeTextRefitsReadingTextOnShowAndLeavesSquashedLabelsAlone()
    {
        var root = new GameObject("Texts").Transform;
        var reading = tToolkitObjects.Label("Reading", root, System.Numerics.Vector3.Zero, 1, Color.White, false, 0, 14f, text: "");
        reading.m_textMesh!.CharacterSize = 1f;
        var label = tToolkitObjects.Label("Label", root, System.Numerics.Vector3.Zero, 1, Color.White, false, 0, 20f, text: "", squash: true);
        label.m_textMesh!.CharacterSize = 1f;
        reading.SetString("one two three four five six");
        label.SetString("Sound effects");
        // At normal size the six words take two lines, which gives the larger size something to
        // change.
        Assert.Equal(2, reading.m_textMesh.Text.Split('\n').Length);

        SetTextSize(eTextSize.Large);
        // Labels on show are refitted in the next frame, not by the setting itself.
        m_world.Frame();
        Assert.Equal(c_largeText, reading.m_textMesh.CharacterSize);
        // The shadow is a text of its own and has to grow with the label, or the two would drift
        // apart.
        Assert.Equal(c_largeText, reading.m_shadowObject!.CharacterSize);
        Assert.Equal(3, reading.m_textMesh.Text.Split('\n').Length);
        Assert.Equal(1f, label.m_textMesh.CharacterSize);

        SetTextSize(eTextSize.Standard);
        m_world.Frame();
        Assert.Equal(1f, reading.m_textMesh.CharacterSize);
        Assert.Equal(2, reading.m_textMesh.Text.Split('\n').Length);
        Assert.Equal(eTextSize.Standard, GetTextSize());
    }
}
