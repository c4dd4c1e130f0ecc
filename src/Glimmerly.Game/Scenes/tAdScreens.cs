/*
 * Builds the advert objects in code and hands their parts to the components that run them later.
 * Build is the way in: it first makes the objects that only carry behaviour, then calls the three
 * builders for what is drawn. Each builder sets up its pieces, adds its component to the outer
 * object, fills that component's fields and returns it. The banner and the advert screen keep
 * their visible pieces under an inner root that ends switched off, while the outer object stays
 * active. Nothing remembers that a build took place, so a second call would make a second set,
 * apart from the tAdManager check.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Scenes.tGameUiKit;

namespace Glimmerly.Game.Scenes;

/// <summary>The adverts' objects that live for the whole run: the scheduler, the video and banner glue, and what
/// they draw on the common overlay (the banner strip, the advert screen, the consent dialog, the test suite).</summary>
public static class tAdScreens
{
    /// <summary>Draw orders on the common overlay: the banner under the dialogs, the advert screen over everything.</summary>
    public const int c_bannerOrder = 6;
    /// <summary>
    /// The dialog hands its pieces orders 24 to 33 (the tick bars are the highest), so it stays
    /// above the banner's 6 to 10 and below the advert screen, which starts at 40. Keep these
    /// ranges apart when adding pieces.
    /// </summary>
    public const int c_consentOrder = 24;
    public const int c_showcaseOrder = 40;

    /// <summary>
    /// Shared with s_dusk by the banner's back and the advert screen's backdrop, so a change of
    /// either colour shows in both.
    /// </summary>
    private static readonly Color s_night = new(0.07f, 0.05f, 0.16f);
    private static readonly Color s_dusk = new(0.2f, 0.12f, 0.36f);

    /// <summary>
    /// Meant to be called once with the common root. The three drawn parts hang directly under that
    /// root, beside the "Adverts" object and not inside it.
    /// </summary>
    public static void Build(Transform commonRoot)
    {
        var adverts = new GameObject("Adverts", commonRoot);
        // The manager may exist already, since the hint offer reaches it through GetOrCreate; a
        // second one is not added then. The four objects below have no such check.
        if (tAdManager.Get() == null) adverts.AddComponent<tAdManager>();
        new GameObject("AdVideo", adverts.Transform).AddComponent<tAdVideo>();
        new GameObject("MoPub", adverts.Transform).AddComponent<tMoPub>();
        new GameObject("AdClickThrough", adverts.Transform).AddComponent<tAdClickThrough>();
        new GameObject("AdTestSuite", adverts.Transform).AddComponent<tAdTestSuite>();
        BuildBanner(commonRoot);
        BuildShowcase(commonRoot);
        BuildConsentDialog(commonRoot);
    }

    // ----- The banner strip -----

    public static tAdBannerStrip BuildBanner(Transform parent)
    {
        const int o = c_bannerOrder;
        const float h = tAdBannerStrip.c_height;
        var obj = new GameObject("AdBannerStrip", parent);
        var root = new GameObject("AdBanner", obj.Transform);
        // The root is the strip's middle, so half the height is added to put the lower edge at
        // exactly y = -5.12, whatever c_height is.
        root.Transform.LocalPosition = new Vector3(0, -5.12f + h / 2, -1f);
        var back = tToolkitObjects.RoundedQuad("Back", root.Transform, Vector3.Zero, 7.7f, h, 0.001f, s_dusk, s_night, o);
        back.m_roundCorners = false;
        back.m_marginPixSize = 0;
        tSceneKit.Quad("Shine", root.Transform, new Vector3(0, h / 2 - 0.01f, -0.01f), 80f, 0.02f, new Color(1, 0.86f, 0.5f, 0.7f)).SortingOrder = o + 1;
        // The touch box and the tButton sit on the root and span the whole strip, so a tap need
        // not hit the "Open" pill, which is given no box here.
        var touch = root.AddComponent<BoxCollider>();
        touch.Size = new Vector3(7.7f, h, 0.1f);
        root.AddComponent<tButton>();
        // The row is laid out by hand, left to right: the frame spans -3.21 to -2.79, the texts
        // start at -2.6 and may run 4 units to 1.4, the pill spans 2.25 to 3.15 and the tag 3.26
        // to 3.54, inside the strip's edge at 3.85. Widening one piece means checking its
        // neighbours.
        var frame = RoundedQuad("IconFrame", root.Transform, new Vector3(-3f, 0, -0.02f), 0.42f, 0.42f, 0.08f, Color.White, new Color(0.9f, 0.88f, 0.96f), o + 2);
        var icon = tSceneKit.Quad("Icon", frame.Transform, new Vector3(0, 0, -0.01f), 0.36f, 0.36f, Color.White);
        icon.SortingOrder = o + 3;
        var title = Label("Title", root.Transform, new Vector3(-2.6f, 0.09f, -0.02f), "", 26, Color.White, true, o + 3, 4f, TextAnchor.MiddleLeft, shadow: 0.015f, squash: true);
        var line = Label("Line", root.Transform, new Vector3(-2.6f, -0.12f, -0.02f), "", 20, new Color(1f, 0.88f, 0.6f), false, o + 3, 4f, TextAnchor.MiddleLeft, shadow: 0, squash: true);
        var pill = RoundedQuad("GetPill", root.Transform, new Vector3(2.7f, 0, -0.02f), 0.9f, 0.34f, 0.17f, s_goldTop, s_goldBottom, o + 2);
        Label("Get", pill.Transform, new Vector3(0, 0, -0.01f), tGameText.Get("AdvertOpen", "Open"), 22, s_ink, true, o + 4, 0.8f, shadow: 0, squash: true);
        var ad = RoundedQuad("AdTag", root.Transform, new Vector3(3.4f, 0.16f, -0.02f), 0.28f, 0.14f, 0.05f, new Color(1, 1, 1, 0.85f), new Color(1, 1, 1, 0.7f), o + 2);
        Label("AdTagText", ad.Transform, new Vector3(0, 0, -0.01f), "Ad", 14, s_ink, true, o + 4, 0.26f, shadow: 0);

        // The fields are filled only after AddComponent returns, so code that runs while the
        // component is being added finds them unset.
        var strip = obj.AddComponent<tAdBannerStrip>();
        strip.m_root = root;
        strip.m_back = back;
        strip.m_touch = touch;
        strip.m_icon = icon;
        strip.m_title = title;
        strip.m_line = line;
        strip.m_getPill = pill.GameObject;
        SetLayer(obj, tSceneKit.c_commonLayer);
        // Only the inner root is switched off. The strip component sits on the outer object, which
        // stays active, and holds m_root to show it again.
        root.SetActive(false);
        return strip;
    }

    // ----- The advert screen -----

    public static tAdShowcase BuildShowcase(Transform parent)
    {
        const int o = c_showcaseOrder;
        var obj = new GameObject("AdShowcase", parent);
        var root = new GameObject("Screen", obj.Transform);
        // Smaller z is nearer the viewer. At -2 even the backdrop, 0.5 further back, lies at -1.5,
        // in front of the banner's root at -1 when both share a parent.
        root.Transform.LocalPosition = new Vector3(0, 0, -2f);
        var backdrop = tSceneKit.Quad("Backdrop", root.Transform, new Vector3(0, 0, 0.5f), 80, 40, Color.White, s_dusk, s_night);
        backdrop.SortingOrder = o;
        // The box is as large as the backdrop, so taps beside the advert's own buttons land here
        // and not on the screen behind.
        backdrop.GameObject.AddComponent<BoxCollider>().Size = new Vector3(80, 40, 0.1f);
        // Soft glows behind the frame.
        tSceneKit.Disc("GlowA", root.Transform, new Vector3(-2.4f, 2.6f, 0.4f), 3.2f, new Color(0.56f, 0.36f, 0.95f, 0.35f), new Color(0.56f, 0.36f, 0.95f, 0)).SortingOrder = o + 1;
        // Both colours are the same hue and the second has alpha 0, so the glow fades out without
        // a visible rim.
        tSceneKit.Disc("GlowB", root.Transform, new Vector3(2.6f, -1.4f, 0.4f), 3.6f, new Color(1f, 0.62f, 0.36f, 0.22f), new Color(1f, 0.62f, 0.36f, 0)).SortingOrder = o + 1;

        var frame = RoundedQuad("Frame", root.Transform, new Vector3(0, 1f, 0), 6.8f, 5.1f, 0.3f, Color.White, new Color(0.9f, 0.87f, 0.97f), o + 2);
        var pictures = new MeshRenderer[2];
        for (var i = 0; i < 2; i++)
        {
            // Both pictures fill the same place, leaving a border of 0.1 inside the 6.8 by 5.1
            // frame. The second is 0.01 nearer and one order higher, so it covers the first
            // wherever it is opaque.
            var picture = RoundedQuad("Picture" + i, frame.Transform, new Vector3(0, 0, -0.01f - 0.01f * i), 6.6f, 4.9f, 0.22f, Color.White, Color.White, o + 3 + i);
            // The "!" only quiets the null check: RoundedQuad has to put a MeshRenderer on its
            // object, or a null would go into the array unnoticed.
            pictures[i] = picture.GetComponent<MeshRenderer>()!;
            picture.m_roundCorners = false;
            picture.m_marginPixSize = 0;
        }
        var tag = RoundedQuad("Tag", root.Transform, new Vector3(-3f, 4.5f, -0.05f), 1.3f, 0.46f, 0.23f, new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0.1f), o + 4);
        Label("TagText", tag.Transform, new Vector3(0, 0, -0.01f), tGameText.Get("AdvertTag", "Advert"), 24, Color.White, true, o + 5, 1.2f, shadow: 0);

        var disc = tSceneKit.Disc("Countdown", root.Transform, new Vector3(3f, 4.5f, -0.05f), 0.42f, new Color(1, 1, 1, 0.22f), new Color(1, 1, 1, 0.08f));
        disc.SortingOrder = o + 4;
        var countdown = Label("CountdownText", disc.Transform, new Vector3(0, 0, -0.01f), "15", 40, Color.White, true, o + 5, 0.8f, shadow: 0.02f);
        // Stands exactly where the countdown does, nearer and with higher orders, so it covers the
        // countdown if both are active. Neither is switched off here; the showcase receives both
        // as separate fields.
        var close = PanelButton("AdShowcaseClose", root.Transform, new Vector3(3f, 4.5f, -0.1f), 0.8f, 0.8f, s_roseTop, s_roseBottom, o + 6, 0.4f);
        Bar("Cross0", close.Transform, new Vector3(0, 0, -0.05f), 0.42f, 0.09f, 45f, Color.White, o + 8);
        Bar("Cross1", close.Transform, new Vector3(0, 0, -0.05f), 0.42f, 0.09f, -45f, Color.White, o + 8);

        var title = Label("Title", root.Transform, new Vector3(0, -2.1f, -0.05f), "", 64, Color.White, true, o + 5, 7f, squash: true);
        var caption = Label("Caption", root.Transform, new Vector3(0, -2.8f, -0.05f), "", 34, new Color(0.92f, 0.88f, 1f), false, o + 5, 7f, shadow: 0.015f);
        // Shares the top row at y = 4.5: at most 4.4 wide, it ends at -2.2 and 2.2, clear of the
        // tag, which ends at -2.35, and of the close button, which begins at 2.6.
        var note = Label("RewardNote", root.Transform, new Vector3(0, 4.5f, -0.05f), "", 40, s_goldTop, true, o + 5, 4.4f, shadow: 0.02f, squash: true);

        var get = PanelButton("AdShowcaseGet", root.Transform, new Vector3(0, -3.9f, -0.1f), 3.6f, 0.9f, s_goldTop, s_goldBottom, o + 5);
        var getLabel = Label("Label", get.Transform, new Vector3(0, 0, -0.05f), "", 38, s_ink, true, o + 7, 3.3f, shadow: 0, squash: true);

        var track = tSceneKit.Quad("ProgressTrack", root.Transform, new Vector3(0, -5.06f, -0.08f), 80f, 0.12f, new Color(1, 1, 1, 0.12f));
        track.SortingOrder = o + 4;
        // The pivot is the middle of the left edge and the width is 1, so the X scale is the bar's
        // length and it grows rightwards from -3.84. A scale of 7.68 would bring it to 3.84.
        var bar = tSceneKit.Quad("Progress", root.Transform, new Vector3(-3.84f, -5.06f, -0.1f), 1f, 0.12f, Color.White, s_goldTop, s_goldBottom, new Vector2(0, 0.5f));
        bar.SortingOrder = o + 5;

        var showcase = obj.AddComponent<tAdShowcase>();
        showcase.m_root = root;
        showcase.m_backdrop = backdrop;
        showcase.m_frame = frame;
        showcase.m_pictures = pictures;
        showcase.m_title = title;
        showcase.m_caption = caption;
        showcase.m_countdown = countdown;
        showcase.m_countdownDisc = disc.GameObject;
        showcase.m_close = close;
        showcase.m_getPack = get;
        showcase.m_getPackLabel = getLabel;
        showcase.m_rewardNote = note;
        showcase.m_tag = tag.GameObject;
        showcase.m_progress = bar.Transform;
        // Called once the whole tree stands, since this call cannot reach a piece created after
        // it.
        SetLayer(obj, tSceneKit.c_commonLayer);
        root.SetActive(false);
        return showcase;
    }

    // ----- The consent dialog -----

    public static tConsentDialog BuildConsentDialog(Transform parent)
    {
        const int o = c_consentOrder;
        // The panel reaches from -2.8 to 2.8 in height, and the places below are fixed numbers
        // that do not follow a change here. Only the title's and the text's widths do: 5.8 - 0.8 =
        // 5, which leaves 0.4 at each side.
        const float width = 5.8f, height = 5.6f;
        var obj = new GameObject("ConsentDialog", parent);
        // Starts with alpha 0, so it dims nothing yet, but its touch box does not depend on the
        // colour. The box is handed to the dialog as m_blocker.
        var backdrop = tSceneKit.Quad("Backdrop", obj.Transform, new Vector3(0, 0, 0.5f), 80, 40, new Color(0.05f, 0.03f, 0.12f, 0f));
        backdrop.SortingOrder = o;
        var blocker = backdrop.GameObject.AddComponent<BoxCollider>();
        blocker.Size = new Vector3(80, 40, 0.1f);
        var panel = new GameObject("Panel", obj.Transform);
        RoundedQuad("PanelShadow", panel.Transform, new Vector3(0.06f, -0.12f, 0.05f), width, height, 0.42f, new Color(0, 0, 0, 0.3f), new Color(0, 0, 0, 0.3f), o + 1);
        RoundedQuad("PanelFace", panel.Transform, Vector3.Zero, width, height, 0.42f, s_panelTop, s_panelBottom, o + 2);
        Shield(panel.Transform, new Vector3(0, 2.05f, -0.05f), o + 3);
        Label("Title", panel.Transform, new Vector3(0, 1.3f, -0.05f), tGameText.Get("ConsentTitle", "Adverts and your privacy"), 46, s_ink, true, o + 5, width - 0.8f, squash: true);
        Label("Text", panel.Transform, new Vector3(0, 0.25f, -0.05f), tGameText.Get("ConsentText",
            "Our adverts show packs from our own store. May we choose them by the packs you play? Either way, you get the same game."),
            30, s_softInk, false, o + 5, width - 0.8f, shadow: 0);

        var yes = PanelButton("ConsentYes", panel.Transform, new Vector3(0, -0.9f, -0.1f), 4.4f, 0.8f, s_greenTop, s_greenBottom, o + 5);
        Label("Label", yes.Transform, new Vector3(0, 0, -0.05f), tGameText.Get("ConsentYes", "Yes, choose them for me"), 32, Color.White, true, o + 7, 4.0f, shadow: 0.02f, squash: true);
        var yesMark = Tick(yes.Transform, new Vector3(-1.95f, 0, -0.06f), o + 8);
        var no = PanelButton("ConsentNo", panel.Transform, new Vector3(0, -1.8f, -0.1f), 4.4f, 0.8f, new Color(0.93f, 0.91f, 0.98f), new Color(0.8f, 0.77f, 0.9f), o + 5);
        Label("Label", no.Transform, new Vector3(0, 0, -0.05f), tGameText.Get("ConsentNo", "No, show any of them"), 32, s_ink, true, o + 7, 4.0f, shadow: 0, squash: true);
        var noMark = Tick(no.Transform, new Vector3(-1.95f, 0, -0.06f), o + 8);

        var privacy = new GameObject("ConsentPrivacy", panel.Transform);
        privacy.Transform.LocalPosition = new Vector3(0, -2.45f, -0.1f);
        // The link is plain text, so it gets its own touch box. That box spans y from -2.65 to
        // -2.25, just below the "No" button, which ends at -2.2; a taller one would soon overlap
        // it.
        privacy.AddComponent<BoxCollider>().Size = new Vector3(3.4f, 0.4f, 0.1f);
        privacy.AddComponent<tButton>();
        Label("Link", privacy.Transform, Vector3.Zero, tGameText.Get("ConsentPrivacy", "Read our privacy text"), 26, s_lilacBottom, true, o + 6, 3.4f, shadow: 0);
        Bar("Underline", privacy.Transform, new Vector3(0, -0.17f, 0), 2.6f, 0.02f, 0, s_lilacBottom, o + 6);

        var dialog = obj.AddComponent<tConsentDialog>();
        dialog.m_blocker = blocker;
        // The order matters: index 0 is the mark on "Yes" and index 1 the one on "No". Swapped,
        // the tick would stand beside the other answer.
        dialog.m_chosenMarks = [yesMark, noMark];
        // The trigger names come from the dialog's own constants, so the animator and the dialog
        // cannot drift apart.
        dialog.m_animator = tGameDialogs.SlideAnimator(obj, tConsentDialog.c_slideOn, tConsentDialog.c_slideOff);
        SetLayer(obj, tSceneKit.c_commonLayer);
        return dialog;
    }

    /// <summary>A small shield: the sign of privacy.</summary>
    public static void Shield(Transform parent, Vector3 position, int order)
    {
        // Six outline points clockwise from the top, then the centre as index 6. The colours below
        // go by the same index, so a new point needs a colour at the same place.
        Vector3[] points = [new(0, 0.42f, 0), new(0.36f, 0.28f, 0), new(0.32f, -0.08f, 0), new(0, -0.42f, 0), new(-0.32f, -0.08f, 0), new(-0.36f, 0.28f, 0), new(0, 0, 0)];
        Color[] colors = [s_lilacTop, s_lilacTop, s_lilacBottom, s_lilacBottom, s_lilacBottom, s_lilacTop, s_lilacTop];
        // A fan of six triangles, each joining the centre to two neighbouring outline points; the
        // last, 6-5-0, closes the ring.
        Shape("Shield", parent, position, points, colors, [6, 0, 1, 6, 1, 2, 6, 2, 3, 6, 3, 4, 6, 4, 5, 6, 5, 0], order);
        // The short bar slopes down and the long one up, and their lower ends meet near (-0.02,
        // -0.09), which makes the tick.
        Bar("Tick0", parent, position + new Vector3(-0.07f, -0.03f, -0.01f), 0.16f, 0.06f, -45f, Color.White, order + 1);
        Bar("Tick1", parent, position + new Vector3(0.06f, 0.03f, -0.01f), 0.3f, 0.06f, 50f, Color.White, order + 1);
    }

    /// <summary>The mark beside the answer given before.</summary>
    private static GameObject Tick(Transform parent, Vector3 position, int order)
    {
        var disc = tSceneKit.Disc("Chosen", parent, position, 0.2f, Color.White, new Color(0.9f, 0.9f, 0.95f));
        disc.SortingOrder = order;
        Bar("Tick0", disc.Transform, new Vector3(-0.05f, -0.03f, -0.01f), 0.11f, 0.045f, -45f, s_greenBottom, order + 1);
        Bar("Tick1", disc.Transform, new Vector3(0.04f, 0.02f, -0.01f), 0.2f, 0.045f, 50f, s_greenBottom, order + 1);
        // Hidden until the dialog shows it. The bars are children of the disc, so switching the
        // returned object switches the whole mark.
        disc.GameObject.SetActive(false);
        return disc.GameObject;
    }
}
