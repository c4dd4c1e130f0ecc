/*
 * Builds the pack store as a tree of objects and hands references to the components that run it.
 * Build, registered with the scene manager, makes tStoreScene first and then fills its fields:
 * card templates, headings, shelves, lists, tutorial and entries. BuildPreviewDialog does the same
 * for tPreviewDialog, with one method for each block of the panel. The small builders at the end
 * make the shared shapes, texts and buttons. Order matters where a step reads what another made:
 * the tutorial hangs from the finished packs-in-play list, Wide looks for an existing shadow, and
 * MakeButton measures an existing mesh.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>
/// The "PackStore" scene, laid out for the 768 × 1024 reference screen (one world unit is 100 reference
/// pixels) under the top panel: the "Get More Packs" heading, four shelves of packs for sale, and the
/// player's own packs on a panel along the bottom. The first-visit overlay dims everything but the
/// player's packs; the preview dialog slides over it all. Rows and headings keep to their edge of the
/// screen on taller screens; the shelves and lists span the whole width of wider ones.
/// </summary>
public static class tPackStoreScene
{
    public const float c_headingY = 3.95f;
    public const float c_firstRowY = 2.92f;
    /// <summary>
    /// Row r sits at 2.92 - 1.58 × r, so rows 0 to 3 are at 2.92, 1.34, -0.24 and -1.82. The shelf
    /// strips are 1.46 high, which leaves a gap of 0.12 between neighbours.
    /// </summary>
    public const float c_rowPitch = 1.58f;
    /// <summary>
    /// The centre line of the cards, not the panel's edge: the panel's top is 1.4 higher, at -2.68,
    /// just under the lowest shelf, whose strip ends at -2.6.
    /// </summary>
    public const float c_packsInPlayY = -4.08f;
    /// <summary>How far the packs-in-play panel reaches above its cards.</summary>
    public const float c_packsInPlayTop = 1.4f;
    /// <summary>With banner adverts the packs in play sit this much higher, clear of the banner.</summary>
    public const float c_bannerHeight = 0.6f;

    public static readonly Color s_backTop = new(0.25f, 0.21f, 0.45f);
    public static readonly Color s_backBottom = new(0.1f, 0.08f, 0.21f);
    public static readonly Color s_gold = new(1f, 0.86f, 0.45f);
    public static readonly Color s_ink = new(0.24f, 0.19f, 0.38f);
    public static readonly Color s_softInk = new(0.42f, 0.38f, 0.56f);
    /// <summary>
    /// Shared by the card frames, the dialog's face and the fade over its upper part. The fade
    /// hides a change of panel only because it has the same colour as the face behind it.
    /// </summary>
    public static readonly Color s_paper = new(0.985f, 0.975f, 1f);
    public static readonly Color s_caption = new(0.93f, 0.91f, 0.98f);
    public static readonly Color s_green = new(0.3f, 0.72f, 0.46f);
    public static readonly Color s_greenDeep = new(0.2f, 0.56f, 0.35f);

    // Draw order groups: the store, its overlay, then the dialog on top.
    private const int c_overlayOrder = 10;
    /// <summary>
    /// The groups need room between them. The store draws at 0 to 7, the overlay at 10 to 12 and
    /// the dialog at 20 to 30, so a new piece has to stay inside its own group's range to keep the
    /// stacking.
    /// </summary>
    private const int c_dialogOrder = 20;

    public static void Build(Scene scene)
    {
        var camera = tSceneKit.MainCamera("StoreCamera", s_backBottom);
        var root = new GameObject("PackStore");
        // The store component is made before the pieces, because each later step writes its result
        // into one of its fields.
        var store = root.AddComponent<tStoreScene>();
        store.m_storeCamera = camera;

        // 60 units is far wider than the 7.68 of the reference screen, so wide windows still show
        // background at the sides. The base colour is white so that the gradient keeps its own
        // colours.
        tSceneKit.Quad("Background", root.Transform, new Vector3(0, 0, 20), 60, 14, Color.White, s_backTop, s_backBottom);
        tSceneKit.Disc("Glow", root.Transform, new Vector3(0, 2.6f, 19), 5.5f, new Color(0.5f, 0.4f, 0.9f, 0.28f), new Color(0.3f, 0.2f, 0.6f, 0f));

        // The parent is switched off rather than the cards. The templates stay out of sight, while
        // their own active flags remain on for copies placed under an active parent.
        var templates = new GameObject("Templates", root.Transform);
        templates.SetActive(false);
        store.m_storeItemTemplate = StoreItemCard(templates.Transform);
        store.m_packTemplate = OwnedPackCard(templates.Transform);

        // Both titles stand at the same spot under one anchor, so just one is to show at a time;
        // the scene starts with the normal one.
        var heading = Anchored("Heading", root.Transform, c_headingY);
        store.m_titleNormal = Label("TitleNormal", heading, Vector3.Zero, "GetMorePacks", 38, s_gold, true, 5).GameObject;
        store.m_titleTutorial = Label("TitleTutorial", heading, Vector3.Zero, "StoreTutorial1", 38, s_gold, true, 5).GameObject;
        store.m_titleTutorial.SetActive(false);

        // Each call fills two arrays at the same index: the list is the return value and its shelf
        // comes back through the out argument. Both arrays must already have numRows places when
        // the loop starts.
        for (var r = 0; r < tStoreScene.numRows; r++) store.m_scrollRow[r] = Row(root.Transform, r, out store.m_rowShelves[r]);
        // These two are empty markers, not panels. The lower is at -4.08 and the upper 0.6 above
        // it, at -3.48; being anchored, they follow the screen's height, while the panel itself is
        // built at the lower height without an anchor.
        store.m_pipBottomPos = Anchored("PacksInPlayBottom", root.Transform, c_packsInPlayY).GameObject;
        store.m_pipTopPos = Anchored("PacksInPlayTop", root.Transform, c_packsInPlayY + c_bannerHeight).GameObject;
        store.m_scrollInPlay = PacksInPlay(root.Transform);
        // Needs the packs-in-play list and the heading from the steps above, since the overlay's
        // pieces are made as children of both.
        store.m_tutorial = Tutorial(store.m_scrollInPlay.Transform, heading);

        BuildPreviewDialog(root.Transform);
        // Comes last, so the store it receives already has its lists, templates and tutorial set.
        store.m_entries = tStoreEntryScene.Build(root.Transform, store);
    }

    /// <summary>An empty object that keeps its height in proportion on taller screens.</summary>
    private static Transform Anchored(string name, Transform parent, float y)
    {
        // The height is set before the anchor component is added, so the anchor finds it in place.
        // Children use positions relative to this object and move along with it.
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(0, y, 0);
        obj.AddComponent<tScreenAnchor>();
        return obj.Transform;
    }

    // ----- The lists -----

    /// <summary>A shelf for one row of packs for sale: its strip, the scrolling list and the list's span markers.</summary>
    private static tScrollList Row(Transform root, int index, out GameObject shelf)
    {
        // The slot is the fixed part of a row. The shelf and the limit markers hang from it
        // directly, beside the row object, so neither scrolling nor the shake moves them.
        var slot = Anchored("RowSlot" + index, root, c_firstRowY - index * c_rowPitch);
        // The strip is 1.46 high and centred 0.05 below the slot, so it ends 0.78 below it. The
        // thin edge sits 0.74 below the strip's centre, right along that lower border.
        shelf = Plain("Shelf", slot, new Vector3(0, -0.05f, 10), 60, 1.46f, new Color(1, 1, 1, 0.07f), 0).GameObject;
        Plain("ShelfEdge", shelf.Transform, new Vector3(0, -0.74f, -0.1f), 60, 0.035f, new Color(1, 1, 1, 0.12f), 0);

        var rowObj = new GameObject("Row" + index, slot);
        var list = rowObj.AddComponent<tScrollList>();
        // The container holds what scrolls and is a child of the row object, so its own scroll
        // position and the row's shake add up instead of overwriting each other.
        list.m_scrollObject = new GameObject("Container", rowObj.Transform);
        list.m_leftLimitObject = new GameObject("LeftLimit", slot);
        list.m_rightLimitObject = new GameObject("RightLimit", slot);
        // The limits are 3.7 either side of the centre, 0.14 inside the 3.84 half width of the
        // reference screen.
        list.m_leftLimitObject.Transform.LocalPosition = new Vector3(-3.7f, 0, 0);
        list.m_rightLimitObject.Transform.LocalPosition = new Vector3(3.7f, 0, 0);

        // A little sideways shake that tells an idle player the row can be scrolled.
        var wobble = new AnimationClip(tStoreScene.wobbleTrigger, 0.6f, false,
            new AnimationTrack("", AnimProperty.PositionX,
                new Keyframe(0, 0), new Keyframe(0.12f, 0.24f), new Keyframe(0.27f, -0.15f), new Keyframe(0.41f, 0.07f), new Keyframe(0.6f, 0)));
        // The empty path in the track means the row object itself. The keys are positions, not
        // offsets, and begin and end at 0, which is where the row rests in its slot. The trigger
        // also leads from the shaking state to itself, so it is answered in both states; when the
        // clip ends the row returns to "Still".
        var animator = rowObj.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Still")
            .Add(new AnimatorState("Still").On(tStoreScene.wobbleTrigger, tStoreScene.wobbleTrigger))
            .Add(new AnimatorState(tStoreScene.wobbleTrigger, wobble, "Still").On(tStoreScene.wobbleTrigger, tStoreScene.wobbleTrigger));
        return list;
    }

    /// <summary>The panel of the player's own packs along the bottom: its title and the scrolling list.</summary>
    private static tScrollList PacksInPlay(Transform root)
    {
        var obj = new GameObject("PacksInPlay", root);
        obj.Transform.LocalPosition = new Vector3(0, c_packsInPlayY, 0);
        // The pivot is at the top edge, so the panel hangs down from 1.4 above the cards. Its 30
        // units run far past the bottom of the screen, and raising the panel for a banner opens no
        // gap beneath it.
        Plain("Panel", obj.Transform, new Vector3(0, c_packsInPlayTop, 10), 60, 30, Color.White, 0,
            new Color(0.36f, 0.3f, 0.6f), new Color(0.16f, 0.13f, 0.32f), new Vector2(0.5f, 1f));
        Plain("PanelEdge", obj.Transform, new Vector3(0, c_packsInPlayTop, 9.9f), 60, 0.05f, new Color(1f, 0.86f, 0.45f, 0.55f), 0);
        Label("Title", obj.Transform, new Vector3(0, c_packsInPlayTop - 0.3f, 0), "PacksInPlay", 32, Color.White, true, 5);

        // Unlike the shelves, the list component sits on the panel object itself. The limits,
        // title and overlay are its children, so they all move together when the panel is raised;
        // only the container scrolls.
        var list = obj.AddComponent<tScrollList>();
        list.m_scrollObject = new GameObject("Container", obj.Transform);
        list.m_leftLimitObject = new GameObject("LeftLimit", obj.Transform);
        list.m_rightLimitObject = new GameObject("RightLimit", obj.Transform);
        list.m_leftLimitObject.Transform.LocalPosition = new Vector3(-3.7f, 0, 0);
        list.m_rightLimitObject.Transform.LocalPosition = new Vector3(3.7f, 0, 0);
        return list;
    }

    /// <summary>The first-visit overlay: one dark piece over everything above the player's packs, a line
    /// that points at them and one where the heading would be.</summary>
    private static tStoreTutorial Tutorial(Transform packsInPlay, Transform heading)
    {
        // Hung from the packs-in-play object at the height of the panel's top edge, so the dark
        // piece keeps meeting that edge when the panel moves.
        var obj = new GameObject("StoreTutorial", packsInPlay);
        obj.Transform.LocalPosition = new Vector3(0, c_packsInPlayTop, 0);
        // The pivot at the bottom edge makes the mask grow upwards from the panel's top, leaving
        // the player's packs uncovered. It is built with alpha 0 and shows only once it is faded
        // in.
        var mask = Plain("Mask", obj.Transform, new Vector3(0, 0, -1f), 60, 40, new Color(0.04f, 0.03f, 0.1f, 0f), c_overlayOrder,
            pivot: new Vector2(0.5f, 0f));
        // The line sits on a dark pill of its own, so it reads over the cards of the lowest row too.
        var backing = Rounded("TutorialTextBacking", obj.Transform, new Vector3(0, 0.42f, -1.05f), 7.2f, 0.62f, 0.31f,
            new Color(0.04f, 0.03f, 0.1f, 0f), c_overlayOrder + 1);
        var tapText = Label("TutorialText0", obj.Transform, new Vector3(0, 0.42f, -1.1f), "StoreTutorial0", 34, Color.White, true,
            c_overlayOrder + 2, shadow: true);
        // This line is a child of the heading, not of the overlay, so it keeps to the heading's
        // place on taller screens and does not move with the packs panel.
        var moreText = Label("TutorialText1", heading, new Vector3(0, 0, -1.1f), "StoreTutorial1", 36, s_gold, true,
            c_overlayOrder + 2, shadow: true);

        var tutorial = obj.AddComponent<tStoreTutorial>();
        tutorial.m_masks = [mask, backing];
        // The position in the array counts: index 0 is the line that points at the packs and index
        // 1 the one at the heading. Both were made with a shadow, which Wide picks up.
        tutorial.m_tutorialTexts = [Wide(tapText, 6.8f, true), Wide(moreText, 6.8f, true)];
        // These two calls work on the masks and texts, so they must follow the assignments above.
        // They leave the overlay hidden until something starts it.
        tutorial.ForceFadeOut();
        tutorial.ClearTextActive();
        return tutorial;
    }

    // ----- Card templates -----

    /// <summary>A pack for sale: the picture in a white frame with the title on a caption strip, and a
    /// "free" tag in the corner of free packs.</summary>
    private static tPackButton StoreItemCard(Transform templates)
    {
        // The touch box of 1.42 × 1.55 is larger than the 1.22 × 1.5 frame, so a touch just beside
        // the card still counts.
        var card = Card("StoreItemCard", templates, 1.22f, 1.5f, 1.1f, 0.3f, 18, new Vector3(1.42f, 1.55f, 0.1f), out var button);
        // The tag lines up with the picture's upper left corner: its left edge is at -0.24 - 0.31
        // = -0.55 and its top at 0.56 + 0.13 = 0.69, the same as the picture's. A change to the
        // card's sizes means moving the tag too.
        var tag = Rounded("FreeBanner", card.Transform, new Vector3(-0.24f, 0.56f, -0.06f), 0.62f, 0.26f, 0.13f, s_green, 6);
        Label("Label", tag.Transform, new Vector3(0, 0, -0.01f), "FREE", 17, Color.White, true, 7);
        button.m_freeBanner = tag.GameObject;
        return button;
    }

    /// <summary>One of the player's packs: a larger card with a level badge, or a completed mark.</summary>
    private static tPackButton OwnedPackCard(Transform templates)
    {
        var card = Card("PackCard", templates, 1.44f, 1.74f, 1.32f, 0.32f, 21, new Vector3(1.7f, 1.8f, 0.1f), out var button);
        // The badge and the tick share one spot over the card's upper right corner, so they stand
        // in for each other. A new card starts with the badge showing and the tick off.
        var badge = Disc("Rank", card.Transform, new Vector3(0.6f, 0.75f, -0.06f), 0.27f, new Color(1f, 0.92f, 0.55f), new Color(0.95f, 0.62f, 0.2f), 6);
        button.m_levelNumObj = Text("Level", badge.Transform, new Vector3(0, 0, -0.01f), "1", 22, new Color(0.38f, 0.2f, 0.05f), true, 7);
        button.m_rankObj = badge.GameObject;
        var tick = Disc("Tick", card.Transform, new Vector3(0.6f, 0.75f, -0.06f), 0.27f, new Color(0.5f, 0.88f, 0.58f), s_greenDeep, 6);
        Text("Mark", tick.Transform, new Vector3(0, 0, -0.01f), "\u2713", 28, Color.White, true, 7);
        button.m_tickObj = tick.GameObject;
        tick.GameObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// Builds what both card kinds have in common and returns the object, with its button component
    /// in the out argument. The callers then add their own marks and fill in the button fields that
    /// differ.
    /// </summary>
    private static GameObject Card(string name, Transform templates, float frameWidth, float frameHeight, float picSize, float captionHeight,
        int fontSize, Vector3 box, out tPackButton button)
    {
        var obj = new GameObject(name, templates);
        var shadow = Rounded("Shadow", obj.Transform, new Vector3(0.05f, -0.07f, 0.02f), frameWidth, frameHeight, 0.12f, new Color(0, 0, 0, 0.32f), 1);
        var frame = Rounded("Frame", obj.Transform, Vector3.Zero, frameWidth, frameHeight, 0.12f, s_paper, 2);
        // The side margin is used above the picture and below the caption as well. For the shop
        // card it is (1.22 - 1.1) / 2 = 0.06, which puts the picture's centre at 0.75 - 0.06 -
        // 0.55 = 0.14 and the caption's at -0.75 + 0.06 + 0.15 = -0.54. The picture then ends at
        // -0.41 and the caption starts at -0.39, an overlap of 0.02 that leaves no slit between
        // them.
        var margin = (frameWidth - picSize) / 2;
        var picY = frameHeight / 2 - margin - picSize / 2;
        var pic = Rounded("Picture", obj.Transform, new Vector3(0, picY, -0.02f), picSize, picSize, 0.07f, Color.White, 3);
        var captionY = -frameHeight / 2 + margin + captionHeight / 2;
        var bar = Rounded("TitleBar", obj.Transform, new Vector3(0, captionY, -0.02f), picSize, captionHeight, 0.06f, s_caption, 3);
        var title = Text("Title", obj.Transform, new Vector3(0, captionY, -0.04f), "", fontSize, s_ink, true, 5);

        var collider = obj.AddComponent<BoxCollider>();
        collider.Size = box;
        button = obj.AddComponent<tPackButton>();
        // The title is empty in the template. Squashing keeps any title on one line, 0.04 clear of
        // each end of the caption strip.
        button.m_titleText = Wide(title, picSize - 0.08f, true);
        button.m_titleBarObj = bar.GameObject;
        button.m_picObj = pic.GameObject;
        button.m_shadow = shadow.GameObject;
        // The frame and the picture are the renderers the button may restyle; the shadow and the
        // caption strip are left out.
        button.m_materialSwitchObjects = [frame, pic];
        return obj;
    }

    // ----- The preview dialog -----

    private static void BuildPreviewDialog(Transform root)
    {
        // The dialog component goes on this outer object and everything visible on the inner one,
        // so the inner one can be switched off without stopping the component.
        var control = new GameObject("PreviewDialog", root);
        var dialogObj = new GameObject("Dialog", control.Transform);

        // The dim backdrop takes every touch that misses the panel, so the store behind stays still.
        var backdrop = Plain("Backdrop", dialogObj.Transform, new Vector3(0, 0, -2f), 80, 50, new Color(0.03f, 0.02f, 0.08f, 0.62f), c_dialogOrder);
        // The panel's face has no collider, so touches between its buttons land here too. The
        // buttons lie nearer the camera, at about -2.3 to -2.6 against -2 for the backdrop.
        var blocker = backdrop.GameObject.AddComponent<BoxCollider>();
        blocker.Size = new Vector3(80, 50, 0.05f);

        // The panel object stays at the origin and its pieces carry their full positions, so the
        // slide only has to move this one object between -12 and 0.
        var panel = new GameObject("Panel", dialogObj.Transform);
        Rounded("PanelShadow", panel.Transform, new Vector3(0.07f, -0.36f, -2.15f), 7f, 9f, 0.32f, new Color(0, 0, 0, 0.35f), c_dialogOrder + 1);
        Rounded("PanelFace", panel.Transform, new Vector3(0, -0.3f, -2.2f), 7f, 9f, 0.32f, s_paper, c_dialogOrder + 2);

        var dialog = control.AddComponent<tPreviewDialog>();
        dialog.m_dialogObj = dialogObj;
        dialog.m_blocker = blocker;
        BuildPanels(panel.Transform, dialog);
        BuildDescription(panel.Transform, dialog);
        BuildProgress(panel.Transform, dialog);
        BuildGetButtons(panel.Transform, dialog);
        dialog.m_adPlaysText = Label("AdvertNote", panel.Transform, new Vector3(0, -4.28f, -2.3f), "AdvertNote", 20, s_softInk, false, c_dialogOrder + 6).GameObject;

        // Drawn at +9 and +10, above the fade at +8, and nearer in depth, so the close button
        // stays visible while the upper panel changes.
        var close = Disc("ButtonClose", panel.Transform, new Vector3(3.12f, 3.88f, -2.6f), 0.33f, new Color(0.95f, 0.45f, 0.5f), new Color(0.78f, 0.25f, 0.36f), c_dialogOrder + 9);
        Text("Cross", close.Transform, new Vector3(0, 0.02f, -0.01f), "\u00d7", 40, Color.White, true, c_dialogOrder + 10);
        MakeButton(close);

        // The slide brings the panel up from below the screen and the backdrop's dimming in with it.
        var slideOn = new AnimationClip(tPreviewDialog.slideOn, 0.4f, false,
            new AnimationTrack("Panel", AnimProperty.PositionY, new Keyframe(0, -12f), new Keyframe(0.2f, -1.2f), new Keyframe(0.3f, 0.15f), new Keyframe(0.4f, 0)),
            new AnimationTrack("Backdrop", AnimProperty.ColorAlpha, new Keyframe(0, 0), new Keyframe(0.25f, 0.62f)));
        // The tracks find "Panel" and "Backdrop" by name below the animated object, so renaming
        // either object breaks the slide. At -12 the panel's top is at 4.2 - 12 = -7.8, below the
        // reference screen's lower edge at -5.12. The 0.62 must match the alpha of the backdrop's
        // colour.
        var slideOff = new AnimationClip(tPreviewDialog.slideOff, 0.3f, false,
            new AnimationTrack("Panel", AnimProperty.PositionY, new Keyframe(0, 0), new Keyframe(0.08f, 0.25f), new Keyframe(0.3f, -12f)),
            new AnimationTrack("Backdrop", AnimProperty.ColorAlpha, new Keyframe(0, 0.62f), new Keyframe(0.3f, 0)));
        var slider = dialogObj.AddComponent<Animator>();
        slider.Controller = new AnimatorController("Off")
            .Add(new AnimatorState("Off"))
            .Add(new AnimatorState(tPreviewDialog.slideOn, slideOn, "On"))
            .Add(new AnimatorState("On"))
            .Add(new AnimatorState(tPreviewDialog.slideOff, slideOff, "Off"));
        // The slides start from any state, so closing does not have to wait for the opening to
        // finish. Each trigger has the same name as its state, and each slide ends in a resting
        // state, "On" or "Off".
        slider.Controller.AnyState[tPreviewDialog.slideOn] = tPreviewDialog.slideOn;
        slider.Controller.AnyState[tPreviewDialog.slideOff] = tPreviewDialog.slideOff;
        dialog.m_slideRoot = slider;
    }

    /// <summary>The upper part of the panel shows one of three panels: the preview, the sign-in offer or
    /// the share offer, cross-faded behind an opaque panel of the panel's own colour.</summary>
    private static void BuildPanels(Transform panel, tPreviewDialog dialog)
    {
        // The three sets overlap in the same area, so only the preview starts active; the other
        // two are switched off once built.
        var preview = new GameObject("PreviewSet", panel);
        dialog.m_packNameObj = Wide(Text("PackName", preview.Transform, new Vector3(0, 3.62f, -2.3f), "", 44, s_ink, true, c_dialogOrder + 6), 5.6f, true);
        Rounded("PictureFrame", preview.Transform, new Vector3(0, 1.02f, -2.25f), 6.04f, 4.59f, 0.14f, new Color(0.86f, 0.84f, 0.94f), c_dialogOrder + 3);
        Rounded("PictureWait", preview.Transform, new Vector3(0, 1.02f, -2.27f), 5.8f, 4.35f, 0.1f, new Color(0.93f, 0.92f, 0.98f), c_dialogOrder + 4);
        var pic = Rounded("PreviewPic", preview.Transform, new Vector3(0, 1.02f, -2.29f), 5.8f, 4.35f, 0.1f, Color.White, c_dialogOrder + 5);
        // Only the renderer is disabled and the object stays active. Until a picture is there to
        // show, the pale tile behind it is seen instead. The picture is 5.8 × 4.35, a 4:3 shape,
        // and the frame is 0.12 wider on each side.
        pic.Enabled = false;
        dialog.m_previewPic = pic.GameObject;
        dialog.m_previewSet = preview;

        var facebook = new GameObject("FacebookSet", panel);
        var blue = new Color(0.26f, 0.4f, 0.72f);
        Rounded("Card", facebook.Transform, new Vector3(0, 1.5f, -2.25f), 6.2f, 4.8f, 0.2f, blue, c_dialogOrder + 3);
        var logo = Disc("Logo", facebook.Transform, new Vector3(0, 2.85f, -2.3f), 0.6f, Color.White, new Color(0.9f, 0.93f, 1f), c_dialogOrder + 4);
        Text("F", logo.Transform, new Vector3(0.03f, -0.04f, -0.01f), "f", 84, blue, true, c_dialogOrder + 5);
        Wide(Label("Offer", facebook.Transform, new Vector3(0, 1.45f, -2.3f), "ConnectFriends", 34, Color.White, true, c_dialogOrder + 6), 5.4f, false);
        var login = Rounded("ButtonLogin", facebook.Transform, new Vector3(0, 0.1f, -2.3f), 3.2f, 0.82f, 0.41f, Color.White, c_dialogOrder + 5);
        Label("Label", login.Transform, new Vector3(0, 0, -0.01f), "Login", 32, blue, true, c_dialogOrder + 6);
        MakeButton(login);
        facebook.SetActive(false);
        dialog.m_facebookSet = facebook;

        var share = new GameObject("ShareSet", panel);
        dialog.m_shareNameObj = Wide(Text("ShareName", share.Transform, new Vector3(0, 3.62f, -2.3f), "", 44, s_ink, true, c_dialogOrder + 6), 5.6f, true);
        Rounded("PictureFrame", share.Transform, new Vector3(0, 1.55f, -2.25f), 4.44f, 3.39f, 0.12f, new Color(0.86f, 0.84f, 0.94f), c_dialogOrder + 3);
        var sharePic = Rounded("SharePic", share.Transform, new Vector3(0, 1.55f, -2.29f), 4.2f, 3.15f, 0.08f, Color.White, c_dialogOrder + 5);
        sharePic.Enabled = false;
        dialog.m_sharePicObj = sharePic.GameObject;
        var shareButton = Rounded("ButtonShare", share.Transform, new Vector3(0, -0.45f, -2.3f), 2.6f, 0.8f, 0.4f, blue, c_dialogOrder + 5);
        Text("Label", shareButton.Transform, new Vector3(0, 0, -0.01f), "f  \u2197", 36, Color.White, true, c_dialogOrder + 6);
        MakeButton(shareButton);
        share.SetActive(false);
        dialog.m_shareSet = share;

        // Covers y from -1.45 to 4.05, enough for all three sets, and ends above the description.
        // It draws over their contents, which go up to +6, and starts transparent and switched
        // off.
        var fade = Rounded("PanelFade", panel, new Vector3(0, 1.3f, -2.45f), 6.5f, 5.5f, 0.2f, s_paper.WithAlpha(0), c_dialogOrder + 8);
        fade.GameObject.SetActive(false);
        dialog.m_panelFade = fade.GameObject;
    }

    /// <summary>The description block: the first part of the description, and the rest on lines of their own.</summary>
    private static void BuildDescription(Transform panel, tPreviewDialog dialog)
    {
        // Placed at the same spot as the progress block, so the two take turns by folding and
        // opening.
        var block = Squisher("Description", panel, new Vector3(0, -1.95f, -2.3f));
        // The first part grows upwards from the middle of the block, the rest downwards, so any length keeps its gap.
        var first = Text("Desc1", block.Transform, new Vector3(0, 0.02f, 0), "", 26, s_ink, true, c_dialogOrder + 6);
        first.Anchor = TextAnchor.LowerCenter;
        var others = Text("Desc2", block.Transform, new Vector3(0, -0.2f, 0), "", 24, s_softInk, false, c_dialogOrder + 6);
        others.Anchor = TextAnchor.UpperCenter;
        others.LineSpacing = 1.1f;
        dialog.m_packDesc1Obj = Wide(first, 6.2f, false);
        dialog.m_packDesc2Obj = Wide(others, 6.2f, false);
        dialog.m_descriptionRoot = block;
    }

    /// <summary>The progress block: "Downloading...", the bar and the percentage; or, after a failure,
    /// what went wrong and a button that tries again.</summary>
    private static void BuildProgress(Transform panel, tPreviewDialog dialog)
    {
        var block = Squisher("Progress", panel, new Vector3(0, -1.95f, -2.3f));
        var progress = new GameObject("Downloading", block.Transform);
        Label("Title", progress.Transform, new Vector3(0, 0.5f, 0), "Downloading", 30, s_ink, true, c_dialogOrder + 6);
        Rounded("Track", progress.Transform, new Vector3(0, -0.12f, 0.02f), 5.5f, 0.44f, 0.22f, new Color(0.86f, 0.84f, 0.94f), c_dialogOrder + 4);
        var pivot = new GameObject("BarPivot", progress.Transform);
        // The pivot is at the bar's left end, and the bar extends to the right from it. Scaling
        // the pivot in x therefore fills from the left: at 0.5 the bar runs from -2.67 to 0. At
        // full length it ends at 2.67, 0.08 short of the track's end.
        pivot.Transform.LocalPosition = new Vector3(-2.67f, -0.12f, 0.01f);
        Plain("Bar", pivot.Transform, Vector3.Zero, 5.34f, 0.3f, Color.White, c_dialogOrder + 5,
            new Color(0.55f, 0.88f, 0.55f), s_greenDeep, new Vector2(0, 0.5f));
        dialog.m_percentBar = pivot;
        dialog.m_percentText = Text("Percent", progress.Transform, new Vector3(0, -0.72f, 0), "0%", 28, s_ink, true, c_dialogOrder + 6);
        dialog.m_downloadingSet = progress;

        var failed = new GameObject("Failed", block.Transform);
        // Built with Text, not Label, so the words are looked up once, here, with an English
        // fallback for a missing ID. No tLocalizedString is attached to update them later.
        Wide(Text("Reason", failed.Transform, new Vector3(0, 0.45f, -0.01f),
            Localized("DownloadFailed", "The download did not finish. Check your connection and try again."), 24,
            new Color(0.7f, 0.2f, 0.32f), true, c_dialogOrder + 7), 6.2f, false);
        var retry = Rounded("ButtonRetry", failed.Transform, new Vector3(0, -0.45f, -0.01f), 2.8f, 0.74f, 0.37f, new Color(0.96f, 0.6f, 0.28f), c_dialogOrder + 7);
        Text("Label", retry.Transform, new Vector3(0, 0, -0.01f), Localized("Retry", "Try again"), 28, Color.White, true, c_dialogOrder + 8);
        MakeButton(retry);
        failed.SetActive(false);
        dialog.m_failedSet = failed;
        dialog.m_progressRoot = block;
    }

    /// <summary>The get button in its two forms: free, and priced in coins with an affordable and an
    /// unaffordable look.</summary>
    private static void BuildGetButtons(Transform panel, tPreviewDialog dialog)
    {
        var y = -3.45f;
        var free = Rounded("ButtonGetPack", panel, new Vector3(0, y, -2.3f), 3.8f, 0.96f, 0.48f, s_green, c_dialogOrder + 5);
        Label("Label", free.Transform, new Vector3(-0.52f, 0, -0.01f), "GetPack", 32, Color.White, true, c_dialogOrder + 7);
        var tag = Rounded("FreeTag", free.Transform, new Vector3(1.12f, 0, -0.01f), 1.18f, 0.52f, 0.26f, new Color(1, 1, 1, 0.92f), c_dialogOrder + 6);
        Label("Free", tag.Transform, new Vector3(0, 0, -0.01f), "FREE", 24, s_greenDeep, true, c_dialogOrder + 7);
        MakeButton(free);
        dialog.m_buttonGetFreePack = free.GameObject;

        // Both forms have the same name and place. The dialog holds a separate reference to each,
        // and that is how they are told apart.
        var priced = Rounded("ButtonGetPack", panel, new Vector3(0, y, -2.3f), 3.8f, 0.96f, 0.48f, s_green, c_dialogOrder + 5);
        var label = Label("Label", priced.Transform, new Vector3(-0.5f, 0, -0.01f), "GetPack", 32, Color.White, true, c_dialogOrder + 7);
        var coin = Disc("Coin", priced.Transform, new Vector3(0.8f, 0, -0.01f), 0.22f, new Color(1f, 0.93f, 0.45f), new Color(0.92f, 0.62f, 0.12f), c_dialogOrder + 6);
        var amount = Text("Amount", priced.Transform, new Vector3(1.1f, 0, -0.01f), "0", 34, Color.White, true, c_dialogOrder + 7);
        // Anchored at its left end, so longer prices grow to the right, away from the coin, whose
        // edge is at 0.8 + 0.22 = 1.02, and not over it.
        amount.Anchor = TextAnchor.MiddleLeft;
        amount.Alignment = TextAlignment.Left;
        MakeButton(priced);
        dialog.m_buttonGetPack = priced.GameObject;
        dialog.m_packPriceText = amount;
        dialog.m_buttonMesh = priced;
        dialog.m_coinsMesh = coin;
        dialog.m_amountMesh = amount;
        // Despite the field's name this is the "GetPack" label; the number of coins is in
        // m_amountMesh.
        dialog.m_coinsTextMesh = label;
        // In all four material arrays index 0 is the affordable look and index 1 the unaffordable
        // one, so one index can switch the whole button. The coin's first entry is the material it
        // was built with, which lets it return to its normal look.
        dialog.m_buttonMaterials = [new Material { Name = "Affordable", Color = s_green }, new Material { Name = "Unaffordable", Color = new Color(0.72f, 0.7f, 0.8f) }];
        dialog.m_coinsMaterials = [coin.Material, new Material { Name = "DullCoin", Color = new Color(0.82f, 0.8f, 0.86f) }];
        dialog.m_amountMaterials = [new Material { Color = Color.White }, new Material { Color = new Color(1, 1, 1, 0.75f) }];
        dialog.m_coinsTextMaterials = [new Material { Color = Color.White }, new Material { Color = new Color(1, 1, 1, 0.75f) }];
    }

    /// <summary>A block that folds up ("SquishOff") and opens out ("SquishOn") in height.</summary>
    private static Animator Squisher(string name, Transform parent, Vector3 position)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        // Opening switches the block on at its first key, so a folded block reappears. The height
        // starts at 0.01, overshoots to 1.08 and settles at 1.
        var on = new AnimationClip(tPreviewDialog.squishOn, 0.25f, false,
            new AnimationTrack("", AnimProperty.Active, new Keyframe(0, 1)),
            new AnimationTrack("", AnimProperty.ScaleY, new Keyframe(0, 0.01f), new Keyframe(0.18f, 1.08f), new Keyframe(0.25f, 1f)));
        // The extra key at 0.19 holds the block active until the fold is practically done; without
        // it the switch-off would have only the keys at 0 and 0.2 to go by.
        var off = new AnimationClip(tPreviewDialog.squishOff, 0.2f, false,
            new AnimationTrack("", AnimProperty.ScaleY, new Keyframe(0, 1f), new Keyframe(0.2f, 0.01f)),
            new AnimationTrack("", AnimProperty.Active, new Keyframe(0, 1), new Keyframe(0.19f, 1), new Keyframe(0.2f, 0)));
        var animator = obj.AddComponent<Animator>();
        // The opening state is the first one, so a new block starts by opening. No trigger leads
        // from "Shown" to the fold or back, so the caller has to start those states itself.
        animator.Controller = new AnimatorController(tPreviewDialog.squishOn)
            .Add(new AnimatorState(tPreviewDialog.squishOn, on, "Shown"))
            .Add(new AnimatorState("Shown"))
            .Add(new AnimatorState(tPreviewDialog.squishOff, off, "Folded"))
            .Add(new AnimatorState("Folded"));
        return animator;
    }

    // ----- Small builders -----

    private static MeshRenderer Plain(string name, Transform parent, Vector3 position, float width, float height, Color color, int order,
        Color? top = null, Color? bottom = null, Vector2? pivot = null)
    {
        var r = tSceneKit.Quad(name, parent, position, width, height, color, top, bottom, pivot);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>A rounded panel; its shape comes from the interface toolkit's quad.</summary>
    private static MeshRenderer Rounded(string name, Transform parent, Vector3 position, float width, float height, float radius, Color color, int order)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Material = new Material { Name = name, Color = color };
        r.SortingOrder = order;
        // The size is set last, after the corner settings it is to be shaped with. Callers such as
        // MakeButton read the resulting mesh straight away.
        var quad = obj.AddComponent<tQuad>();
        quad.m_roundCorners = true;
        quad.m_marginPixSize = radius;
        quad.SetSize(width, height);
        return r;
    }

    private static MeshRenderer Disc(string name, Transform parent, Vector3 position, float radius, Color centre, Color rim, int order)
    {
        var r = tSceneKit.Disc(name, parent, position, radius, centre, rim);
        r.SortingOrder = order;
        return r;
    }

    private static TextMesh Text(string name, Transform parent, Vector3 position, string text, int fontSize, Color color, bool bold, int order,
        bool shadow = false)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var t = obj.AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Bold = bold;
        t.Color = color;
        t.SortingOrder = order;
        if (shadow)
        {
            // The shadow is a child, so it moves with the text, and it draws one step below it. It
            // copies the words once; later changes reach it only through something that knows it,
            // such as the tWideText set up in Wide.
            var s = new GameObject(name + "Shadow", obj.Transform);
            s.Transform.LocalPosition = new Vector3(0.035f, -0.035f, 0.01f);
            var st = s.AddComponent<TextMesh>();
            st.Text = text;
            st.FontSize = fontSize;
            st.Bold = bold;
            st.Color = new Color(0, 0, 0, 0.5f);
            st.SortingOrder = order - 1;
        }
        return t;
    }

    /// <summary>A text that takes its words from the localization table once the table is there.</summary>
    private static TextMesh Label(string name, Transform parent, Vector3 position, string stringID, int fontSize, Color color, bool bold, int order,
        bool shadow = false)
    {
        // The words are looked up now and are empty if the table is missing or lacks the ID; the
        // attached component keeps the ID so that they can be filled in later.
        var t = Text(name, parent, position, Localized(stringID, ""), fontSize, color, bold, order, shadow);
        t.GameObject.AddComponent<tLocalizedString>().m_stringID = stringID;
        return t;
    }

    /// <summary>Makes a text fit its width (squashed onto one line, or wrapped), shadow and all.</summary>
    private static tWideText Wide(TextMesh text, float width, bool squash)
    {
        var wide = text.GameObject.AddComponent<tWideText>();
        wide.m_wordWrapWidth = width;
        wide.m_bSquash = squash;
        // Takes the first child that has a TextMesh, or null if there is none. The shadow must
        // therefore exist before this call, and another text child placed ahead of it would be
        // taken for the shadow.
        wide.m_shadowObject = text.Transform.Children.Select(c => c.GameObject.GetComponent<TextMesh>()).FirstOrDefault(m => m != null);
        return wide;
    }

    /// <summary>
    /// Turns a finished shape into a button. The touch box takes its size from the mesh, so the
    /// login button gets 3.2 × 0.82 and a disc gets a square around it; without a mesh it falls
    /// back to 1 × 1.
    /// </summary>
    private static tButton MakeButton(MeshRenderer face)
    {
        var box = face.GameObject.AddComponent<BoxCollider>();
        var size = face.Mesh?.Bounds.Size ?? Vector3.One;
        box.Size = new Vector3(size.X, size.Y, 0.05f);
        var button = face.GameObject.AddComponent<tButton>();
        button.m_materialSwitchObjects = [face];
        // Called after the face has been listed, so that the button already knows which renderer
        // it is dealing with.
        button.PreserveOffState();
        return button;
    }

    /// <summary>The text of an ID in the game language; the given words while the table has no such ID.</summary>
    private static string Localized(string stringID, string fallback)
    {
        // There are three outcomes: no localization object yet gives the fallback, a table without
        // the ID gives the fallback too, and only a known ID is looked up.
        var localization = tLocalization.Get();
        if (localization == null) return fallback;
        return localization.m_stringMap.ContainsKey(stringID) ? localization.GetLocalizedString(stringID) : fallback;
    }
}
