using System.Numerics;
using Glimmerly.Engine;

namespace Glimmerly.Game.UI;

/// <summary>Keeps an interface element near its edge of the screen by scaling its position with the camera fitting.</summary>
public sealed class tScreenAnchor : Component
{
    public bool m_bAnchorPos = true;
    public Vector3 m_initialPos;

    protected override void Start() => m_initialPos = Transform.LocalPosition;

    protected override void Update()
    {
        if (!m_bAnchorPos) return;
        var fit = Camera.Main(World)?.GetComponent<CameraAspectScript>();
        if (fit == null) return;
        Transform.LocalPosition = new Vector3(m_initialPos.X * fit.m_scaleX, m_initialPos.Y * fit.m_scaleY, m_initialPos.Z);
    }
}
