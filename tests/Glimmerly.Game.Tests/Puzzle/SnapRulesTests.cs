using System.Numerics;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>The snapping rules on plain positions: cells of 2 world units, accepted within 0.5.</summary>
[Collection(WithoutAWorld.Name)]
public class SnapRulesTests
{
    private static readonly tSnapRules s_rules = new(2f, 0.5f);

    [Theory]
    [InlineData(0.3f, -0.2f, true)]   // well inside the circle
    [InlineData(0.35f, 0.35f, true)]  // a diagonal 0.49 away
    [InlineData(0.36f, 0.36f, false)] // a diagonal 0.51 away: the square's corner is not enough
    [InlineData(0.5f, 0f, false)]     // exactly the tolerance is too far
    [InlineData(0f, -0.6f, false)]
    public void APieceLiesOnItsSlotOnlyWithinTheToleranceInAnyDirection(float dx, float dy, bool expected)
    {
        var slot = new Vector3(4f, -1f, 7f);
        Assert.Equal(expected, s_rules.LiesOnSlot(slot + new Vector3(dx, dy, -3f), slot)); // depth never counts
    }

    [Theory]
    [InlineData(0, -1, 1f, 3f, true)]   // the neighbour above lies one cell higher
    [InlineData(1, 0, 3f, 1f, true)]    // the neighbour to the right one cell further right
    [InlineData(0, 1, 1f, -1f, true)]   // the neighbour below one cell lower
    [InlineData(-1, 0, -1f, 1f, true)]
    [InlineData(0, 1, 1f, 3f, false)]   // "below" found above: the rows count downwards
    [InlineData(1, 0, 3.6f, 1f, false)] // a little too far apart
    public void ANeighbourIsMetWhereThePieceExpectsIt(int dx, int dy, float x, float y, bool expected)
    {
        var piece = new Vector3(1f, 1f, 0f);
        Assert.Equal(expected, s_rules.MeetsNeighbour(piece, new Vector3(x, y, -2f), dx, dy));
        if (expected) Assert.Equal(piece, new Vector3(x, y, 0) + s_rules.OffsetFromNeighbour(dx, dy));
    }

    [Fact]
    public void NeighboursAreTriedAboveRightBelowLeft() =>
        Assert.Equal([(0, -1), (1, 0), (0, 1), (-1, 0)], tSnapRules.Neighbours.ToArray());

    [Theory]
    [InlineData(-2.01f, true)]
    [InlineData(-2.0f, false)] // exactly the return height above the tray stays on the board
    [InlineData(0f, false)]
    [InlineData(-5f, true)]    // below the tray's own line
    public void AFreePieceDroppedLowGoesBackIntoTheTray(float pieceY, bool expected) =>
        Assert.Equal(expected, tSnapRules.ReturnsToTray(pieceY, -3f));
}
