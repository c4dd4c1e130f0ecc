/*
 * Checks two things about the store scene: which open dialog the back key acts on, and how the
 * four rows are placed for a given screen shape. The back key tests start a rig, open a dialog,
 * press the key and step frames before reading the state, since the effect is looked for in later
 * frames. The layout is tested directly through tStoreRowLayout.Grid, which takes half sizes in
 * world units, and then in a running store whose window changes size.
 */
using Glimmerly.Game.Packs;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Tests.Store.StoreRig;

namespace Glimmerly.Game.Tests.Store;

/// <summary>The back key (Escape) in the store with dialogs open, and the store's rows on wide and tall screens.</summary>
public class BackKeyAndShapeTests
{
    [Fact]
    public void TheBackKeyClosesThePreviewFirst_AndOnlyThenQuits()
    {
        using var rig = Start();
        rig.OpenPreview(130);
        rig.Host.Back();
        rig.Host.Step(10);
        Assert.Equal(tPreviewDialog.eState.Closed, Dialog.GetState());
        // One press is used up by the preview: the store stays open and no quit is asked for.
        Assert.Equal(tStoreScene.eState.Open, rig.State);
        Assert.False(rig.Host.World.QuitRequested);
        // Lets the closing of the preview settle before the second press, which now finds no
        // dialog in front of the store.
        rig.Host.StepSeconds(1.2f);

        rig.Host.Back();
        Assert.True(rig.Host.StepUntil(() => rig.Host.World.QuitRequested, 10));
    }

    [Theory]
    [InlineData(tMessageBox.eType.Ok, tMessageBox.eButtonID.Ok)]
    [InlineData(tMessageBox.eType.YesNo, tMessageBox.eButtonID.No)]
    [InlineData(tMessageBox.eType.OkCancel, tMessageBox.eButtonID.Cancel)]
    // A box without buttons waits for work in progress: the key does nothing, not even quit.
    [InlineData(tMessageBox.eType.Info, tMessageBox.eButtonID.None)]
    public void TheBackKeyAnswersAnOpenMessageBox_AsItsNegativeOrOnlyButtonWould_AndDoesNotQuit(tMessageBox.eType type, tMessageBox.eButtonID answer)
    {
        using var rig = Start();
        var box = tMessageBox.Get()!;
        box.Open(type, "Title", "Text", false);
        rig.Host.Step(2);
        rig.Host.Back();
        rig.Host.Step(10);
        // The answer is the box's own result, the same value that a click on that button would
        // leave, so the code waiting for the box needs no special case for the key.
        Assert.Equal(answer, box.GetResult());
        Assert.False(rig.Host.World.QuitRequested);
        Assert.Equal(tStoreScene.eState.Open, rig.State);
    }

    [Fact]
    public void TheStoreHelpOfTheSecondVisitClosesWithTheBackKey()
    {
        using var rig = Start(visits: 1);
        // One earlier visit is on record, so this start is the second, and the help box must open
        // without any action by the test.
        Assert.True(rig.StepUntil(() => tMessageBox.Get()!.m_state.Is(tMessageBox.eState.Open), 3));
        rig.Host.Back();
        rig.Host.Step(2);
        Assert.True(rig.StepUntil(() => rig.State == tStoreScene.eState.Open, 3));
        Assert.False(rig.Host.World.QuitRequested);
    }

    [Theory]
    [InlineData(768, 1024)]
    [InlineData(600, 1000)]
    [InlineData(1080, 1920)]
    public void PortraitScreensKeepTheFourRowsStacked(int width, int height)
    {
        var half = 5.12f;
        // Null means no grid, so the store keeps its stacked rows. For 768 by 1024 the half width
        // passed in is 5.12 * 768 / 1024 = 3.84, less than the half height.
        Assert.Null(tStoreRowLayout.Grid(half * width / height, half, 3.95f, -2.68f));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1200)]
    [InlineData(800, 600)]
    public void WideScreensGetATwoByTwoGridOfRows_ThatFillsTheWidth_AndKeepsClearOfTheHeadingAndThePlayersPacks(int width, int height)
    {
        const float half = 5.12f, heading = 3.95f, floor = -2.68f;
        // The half height is fixed and the width follows the screen's shape: 1280 by 720 gives
        // about 9.10, 800 by 600 about 6.83.
        var halfWidth = half * width / height;
        var grid = tStoreRowLayout.Grid(halfWidth, half, heading, floor)!;
        Assert.Equal(tStoreScene.numRows, grid.Length);
        foreach (var row in grid)
        {
            Assert.True(row.Scale >= 1f);
            // On the screen, side by side without touching.
            Assert.True(MathF.Abs(row.X) + row.HalfSpan <= halfWidth + 1e-3f);
            // The inner edge of a row may reach the middle of the screen at x = 0 but not cross
            // it, which keeps the left and right rows apart.
            Assert.True(MathF.Abs(row.X) - row.HalfSpan >= 0f);
            // Three cards fill most of the row.
            var cards = 3 * tStoreRowLayout.c_cardPitch * row.Scale;
            Assert.InRange(cards / (2 * row.HalfSpan), 0.6f, 1.0f);
            // The scaled cards must fit between the heading at 3.95 and the floor at -2.68, each
            // with its gap. The small tolerance absorbs float rounding.
            Assert.True(row.Y + tStoreRowLayout.c_cardHalfHeight * row.Scale <= heading - tStoreRowLayout.c_headingGap + 1e-3f);
            Assert.True(row.Y - tStoreRowLayout.c_cardHalfHeight * row.Scale >= floor + tStoreRowLayout.c_floorGap - 1e-3f);
        }
        Assert.Equal(grid[0].Y, grid[1].Y);
        // Rows 0 and 1 share the upper line. Row 2 starts the lower one, at least one scaled row
        // pitch further down, so that enlarged cards do not run into each other.
        Assert.True(grid[2].Y < grid[0].Y - tStoreRowLayout.c_rowPitch * grid[0].Scale + 1e-3f);
    }

    [Fact]
    public void TheStoreReLaysItsRowsWhenTheWindowTurnsWide_AndBackWhenItTurnsTall()
    {
        using var rig = Start();
        var row = S.m_scrollRow[0]!;
        Assert.Equal(1f, row.m_scrollObject!.Transform.LocalScale.X);
        // Only the size is changed; the store has to notice it by itself within the next three
        // frames.
        rig.Host.World.Screen.Width = 1920;
        rig.Host.World.Screen.Height = 1080;
        rig.Host.Step(3);
        Assert.True(row.m_scrollObject.Transform.LocalScale.X > 1.2f);
        // Row 0 goes to the left half and row 1 to the right half.
        Assert.True(row.Transform.Position.X < 0f && S.m_scrollRow[1]!.Transform.Position.X > 0f);
        // A card of the row still opens its preview where it is now drawn.
        rig.OpenPreview(Cards(row)[0].m_packID);
        Dialog.CloseWithClick();
        rig.Host.StepSeconds(1.2f);

        rig.Host.World.Screen.Width = 768;
        rig.Host.World.Screen.Height = 1024;
        rig.Host.Step(3);
        Assert.Equal(1f, row.m_scrollObject.Transform.LocalScale.X);
        // Both the scale and the sideways shift must be undone, or the stacked rows would stay off
        // centre. The position is compared to three decimals.
        Assert.Equal(0f, row.Transform.Position.X, 3);
    }
}
