using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The bar with the hint buttons. It sets the tray up for each puzzle, stands above the banner when the
/// build shows one, slides its parts on and off, and runs the show-picture hint: the whole picture behind the board and the slot outlines fade out over the
/// times the tuning values give for the puzzle size.
/// </summary>
public sealed class tControlBar : Component
{
    public enum eState { Init = 0, Idle = 1 }

    public const string c_slideOn = "SlideOn";
    public const string c_slideOff = "SlideOff";

    private static tControlBar? s_instance;
    private readonly tCommonLinks m_common = new();
    // The puzzle is built with the hint buttons' scene and goes with it.
    [NonSerialized] private tPuzzleManager? m_puzzle;
    private tPuzzleManager? Puzzle => m_puzzle.IsAlive() ? m_puzzle : m_puzzle = tPuzzleManager.Get();

    public Animator[] m_animatedObjects = [];
    public UI.tButton? m_magicPieceButton;
    public UI.tButton? m_showPicButton;
    public GameObject? m_highPos;
    public GameObject? m_lowPos;
    public float m_showPicAlpha = 1f;
    public float m_showOutlineAlpha = 0.1f;
    public float m_showPicTimer = -1f;
    public tState<eState> m_state = new();

    public static tControlBar? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Readies the tray and the bar for a puzzle.</summary>
    public void Setup()
    {
        tPieceScroll.Get()?.Init();
        PlaceForBanner();
        m_state.SetMain(eState.Idle);
        m_showPicTimer = -1;
        ShowBackgroundPicture(false, 0);
    }

    /// <summary>The bar stands higher while a banner is shown below the screen.</summary>
    public void PlaceForBanner()
    {
        var marker = (m_common.Settings?.m_bBannersOn ?? false) ? m_highPos : m_lowPos;
        if (marker != null) Transform.LocalPosition = marker.Transform.LocalPosition;
    }

    /// <summary>Slides every part of the bar on.</summary>
    public void AnimateOn()
    {
        foreach (var a in m_animatedObjects)
        {
            if (a == null) continue;
            a.ResetTrigger(c_slideOff);
            a.SetTrigger(c_slideOn);
        }
    }

    /// <summary>Stops the picture hint and slides every part of the bar off.</summary>
    public void AnimateOff()
    {
        SetPicHintTimer(-1);
        foreach (var a in m_animatedObjects)
        {
            if (a == null) continue;
            a.ResetTrigger(c_slideOn);
            a.SetTrigger(c_slideOff);
        }
    }

    public void ShowPicture() => m_showPicTimer = 0;

    public void SetPicHintTimer(float t)
    {
        m_showPicTimer = t;
        var game = m_common.PlayerGame;
        if (game != null) game.m_picHintTimer = t;
        if (t >= 0) return;
        ShowBackgroundPicture(false, 0);
        Puzzle?.SetOutlineAlpha(0);
    }

    /// <summary>True once the picture has faded out completely while the outlines may still be fading.</summary>
    public bool IsPictureShowing() => m_showPicTimer >= 0 && m_showPicTimer >= (m_common.PlayerGame?.GetShowPicTime() ?? 0);

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        if (m_state.Is(eState.Init))
        {
            Setup();
            return;
        }
        var game = m_common.PlayerGame;
        if (game == null || game.m_puzzleNumber == -1 || m_showPicTimer < 0) return;
        m_showPicTimer += m_common.Clock.Delta();
        var picTime = game.GetShowPicTime();
        var outlineTime = game.GetShowOutlineTime();
        var p = Fraction(m_showPicTimer, picTime);
        var q = Fraction(m_showPicTimer, outlineTime);
        var timer = m_showPicTimer;
        if (q >= 1 && p >= 1) m_showPicTimer = -1;
        ShowBackgroundPicture(timer > 0 && m_showPicTimer >= 0, (1 - p) * m_showPicAlpha);
        Puzzle?.SetOutlineAlpha(m_showPicTimer >= 0 ? (1 - q) * m_showOutlineAlpha : 0);
        game.m_picHintTimer = m_showPicTimer;
    }

    private static float Fraction(float t, float max) => max <= 0 ? 1 : MathF.Min(1, MathF.Max(0, t / max));

    private void ShowBackgroundPicture(bool show, float alpha)
    {
        var picture = Puzzle?.m_backgroundPicture;
        var renderer = picture?.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.Enabled = show;
        if (renderer.Material != null) renderer.Material.Color = Color.White.WithAlpha(alpha);
    }
}
