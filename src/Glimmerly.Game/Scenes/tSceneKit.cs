using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>Small building blocks the scene builders share: cameras, coloured quads and texts.</summary>
public static class tSceneKit
{
    /// <summary>Half the reference screen's height in world units: 1024 pixels are 10.24 units.</summary>
    public const float c_referenceHalfHeight = 5.12f;

    /// <summary>Layer of the common scenes' overlay camera.</summary>
    public const int c_commonLayer = 8;

    /// <summary>The layers a main scene camera draws: everything but the fade covers and the common overlay.</summary>
    public const int c_mainCullingMask = ~((1 << tFade.c_layer) | (1 << c_commonLayer) | (1 << Notifications.tPushToast.c_layer));

    /// <summary>An orthographic camera fitted to the screen, looking at the origin from 10 units in front.</summary>
    public static Camera MainCamera(string name, Color background)
    {
        var obj = new GameObject(name) { Tag = Camera.MainCameraTag };
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        cam.OrthographicSize = c_referenceHalfHeight;
        cam.BackgroundColor = background;
        cam.CullingMask = c_mainCullingMask;
        cam.NearClip = 0.1f;
        cam.FarClip = 100f;
        obj.AddComponent<CameraAspectScript>();
        return cam;
    }

    /// <summary>A camera that draws one layer over the cameras below it, without clearing.</summary>
    public static Camera OverlayCamera(string name, Transform parent, int layer, float depth)
    {
        var obj = new GameObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = c_referenceHalfHeight;
        camera.CullingMask = 1 << layer;
        camera.ClearFlags = CameraClear.Nothing;
        camera.Depth = depth;
        camera.NearClip = 0.1f;
        camera.FarClip = 100f;
        return camera;
    }

    public static MeshRenderer Quad(string name, Transform? parent, Vector3 position, float width, float height, Color color,
        Color? top = null, Color? bottom = null, Vector2? pivot = null, int layer = 0)
    {
        var obj = new GameObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Quad(width, height, top, bottom, pivot);
        r.Material = new Material { Name = name, Color = color };
        return r;
    }

    public static MeshRenderer Disc(string name, Transform? parent, Vector3 position, float radius, Color centre, Color rim, int layer = 0)
    {
        var obj = new GameObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Disc(radius, 48, centre, rim);
        r.Material = new Material { Name = name };
        return r;
    }

    /// <summary>A text with a soft dark shadow under it.</summary>
    public static TextMesh Text(string name, Transform? parent, Vector3 position, string text, int fontSize, Color color, bool bold = false, float shadow = 0.04f)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var t = obj.AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Bold = bold;
        t.Color = color;
        t.SortingOrder = 2;
        if (shadow > 0)
        {
            var s = new GameObject(name + "Shadow", obj.Transform);
            s.Transform.LocalPosition = new Vector3(shadow, -shadow, 0.01f);
            var st = s.AddComponent<TextMesh>();
            st.Text = text;
            st.FontSize = fontSize;
            st.Bold = bold;
            st.Color = new Color(0, 0, 0, 0.35f);
            st.SortingOrder = 1;
        }
        return t;
    }
}
