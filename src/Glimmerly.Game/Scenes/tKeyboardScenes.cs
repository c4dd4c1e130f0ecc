/*
 * Builds a hidden focus ring from four one-unit bars under an outer object, and gives the focus
 * component the ring, its bars and the overlay camera.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>The keyboard's focus ring, on the overlay layer so that it stands over every screen and dialog.</summary>
public static class tKeyboardScenes
{
    public static readonly Color s_ring = new(1f, 0.84f, 0.3f, 0.95f);

    public static tKeyboardFocus BuildFocus(Transform root, Camera overlay)
    {
        var obj = new GameObject("KeyboardFocus", root) { Layer = tSceneKit.c_commonLayer };
        var focus = obj.AddComponent<tKeyboardFocus>();
        var ring = new GameObject("FocusRing", obj.Transform) { Layer = tSceneKit.c_commonLayer };
        var bars = new Transform[4];
        for (var i = 0; i < 4; i++)
        {
            var bar = tSceneKit.Quad("Side" + i, ring.Transform, Vector3.Zero, 1, 1, s_ring, layer: tSceneKit.c_commonLayer);
            bar.SortingOrder = 500;
            bars[i] = bar.Transform;
        }
        // Only the ring is switched off; the focus component sits on the outer object, which stays
        // active and can show the ring later.
        ring.SetActive(false);
        focus.m_ring = ring;
        focus.m_ringBars = bars;
        focus.m_ringCamera = overlay;
        return focus;
    }
}
