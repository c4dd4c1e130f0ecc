using Glimmerly.Engine;

namespace Glimmerly.Game.UI;

/// <summary>
/// Keeps an element of a layout made for the 768 × 1024 screen on every screen shape: its distance from the
/// middle is kept within the visible width (a narrow phone pulls it in), and an element hung from the
/// bottom follows the visible bottom edge (a tall phone moves it down). The parent is taken to stand
/// unscaled at the middle of the screen.
/// </summary>
public sealed class tKeepInsideScreen : Component
{
    /// <summary>The local x on the reference screen.</summary>
    public float m_x;
    /// <summary>How far inside the visible edge the x must stay.</summary>
    public float m_sideMargin;
    public bool m_bKeepX = true;
    /// <summary>When set, the local y is the visible bottom plus <see cref="m_bottomInset"/>.</summary>
    public bool m_bBottom;
    public float m_bottomInset;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        var camera = Camera.Main(World);
        if (camera == null) return;
        var half = camera.HalfExtentsAt(10f);
        var p = Transform.LocalPosition;
        if (m_bKeepX)
        {
            var room = MathF.Max(0f, half.X - m_sideMargin);
            p.X = MathF.Sign(m_x) * MathF.Min(MathF.Abs(m_x), room);
        }
        if (m_bBottom) p.Y = -half.Y + m_bottomInset;
        Transform.LocalPosition = p;
    }
}
