/*
 * Builds the size choice in two steps: BuildSizeCards makes the four cards below the board, and
 * BuildSelectScreen takes that same array and stores it in the screen it builds under another
 * root. The cards must therefore exist before the select screen. Both methods only assemble
 * objects and wire component fields; the size and coin texts stay empty and the cards inactive
 * when they return. Motion comes from two small animator controllers, whose AnyState entries let a
 * trigger start a clip whatever state is current.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Scenes.tGameUiKit;

namespace Glimmerly.Game.Scenes;

/// <summary>The puzzle-size choice of the "Game" scene: the four piece-shaped cards on the board, the heading
/// under it and the back button in the corner.</summary>
public static class tSizeChoiceLayout
{
    /// <summary>The four size cards on the board, card n at its quarter of the picture so that together they
    /// form the whole picture; they lie under the full-picture overlay.</summary>
    public static tPuzzleButton[] BuildSizeCards(Transform board)
    {
        // The camera stands at z -10, so the negative z brings the container in front of the
        // board's own plane.
        var container = new GameObject("SizeCards", board);
        container.Transform.LocalPosition = new Vector3(0, 0, -0.2f);
        var cards = new tPuzzleButton[4];
        // Half a card's width, which is the distance from the board's centre to a card's centre.
        // Neighbouring cards then meet exactly at the middle lines, without gap or overlap.
        const float quarter = tPuzzleButton.c_cardScale / 2;
        for (var n = 0; n < 4; n++)
        {
            var (qx, qy) = tPuzzleButton.QuarterOf(n);
            var obj = new GameObject(tPuzzleButton.c_buttonName, container.Transform);
            // Maps 0 and 1 to the two sides: qx 0 gives -quarter (left) and qx 1 gives +quarter
            // (right). The y term is turned round, so qy 0 is the upper row.
            obj.Transform.LocalPosition = new Vector3((qx * 2 - 1) * quarter, (1 - qy * 2) * quarter, 0);
            // The tap area is the full square of the card, whatever outline the face shows;
            // adjoining squares touch but do not overlap.
            obj.AddComponent<BoxCollider>().Size = new Vector3(tPuzzleButton.c_cardScale, tPuzzleButton.c_cardScale, 0.1f);

            // Face and Edge get a renderer and material but no mesh here. The edge lies over the
            // face by both its z and its higher sorting order.
            var face = new GameObject("Face", obj.Transform);
            var faceRenderer = face.AddComponent<MeshRenderer>();
            faceRenderer.Material = new Material { Name = "Card" + n, Color = tPuzzleButton.s_darken };
            faceRenderer.SortingOrder = 1;
            var edge = new GameObject("Edge", obj.Transform);
            edge.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
            var edgeRenderer = edge.AddComponent<MeshRenderer>();
            edgeRenderer.Material = new Material { Name = "CardEdge", Color = new Color(1f, 0.92f, 0.7f, 0.85f) };
            edgeRenderer.SortingOrder = 2;

            var size = Label("Size", obj.Transform, new Vector3(0, 0.75f, -0.05f), "", 130, Color.White, true, 4, 5f, shadow: 0.07f);
            Label("Pieces", obj.Transform, new Vector3(0, -0.5f, -0.05f), tGameText.Get("Pieces", "pieces"), 64, new Color(1f, 0.95f, 0.85f), false, 4, 5f, shadow: 0.05f, squash: true);
            Coin("Coin", obj.Transform, new Vector3(-0.55f, -1.6f, -0.05f), 0.42f, 4);
            var coins = Label("Coins", obj.Transform, new Vector3(0.05f, -1.6f, -0.05f), "", 76, s_goldTop, true, 4, 3f, TextAnchor.MiddleLeft, shadow: 0.05f);

            var card = obj.AddComponent<tPuzzleButton>();
            card.m_background = face;
            card.m_edge = edge;
            card.m_sizeText = size;
            card.m_coinsText = coins;
            // Only the face's renderer is listed, so the edge keeps its own material when
            // materials are switched.
            card.m_materialSwitchObjects = [faceRenderer];
            card.m_animator = obj.AddComponent<Animator>();
            card.m_animator.Controller = CardController();
            obj.SetActive(false);
            cards[n] = card;
        }
        return cards;
    }

    /// <summary>A card stands whole until its exit: a little swell, then it shrinks away.</summary>
    private static AnimatorController CardController()
    {
        // Width and height go from 1 to 1.08 at 0.15 s and to 0 at 0.45 s. The empty path
        // addresses the card itself, so its labels and coin shrink with it.
        var exit = new AnimationClip(tPuzzleButton.c_animOff, 0.45f, false,
            new AnimationTrack("", AnimProperty.ScaleX, new Keyframe(0, 1), new Keyframe(0.15f, 1.08f), new Keyframe(0.45f, 0)),
            new AnimationTrack("", AnimProperty.ScaleY, new Keyframe(0, 1), new Keyframe(0.15f, 1.08f), new Keyframe(0.45f, 0)));
        // "Shown" has no clip and leaves the scale alone. The exit state leads on to "Gone", which
        // keeps both scales at 0 so that the card does not return to full size.
        var controller = new AnimatorController(tPuzzleButton.c_shown)
            .Add(new AnimatorState(tPuzzleButton.c_shown))
            .Add(new AnimatorState(tPuzzleButton.c_animOff, exit, "Gone"))
            .Add(new AnimatorState("Gone", new AnimationClip("Gone", 0.01f, false,
                new AnimationTrack("", AnimProperty.ScaleX, new Keyframe(0, 0)), new AnimationTrack("", AnimProperty.ScaleY, new Keyframe(0, 0)))));
        controller.AnyState[tPuzzleButton.c_animOff] = tPuzzleButton.c_animOff;
        return controller;
    }

    /// <summary>The select screen: the heading under the board and the back button in the corner. The cards
    /// are not below it, so that their taps go to the game screen only.</summary>
    public static tPuzzleSelectScreen BuildSelectScreen(Transform root, tPuzzleButton[] cards)
    {
        var obj = new GameObject("PuzzleSelect", root);
        var select = obj.AddComponent<tPuzzleSelectScreen>();
        select.m_puzzleButtons = cards;

        var headingAnchor = new GameObject("HeadingAnchor", obj.Transform);
        // Board top minus twice the half width is the board's lower edge. The anchor holds this
        // position because the heading's clips write its local y, where 0 means at rest.
        headingAnchor.Transform.LocalPosition = new Vector3(0, tGameScene.c_boardTop - 2 * tGameScene.c_boardHalfWidth - tPuzzleSelectScreen.c_headingBelowBoard, -1f);
        var heading = Label("Heading", headingAnchor.Transform, Vector3.Zero, tGameText.Get("ChoosePuzzle", "Choose your puzzle"), 60,
            new Color(1f, 0.94f, 0.78f), true, 4, 5.4f, shadow: 0.04f, squash: true);
        var animator = heading.GameObject.AddComponent<Animator>();
        animator.Controller = HeadingController();
        select.m_textRoot = animator;

        var backAnchor = new GameObject("ButtonBackAnchor", obj.Transform);
        var anchor = backAnchor.AddComponent<tKeepInsideScreen>();
        anchor.m_x = -tGameScene.c_boardHalfWidth + 0.25f;
        anchor.m_sideMargin = 0.8f;
        anchor.m_bBottom = true;
        // Turns a height measured from the screen's centre into a distance from the reference
        // screen's lower edge: a c_buttonsY of -4.5 would give 0.62.
        anchor.m_bottomInset = tGameScene.c_buttonsY + tSceneKit.c_referenceHalfHeight;
        anchor.Fit();
        var back = PanelButton("ButtonBack", backAnchor.Transform, new Vector3(0, 0, -1f), 1.3f, 0.8f, s_lilacTop, s_lilacBottom, 1);
        // The three bars form an arrow pointing left: the two tilted ones meet near x -0.28, just
        // beyond the shaft's left end at -0.25.
        Bar("Shaft", back.Transform, new Vector3(0.05f, 0, -0.02f), 0.6f, 0.1f, 0, Color.White, 3);
        Bar("HeadUp", back.Transform, new Vector3(-0.16f, 0.1f, -0.03f), 0.32f, 0.1f, 40f, Color.White, 3);
        Bar("HeadDown", back.Transform, new Vector3(-0.16f, -0.1f, -0.03f), 0.32f, 0.1f, -40f, Color.White, 3);
        return select;
    }

    /// <summary>The heading waits unseen, rises into view on "AnimOn" and fades away on "AnimOff".</summary>
    private static AnimatorController HeadingController()
    {
        // The shadow runs at 0.3 of the heading's alpha, so it stays faint at full view and
        // reaches 0 together with the text. Its path must match the name of the heading's shadow
        // child.
        static AnimationTrack[] Tracks(float a0, float a1, float y0, float y1, float t) =>
        [
            new("", AnimProperty.ColorAlpha, new Keyframe(0, a0), new Keyframe(t, a1)),
            new("HeadingShadow", AnimProperty.ColorAlpha, new Keyframe(0, a0 * 0.3f), new Keyframe(t, a1 * 0.3f)),
            new("", AnimProperty.PositionY, new Keyframe(0, y0), new Keyframe(t, y1)),
        ];
        var hidden = new AnimationClip("Hidden", 0.01f, false, Tracks(0, 0, -0.3f, -0.3f, 0.01f));
        var on = new AnimationClip(tPuzzleSelectScreen.c_animOn, 0.4f, false, Tracks(0, 1, -0.3f, 0, 0.4f));
        // Leaving continues upwards from 0 to 0.15 instead of going back down; the next "on" clip
        // starts again at -0.3.
        var off = new AnimationClip(tPuzzleSelectScreen.c_animOff, 0.3f, false, Tracks(1, 0, 0, 0.15f, 0.3f));
        var controller = new AnimatorController("Hidden")
            .Add(new AnimatorState("Hidden", hidden))
            .Add(new AnimatorState(tPuzzleSelectScreen.c_animOn, on))
            .Add(new AnimatorState(tPuzzleSelectScreen.c_animOff, off));
        controller.AnyState[tPuzzleSelectScreen.c_animOn] = tPuzzleSelectScreen.c_animOn;
        controller.AnyState[tPuzzleSelectScreen.c_animOff] = tPuzzleSelectScreen.c_animOff;
        return controller;
    }
}
