using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Puzzle.Effects;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Scenes.tGameUiKit;

namespace Glimmerly.Game.Scenes;

/// <summary>
/// The "Game" scene, laid out for the 768 × 1024 reference screen (one world unit is 100 reference pixels):
/// the square board hangs from the top, on a slider that slides it on and off; the tray runs under it; the
/// picture and solve buttons sit in the bottom corners. Before each picture the four size cards lie on the
/// board with the heading under it and the back button in the corner. Pieces, slots, cards and buttons are
/// descendants of the game screen object so that their notifications reach its handlers. Elements near the
/// screen's sides and bottom follow the visible edges, so the layout fits every screen shape.
/// </summary>
public static class tGameScene
{
    /// <summary>The camera stands far back: free pieces stack towards it, 0.1 apart, and dragged ones come nearer still.</summary>
    public const float c_cameraZ = -100f;
    /// <summary>The slider's place when the board is off the screen (to the right; it leaves to the left).</summary>
    public const float c_sliderOffX = 8f;
    public const float c_slideTime = 0.5f;

    public const float c_boardTop = 4.2f;
    public const float c_boardHalfWidth = 3.2f;
    public const float c_screenHalfWidth = 3.84f;
    /// <summary>Further than any screen reaches: markers kept inside the screen from here stand at its edges.</summary>
    public const float c_trayReach = 1000f;
    public const float c_buttonsY = -4.58f;
    public const float c_boardSideMargin = 0.08f;
    public const float c_hintButtonSize = 0.82f;
    /// <summary>How far below its place a hint button waits while no puzzle is open.</summary>
    public const float c_hintButtonHide = 3.4f;
    /// <summary>How much higher the control bar stands in builds that show a banner.</summary>
    public const float c_bannerHeight = 0.5f;

    public static readonly Color s_backTop = new(0.18f, 0.2f, 0.36f);
    public static readonly Color s_backBottom = new(0.07f, 0.08f, 0.16f);

    public static void Build(Scene scene)
    {
        var camera = tSceneKit.MainCamera("GameCamera", s_backBottom);
        camera.Transform.LocalPosition = new Vector3(0, 0, c_cameraZ);
        camera.FarClip = 300f;

        var root = new GameObject("GameScreen");
        var screen = root.AddComponent<tGameScreen>();
        screen.m_Background = BuildBackground(root.Transform);

        var templates = new GameObject("Templates", root.Transform);
        templates.SetActive(false);
        tFeCutter.Create(templates.Transform);

        var materials = new tBoardMaterials();
        var slider = BuildSlider(root.Transform, screen);
        var board = BuildBoard(slider, materials, screen, out var puzzleRoot, out var backgroundPicture, out var frame);
        var cards = tSizeChoiceLayout.BuildSizeCards(board.Transform);
        BuildTray(root.Transform, templates.Transform);
        var bar = BuildControlBar(root.Transform, screen);
        var select = tSizeChoiceLayout.BuildSelectScreen(root.Transform, cards);
        var layout = BuildLayout(root.Transform, board.GetComponent<tZoomControl>()!, bar);
        layout.m_backButton = select.Transform.Find("ButtonBackAnchor")?.GameObject.GetComponent<tKeepInsideScreen>();
        layout.m_portraitBackX = layout.m_backButton?.m_x ?? 0f;
        screen.m_wordTitleText = BuildWordTitle(root.Transform);
        BuildDropHint(root.Transform);

        var manager = new GameObject("PuzzleManager", root.Transform).AddComponent<tPuzzleManager>();
        manager.m_puzzleRoot = puzzleRoot;
        manager.GetReplay().m_title = tPlayToolsScene.ReplayTitle(board.Transform);
        tPlayToolsScene.KeyboardCursor(root.Transform);
        manager.m_pictureMat = materials.m_picture;
        manager.m_pictureUnlitMat = materials.m_pictureUnlit;
        manager.m_outlineMat = materials.m_outline;
        manager.m_outlineHighlightMat = materials.m_outlineHighlight;
        manager.m_outlineLockMat = materials.m_lock;
        manager.m_highlightMat = materials.m_highlight;
        manager.m_backgroundPicture = backgroundPicture;
        manager.m_frame = frame;
        manager.m_floater = new GameObject("Floater", puzzleRoot.Transform);
        manager.m_cutter = tCutter.Create(templates.Transform);
        manager.m_pieceTemplate = PieceTemplate(templates.Transform, materials);
        manager.m_slotTemplate = SlotTemplate(templates.Transform, materials);
        manager.m_islandTemplate = new GameObject("Island", templates.Transform);
        manager.m_islandTemplate.AddComponent<tIsland>();
        manager.m_coinTemplate = CoinTemplate(templates.Transform);
        manager.m_sparkles = Sparkles(root.Transform);
        // Until it is opened the controller only waits.
        manager.Enabled = false;

        var celebration = new GameObject("PackComplete", board.Transform).AddComponent<tPackCompleteSequence>();
        celebration.m_coinTemplate = manager.m_coinTemplate;
    }

    private sealed class tBoardMaterials
    {
        public readonly Material m_picture = new() { Name = "Picture", Lit = true };
        public readonly Material m_pictureUnlit = new() { Name = "PictureUnlit" };
        public readonly Material m_outline = new() { Name = "Outline", Color = new Color(0, 0, 0, 0) };
        public readonly Material m_outlineHighlight = new() { Name = "OutlineHighlight", Color = new Color(1f, 0.86f, 0.35f, 0.55f) };
        public readonly Material m_lock = new() { Name = "Lock", Color = new Color(1f, 1f, 0.85f, 0f) };
        public readonly Material m_highlight = new() { Name = "Highlight", Color = new Color(1f, 0.88f, 0.2f, 1f) };
    }

    /// <summary>The board slider: slides on from the right, off to the left, resting in "ScreenOn" or "ScreenOff".</summary>
    private static Transform BuildSlider(Transform root, tGameScreen screen)
    {
        var slider = new GameObject("Slider", root);
        slider.Transform.LocalPosition = new Vector3(c_sliderOffX, 0, 0);
        var slideOn = new AnimationClip(tGameScreen.c_slideOn, c_slideTime, false,
            new AnimationTrack("", AnimProperty.PositionX, new Keyframe(0, c_sliderOffX), new Keyframe(c_slideTime, 0)));
        var slideOff = new AnimationClip(tGameScreen.c_slideOff, c_slideTime, false,
            new AnimationTrack("", AnimProperty.PositionX, new Keyframe(0, 0), new Keyframe(c_slideTime, -c_sliderOffX)));
        var animator = slider.AddComponent<Animator>();
        // A trigger that asks for the state the slider is already in is used up there, so it never lingers.
        animator.Controller = new AnimatorController(tGameScreen.c_screenOff)
            .Add(new AnimatorState(tGameScreen.c_screenOff).On(tGameScreen.c_slideOn, tGameScreen.c_slideOn).On(tGameScreen.c_slideOff, tGameScreen.c_screenOff))
            .Add(new AnimatorState(tGameScreen.c_slideOn, slideOn, tGameScreen.c_screenOn))
            .Add(new AnimatorState(tGameScreen.c_screenOn).On(tGameScreen.c_slideOff, tGameScreen.c_slideOff).On(tGameScreen.c_slideOn, tGameScreen.c_screenOn))
            .Add(new AnimatorState(tGameScreen.c_slideOff, slideOff, tGameScreen.c_screenOff));
        screen.m_sliderRoot = animator;
        return slider.Transform;
    }

    /// <summary>The board: the area markers, the zoom control with the frame, the picture behind the
    /// board, the full-picture overlay and the puzzle root.</summary>
    private static GameObject BuildBoard(Transform slider, tBoardMaterials materials, tGameScreen screen,
        out GameObject puzzleRoot, out GameObject backgroundPicture, out GameObject frame)
    {
        var upper = Marker("PuzzleUpperLimit", slider, 0, c_boardTop);
        var lower = Marker("PuzzleLowerLimit", slider, 0, c_boardTop - 2 * c_boardHalfWidth);
        var left = Marker("PuzzleLeftLimit", slider, -c_boardHalfWidth, 0);
        var right = Marker("PuzzleRightLimit", slider, c_boardHalfWidth, 0);
        KeepInside(left, c_boardSideMargin);
        KeepInside(right, c_boardSideMargin);

        var board = new GameObject("Board", slider);
        var zoom = board.AddComponent<tZoomControl>();
        zoom.m_puzzleUpperLimit = upper;
        zoom.m_puzzleLowerLimit = lower;
        zoom.m_puzzleLeftLimit = left;
        zoom.m_puzzleRightLimit = right;

        frame = new GameObject("Frame", board.Transform);
        tSceneKit.Quad("FrameRim", frame.Transform, new Vector3(0, 0, 2.2f), tZoomControl.c_boardWidth, tZoomControl.c_boardWidth, Color.White,
            new Color(0.95f, 0.8f, 0.5f), new Color(0.7f, 0.5f, 0.28f));
        tSceneKit.Quad("FrameBed", frame.Transform, new Vector3(0, 0, 2.1f), tPuzzleManager.c_boardUnits, tPuzzleManager.c_boardUnits, Color.White,
            tSlotRim.s_boardTop, tSlotRim.s_boardBottom);

        var bg = tSceneKit.Quad("BackgroundPicture", board.Transform, new Vector3(0, 0, 1.3f), tPuzzleManager.c_boardUnits, tPuzzleManager.c_boardUnits, Color.White);
        bg.Material = new Material { Name = "BackgroundPicture", Color = new Color(1, 1, 1, 0) };
        bg.Enabled = false;
        backgroundPicture = bg.GameObject;

        // The overlay lies over the pieces of the board, but under a dragged piece.
        var overlay = tSceneKit.Quad("FinalPicture", board.Transform, new Vector3(0, 0, -0.5f), tPuzzleManager.c_boardUnits, tPuzzleManager.c_boardUnits, Color.White);
        overlay.Material = new Material { Name = "FinalPicture" };
        overlay.SortingOrder = 5;
        screen.m_finalPicture = overlay.GameObject.AddComponent<tFinalPic>();
        // Zoomed in, the frame and the pictures show only within the board's area.
        zoom.ClipToBoard(frame);
        bg.Clip = zoom.m_clip;
        overlay.Clip = zoom.m_clip;

        puzzleRoot = new GameObject("PuzzleRoot", board.Transform);
        return board;
    }

    private static GameObject Marker(string name, Transform parent, float x, float y)
    {
        var marker = new GameObject(name, parent);
        marker.Transform.LocalPosition = new Vector3(x, y, 0);
        return marker;
    }

    /// <summary>Keeps a side marker within the visible width.</summary>
    private static GameObject KeepInside(GameObject marker, float margin)
    {
        var anchor = marker.AddComponent<tKeepInsideScreen>();
        anchor.m_x = marker.Transform.LocalPosition.X;
        anchor.m_sideMargin = margin;
        return marker;
    }

    /// <summary>The backdrop: a soft gradient over the reference screen, carried on in its end colours above and
    /// below for taller screens.</summary>
    private static GameObject BuildBackground(Transform root)
    {
        var background = new GameObject("Background", root);
        background.Transform.LocalPosition = new Vector3(0, 0, 50);
        tSceneKit.Quad("Gradient", background.Transform, Vector3.Zero, 60, 12, Color.White, s_backTop, s_backBottom);
        tSceneKit.Quad("Above", background.Transform, new Vector3(0, 12, 0.01f), 60, 12.2f, s_backTop);
        tSceneKit.Quad("Below", background.Transform, new Vector3(0, -12, 0.01f), 60, 12.2f, s_backBottom);
        // A few soft glows, so the board stands on a place rather than on a flat colour.
        tSceneKit.Disc("GlowHigh", background.Transform, new Vector3(-2.6f, 3.4f, -0.1f), 4.5f, new Color(0.42f, 0.36f, 0.7f, 0.35f), new Color(0.3f, 0.25f, 0.55f, 0));
        tSceneKit.Disc("GlowLow", background.Transform, new Vector3(3f, -3.6f, -0.1f), 4f, new Color(0.32f, 0.4f, 0.7f, 0.3f), new Color(0.2f, 0.25f, 0.5f, 0));
        return background;
    }

    /// <summary>The word of the picture, in the top bar beside the picture number; drawn with the bar, under the dialogs.</summary>
    private static tWideText BuildWordTitle(Transform root)
    {
        var title = Label("WordTitle", root, tWordTitle.s_fallbackPos, "", tGameScreen.c_titleFontSize, new Color(1f, 0.97f, 0.9f), true, tToolkitObjects.c_barOrder + 4,
            2 * tWordTitle.c_fallbackHalfWidth, TextAnchor.MiddleLeft, shadow: 0.03f);
        SetLayer(title.GameObject, tSceneKit.c_commonLayer);
        return title;
    }

    /// <summary>The layout for the window's shape: it moves the board's markers and the hint buttons' anchors.</summary>
    private static tGameLayout BuildLayout(Transform root, tZoomControl zoom, tControlBar bar)
    {
        var layout = new GameObject("Layout", root).AddComponent<tGameLayout>();
        layout.m_upperLimit = zoom.m_puzzleUpperLimit;
        layout.m_lowerLimit = zoom.m_puzzleLowerLimit;
        layout.m_leftLimit = zoom.m_puzzleLeftLimit?.GetComponent<tKeepInsideScreen>();
        layout.m_rightLimit = zoom.m_puzzleRightLimit?.GetComponent<tKeepInsideScreen>();
        layout.m_leftButton = bar.m_showPicButton?.Transform.Parent?.GameObject.GetComponent<tKeepInsideScreen>();
        layout.m_rightButton = bar.m_magicPieceButton?.Transform.Parent?.GameObject.GetComponent<tKeepInsideScreen>();
        layout.m_portraitLowerY = c_boardTop - 2 * c_boardHalfWidth;
        layout.m_portraitHalfWidth = c_boardHalfWidth;
        layout.m_portraitButtonX = c_boardHalfWidth;
        layout.m_portraitButtonInset = c_buttonsY + tSceneKit.c_referenceHalfHeight;
        layout.m_buttonHalfSize = c_hintButtonSize / 2;
        layout.m_toolAnchors = bar.GameObject.GetComponentInChildren<tPlayTools>()?.m_anchors ?? [];
        return layout;
    }

    /// <summary>The first-drop hint: a line over the tray and a fingertip that glides from a tray piece to its slot.</summary>
    private static tDropHint BuildDropHint(Transform root)
    {
        var obj = new GameObject("DropHint", root);
        var text = Label("Text", obj.Transform, new Vector3(0, c_boardTop - 2 * c_boardHalfWidth - tPieceScroll.c_belowBoard + tDropHint.c_textAboveTray, tDropHint.c_handZ),
            tDropHint.c_textID, 34, Color.White, true, 40, 2 * c_boardHalfWidth, shadow: 0.035f, squash: true);
        var hand = new GameObject("Fingertip", obj.Transform);
        var glow = tSceneKit.Disc("Glow", hand.Transform, new Vector3(0, 0, 0.02f), 0.5f, new Color(1f, 0.95f, 0.7f, 0.45f), new Color(1f, 0.85f, 0.4f, 0f));
        glow.SortingOrder = 41;
        var tip = tSceneKit.Disc("Tip", hand.Transform, Vector3.Zero, 0.2f, new Color(1f, 1f, 1f, 0.95f), new Color(0.95f, 0.92f, 1f, 0.85f));
        tip.SortingOrder = 42;
        var hint = obj.AddComponent<tDropHint>();
        hint.m_text = text;
        hint.m_hand = hand;
        hint.m_handRenderers = [glow, tip];
        return hint;
    }

    /// <summary>The tray: a strip across the screen under the board, its row, its span markers and the gap filler.</summary>
    private static tPieceScroll BuildTray(Transform root, Transform templates)
    {
        var obj = new GameObject("Tray", root);
        obj.Transform.LocalPosition = new Vector3(0, c_boardTop - 2 * c_boardHalfWidth - tPieceScroll.c_belowBoard, 0);
        tSceneKit.Quad("TrayStrip", obj.Transform, new Vector3(0, 0, 3f), 60, 1.3f, new Color(1, 1, 1, 0.08f));
        var row = new GameObject("Row", obj.Transform);
        var tray = obj.AddComponent<tPieceScroll>();
        tray.m_scrollObject = row;
        // The span markers stand at the visible edges, however wide the screen: the first piece starts at the left edge.
        tray.m_leftLimitObject = KeepInside(Marker("TrayLeftLimit", root, -c_trayReach, 0), 0);
        tray.m_rightLimitObject = KeepInside(Marker("TrayRightLimit", root, c_trayReach, 0), 0);

        var dummy = new GameObject("ScrollDummy", templates);
        var box = dummy.AddComponent<BoxCollider>();
        box.Size = new Vector3(tPiece.c_trayBoxWidth, 1, 0);
        var filler = dummy.AddComponent<tScrollDummy>();
        filler.m_box = box;
        tray.m_dummyPrebab = filler;
        tray.m_filterLabel = tPlayToolsScene.FilterLabel(obj.Transform, new Vector3(0, 0.9f, -0.5f));
        return tray;
    }

    /// <summary>The picture and solve buttons in the bottom corners; each slides up from under the screen
    /// when a puzzle opens and back down when it is done.</summary>
    private static tControlBar BuildControlBar(Transform root, tGameScreen screen)
    {
        var obj = new GameObject("ControlBar", root);
        var bar = obj.AddComponent<tControlBar>();
        bar.m_lowPos = Marker("ControlBarLow", root, 0, 0);
        bar.m_highPos = Marker("ControlBarHigh", root, 0, c_bannerHeight);

        var pic = HintButton("ButtonShowPic", obj.Transform, -c_boardHalfWidth, s_lilacTop, s_lilacBottom, out var picSlide);
        var thumb = tSceneKit.Quad("Thumbnail", pic.Transform, new Vector3(0, 0, -0.02f), 0.64f, 0.64f, Color.White);
        thumb.Material = new Material { Name = "Thumbnail" };
        thumb.SortingOrder = 3;
        screen.m_showPicThumbnail = thumb;
        bar.m_showPicButton = pic;

        var magic = HintButton("ButtonMagic", obj.Transform, c_boardHalfWidth, s_goldTop, s_goldBottom, out var magicSlide);
        Star("Star", magic.Transform, new Vector3(0, 0, -0.02f), 0.3f, Color.White, new Color(1f, 0.97f, 0.8f), 3);
        for (var i = 0; i < 3; i++)
        {
            var a = i * 2.1f + 0.4f;
            Star("Spark" + i, magic.Transform, new Vector3(0.27f * MathF.Cos(a), 0.27f * MathF.Sin(a) + 0.02f, -0.03f), 0.07f, Color.White, Color.White, 4);
        }
        bar.m_magicPieceButton = magic;
        var slides = new List<Animator> { picSlide, magicSlide };
        tPlayToolsScene.Build(obj.Transform, slides);
        bar.m_animatedObjects = [.. slides];
        return bar;
    }

    /// <summary>A square hint button kept in its bottom corner; it slides on its own animator.</summary>
    private static tButton HintButton(string name, Transform parent, float x, Color top, Color bottom, out Animator slide)
    {
        var anchorObj = new GameObject(name + "Anchor", parent);
        var anchor = anchorObj.AddComponent<tKeepInsideScreen>();
        anchor.m_x = x;
        anchor.m_sideMargin = c_hintButtonSize / 2 + 0.12f;
        anchor.m_bBottom = true;
        anchor.m_bottomInset = c_buttonsY + tSceneKit.c_referenceHalfHeight;
        anchor.Fit();
        var button = PanelButton(name, anchorObj.Transform, new Vector3(0, -c_hintButtonHide, 0), c_hintButtonSize, c_hintButtonSize, top, bottom, 1, 0.22f);
        slide = button.GameObject.AddComponent<Animator>();
        slide.Controller = SlideController(tControlBar.c_slideOn, tControlBar.c_slideOff, AnimProperty.PositionY, -c_hintButtonHide, 0f, 0.35f);
        return button;
    }

    /// <summary>Off → (on trigger) slides to its place → On → (off trigger) slides away → Off.</summary>
    internal static AnimatorController SlideController(string on, string off, AnimProperty property, float away, float home, float time)
    {
        var rest = new AnimationClip("Off", 0.01f, false, new AnimationTrack("", property, new Keyframe(0, away)));
        var slideOn = new AnimationClip(on, time, false, new AnimationTrack("", property, new Keyframe(0, away), new Keyframe(time * 0.8f, home + 0.06f), new Keyframe(time, home)));
        var slideOff = new AnimationClip(off, time, false, new AnimationTrack("", property, new Keyframe(0, home), new Keyframe(time, away)));
        var controller = new AnimatorController("Off")
            .Add(new AnimatorState("Off", rest))
            .Add(new AnimatorState(on, slideOn, "On"))
            .Add(new AnimatorState("On"))
            .Add(new AnimatorState(off, slideOff, "Off"));
        controller.AnyState[on] = on;
        controller.AnyState[off] = off;
        return controller;
    }

    /// <summary>The piece: its lit face with the bevelled rim, a touch box of one cell, and the rim ring
    /// used by the hint highlight and the lock flash just in front of it.</summary>
    private static tPiece PieceTemplate(Transform templates, tBoardMaterials materials)
    {
        var obj = new GameObject("Piece", templates);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = materials.m_picture;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 0.05f);
        var highlight = new GameObject("Highlight", obj.Transform);
        highlight.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        highlight.AddComponent<MeshRenderer>().Material = materials.m_highlight;
        highlight.SetActive(false);
        var piece = obj.AddComponent<tPiece>();
        piece.m_highlight = highlight;
        piece.m_bCanDrag = false;
        piece.m_bSnapToTarget = false;
        return piece;
    }

    private static tOutline SlotTemplate(Transform templates, tBoardMaterials materials)
    {
        var obj = new GameObject("Outline", templates);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = materials.m_outline;
        renderer.Enabled = false;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 0.05f);
        return obj.AddComponent<tOutline>();
    }

    private static tCoin CoinTemplate(Transform templates)
    {
        var disc = tSceneKit.Disc("Coin", templates, Vector3.Zero, 0.5f, new Color(1f, 0.93f, 0.45f), new Color(0.92f, 0.62f, 0.12f));
        disc.SortingOrder = 6;
        tSceneKit.Disc("Shine", disc.Transform, new Vector3(-0.12f, 0.12f, -0.01f), 0.16f, new Color(1, 1, 1, 0.8f), new Color(1, 1, 1, 0)).SortingOrder = 7;
        return disc.GameObject.AddComponent<tCoin>();
    }

    /// <summary>The glitter that marks the piece a hint moves; it waits off the screen.</summary>
    private static GameObject Sparkles(Transform root)
    {
        var glow = tSceneKit.Disc("Sparkles", root, tPuzzleManager.s_sparklesParked, 0.45f, new Color(1, 1, 0.85f, 0.85f), new Color(1, 0.85f, 0.4f, 0));
        glow.SortingOrder = 30;
        var clip = new AnimationClip("Twinkle", 0.6f, true,
            new AnimationTrack("", AnimProperty.ScaleX, new Keyframe(0, 0.7f), new Keyframe(0.3f, 1.3f), new Keyframe(0.6f, 0.7f)),
            new AnimationTrack("", AnimProperty.ScaleY, new Keyframe(0, 0.7f), new Keyframe(0.3f, 1.3f), new Keyframe(0.6f, 0.7f)),
            new AnimationTrack("", AnimProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.6f, 90)));
        var animator = glow.GameObject.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Twinkle").Add(new AnimatorState("Twinkle", clip));
        return glow.GameObject;
    }
}
