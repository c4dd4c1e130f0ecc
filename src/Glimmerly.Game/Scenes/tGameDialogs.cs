/*
 * Builds two popup dialogs in code, with no layout asset behind them. Each builder makes a root
 * object with two children, "Backdrop" and "Panel", fills the panel with labels, icons and
 * buttons, then adds the dialog's component and hands it the parts it has to change later.
 * SlideAnimator finds those two children by name, so the names must match its tracks. Draw orders
 * are offsets from one base number per dialog, while small negative z steps bring parts nearer the
 * camera. Backdrop, CloseButton and SlideAnimator are internal, so other dialogs in the assembly
 * can share the same look and motion.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Scenes.tGameUiKit;

namespace Glimmerly.Game.Scenes;

/// <summary>The game's dialogs that live for the whole run (the hint message and the hint offer popup).
/// Built into "StoreCommon", so they exist whichever scene the game starts in, and drawn by the common
/// overlay camera in front of the scene and the top bar.</summary>
public static class tGameDialogs
{
    /// <summary>Draw orders on the common overlay: above the top bar, below the message box.</summary>
    public const int c_offerOrder = 10;
    /// <summary>
    /// Equal to c_offerOrder, so the parts of the two dialogs would interleave if both were on
    /// screen. Parts add their own offset: the cross of a close button ends at 10 + 6 + 2 = 18, the
    /// highest order set directly in these builders.
    /// </summary>
    public const int c_hintMessageOrder = 10;
    /// <summary>How far above the screen a dialog waits while it is off.</summary>
    public const float c_offY = 14f;
    /// <summary>
    /// Alpha the backdrop reaches once the dialog has landed: 0 would leave the scene clear, 1
    /// would hide it.
    /// </summary>
    public const float c_dim = 0.5f;

    /// <summary>
    /// The returned components are dropped here; the dialogs live on as children of commonRoot.
    /// Neither builder relies on the other having run.
    /// </summary>
    public static void Build(Transform commonRoot)
    {
        BuildHintOffer(commonRoot);
        BuildHintMessage(commonRoot);
    }

    // ----- The hint offer -----

    public static tUnlimitedOffer BuildHintOffer(Transform parent)
    {
        // Base for every order below. Higher offsets draw later: backdrop +0, shadow +1, panel
        // face +2, the large button's face +3, its contents from +5 up.
        const int o = c_offerOrder;
        const float width = 5.4f, height = 5.6f;
        var obj = new GameObject("UnlimitedOffer", parent);
        var blocker = Backdrop(obj.Transform, o);
        var panel = new GameObject("Panel", obj.Transform);
        RoundedQuad("PanelShadow", panel.Transform, new Vector3(0.06f, -0.12f, 0.05f), width, height, 0.42f, new Color(0, 0, 0, 0.3f), new Color(0, 0, 0, 0.3f), o + 1);
        RoundedQuad("PanelFace", panel.Transform, Vector3.Zero, width, height, 0.42f, s_panelTop, s_panelBottom, o + 2);

        // The width limit keeps the title clear of the close button: 5.4 - 1.6 = 3.8 ends at x =
        // 1.9, while the close button, centred at 2.4 and 0.78 wide, starts at 2.01.
        var title = Label("HintTitle", panel.Transform, new Vector3(0, 2.2f, -0.05f), "USE HINT", 54, s_ink, true, o + 5, width - 1.6f, squash: true);
        var close = CloseButton("CloseUnlimitedOffer", panel.Transform, new Vector3(width / 2 - 0.3f, height / 2 - 0.3f, -0.2f), o + 6);

        // The use-hint button holds the two ways to pay: coins on the left, a video on the right.
        var useHint = new GameObject("UseHintUnlimitedOffer", panel.Transform);
        // The two payment buttons are children of this one and sit another 0.1 nearer the camera,
        // in front of the large collider that surrounds them.
        useHint.Transform.LocalPosition = new Vector3(0, -0.05f, -0.1f);
        var face = RoundedQuad("Face", useHint.Transform, Vector3.Zero, 4.8f, 3.2f, 0.36f, new Color(0.95f, 0.92f, 1f), new Color(0.86f, 0.82f, 0.97f), o + 3);
        useHint.AddComponent<BoxCollider>().Size = new Vector3(4.8f, 3.2f, 0.1f);
        var useHintButton = useHint.AddComponent<tButton>();
        // One renderer is paired with one pressed material, so tinting touches the face and leaves
        // the label and inner buttons alone. The pressed alpha is taken from tUnlimitedOffer, so
        // it follows that constant.
        useHintButton.m_materialSwitchObjects = [face.GetComponent<MeshRenderer>()!];
        useHintButton.m_onMaterials = [new Material { Name = "UseHintPressed", Color = new Color(0.8f, 0.74f, 0.95f, tUnlimitedOffer.c_enabledAlpha) }];
        var useHintLabel = Label("Label", useHint.Transform, new Vector3(0, 1.12f, -0.05f), "Solve Piece", 44, s_ink, true, o + 6, 4.3f, squash: true);

        // Coins and video are each 2.0 wide and centred at -1.2 and 1.2, which leaves a gap of 0.4
        // between them and a margin of 0.2 to the edges of the 4.8 wide face.
        var coins = PanelButton("UseHintWithCoins", useHint.Transform, new Vector3(-1.2f, -0.35f, -0.1f), 2.0f, 1.9f, s_goldTop, s_goldBottom, o + 5, 0.3f);
        Coin("Coin", coins.Transform, new Vector3(0, 0.32f, -0.05f), 0.4f, o + 7);
        var priceText = Label("Price", coins.Transform, new Vector3(0, -0.5f, -0.05f), "5", 56, Color.White, true, o + 8, 1.7f, squash: true);
        var video = PanelButton("UseHintWithVideo", useHint.Transform, new Vector3(1.2f, -0.35f, -0.1f), 2.0f, 1.9f, s_greenTop, s_greenBottom, o + 5, 0.3f);
        VideoIcon(video.Transform, new Vector3(0, 0.05f, -0.05f), o + 7);

        // Shown in the coins option's place by the continue form (0) and the picture hint (1).
        var playIcon = RoundedQuad("PlayIcon", useHint.Transform, new Vector3(-1.2f, -0.35f, -0.1f), 1.3f, 1.3f, 0.6f, s_lilacTop, s_lilacBottom, o + 5);
        PlayTriangle("Play", playIcon.Transform, new Vector3(0.05f, 0, -0.05f), 0.62f, Color.White, o + 7);
        var pictureIcon = RoundedQuad("PictureIcon", useHint.Transform, new Vector3(-1.2f, -0.35f, -0.1f), 1.5f, 1.2f, 0.18f, new Color(0.7f, 0.86f, 1f), new Color(0.46f, 0.62f, 0.92f), o + 5);
        // Points 1 and 3 are the peaks, 2 the dip between them, 0 and 4 the ends of the base. The
        // indices form three triangles, 0-1-2, 0-2-4 and 2-3-4; the colours go by point, so the
        // peaks get the lighter green and the rest the darker.
        Shape("Hills", pictureIcon.Transform, new Vector3(0, -0.1f, -0.05f),
            [new(-0.6f, -0.4f, 0), new(-0.15f, 0.25f, 0), new(0.2f, -0.1f, 0), new(0.38f, 0.1f, 0), new(0.6f, -0.4f, 0)],
            [s_greenBottom, s_greenTop, s_greenBottom, s_greenTop, s_greenBottom], [0, 1, 2, 0, 2, 4, 2, 3, 4], o + 7);

        var note = Label("VideoNote", panel.Transform, new Vector3(0, -2.15f, -0.05f),
            "No videos available. Please check your internet connection", 28, s_softInk, false, o + 5, width - 0.6f, shadow: 0);
        // Has the same centre, size and draw order as the use-hint button's face, so it fills
        // exactly that place. Move or resize the two together.
        var alternative = RoundedQuad("AlternativeOffer", panel.Transform, new Vector3(0, -0.05f, -0.1f), 4.8f, 3.2f, 0.36f,
            new Color(0.93f, 0.92f, 0.95f), new Color(0.84f, 0.83f, 0.88f), o + 3);
        Label("Text", alternative.Transform, new Vector3(0, 0, -0.05f), "Please connect to the internet to use video hints", 36, s_softInk, false, o + 6, 4.2f, shadow: 0);

        // The rate panel: five stars and the button that rates the game for coins.
        var rate = RoundedQuad("RatePanel", obj.Transform, new Vector3(0, -height / 2 - 0.75f, -0.1f), 5.2f, 0.9f, 0.4f, s_panelTop, s_panelBottom, o + 2);
        // Star centres run from -2.1 to -0.1 in steps of 0.5, which keeps the row left of the rate
        // button, whose left edge is at 1.35 - 1.1 = 0.25.
        for (var i = 0; i < 5; i++)
            Star("Star" + i, rate.Transform, new Vector3(-2.1f + i * 0.5f, 0, -0.05f), 0.22f, s_goldTop, s_goldBottom, o + 4);
        var rateButton = PanelButton("RateApp", rate.Transform, new Vector3(1.35f, 0.02f, -0.1f), 2.2f, 0.66f, s_greenTop, s_greenBottom, o + 4);
        Coin("Coin", rateButton.Transform, new Vector3(-0.72f, 0, -0.05f), 0.18f, o + 6);
        Label("Label", rateButton.Transform, new Vector3(0.18f, 0, -0.05f), tGameText.Get("RateForCoins", "Rate +50"), 30, Color.White, true, o + 6, 1.5f,
            shadow: 0.02f, squash: true);
        // Off until something turns it on through m_ratePanel. It hangs from the dialog's root,
        // not from "Panel", so the slide's position track does not carry it.
        rate.GameObject.SetActive(false);

        var offer = obj.AddComponent<tUnlimitedOffer>();
        offer.m_panel = panel;
        offer.m_buttons = [close, coins, video, useHintButton];
        // The position in the array is the meaning: 0 is the play icon, 1 the picture icon. Both
        // occupy the coins button's place.
        offer.m_hintIcons = [playIcon, pictureIcon];
        offer.m_hintTitle = title;
        offer.m_useHintLabel = useHintLabel;
        offer.m_hintWithCoins = coins;
        offer.m_priceText = priceText;
        // The plain look comes first and the greyed one second, here and in the video pair below;
        // keep that order, since the array carries no other sign of which is which.
        offer.m_hintCoinsMaterials = [new Material { Name = "CoinsAffordable" }, new Material { Name = "CoinsTooFew", Color = new Color(0.62f, 0.6f, 0.68f) }];
        offer.m_hintWithVideo = video;
        offer.m_hintVideoMaterials = [new Material { Name = "VideoReady" }, new Material { Name = "VideoNotReady", Color = new Color(0.62f, 0.6f, 0.68f) }];
        offer.m_videoNote = note.GameObject;
        offer.m_alternativeOffer = alternative.GameObject;
        offer.m_ratePanel = rate.GameObject;
        offer.m_animator = SlideAnimator(obj, tUnlimitedOffer.c_slideOn, tUnlimitedOffer.c_slideOff);
        offer.m_blocker = blocker;
        // Called after the last child is made, so the whole tree is there to be put on the layer
        // that the common overlay camera is built with.
        SetLayer(obj, tSceneKit.c_commonLayer);
        return offer;
    }

    /// <summary>A screen with a play triangle: the sign of a video.</summary>
    private static void VideoIcon(Transform parent, Vector3 position, int order)
    {
        // Takes two draw orders, the given one for the screen and the next for the triangle:
        // called with o + 7, it uses 17 and 18.
        var screen = RoundedQuad("VideoIcon", parent, position, 1.1f, 0.8f, 0.16f, Color.White, new Color(0.9f, 0.96f, 0.93f), order);
        PlayTriangle("Play", screen.Transform, new Vector3(0.04f, 0, -0.05f), 0.42f, s_greenBottom, order + 1);
    }

    // ----- The hint message -----

    public static tHintMessage BuildHintMessage(Transform parent)
    {
        const int o = c_hintMessageOrder;
        const float width = 5.0f, height = 4.8f;
        var obj = new GameObject("HintMessage", parent);
        var blocker = Backdrop(obj.Transform, o);
        var panel = new GameObject("Panel", obj.Transform);
        RoundedQuad("PanelShadow", panel.Transform, new Vector3(0.06f, -0.12f, 0.05f), width, height, 0.42f, new Color(0, 0, 0, 0.3f), new Color(0, 0, 0, 0.3f), o + 1);
        RoundedQuad("PanelFace", panel.Transform, Vector3.Zero, width, height, 0.42f, s_panelTop, s_panelBottom, o + 2);

        // Title, question, coin count and play label start empty; their words come later through
        // the fields set on tHintMessage below.
        var title = Label("Title", panel.Transform, new Vector3(0, 1.6f, -0.05f), "", 50, s_ink, true, o + 5, width - 1.5f, squash: true);
        var question = Label("Question", panel.Transform, new Vector3(0, 0.55f, -0.05f), "", 34, s_softInk, false, o + 5, width - 0.7f, shadow: 0);
        // Two resting heights for the title and two for the question. Index 1 lifts the title by
        // 0.2 and the question by 0.3, which leaves more room above the coin line at -0.5.
        var titlePos = new[] { Marker("TitlePos0", panel.Transform, 0, 1.45f), Marker("TitlePos1", panel.Transform, 0, 1.65f) };
        var descPos = new[] { Marker("DescPos0", panel.Transform, 0, 0.3f), Marker("DescPos1", panel.Transform, 0, 0.6f) };

        var coin = Coin("Coin", panel.Transform, new Vector3(-0.35f, -0.5f, -0.05f), 0.3f, o + 5);
        // Anchored on its left edge, so a longer number grows to the right and never runs into the
        // coin.
        var coins = Label("Coins", panel.Transform, new Vector3(0.05f, -0.5f, -0.05f), "", 48, s_ink, true, o + 5, 2f, TextAnchor.MiddleLeft, shadow: 0);

        // The show-again switch: a tick box with its words.
        var showAgain = new GameObject("ButtonShowAgain", panel.Transform);
        showAgain.Transform.LocalPosition = new Vector3(0, -1.12f, -0.1f);
        // The touch box spans x from -1.6 to 1.6, covering the tick box and the words, so a tap on
        // either counts.
        showAgain.AddComponent<BoxCollider>().Size = new Vector3(3.2f, 0.6f, 0.1f);
        showAgain.AddComponent<tButton>();
        var on = RoundedQuad("On", showAgain.Transform, new Vector3(-1.3f, 0, 0), 0.44f, 0.44f, 0.1f, s_greenTop, s_greenBottom, o + 5);
        // The short and the long stroke meet near (-0.02, -0.1), the foot of the tick. Both hang
        // from "On" and vanish with it.
        Bar("Tick0", on.Transform, new Vector3(-0.07f, -0.04f, -0.05f), 0.17f, 0.06f, -45f, Color.White, o + 6);
        Bar("Tick1", on.Transform, new Vector3(0.06f, 0.02f, -0.05f), 0.3f, 0.06f, 50f, Color.White, o + 6);
        var off = RoundedQuad("Off", showAgain.Transform, new Vector3(-1.3f, 0, 0), 0.44f, 0.44f, 0.1f, new Color(0.8f, 0.78f, 0.86f), new Color(0.7f, 0.68f, 0.78f), o + 5);
        RoundedQuad("Hole", off.Transform, new Vector3(0, 0, -0.05f), 0.32f, 0.32f, 0.06f, Color.White, Color.White, o + 6);
        Label("Words", showAgain.Transform, new Vector3(-0.95f, 0, -0.05f), tGameText.Get("ShowAgain", "Show this again"), 30, s_softInk, false, o + 5, 2.5f,
            TextAnchor.MiddleLeft, shadow: 0);

        var play = PanelButton("PlayButton", panel.Transform, new Vector3(0, -1.8f, -0.1f), 2.8f, 0.86f, s_greenTop, s_greenBottom, o + 5);
        var playLabel = Label("Label", play.Transform, new Vector3(0, 0, -0.05f), "", 38, Color.White, true, o + 7, 2.5f, shadow: 0.02f, squash: true);
        // The stars have their own parent so that the row can be switched as one. It is centred on
        // the button, from -0.9 to 0.9, in the same place as the label.
        var stars = new GameObject("Stars", play.Transform);
        for (var i = 0; i < 5; i++)
            Star("Star" + i, stars.Transform, new Vector3(-0.9f + i * 0.45f, 0, -0.05f), 0.19f, s_goldTop, s_goldBottom, o + 7);
        CloseButton("ButtonClose", panel.Transform, new Vector3(width / 2 - 0.3f, height / 2 - 0.3f, -0.2f), o + 6);

        var message = obj.AddComponent<tHintMessage>();
        message.m_titleText = title;
        message.m_questionText = question;
        message.m_coinsText = coins;
        message.m_coin = coin.GameObject;
        message.m_showAgainRoot = showAgain;
        // Index 0 is the ticked box and 1 the empty one. They lie on the same spot, and both are
        // still active when this method returns.
        message.m_showAgainObjs = [on.GameObject, off.GameObject];
        message.m_titlePos = titlePos;
        message.m_descPos = descPos;
        message.m_playButton = play;
        message.m_playLabel = playLabel;
        message.m_buttonStars = stars;
        message.m_animator = SlideAnimator(obj, tHintMessage.c_animOn, tHintMessage.c_animOff);
        message.m_blocker = blocker;
        SetLayer(obj, tSceneKit.c_commonLayer);
        return message;
    }

    // ----- Shared parts -----

    /// <summary>The dimmed screen behind a dialog; it also keeps taps from the screen behind.</summary>
    internal static BoxCollider Backdrop(Transform parent, int order)
    {
        // Starts fully transparent; the "Backdrop" track of SlideAnimator raises the alpha. At z =
        // 0.5 it lies behind the panel, and 80 by 40 units reach far past the reference screen of
        // 7.68 by 10.24.
        var backdrop = tSceneKit.Quad("Backdrop", parent, new Vector3(0, 0, 0.5f), 80, 40, new Color(0.05f, 0.03f, 0.12f, 0f));
        backdrop.SortingOrder = order;
        var box = backdrop.GameObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(80, 40, 0.1f);
        // The collider is separate from the quad's alpha and can stop taps even while nothing is
        // seen, so the caller gets it to keep as the dialog's blocker.
        return box;
    }

    /// <summary>A round rose button with a white cross.</summary>
    internal static tButton CloseButton(string name, Transform parent, Vector3 position, int order)
    {
        // A corner radius of 0.37 on a side of 0.78 is almost half the side (0.39), which makes
        // the square look round.
        var button = PanelButton(name, parent, position, 0.78f, 0.78f, s_roseTop, s_roseBottom, order, 0.37f);
        Bar("Cross0", button.Transform, new Vector3(0, 0, -0.05f), 0.42f, 0.09f, 45f, Color.White, order + 2);
        Bar("Cross1", button.Transform, new Vector3(0, 0, -0.05f), 0.42f, 0.09f, -45f, Color.White, order + 2);
        return button;
    }

    /// <summary>
    /// An empty object used for its position. The z of -0.05 matches the labels, so text moved onto
    /// a marker stays in front of the panel face.
    /// </summary>
    private static GameObject Marker(string name, Transform parent, float x, float y)
    {
        var marker = new GameObject(name, parent);
        marker.Transform.LocalPosition = new Vector3(x, y, -0.05f);
        return marker;
    }

    /// <summary>The dialog's panel drops in from above with a little settle while the screen dims, and
    /// lifts away again; the triggers are taken in any state.</summary>
    /// <param name="dim">how dark the screen behind becomes</param>
    internal static Animator SlideAnimator(GameObject dialog, string on, string off, float dim = c_dim)
    {
        // The panel falls from 14 to -0.14, slightly past its place, and settles at 0 by 0.38 s;
        // the dimming is complete at 0.3 s. The clip always starts at 14, wherever the panel
        // stands when the trigger comes.
        var slideOn = new AnimationClip(on, 0.38f, false,
            new AnimationTrack("Panel", AnimProperty.PositionY, new Keyframe(0, c_offY), new Keyframe(0.28f, -0.14f), new Keyframe(0.38f, 0)),
            new AnimationTrack("Backdrop", AnimProperty.ColorAlpha, new Keyframe(0, 0), new Keyframe(0.3f, dim)));
        // Dips to -0.12 first, then rises to c_offY. The backdrop starts at dim, so both clips
        // must use the same value or the screen would jump in brightness.
        var slideOff = new AnimationClip(off, 0.3f, false,
            new AnimationTrack("Panel", AnimProperty.PositionY, new Keyframe(0, 0), new Keyframe(0.08f, -0.12f), new Keyframe(0.3f, c_offY)),
            new AnimationTrack("Backdrop", AnimProperty.ColorAlpha, new Keyframe(0, dim), new Keyframe(0.3f, 0)));
        var animator = dialog.AddComponent<Animator>();
        var controller = new AnimatorController("Hidden")
            .Add(new AnimatorState("Hidden"))
            .Add(new AnimatorState(on, slideOn, "Shown"))
            .Add(new AnimatorState("Shown"))
            .Add(new AnimatorState(off, slideOff, "Hidden"));
        // One string serves as trigger, state and clip name, so on and off must differ from each
        // other and from "Hidden" and "Shown". After its clip the on state passes to "Shown" and
        // the off state to "Hidden"; these two play nothing, they just wait.
        controller.AnyState[on] = on;
        controller.AnyState[off] = off;
        animator.Controller = controller;
        return animator;
    }
}
