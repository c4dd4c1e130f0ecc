using System.Numerics;
using Glimmerly.Engine;

namespace Glimmerly.Game.UI;

/// <summary>
/// Shrinks a panel laid out for the reference screen so that it stays whole on a narrower (or lower) one: its
/// scale is its own scale, made smaller when its size would pass the visible width or height of the camera
/// that draws it, less a margin. It never grows beyond its own scale.
/// </summary>
public sealed class tFitToScreen : Component
{
    /// <summary>The panel's size at its own scale, in world units; 0 leaves that direction unchecked.</summary>
    public float m_width;
    public float m_height;
    public float m_margin = 0.15f;
    public float m_baseScale = 1f;

    [NonSerialized] private Camera? m_camera;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        var layer = 1 << GameObject.Layer;
        if (!m_camera.IsAlive() || (m_camera!.CullingMask & layer) == 0)
        {
            m_camera = null;
            foreach (var c in World.Cameras)
                if ((c.CullingMask & layer) != 0 && (m_camera == null || c.Depth > m_camera.Depth)) m_camera = c;
        }
        if (m_camera == null) return;
        var half = m_camera.HalfExtentsAt(10f);
        var s = 1f;
        if (m_width > 0) s = MathF.Min(s, (2 * half.X - 2 * m_margin) / (m_width * m_baseScale));
        if (m_height > 0) s = MathF.Min(s, (2 * half.Y - 2 * m_margin) / (m_height * m_baseScale));
        s = MathF.Max(0.1f, s) * m_baseScale;
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
