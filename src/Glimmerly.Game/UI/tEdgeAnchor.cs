using System.Numerics;
using Glimmerly.Engine;

namespace Glimmerly.Game.UI;

/// <summary>
/// Keeps an interface element at a fixed distance from an edge or corner of the screen, whatever the
/// screen's shape: each frame its local position becomes the chosen edge of the view of the camera that
/// draws its layer, plus an offset. Meant for elements whose parent sits at that camera's resting place.
/// </summary>
public sealed class tEdgeAnchor : Component
{
    /// <summary>The reference screen's half extents, used while no camera draws the element.</summary>
    public static readonly Vector2 s_referenceHalfExtents = new(3.84f, 5.12f);

    /// <summary>-1 left edge, 0 centre, 1 right edge.</summary>
    public int m_horizontal;
    /// <summary>-1 bottom edge, 0 centre, 1 top edge.</summary>
    public int m_vertical;
    public Vector2 m_offset;
    /// <summary>The camera to fit to; when none, the camera drawing the element's layer.</summary>
    public Camera? m_camera;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    /// <summary>Moves the element to its place for the current screen.</summary>
    public void Apply()
    {
        var half = HalfExtents();
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(m_horizontal * half.X + m_offset.X, m_vertical * half.Y + m_offset.Y, z);
    }

    /// <summary>Half the width and height of what the element's camera shows.</summary>
    public Vector2 HalfExtents() =>
        m_camera.IsAlive() && m_camera!.IsActiveAndEnabled ? HalfExtentsOf(m_camera) : ViewHalfExtents(GameObject);

    /// <summary>Half the width and height of what the camera drawing the object's layer shows (the reference
    /// screen's while none does).</summary>
    public static Vector2 ViewHalfExtents(GameObject obj) => HalfExtentsOf(ViewCamera(obj));

    private static Vector2 HalfExtentsOf(Camera? camera) => camera?.HalfExtentsAt(-camera.Transform.Position.Z) ?? s_referenceHalfExtents;

    /// <summary>The last-drawn enabled camera whose layers include the object's, or none.</summary>
    public static Camera? ViewCamera(GameObject obj)
    {
        var bit = 1 << obj.Layer;
        Camera? best = null;
        foreach (var camera in obj.World.Cameras)
        {
            if (!camera.IsActiveAndEnabled || (camera.CullingMask & bit) == 0) continue;
            if (best == null || camera.Depth > best.Depth) best = camera;
        }
        return best;
    }
}
