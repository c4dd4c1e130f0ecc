namespace Glimmerly.Game.Packs;

/// <summary>Where one row of packs for sale stands: its middle, the half width it spans and the scale of its cards.</summary>
public readonly record struct tRowPlace(float X, float Y, float HalfSpan, float Scale);

/// <summary>
/// The rows of packs for sale on a wide screen. A portrait screen keeps the four rows one above the other,
/// each as wide as the screen (the scene's own layout). A screen at least 5:4 wide puts them in a two by
/// two grid of half-width rows with larger cards, so the rows fill their width and the cards are not lost
/// in a strip of empty shelf.
/// </summary>
public static class tStoreRowLayout
{
    public const float c_gridAspect = 1.25f;
    /// <summary>Cards a grid row shows at once, and the largest card scale.</summary>
    public const float c_cardsPerRow = 3f;
    public const float c_maxScale = 1.9f;
    /// <summary>Width a card takes in its row at scale 1 (its touch box).</summary>
    public const float c_cardPitch = 1.42f;
    /// <summary>Height a row takes at scale 1, and how far a card reaches below its row's middle.</summary>
    public const float c_rowPitch = 1.58f;
    public const float c_cardHalfHeight = 0.8f;
    /// <summary>Gap between the heading and the first row's cards, and between a row's end and the middle of the screen.</summary>
    public const float c_headingGap = 0.5f;
    public const float c_middleGap = 0.2f;
    /// <summary>Room kept over the player's packs (the first visit's line stands there).</summary>
    public const float c_floorGap = 0.7f;

    /// <summary>The grid places of the four rows (0 and 1 above, 2 and 3 below), or null when the screen keeps the stacked rows.</summary>
    /// <param name="halfWidth">half the visible width, world units</param>
    /// <param name="headingY">the heading's middle</param>
    /// <param name="floorY">the top of what lies under the rows (the player's packs)</param>
    public static tRowPlace[]? Grid(float halfWidth, float halfHeight, float headingY, float floorY)
    {
        if (halfHeight <= 0 || halfWidth / halfHeight < c_gridAspect) return null;
        var rowWidth = halfWidth - c_middleGap;
        var byWidth = rowWidth / (c_cardsPerRow * c_cardPitch);
        // Two rows of cards must fit between the heading and the floor.
        var byHeight = (headingY - c_headingGap - floorY - c_floorGap) / (c_rowPitch + 2 * c_cardHalfHeight);
        var scale = Math.Clamp(MathF.Min(byWidth, byHeight), 1f, c_maxScale);
        var top = headingY - c_headingGap - c_cardHalfHeight * scale;
        var places = new tRowPlace[tStoreScene.numRows];
        for (var r = 0; r < places.Length; r++)
        {
            var column = r % 2;
            var band = r / 2;
            var x = (column == 0 ? -1 : 1) * (c_middleGap / 2 + rowWidth / 2);
            places[r] = new tRowPlace(x, top - band * c_rowPitch * scale, rowWidth / 2, scale);
        }
        return places;
    }

    /// <summary>The stacked rows pressed together (cards and gaps scaled alike, the top row kept) so that the last
    /// row ends above the floor: the room a banner below the screen takes. Null when they fit as they are.</summary>
    /// <param name="firstRowY">the top row's middle</param>
    /// <param name="floorY">the top of what lies under the rows (the player's packs)</param>
    public static tRowPlace[]? Stacked(float halfWidth, float firstRowY, float floorY, int rows)
    {
        if (rows < 1) return null;
        var needed = (rows - 1) * c_rowPitch + c_cardHalfHeight + c_stackedFloorGap;
        var scale = Math.Clamp((firstRowY - floorY) / needed, c_minStackedScale, 1f);
        if (scale >= 1f) return null;
        var places = new tRowPlace[rows];
        for (var r = 0; r < rows; r++) places[r] = new tRowPlace(0, firstRowY - r * c_rowPitch * scale, halfWidth, scale);
        return places;
    }

    /// <summary>Pressed rows keep this gap above the floor, and never shrink below this scale.</summary>
    public const float c_stackedFloorGap = 0.15f;
    public const float c_minStackedScale = 0.7f;
}
