namespace Glimmerly.Game.Packs;

/// <summary>
/// The largest size each kind of picture is decoded to: about what the game draws it at on a large screen (2160
/// pixels high), so a larger file costs no more memory or upload than one made for that screen.
/// </summary>
public static class tPictureSizes
{
    /// <summary>A word's picture fills the board (about 0.6 of the screen's height, and zoomed in further).</summary>
    public const int wordPictureSide = 2048;

    /// <summary>The pack's own picture, shown no larger than a pack card.</summary>
    public const int packPictureSide = 512;

    /// <summary>A store icon fills the picture of a pack card (about 0.13 of the screen's height).</summary>
    public const int iconSide = 384;

    /// <summary>The preview fills the picture of the preview dialog (about 0.57 × 0.42 of the screen's height).</summary>
    public const int previewWidth = 1280;
    public const int previewHeight = 960;

    /// <summary>The size an arrived pack's pictures are test-decoded at: small, yet every byte is read.</summary>
    public const int checkSide = 64;
}
