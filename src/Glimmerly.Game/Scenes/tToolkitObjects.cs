using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>The interface toolkit's objects that live for the whole run: the message box and the two sound
/// managers. Built into "StoreCommon", so they exist whichever scene the game starts in. The box is drawn by
/// the common overlay camera, which is fitted to the screen like the main cameras so that the overlay and
/// the scene below it share their world units on screen.</summary>
public static class tToolkitObjects
{
    // Draw orders on the common overlay: the message box above the top bar.
    public const int c_boxOrder = 20;

    public static readonly Color s_ink = new(0.22f, 0.16f, 0.36f);
    public static readonly Color s_softInk = new(0.36f, 0.31f, 0.47f);
    public static readonly Color s_yesTop = new(0.45f, 0.84f, 0.66f);
    public static readonly Color s_yesBottom = new(0.24f, 0.66f, 0.5f);
    public static readonly Color s_noTop = new(0.98f, 0.64f, 0.56f);
    public static readonly Color s_noBottom = new(0.87f, 0.43f, 0.42f);

    public static void Build(Transform commonRoot)
    {
        FitCommonCamera(commonRoot);
        new GameObject("Sound", commonRoot).AddComponent<tSound>();
        new GameObject("StoreSound", commonRoot).AddComponent<tStoreSound>();
        BuildMessageBox(commonRoot);
    }

    /// <summary>Fits the common overlay camera to the screen's shape as the main cameras are fitted.</summary>
    private static void FitCommonCamera(Transform commonRoot)
    {
        var camera = commonRoot.GameObject.GetComponent<tStoreCommonScene>()?.m_commonCamera;
        if (camera != null && camera.GetComponent<CameraAspectScript>() == null) camera.GameObject.AddComponent<CameraAspectScript>();
    }

    /// <summary>The message box: a dimmed backdrop that keeps touches from the screen behind, and a rounded
    /// panel with the title, the description and the Yes / No / OK buttons that slides down onto the screen.</summary>
    public static tMessageBox BuildMessageBox(Transform parent)
    {
        const float width = 5.4f, height = 4f;
        var obj = new GameObject("MessageBox", parent);

        var backdrop = tSceneKit.Quad("Backdrop", obj.Transform, new Vector3(0, 0, 0.5f), 80, 40, new Color(0.05f, 0.03f, 0.12f, 0f));
        backdrop.SortingOrder = c_boxOrder;
        backdrop.GameObject.AddComponent<BoxCollider>().Size = new Vector3(80, 40, 0.1f);

        var panel = new GameObject("Panel", obj.Transform);
        var shadow = RoundedQuad("PanelShadow", panel.Transform, new Vector3(0.06f, -0.12f, 0.05f), width, height, 0.4f,
            new Color(0, 0, 0, 0.28f), new Color(0, 0, 0, 0.28f), c_boxOrder + 1);
        var face = RoundedQuad("PanelFace", panel.Transform, Vector3.Zero, width, height, 0.4f,
            new Color(1f, 0.99f, 0.96f), new Color(0.95f, 0.92f, 0.97f), c_boxOrder + 2);

        var title = Label("Title", panel.Transform, new Vector3(0, 1.4f, -0.05f), 50, s_ink, bold: true, c_boxOrder + 4, width - 0.8f);
        title.m_bSquash = true;
        var description = Label("Description", panel.Transform, new Vector3(0, 0.2f, -0.05f), 34, s_softInk, bold: false, c_boxOrder + 4, width - 0.9f, shadow: 0);

        var box = obj.AddComponent<tMessageBox>();
        box.m_panel = panel;
        box.m_panelQuad = face;
        box.m_panelShadow = shadow;
        box.m_title = title;
        box.m_description = description;
        box.m_buttons =
        [
            PillButton("YesButton", panel.Transform, new Vector3(-1.3f, -1.3f, -0.1f), 2.2f, 0.82f, s_yesTop, s_yesBottom, c_boxOrder + 5),
            PillButton("NoButton", panel.Transform, new Vector3(1.3f, -1.3f, -0.1f), 2.2f, 0.82f, s_noTop, s_noBottom, c_boxOrder + 5),
            PillButton("OkButton", panel.Transform, new Vector3(0, -1.3f, -0.1f), 2.6f, 0.82f, s_yesTop, s_yesBottom, c_boxOrder + 5),
        ];
        box.m_animator = SlideAnimator(obj);
        SetLayer(obj, tSceneKit.c_commonLayer);
        return box;
    }

    /// <summary>"SlideOn" drops the panel in from above with a little settle and dims the screen; "SlideOff"
    /// lifts it away and clears the dimming. Both are also reachable by triggers of the same names.</summary>
    private static Animator SlideAnimator(GameObject box)
    {
        const float off = 16f, dim = 0.45f;
        var slideOn = new AnimationClip(tMessageBox.c_slideOn, 0.38f, false,
            new AnimationTrack("Panel", AnimProperty.PositionY, new Keyframe(0, off), new Keyframe(0.28f, -0.14f), new Keyframe(0.38f, 0)),
            new AnimationTrack("Backdrop", AnimProperty.ColorAlpha, new Keyframe(0, 0), new Keyframe(0.3f, dim)));
        var slideOff = new AnimationClip(tMessageBox.c_slideOff, 0.3f, false,
            new AnimationTrack("Panel", AnimProperty.PositionY, new Keyframe(0, 0), new Keyframe(0.08f, -0.12f), new Keyframe(0.3f, off)),
            new AnimationTrack("Backdrop", AnimProperty.ColorAlpha, new Keyframe(0, dim), new Keyframe(0.3f, 0)));
        var animator = box.AddComponent<Animator>();
        var controller = new AnimatorController("Hidden")
            .Add(new AnimatorState("Hidden"))
            .Add(new AnimatorState(tMessageBox.c_slideOn, slideOn, "Shown"))
            .Add(new AnimatorState("Shown"))
            .Add(new AnimatorState(tMessageBox.c_slideOff, slideOff, "Hidden"));
        controller.AnyState[tMessageBox.c_slideOn] = tMessageBox.c_slideOn;
        controller.AnyState[tMessageBox.c_slideOff] = tMessageBox.c_slideOff;
        animator.Controller = controller;
        return animator;
    }

    /// <summary>A rounded panel with a soft top-to-bottom gradient.</summary>
    public static tQuad RoundedQuad(string name, Transform parent, Vector3 position, float width, float height, float radius,
        Color top, Color bottom, int order)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = new Material { Name = name };
        renderer.SortingOrder = order;
        var quad = obj.AddComponent<tQuad>();
        quad.m_width = width;
        quad.m_height = height;
        quad.m_marginPixSize = radius;
        quad.m_roundCorners = true;
        quad.m_topColor = top;
        quad.m_bottomColor = bottom;
        return quad;
    }

    /// <summary>A fitted label with a soft shadow copy just behind it.</summary>
    public static tWideText Label(string name, Transform parent, Vector3 position, int fontSize, Color color, bool bold, int order, float wrapWidth,
        TextAnchor anchor = TextAnchor.MiddleCenter, float shadow = 0.025f)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var mesh = obj.AddComponent<TextMesh>();
        mesh.FontSize = fontSize;
        mesh.Bold = bold;
        mesh.Color = color;
        mesh.Anchor = anchor;
        mesh.Alignment = anchor is TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft ? TextAlignment.Left : TextAlignment.Center;
        mesh.SortingOrder = order;
        var text = obj.AddComponent<tWideText>();
        text.m_wordWrapWidth = wrapWidth;
        if (shadow > 0)
        {
            var s = new GameObject(name + "Shadow", obj.Transform);
            s.Transform.LocalPosition = new Vector3(shadow, -shadow, 0.01f);
            var sm = s.AddComponent<TextMesh>();
            sm.FontSize = fontSize;
            sm.Bold = bold;
            sm.Anchor = mesh.Anchor;
            sm.Alignment = mesh.Alignment;
            sm.Color = new Color(color.R * 0.3f, color.G * 0.3f, color.B * 0.3f, 0.18f);
            sm.SortingOrder = order - 1;
            text.m_shadowObject = sm;
        }
        return text;
    }

    /// <summary>A pill-shaped push button: a gradient face with a white label that sinks onto its shadow when pressed.</summary>
    public static tButton PillButton(string name, Transform parent, Vector3 position, float width, float height, Color top, Color bottom, int order)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var faceRenderer = obj.AddComponent<MeshRenderer>();
        faceRenderer.Material = new Material { Name = name };
        faceRenderer.SortingOrder = order;
        var face = obj.AddComponent<tQuad>();
        face.m_width = width;
        face.m_height = height;
        face.m_marginPixSize = height / 2;
        face.m_roundCorners = true;
        face.m_topColor = top;
        face.m_bottomColor = bottom;

        var shadow = RoundedQuad("Shadow", obj.Transform, new Vector3(0, -0.07f, 0.02f), width, height, height / 2,
            new Color(bottom.R * 0.6f, bottom.G * 0.6f, bottom.B * 0.6f), new Color(bottom.R * 0.5f, bottom.G * 0.5f, bottom.B * 0.5f), order - 1);
        var label = Label("Label", obj.Transform, new Vector3(0, 0, -0.02f), 36, Color.White, bold: true, order + 2, width - 0.4f, shadow: 0.02f);
        label.m_bSquash = true;

        obj.AddComponent<BoxCollider>().Size = new Vector3(width, height, 0.1f);
        var button = obj.AddComponent<tButton>();
        button.m_shadow = shadow.GameObject;
        button.m_materialSwitchObjects = [faceRenderer];
        button.m_textMesh = label;
        return button;
    }

    /// <summary>Puts an object and everything under it on a layer.</summary>
    public static void SetLayer(GameObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayer(child.GameObject, layer);
    }
}
