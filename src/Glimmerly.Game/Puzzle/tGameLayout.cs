using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// Lays the game screen out for the window's shape, every frame, so a resized window re-fits at once. On
/// a portrait screen the board hangs from the top bar as wide as the screen allows, the tray runs under it
/// and the hint buttons sit in the bottom corners. On a landscape screen height is what is short: the
/// board grows down to just above the tray, which runs along the bottom, and the hint buttons move up
/// beside the board's lower corners. The board area markers are moved; the zoom control fits the board
/// between them and the tray hangs from the board.
/// </summary>
public sealed class tGameLayout : Component
{
    /// <summary>Screens at least this much wider than tall get the landscape layout.</summary>
    public const float c_landscapeAspect = 1.0f;
    /// <summary>Room kept under the board on a landscape screen: the tray and a little margin.</summary>
    public const float c_trayRoom = tPieceScroll.c_belowBoard + 1.0f;
    /// <summary>Gap between the board and a hint button beside it.</summary>
    public const float c_sideGap = 0.25f;
    /// <summary>Gap between the board and the coin counter above it.</summary>
    public const float c_counterGap = 0.12f;

    public GameObject? m_upperLimit;
    public GameObject? m_lowerLimit;
    public tKeepInsideScreen? m_leftLimit;
    public tKeepInsideScreen? m_rightLimit;
    /// <summary>The picture button's corner anchor (left) and the solve button's (right).</summary>
    public tKeepInsideScreen? m_leftButton;
    public tKeepInsideScreen? m_rightButton;
    /// <summary>The size choice's back button, in the lower left corner beside the board on a landscape screen.</summary>
    public tKeepInsideScreen? m_backButton;

    // The portrait layout as the scene was built.
    /// <summary>The board's top as the scene was built, on either layout.</summary>
    public float m_upperY = Scenes.tGameScene.c_boardTop;
    public float m_portraitLowerY;
    public float m_portraitHalfWidth;
    public float m_portraitButtonX;
    public float m_portraitButtonInset;
    public float m_buttonHalfSize = 0.41f;
    public float m_portraitBackX;
    public float m_backHalfWidth = 0.65f;

    public bool m_bLandscape;

    /// <summary>The tidying buttons' anchors (take back, gather, filter): between the hint buttons on a portrait
    /// screen, in a column above the picture button on a landscape one.</summary>
    public tKeepInsideScreen[] m_toolAnchors = [];
    public float m_toolSpacing = 1.0f;

    // Whether a banner is shown below the screen: the board, the tray and the bar all stand higher then.
    [NonSerialized] private Player.tProjectSettings? m_settings;
    // Where the top bar puts its coin counter: under the store button, it pushes the board's top down.
    [NonSerialized] private Packs.tGameCoinPlace? m_coinPlace;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        var camera = Camera.Main(World);
        if (camera == null || m_upperLimit == null || m_lowerLimit == null) return;
        var screen = World.Screen;
        m_bLandscape = screen.Height > 0 && (float)screen.Width / screen.Height >= c_landscapeAspect;
        var half = camera.HalfExtentsAt(10f);
        var lower = m_lowerLimit.Transform.LocalPosition;
        if (!m_settings.IsAlive()) m_settings = Player.tProjectSettings.Get();
        var bannerRoom = m_settings?.m_bBannersOn ?? false ? Scenes.tGameScene.c_bannerHeight : 0f;
        var upper = m_upperLimit.Transform.LocalPosition;
        m_upperLimit.Transform.LocalPosition = upper with { Y = UpperY(half) };
        if (!m_bLandscape)
        {
            m_lowerLimit.Transform.LocalPosition = lower with { Y = m_portraitLowerY + bannerRoom };
            SetSide(m_leftLimit, -m_portraitHalfWidth);
            SetSide(m_rightLimit, m_portraitHalfWidth);
            SetButton(m_leftButton, -m_portraitButtonX, m_portraitButtonInset);
            SetButton(m_rightButton, m_portraitButtonX, m_portraitButtonInset);
            // The size choice's back button is not on the bar: it makes the banner's room itself.
            SetButton(m_backButton, m_portraitBackX, m_portraitButtonInset + bannerRoom);
            for (var i = 0; i < m_toolAnchors.Length; i++)
                SetButton(m_toolAnchors[i], (i - (m_toolAnchors.Length - 1) / 2f) * m_toolSpacing, m_portraitButtonInset);
            return;
        }
        var lowerY = -half.Y + c_trayRoom + bannerRoom;
        m_lowerLimit.Transform.LocalPosition = lower with { Y = lowerY };
        var boardHalf = (m_upperLimit.Transform.LocalPosition.Y - lowerY) / 2f;
        // The buttons need their room beside the board; a screen only just wider than tall narrows the board.
        boardHalf = MathF.Min(boardHalf, half.X - 2 * m_buttonHalfSize - c_sideGap - 0.12f);
        SetSide(m_leftLimit, -boardHalf);
        SetSide(m_rightLimit, boardHalf);
        var buttonX = boardHalf + c_sideGap + m_buttonHalfSize;
        // The buttons are on the bar, which stands higher by the banner's room itself.
        var buttonInset = lowerY - bannerRoom + m_buttonHalfSize + 0.1f + half.Y;
        SetButton(m_leftButton, -buttonX, buttonInset);
        SetButton(m_rightButton, buttonX, buttonInset);
        SetButton(m_backButton, -(boardHalf + c_sideGap + m_backHalfWidth), buttonInset + bannerRoom);
        for (var i = 0; i < m_toolAnchors.Length; i++)
            SetButton(m_toolAnchors[i], -buttonX, buttonInset + m_buttonHalfSize + 0.2f + (i + 0.5f) * m_toolSpacing * 0.9f);
    }

    // The board's top: as built, or lower where the coin counter stands under the store button and the view has no
    // room for it above the board.
    private float UpperY(System.Numerics.Vector2 half)
    {
        if (!m_coinPlace.IsAlive()) m_coinPlace = Packs.tTopPanel.Get()?.m_gameSet?.GetComponent<Packs.tGameCoinPlace>();
        if (m_coinPlace == null || m_coinPlace.m_spot != Packs.tGameCoinPlace.eSpot.Below) return m_upperY;
        return MathF.Min(m_upperY, m_coinPlace.BelowBottom(half) - c_counterGap);
    }

    private static void SetSide(tKeepInsideScreen? side, float x)
    {
        if (side == null) return;
        side.m_x = x;
        side.Fit();
    }

    private static void SetButton(tKeepInsideScreen? anchor, float x, float bottomInset)
    {
        if (anchor == null) return;
        anchor.m_x = x;
        anchor.m_bottomInset = bottomInset;
        anchor.Fit();
    }
}
