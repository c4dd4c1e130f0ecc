using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Settings;

/// <summary>
/// How the player sees the game: the colours of the slot outlines and of a lit piece (the game's own, a
/// colour-blind-safe pair or a high-contrast pair), and the size of reading text (messages, notes). Both are
/// kept in the preferences and chosen in the settings dialog.
/// </summary>
public static class tSeeing
{
    public enum eOutlineMode { Standard = 0, ColourBlindSafe = 1, HighContrast = 2 }
    public enum eTextSize { Standard = 0, Large = 1 }

    public const string c_outlineKey = "OutlineMode";
    public const string c_textSizeKey = "TextSize";
    /// <summary>How much larger reading text is at the large size.</summary>
    public const float c_largeText = 1.25f;

    /// <summary>The game's own colours of a lit slot and a lit piece; the slot outline follows the colour theme.</summary>
    public static readonly Color s_standardSlotLit = new(1f, 0.86f, 0.35f, 0.55f);
    public static readonly Color s_standardPiece = new(1f, 0.88f, 0.2f, 1f);

    // Sky blue and orange of the Okabe–Ito palette: told apart with every common colour vision deficiency.
    public static readonly Color s_safeSlot = new(0.34f, 0.71f, 0.91f, 1f);
    public static readonly Color s_safeLit = new(0.9f, 0.62f, 0f, 0.75f);
    public static readonly Color s_safePiece = new(0.9f, 0.62f, 0f, 1f);

    // White outlines and a pure yellow for what is lit, at the strongest contrast with the dark board.
    public static readonly Color s_contrastSlot = new(1f, 1f, 1f, 1f);
    public static readonly Color s_contrastLit = new(1f, 0.92f, 0f, 0.9f);
    public static readonly Color s_contrastPiece = new(1f, 0.92f, 0f, 1f);

    private static IPreferenceStore? Preferences => World.Current?.Services.Preferences;

    public static eOutlineMode GetOutlineMode()
    {
        var value = Preferences?.GetInt(c_outlineKey, 0) ?? 0;
        return Enum.IsDefined((eOutlineMode)value) ? (eOutlineMode)value : eOutlineMode.Standard;
    }

    public static void SetOutlineMode(eOutlineMode mode)
    {
        if (Preferences is not { } prefs) return;
        prefs.SetInt(c_outlineKey, (int)mode);
        prefs.Save();
    }

    public static eTextSize GetTextSize() => (Preferences?.GetInt(c_textSizeKey, 0) ?? 0) == 1 ? eTextSize.Large : eTextSize.Standard;

    /// <summary>Keeps the text size and has every reading text on show fitted again at it.</summary>
    public static void SetTextSize(eTextSize size)
    {
        if (Preferences is { } prefs)
        {
            prefs.SetInt(c_textSizeKey, (int)size);
            prefs.Save();
        }
        ApplyTextSize();
    }

    /// <summary>Reading texts take the kept size (at start and after a change).</summary>
    public static void ApplyTextSize() => tWideText.SetTextScale(GetTextSize() == eTextSize.Large ? c_largeText : 1f);

    /// <summary>The colours of a slot outline, a lit slot and a lit piece in a mode; the standard outline is the theme's.</summary>
    public static (Color Slot, Color SlotLit, Color Piece) OutlineColours(eOutlineMode mode, Color themedSlot) => mode switch
    {
        eOutlineMode.ColourBlindSafe => (s_safeSlot, s_safeLit, s_safePiece),
        eOutlineMode.HighContrast => (s_contrastSlot, s_contrastLit, s_contrastPiece),
        _ => (themedSlot, s_standardSlotLit, s_standardPiece),
    };

    /// <summary>Colours the puzzle's outline materials for the kept mode.</summary>
    public static void ApplyOutlines(Material? slot, Material? slotLit, Material? piece, Color themedSlot)
    {
        var (s, l, p) = OutlineColours(GetOutlineMode(), themedSlot);
        if (slot != null) slot.Color = s;
        if (slotLit != null) slotLit.Color = l;
        if (piece != null) piece.Color = p;
    }
}
