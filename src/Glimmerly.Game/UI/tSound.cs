namespace Glimmerly.Game.UI;

/// <summary>
/// The game's sound effects by name and the priorities callers play them at. The clips and the four
/// prioritised channels join with the sound bank; until then there is no clip for any effect, and an
/// effect without a clip plays nothing.
/// </summary>
public static class tSound
{
    public enum ePriority { Low = 0, Med = 1, High = 2, Interrupt = 3, Queue = 4, Ignore = 5 }

    public enum eSfx
    {
        None = -1,
        AddCoin = 0,
        LiftPiece = 1,
        PlacePiece = 2,
        ShowPictureHint = 3,
        SlotHighlight = 4,
        PlacePieceHint = 5,
        MessageOpen = 6,
        MessageSelect = 7,
        MessageBack = 8,
        JigsawSlideOff = 9,
        JigsawSlideOn = 10,
        JigsawComplete = 11,
        ChooseSize = 12,
        AutoComplete = 13,
        FinishPack = 14,
    }

    public static void PlaySFX(eSfx id, ePriority priority) => PlaySFX(id, priority, 1f);

    /// <summary>Plays an effect on a free channel of its priority; an effect with no clip plays nothing.</summary>
    public static void PlaySFX(eSfx id, ePriority priority, float pitch)
    {
    }
}
