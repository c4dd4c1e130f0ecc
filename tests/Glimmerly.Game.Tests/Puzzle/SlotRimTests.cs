/*
 * Checks that the outline of an empty slot can be seen without being loud. The first three tests
 * call the colour and width calculations directly, over several themes, a light board and three
 * grid sizes. The last one starts a real 4 × 4 puzzle and checks that its slots are drawn with the
 * border mesh and the colour that tSlotRim.ForTheme gives.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>Empty slots read on the board in every colour theme and at every grid size.</summary>
public class SlotRimTests
{
    /// <summary>The built-in theme and themes a remote or cached theme file can bring: dark, light, saturated,
    /// and one whose colours are the board's own.</summary>
    public static TheoryData<string, Color, Color> Themes() => new()
    {
        { "built-in", Color.White, Color.Black },
        { "all black", Color.Black, Color.Black },
        { "all white", Color.White, Color.White },
        { "board-coloured", tSlotRim.s_boardTop, tSlotRim.s_boardBottom },
        { "red on navy", new Color(0.9f, 0.1f, 0.1f), new Color(0.05f, 0.05f, 0.3f) },
        { "deep blue", new Color(0f, 0f, 0.6f), new Color(0f, 0f, 0.2f) },
        { "lime", new Color(0.6f, 1f, 0f), new Color(0.1f, 0.3f, 0f) },
        { "pastel gold", new Color(1f, 0.9f, 0.6f), new Color(0.8f, 0.6f, 0.3f) },
        { "purple", new Color(0.5f, 0.2f, 0.7f), new Color(0.25f, 0.1f, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(Themes))]
    public void TheRimStandsOutFromEveryShadeOfTheBoard_ButOnlyJustSo(string theme, Color foreground, Color background)
    {
        // Only the two top bar colours are replaced; the other entries stay as in the default
        // theme.
        var colors = tColorManager.DefaultTheme();
        colors[(int)tColorManager.eColors.PackTopBarFG].m_color = foreground;
        colors[(int)tColorManager.eColors.PackTopBarBG].m_color = background;
        var rim = tSlotRim.ForTheme(colors);
        foreach (var board in new[] { tSlotRim.s_boardTop, tSlotRim.s_boardBottom, Color.Lerp(tSlotRim.s_boardTop, tSlotRim.s_boardBottom, 0.5f) })
        {
            var contrast = tSlotRim.Contrast(rim, board);
            Assert.True(contrast >= 3f, $"{theme}: contrast {contrast:0.00} against {board}");
            // Quiet: far from the glare of white lines on black.
            Assert.True(contrast <= 4.5f, $"{theme}: contrast {contrast:0.00} against {board} is loud");
        }
        // A see-through rim would blend with the board and lose the contrast measured above.
        Assert.Equal(1f, rim.A);
    }

    /// <summary>
    /// Both ends of the board get the same light colour, so the rim has to turn darker than the
    /// board instead of lighter.
    /// </summary>
    [Fact]
    public void ALightBoardGetsADarkRim()
    {
        var board = new Color(0.92f, 0.9f, 0.85f);
        var rim = tSlotRim.ForBoard(Color.White, Color.Black, board, board);
        Assert.True(tSlotRim.Luminance(rim) < tSlotRim.Luminance(board));
        Assert.True(tSlotRim.Contrast(rim, board) >= 3f);
    }

    [Theory]
    [InlineData(3, tCutter.rimWidth)]
    [InlineData(10, tCutter.rimWidth * 1.1f)]
    [InlineData(28, 28 * tCutter.minOutlineBoardFraction)]
    public void TheRimOfAFineGridKeepsAReadableWidthOnTheScreen(int grid, float expectedCellUnits)
    {
        // The width is in cells, so dividing by the grid gives a share of the board. At 28 that
        // share is minOutlineBoardFraction itself, which must be at least 1.4 / 640, about 0.0022.
        var width = tCutter.OutlineWidth(grid);
        Assert.Equal(expectedCellUnits, width, 3);
        // In pixels of the reference screen, where the board is 640 pixels wide.
        Assert.True(width * 640f / grid >= 1.4f);
    }

    [Fact]
    public void EverySlotOfANewPuzzleShowsItsRim_InTheThemeColour()
    {
        using var rig = PuzzleRig.Start(4);
        var expected = tSlotRim.ForTheme(tColorManager.Get()?.m_colors ?? tColorManager.DefaultTheme());
        // Index 6 is piece (2, 1). Locked pieces are left out because their slots are no longer
        // empty.
        var empty = Enumerable.Range(0, 16).Select(i => PuzzleRig.M.GetPiece(i % 4, i / 4)!).Where(p => !p.IsLocked()).Select(p => p.m_outline!).ToList();
        // Assert.All passes on an empty list, so this keeps the check below from passing without a
        // slot.
        Assert.NotEmpty(empty);
        Assert.All(empty, slot =>
        {
            Assert.True(slot.m_renderer!.Enabled);
            Assert.Same(slot.m_borderMesh, slot.m_renderer.Mesh);
            Assert.Equal(expected, slot.m_renderer.Material!.Color);
        });
    }
}
