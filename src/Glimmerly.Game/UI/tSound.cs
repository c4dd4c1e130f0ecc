using Glimmerly.Engine;

namespace Glimmerly.Game.UI;

/// <summary>
/// The game's sound effects by name and the priorities callers play them at, played through a pool of
/// channels. One object for the whole run; reach it through <see cref="Get"/>.
/// (Interim: no clips are loaded yet, and an effect without a clip plays nothing; the channels, clips,
/// music and voice follow with the sound bank.)
/// </summary>
public sealed class tSound : Component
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

    public enum eMusic { None = -1 }
    public enum eVoice { None = -1 }

    private static tSound? s_instance;

    public static tSound? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public void PlaySFX(eSfx id, ePriority priority) => PlaySFX(id, priority, 1f);

    /// <summary>Plays an effect on a free channel of its priority; an effect with no clip plays nothing.</summary>
    public void PlaySFX(eSfx id, ePriority priority, float pitch)
    {
    }

    public bool IsSFXPlaying(eSfx id) => false;
}
