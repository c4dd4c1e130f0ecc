using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Scenes.tGameUiKit;

namespace Glimmerly.Game.Scenes;

/// <summary>The game screen's tidying buttons (take back, gather, tray filter) and the tray filter's label:
/// small lit buttons that slide up with the hint buttons; the layout puts them between the hint buttons on
/// a portrait screen and in a column above the picture button on a landscape one.</summary>
public static class tPlayToolsScene
{
    public const float c_toolSize = 0.68f;
    /// <summary>How far below its place a tool button waits: the landscape column stands higher than the hint
    /// buttons, so it goes further to be out of sight.</summary>
    public const float c_toolHide = tGameScene.c_hintButtonHide + 3.5f;
    private const int c_order = 1;
    private static readonly Color s_icon = new(1f, 1f, 1f, 0.95f);

    public static tPlayTools Build(Transform bar, List<Animator> slides)
    {
        var obj = new GameObject("PlayTools", bar);
        var tools = obj.AddComponent<tPlayTools>();

        var undo = ToolButton("ButtonUndo", obj.Transform, -1.0f, s_greenTop, s_greenBottom, slides, out var undoAnchor);
        UndoArrow(undo.Transform);
        var gather = ToolButton("ButtonGather", obj.Transform, 0f, s_roseTop, s_roseBottom, slides, out var gatherAnchor);
        GatherIcon(gather.Transform);
        var filter = ToolButton("ButtonFilter", obj.Transform, 1.0f, s_lilacTop, s_lilacBottom, slides, out var filterAnchor);
        tools.m_filterIcons = FilterIcons(filter.Transform, out var swatch);
        tools.m_swatch = swatch;

        tools.m_undoButton = undo;
        tools.m_gatherButton = gather;
        tools.m_filterButton = filter;
        tools.m_undoFaces = Faces(undo);
        tools.m_gatherFaces = Faces(gather);
        tools.m_anchors = [undoAnchor, gatherAnchor, filterAnchor];
        return tools;
    }

    /// <summary>The label over the tray's right end that names the filter while one is on.</summary>
    public static tWideText FilterLabel(Transform parent, Vector3 at)
    {
        var label = Label("TrayFilterLabel", parent, at, "", 26, Color.White, true, 40, 3.2f, TextAnchor.MiddleCenter, shadow: 0.03f, squash: true);
        label.GameObject.SetActive(false);
        return label;
    }

    /// <summary>The keyboard's cursor over the tray and the board: four gold sides, drawn over the pieces.</summary>
    public static tKeyboardPlay KeyboardCursor(Transform root)
    {
        var obj = new GameObject("KeyboardPlay", root);
        var play = obj.AddComponent<tKeyboardPlay>();
        var cursor = new GameObject("Cursor", obj.Transform);
        var bars = new Transform[4];
        for (var i = 0; i < 4; i++)
        {
            var bar = tSceneKit.Quad("Side" + i, cursor.Transform, Vector3.Zero, 1, 1, tKeyboardScenes.s_ring);
            bar.SortingOrder = 60;
            bars[i] = bar.Transform;
        }
        cursor.SetActive(false);
        play.m_cursor = cursor;
        play.m_cursorBars = bars;
        return play;
    }

    /// <summary>The replay's title over the board's top edge, hidden until a replay plays.</summary>
    public static tWideTextHolder ReplayTitle(Transform board)
    {
        var label = Label("ReplayTitle", board, new Vector3(0, 5.6f, -3f), "", 56, Color.White, true, 45, 11f, TextAnchor.MiddleCenter, shadow: 0.06f, squash: true);
        label.GameObject.SetActive(false);
        return new tWideTextHolder(label, c_replayTitleID);
    }

    public const string c_replayTitleID = "Replay_Title";

    private static MeshRenderer[] Faces(tButton button) =>
        button.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray();

    private static tButton ToolButton(string name, Transform parent, float x, Color top, Color bottom, List<Animator> slides, out tKeepInsideScreen anchor)
    {
        var anchorObj = new GameObject(name + "Anchor", parent);
        anchor = anchorObj.AddComponent<tKeepInsideScreen>();
        anchor.m_x = x;
        anchor.m_sideMargin = c_toolSize / 2 + 0.12f;
        anchor.m_bBottom = true;
        anchor.m_bottomInset = tGameScene.c_buttonsY + tSceneKit.c_referenceHalfHeight;
        anchor.Fit();
        var button = PanelButton(name, anchorObj.Transform, new Vector3(0, -c_toolHide, 0), c_toolSize, c_toolSize, top, bottom, c_order, 0.18f);
        var slide = button.GameObject.AddComponent<Animator>();
        slide.Controller = tGameScene.SlideController(tControlBar.c_slideOn, tControlBar.c_slideOff, AnimProperty.PositionY, -c_toolHide, 0f, 0.35f);
        slides.Add(slide);
        return button;
    }

    // A hooked arrow turning back to the left.
    private static void UndoArrow(Transform button)
    {
        const float r = 0.15f;
        for (var i = 0; i <= 6; i++)
        {
            var a = MathF.PI * (-0.5f + i / 6f);
            Bar("Arc" + i, button, new Vector3(0.03f + r * MathF.Cos(a), 0.02f + r * MathF.Sin(a), -0.02f), 0.075f, 0.055f, a * 180f / MathF.PI + 90f, s_icon, c_order + 2);
        }
        Bar("Tail", button, new Vector3(-0.06f, -0.13f, -0.02f), 0.2f, 0.055f, 0, s_icon, c_order + 2);
        Shape("Head", button, new Vector3(-0.03f, 0.17f, -0.02f),
            [new(-0.13f, 0, 0), new(0.04f, 0.09f, 0), new(0.04f, -0.09f, 0)], [s_icon, s_icon, s_icon], [0, 1, 2], c_order + 2);
    }

    // An arrow down into a tray.
    private static void GatherIcon(Transform button)
    {
        Bar("Shaft", button, new Vector3(0, 0.08f, -0.02f), 0.18f, 0.06f, 90, s_icon, c_order + 2);
        Shape("Head", button, new Vector3(0, -0.05f, -0.02f),
            [new(-0.1f, 0.05f, 0), new(0.1f, 0.05f, 0), new(0, -0.07f, 0)], [s_icon, s_icon, s_icon], [0, 1, 2], c_order + 2);
        Bar("Tray", button, new Vector3(0, -0.17f, -0.02f), 0.34f, 0.05f, 0, s_icon, c_order + 2);
        Bar("TrayLeft", button, new Vector3(-0.16f, -0.13f, -0.02f), 0.1f, 0.045f, 90, s_icon, c_order + 2);
        Bar("TrayRight", button, new Vector3(0.16f, -0.13f, -0.02f), 0.1f, 0.045f, 90, s_icon, c_order + 2);
    }

    // [0] every piece: four small squares; [1] edges: a hollow frame; [2] a colour: a disc of the swatch.
    private static GameObject[] FilterIcons(Transform button, out MeshRenderer swatch)
    {
        var all = new GameObject("All", button);
        for (var i = 0; i < 4; i++)
            tSceneKit.Quad("Cell" + i, all.Transform, new Vector3(i % 2 == 0 ? -0.075f : 0.075f, i < 2 ? 0.075f : -0.075f, -0.02f), 0.12f, 0.12f, s_icon).SortingOrder = c_order + 2;
        var edges = new GameObject("Edges", button);
        Bar("Top", edges.Transform, new Vector3(0, 0.13f, -0.02f), 0.31f, 0.05f, 0, s_icon, c_order + 2);
        Bar("Bottom", edges.Transform, new Vector3(0, -0.13f, -0.02f), 0.31f, 0.05f, 0, s_icon, c_order + 2);
        Bar("Left", edges.Transform, new Vector3(-0.13f, 0, -0.02f), 0.31f, 0.05f, 90, s_icon, c_order + 2);
        Bar("Right", edges.Transform, new Vector3(0.13f, 0, -0.02f), 0.31f, 0.05f, 90, s_icon, c_order + 2);
        var colour = new GameObject("Colour", button);
        tSceneKit.Disc("Ring", colour.Transform, new Vector3(0, 0, -0.02f), 0.19f, s_icon, s_icon).SortingOrder = c_order + 2;
        swatch = tSceneKit.Disc("Swatch", colour.Transform, new Vector3(0, 0, -0.03f), 0.15f, Color.White, Color.White);
        swatch.SortingOrder = c_order + 3;
        swatch.Material = new Material { Name = "Swatch" };
        edges.SetActive(false);
        colour.SetActive(false);
        return [all, edges, colour];
    }
}
