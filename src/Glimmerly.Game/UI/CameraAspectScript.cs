using Glimmerly.Engine;

namespace Glimmerly.Game.UI;

/// <summary>
/// Fits a camera to the screen's shape so that a layout made for a 768 × 1024 portrait screen fits any
/// screen, and works out the scale factors that anchored elements move by.
/// </summary>
#pragma warning disable IDE1006 // the component's name and its fields are fixed by the scenes that use it
public sealed class CameraAspectScript : Component
{
    public bool m_bEnabled = true;
    public bool stretch;
    public float m_refScreenWidth = 768f;
    public float m_refScreenHeight = 1024f;
    public float m_crossover = 0.5625f;
    public float m_ratio = 1f;
    public float m_scaleX = 1f;
    public float m_scaleY = 1f;
    public float defaultSize = -1f;
    public float defaultFOV = -1f;
#pragma warning restore IDE1006

    private Camera? m_camera;

    protected override void Start()
    {
        m_camera = GetComponent<Camera>();
        if (m_camera != null)
        {
            if (defaultSize < 0) defaultSize = m_camera.OrthographicSize;
            if (defaultFOV < 0) defaultFOV = m_camera.FieldOfView;
        }
        updateAspect();
    }

    // Runs before the frame is drawn, so a window resized between frames is fitted at once.
    protected override void Update() => updateAspect();

#pragma warning disable IDE1006
    public void updateAspect()
#pragma warning restore IDE1006
    {
        var screen = World.Screen;
        Fit(m_camera, (float)screen.Width / screen.Height);
    }

    /// <summary>Fits the camera (when there is one) to a screen of aspect s = width / height.</summary>
    public void Fit(Camera? camera, float s)
    {
        var r = m_refScreenWidth / m_refScreenHeight;
        if (!m_bEnabled)
        {
            m_ratio = 1f;
            if (camera != null)
            {
                if (defaultSize >= 0) camera.OrthographicSize = defaultSize;
                camera.Aspect = s;
            }
            m_scaleX = s / r;
            m_scaleY = 1f;
            return;
        }
        if (stretch)
        {
            if (camera != null) camera.Aspect = r;
            return;
        }
        if (camera == null || camera.Orthographic)
        {
            if (s < m_crossover)
            {
                m_ratio = m_crossover / s;
                m_scaleX = m_crossover / r;
                m_scaleY = m_ratio;
            }
            else
            {
                m_ratio = 1f;
                m_scaleX = s / r;
                m_scaleY = 1f;
            }
            if (camera != null && defaultSize >= 0) camera.OrthographicSize = defaultSize * m_ratio;
        }
        else
        {
            if (r > s) camera.FieldOfView = defaultFOV * (1f + 0.75f * (r / s - 1f));
            else
            {
                m_ratio = 1f;
                camera.FieldOfView = defaultFOV;
            }
        }
        if (camera != null) camera.Aspect = s;
    }
}
