using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.Packs;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>The interface toolkit's objects that live for the whole run: the top bar, the message box and the
/// two sound managers. Built into "StoreCommon", so they exist whichever scene the game starts in. The bar and
/// the box are drawn by the common overlay camera, which is fitted to the screen like the main cameras so that
/// the overlay and the scene below it share their world units on screen (coins fly from the board to the bar's
/// coin counter).</summary>
public static class tToolkitObjects
{
    // Draw orders on the common overlay: the message box above the top bar.
    public const int c_boxOrder = 20;
    public const int c_barOrder = 2;

    /// <summary>How far below the top of the screen the bar's buttons are centred, and their height.</summary>
    public const float c_barY = -0.48f;
    public const float c_barHeight = 0.7f;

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
        BuildTopPanel(commonRoot);
        BuildMessageBox(commonRoot);
    }

    public static readonly Color s_barButtonTop = new(0.62f, 0.55f, 0.92f);
    public static readonly Color s_barButtonBottom = new(0.42f, 0.34f, 0.74f);
    public static readonly Color s_storeTop = new(1f, 0.76f, 0.42f);
    public static readonly Color s_storeBottom = new(0.93f, 0.5f, 0.3f);
    public static readonly Color s_gold = new(1f, 0.84f, 0.32f);

    /// <summary>The top bar: a soft shade across the top of the screen, the store set (settings button, score
    /// button, coin counter) and the game set (pack icon with its picture number, pack title, store button),
    /// every element held at its edge of the screen. Hidden until a screen shows it.</summary>
    public static tTopPanel BuildTopPanel(Transform parent)
    {
        var obj = new GameObject("TopPanel", parent);
        // Built switched off, so the panel wakes with everything in place.
        obj.SetActive(false);
        obj.Transform.LocalPosition = new Vector3(0, 0, 2);
        var bar = new GameObject("Bar", obj.Transform);

        var strip = new GameObject("Shade", bar.Transform);
        Anchor(strip, 0, 1, new Vector2(0, -0.6f));
        strip.AddComponent<MeshRenderer>().Material = new Material { Name = "Shade" };
        var shade = strip.AddComponent<tQuad>();
        shade.m_width = 60;
        shade.m_height = 1.2f;
        shade.m_topColor = new Color(0.05f, 0.03f, 0.14f, 0.42f);
        shade.m_bottomColor = new Color(0.05f, 0.03f, 0.14f, 0f);

        var panel = obj.AddComponent<tTopPanel>();
        panel.m_bar = bar;
        BuildStoreSet(panel, bar.Transform);
        BuildGameSet(panel, bar.Transform);
        panel.m_storeSet!.SetActive(false);
        panel.m_gameSet!.SetActive(false);
        SetLayer(obj, tSceneKit.c_commonLayer);
        obj.SetActive(true);
        return panel;
    }

    private static void BuildStoreSet(tTopPanel panel, Transform bar)
    {
        var set = new GameObject("StoreSet", bar);
        panel.m_storeSet = set;

        var settings = PillButton("ButtonSettings", set.Transform, Vector3.Zero, c_barHeight, c_barHeight, s_barButtonTop, s_barButtonBottom, c_barOrder);
        Anchor(settings.GameObject, -1, 1, new Vector2(0.5f, c_barY));
        Gear(settings.Transform, s_barButtonBottom);

        var score = PillButton("ButtonScore", set.Transform, Vector3.Zero, 1.7f, c_barHeight, s_barButtonTop, s_barButtonBottom, c_barOrder);
        Anchor(score.GameObject, -1, 1, new Vector2(1.85f, c_barY));
        Star(score.Transform, new Vector3(-0.5f, 0.01f, -0.03f));
        var scoreLabel = score.m_textMesh!;
        scoreLabel.Transform.LocalPosition = new Vector3(0.18f, 0, -0.02f);
        scoreLabel.m_wordWrapWidth = 1.0f;
        var scoreText = scoreLabel.GetComponent<TextMesh>()!;
        scoreText.FontSize = 30;
        scoreLabel.m_shadowObject!.FontSize = 30;
        panel.m_scoreObj = scoreText;

        var title = tSceneKit.Quad("GameTitle", set.Transform, Vector3.Zero, 2.4f, 0.6f, Color.White);
        Anchor(title.GameObject, 0, 1, new Vector2(0, c_barY));
        title.SortingOrder = c_barOrder;
        title.Enabled = false;
        panel.m_gameTitleObj = title.GameObject;

        var counter = CoinCounter(set.Transform, 1.8f, out var coin, out var coins);
        Anchor(counter, 1, 1, new Vector2(-1.25f, c_barY));
        panel.m_coinObject = coin;
        panel.m_coinsText = coins;
    }

    /// <summary>The coin balance on a soft dark pill: a coin and the number beside it.</summary>
    private static GameObject CoinCounter(Transform parent, float width, out GameObject coin, out TextMesh coins)
    {
        var counter = new GameObject("CoinCounter", parent);
        RoundedQuad("Back", counter.Transform, new Vector3(0, 0, 0.02f), width, c_barHeight, c_barHeight / 2,
            new Color(0.08f, 0.05f, 0.18f, 0.5f), new Color(0.08f, 0.05f, 0.18f, 0.38f), c_barOrder);
        coin = Coin(counter.Transform, new Vector3(-width / 2 + 0.35f, 0, -0.03f));
        // The number fills the room between the coin and the pill's rounded end, squashed when it is long.
        var left = -width / 2 + 0.69f;
        var right = width / 2 - 0.15f;
        var label = Label("Coins", counter.Transform, new Vector3((left + right) / 2, 0, -0.02f), 30, Color.White, bold: true, c_barOrder + 3, right - left);
        label.m_bSquash = true;
        coins = label.GetComponent<TextMesh>()!;
        return counter;
    }

    private static void BuildGameSet(tTopPanel panel, Transform bar)
    {
        var set = new GameObject("GameSet", bar);
        panel.m_gameSet = set;

        var frame = RoundedQuad("PackFrame", set.Transform, Vector3.Zero, 0.76f, 0.76f, 0.16f, Color.White, new Color(0.9f, 0.88f, 0.96f), c_barOrder);
        Anchor(frame.GameObject, -1, 1, new Vector2(0.5f, c_barY));
        var picture = RoundedQuad("PackPicture", frame.Transform, new Vector3(0, 0, -0.01f), 0.66f, 0.66f, 0.12f, Color.White, Color.White, c_barOrder + 1);
        panel.m_packPictureObj = picture.GameObject;
        var badge = RoundedQuad("PictureNumberBack", frame.Transform, new Vector3(0.34f, -0.3f, -0.02f), 0.6f, 0.3f, 0.15f, s_storeTop, s_storeBottom, c_barOrder + 2);
        var number = Label("PictureNumber", badge.Transform, new Vector3(0, 0, -0.01f), 20, Color.White, bold: true, c_barOrder + 4, 0.5f, shadow: 0.015f);
        number.m_bSquash = true;
        panel.m_packPicNumObj = number.GetComponent<TextMesh>();

        var title = Label("PackTitle", set.Transform, Vector3.Zero, 28, Color.White, bold: true, c_barOrder + 4, 4f, TextAnchor.MiddleLeft);
        Anchor(title.GameObject, -1, 1, new Vector2(1.22f, c_barY));
        panel.m_packTitleObj = title.GetComponent<TextMesh>();

        var limit = new GameObject("TitleRightLimit", set.Transform);
        Anchor(limit, 1, 1, new Vector2(-1.8f, c_barY));
        panel.m_rightLimit = limit;

        var store = PillButton("ButtonStore", set.Transform, Vector3.Zero, 1.3f, c_barHeight, s_storeTop, s_storeBottom, c_barOrder);
        Anchor(store.GameObject, 1, 1, new Vector2(-1.0f, c_barY));
        Bag(store.Transform);

        // The balance the coins of a finished picture fly to: beside the store button or under it, as the
        // screen's shape allows.
        var counter = CoinCounter(set.Transform, c_gameCounterWidth, out var coin, out var coins);
        Anchor(counter, 1, 1, new Vector2(-1.8f - c_gameCounterWidth / 2, c_barY));
        panel.m_gameCoinObject = coin;
        panel.m_gameCoinsText = coins;
        var place = set.AddComponent<tGameCoinPlace>();
        place.m_counter = counter.GetComponent<tEdgeAnchor>();
        place.m_titleLimit = limit.GetComponent<tEdgeAnchor>();
        place.m_besideOffset = new Vector2(-1.75f - c_gameCounterWidth / 2, c_barY);
        place.m_besideLimit = new Vector2(-1.85f - c_gameCounterWidth, c_barY);
        place.m_belowOffset = new Vector2(-1.0f, c_barY - c_barHeight - 0.15f);
        place.m_counterHalfHeight = c_barHeight / 2;
        place.m_fullLimit = new Vector2(-1.8f, c_barY);
    }

    /// <summary>The game set's coin counter's width.</summary>
    public const float c_gameCounterWidth = 1.6f;

    /// <summary>Holds an element at an edge of the screen: -1, 0 or 1 across (left, centre, right) and up
    /// (bottom, centre, top), plus an offset.</summary>
    private static void Anchor(GameObject obj, int horizontal, int vertical, Vector2 offset)
    {
        var anchor = obj.AddComponent<tEdgeAnchor>();
        anchor.m_horizontal = horizontal;
        anchor.m_vertical = vertical;
        anchor.m_offset = offset;
        // In place for the reference screen before the first frame.
        var half = tEdgeAnchor.s_referenceHalfExtents;
        obj.Transform.LocalPosition = new Vector3(horizontal * half.X + offset.X, vertical * half.Y + offset.Y, obj.Transform.LocalPosition.Z);
    }

    /// <summary>A flat shape of one colour from its outline.</summary>
    private static MeshRenderer Shape(string name, Transform parent, Vector3 position, List<Vector3> outline, Color color, int order)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = new tShape().CreateMesh(outline, new Vector2(-1, 1), new Vector2(1, -1));
        renderer.Material = new Material { Name = name, Color = color };
        renderer.SortingOrder = order;
        return renderer;
    }

    private static Vector3 Polar(float degrees, float radius) =>
        new(radius * MathF.Sin(degrees * MathF.PI / 180f), radius * MathF.Cos(degrees * MathF.PI / 180f), 0);

    /// <summary>A five-pointed gold star: the score.</summary>
    private static void Star(Transform parent, Vector3 position)
    {
        var points = new List<Vector3>();
        for (var i = 0; i < 10; i++) points.Add(Polar(i * 36f, i % 2 == 0 ? 0.21f : 0.09f));
        Shape("Star", parent, position, points, s_gold, c_barOrder + 1);
    }

    /// <summary>A white cog with eight teeth and a hole of the button's colour: the settings.</summary>
    private static void Gear(Transform parent, Color hole)
    {
        var points = new List<Vector3>();
        for (var k = 0; k < 8; k++)
        {
            var a = k * 45f;
            points.Add(Polar(a - 9f, 0.21f));
            points.Add(Polar(a + 9f, 0.21f));
            points.Add(Polar(a + 14f, 0.15f));
            points.Add(Polar(a + 31f, 0.15f));
        }
        Shape("Cog", parent, new Vector3(0, 0, -0.03f), points, Color.White, c_barOrder + 1);
        var centre = tSceneKit.Disc("CogHole", parent, new Vector3(0, 0, -0.04f), 0.065f, hole, hole);
        centre.SortingOrder = c_barOrder + 2;
    }

    /// <summary>A white shopping bag with its handle: back to the store.</summary>
    private static void Bag(Transform parent)
    {
        List<Vector3> body = [new(-0.19f, 0.07f, 0), new(0.19f, 0.07f, 0), new(0.23f, -0.21f, 0), new(-0.23f, -0.21f, 0)];
        Shape("Bag", parent, new Vector3(0, -0.01f, -0.03f), body, Color.White, c_barOrder + 1);
        var handle = new List<Vector3>();
        for (var i = 0; i <= 12; i++) handle.Add(Polar(-90f + i * 15f, 0.125f));
        for (var i = 12; i >= 0; i--) handle.Add(Polar(-90f + i * 15f, 0.08f));
        Shape("BagHandle", parent, new Vector3(0, 0.06f, -0.03f), handle, Color.White, c_barOrder + 1);
    }

    /// <summary>A gold coin with a rim: the counter that flying coins head for.</summary>
    private static GameObject Coin(Transform parent, Vector3 position)
    {
        var coin = tSceneKit.Disc("Coin", parent, position, 0.26f, new Color(1f, 0.93f, 0.55f), new Color(0.93f, 0.62f, 0.14f));
        coin.SortingOrder = c_barOrder + 1;
        var face = tSceneKit.Disc("CoinFace", coin.Transform, new Vector3(0, 0, -0.01f), 0.18f, new Color(0.98f, 0.74f, 0.22f), new Color(1f, 0.88f, 0.42f));
        face.SortingOrder = c_barOrder + 2;
        return coin.GameObject;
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
        var blocker = backdrop.GameObject.AddComponent<BoxCollider>();
        blocker.Size = new Vector3(80, 40, 0.1f);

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
        box.m_blocker = blocker;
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
    /// <remarks>The shadow is a dark tint of the text's own colour unless <paramref name="shadowColor"/> is given.</remarks>
    public static tWideText Label(string name, Transform parent, Vector3 position, int fontSize, Color color, bool bold, int order, float wrapWidth,
        TextAnchor anchor = TextAnchor.MiddleCenter, float shadow = 0.025f, string text = "", bool squash = false, Color? shadowColor = null)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var mesh = obj.AddComponent<TextMesh>();
        mesh.Text = text;
        mesh.FontSize = fontSize;
        mesh.Bold = bold;
        mesh.Color = color;
        mesh.Anchor = anchor;
        mesh.Alignment = anchor is TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft ? TextAlignment.Left : TextAlignment.Center;
        mesh.SortingOrder = order;
        var label = obj.AddComponent<tWideText>();
        label.m_textMesh = mesh;
        label.m_wordWrapWidth = wrapWidth;
        label.m_bSquash = squash;
        if (shadow > 0)
        {
            var s = new GameObject(name + "Shadow", obj.Transform);
            s.Transform.LocalPosition = new Vector3(shadow, -shadow, 0.01f);
            var sm = s.AddComponent<TextMesh>();
            sm.Text = text;
            sm.FontSize = fontSize;
            sm.Bold = bold;
            sm.Anchor = mesh.Anchor;
            sm.Alignment = mesh.Alignment;
            sm.Color = shadowColor ?? new Color(color.R * 0.3f, color.G * 0.3f, color.B * 0.3f, 0.18f);
            sm.SortingOrder = order - 1;
            label.m_shadowObject = sm;
        }
        return label;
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
