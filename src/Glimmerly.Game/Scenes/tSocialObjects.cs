/*
 * Builds the social object tree once, in code: the manager with its network components, then two
 * modal screens beside it. Each screen builder lays out its panel from the centre outwards,
 * collects the parts that change in locals and arrays, and only then adds the screen component and
 * hands them over. Draw order inside both screens counts up from c_order, so parts must keep their
 * relative offsets. The layer is set as the last step, when the tree is complete. Build drops the
 * builders' return values; the screens live on as children of the common root.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Social;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Scenes.tGameUiKit;

namespace Glimmerly.Game.Scenes;

/// <summary>The social manager with its four networks, the networks' sign-in screen and the games network's
/// screens: built into "StoreCommon", surviving every scene load, drawn by the common overlay in front of the
/// message box.</summary>
public static class tSocialObjects
{
    /// <summary>Draw order of the networks' screens: over the message box.</summary>
    public const int c_order = 30;
    /// <summary>
    /// Both screens pass this same value to SlideAnimator, so a change here affects the two alike.
    /// </summary>
    private const float c_dim = 0.55f;

    private static readonly Color s_field = new(1f, 1f, 1f);
    private static readonly Color s_fieldRim = new(0.78f, 0.75f, 0.86f);
    private static readonly Color s_focusRim = new(0.5f, 0.4f, 0.82f);
    /// <summary>
    /// The lit pair is warm gold and the plain pair a pale lilac; row texts use the same dark ink
    /// on both, so either pair has to stay light.
    /// </summary>
    private static readonly Color s_rowLitTop = new(1f, 0.95f, 0.74f);
    private static readonly Color s_rowLitBottom = new(0.98f, 0.86f, 0.5f);
    private static readonly Color s_rowTop = new(0.99f, 0.98f, 1f);
    private static readonly Color s_rowBottom = new(0.93f, 0.91f, 0.97f);

    public static void Build(Transform commonRoot)
    {
        var manager = new GameObject("SocialManager", commonRoot);
        var social = manager.AddComponent<tSocialManager>();
        social.m_networks =
        [
            new GameObject("Facebook", manager.Transform).AddComponent<tFacebook>(),
            new GameObject("GooglePlus", manager.Transform).AddComponent<tGoogle>(),
            new GameObject("Twitter", manager.Transform).AddComponent<tTwitter>(),
            new GameObject("GameCenter", manager.Transform).AddComponent<tGameCenter>(),
        ];
        // The link back to the manager can only be set once the array is filled, since the
        // components are created inside its initializer.
        foreach (var network in social.m_networks) network!.m_manager = social;
        BuildSignIn(commonRoot);
        BuildGamesScreens(commonRoot);
    }

    // ----- The sign-in screen -----

    public static tNetworkSignIn BuildSignIn(Transform parent)
    {
        const int o = c_order;
        // Positions below are measured from the panel's centre, so its top edge is at 4.2 and its
        // bottom at -4.2. The 8.4 fits within the reference screen's height of 10.24 units.
        const float width = 5.9f, height = 8.4f;
        var obj = new GameObject("NetworkSignIn", parent);
        // The backdrop is a sibling of the panel, not its child, so moving the panel alone leaves
        // it in place.
        var blocker = tGameDialogs.Backdrop(obj.Transform, o);
        var panel = new GameObject("Panel", obj.Transform);
        RoundedQuad("PanelShadow", panel.Transform, new Vector3(0.07f, -0.14f, 0.05f), width, height, 0.45f, new Color(0, 0, 0, 0.32f), new Color(0, 0, 0, 0.32f), o + 1);
        RoundedQuad("PanelFace", panel.Transform, Vector3.Zero, width, height, 0.45f, s_panelTop, s_panelBottom, o + 2);
        // A lit bevel along the top edge.
        RoundedQuad("PanelShine", panel.Transform, new Vector3(0, height / 2 - 0.55f, -0.01f), width - 0.3f, 0.9f, 0.4f,
            new Color(1, 1, 1, 0.85f), new Color(1, 1, 1, 0f), o + 3);

        // The network's badge and the title.
        var badgeQuad = RoundedQuad("Badge", panel.Transform, new Vector3(-width / 2 + 0.75f, height / 2 - 0.72f, -0.05f), 0.8f, 0.8f, 0.2f,
            Color.White, new Color(0.82f, 0.82f, 0.88f), o + 4);
        var badge = badgeQuad.GetComponent<MeshRenderer>()!;
        var letter = Label("BadgeLetter", badgeQuad.Transform, new Vector3(0, 0.02f, -0.05f), "♥", 44, Color.White, true, o + 6, 0.7f, shadow: 0.02f);
        // Centred at 0.3 and limited to 3.2 units, the title runs from -1.3 to 1.9. That keeps it
        // clear of the badge, which ends at -1.8, and of the close button, which starts at 2.25.
        var title = Label("Title", panel.Transform, new Vector3(0.3f, height / 2 - 0.6f, -0.05f), "", 40, s_ink, true, o + 5, width - 2.7f, squash: true);
        var service = Label("Service", panel.Transform, new Vector3(0.3f, height / 2 - 1.08f, -0.05f), "", 22, s_softInk, false, o + 5, width - 2.7f, shadow: 0, squash: true);
        var close = PanelButton("ButtonCloseSignIn", panel.Transform, new Vector3(width / 2 - 0.35f, height / 2 - 0.35f, -0.2f), 0.7f, 0.7f, s_roseTop, s_roseBottom, o + 6, 0.34f);
        Bar("Cross0", close.Transform, new Vector3(0, 0, -0.05f), 0.36f, 0.08f, 45f, Color.White, o + 8);
        Bar("Cross1", close.Transform, new Vector3(0, 0, -0.05f), 0.36f, 0.08f, -45f, Color.White, o + 8);

        // Sign in | Create account.
        var tabsY = height / 2 - 1.85f;
        var lit = new GameObject?[2];
        var tabs = new[] { ("TabSignIn", "Sign in"), ("TabCreate", "Create account") };
        for (var i = 0; i < 2; i++)
        {
            // Tabs 2.6 wide with centres at -1.35 and 1.35 leave a gap of 0.1 between them.
            var x = (i == 0 ? -1 : 1) * 1.35f;
            // The first item is both the object's name and, after "Network", the key of its text:
            // "TabCreate" reads "NetworkTabCreate". Renaming one changes the other.
            var tab = new GameObject(tabs[i].Item1, panel.Transform);
            tab.Transform.LocalPosition = new Vector3(x, tabsY, -0.1f);
            tab.AddComponent<BoxCollider>().Size = new Vector3(2.6f, 0.7f, 0.1f);
            tab.AddComponent<tButton>();
            RoundedQuad("Plain", tab.Transform, Vector3.Zero, 2.6f, 0.7f, 0.35f, new Color(0.93f, 0.91f, 0.97f), new Color(0.86f, 0.84f, 0.92f), o + 4);
            // Lit covers Plain completely and draws above it, so showing or hiding Lit alone
            // changes the tab's look.
            var on = RoundedQuad("Lit", tab.Transform, new Vector3(0, 0, -0.01f), 2.6f, 0.7f, 0.35f, s_lilacTop, s_lilacBottom, o + 5);
            lit[i] = on.GameObject;
            // Fixed words follow the game language when the player changes it.
            tSocialScreens.Words(Label("Label", tab.Transform, new Vector3(0, 0, -0.05f), Puzzle.tGameText.Get("Network" + tabs[i].Item1, tabs[i].Item2),
                28, s_ink, true, o + 7, 2.4f, shadow: 0, squash: true), "Network" + tabs[i].Item1);
        }

        // The fields.
        var texts = new tWideText?[3];
        // Entries in both arrays follow the order of the rows below: 0 user name, 1 name, 2
        // password.
        var focus = new GameObject?[3];
        // With tabsY at 2.35 this is 1.3; the three rows then lie at 1.3, 0.1 and -1.1.
        var fieldY = tabsY - 1.05f;
        var rows = new[] { ("FieldUserName", "User name"), ("FieldName", "Your name (shown to friends)"), ("FieldPassword", "Password") };
        GameObject? nameRow = null, passwordRow = null;
        tWideText? nameCaption = null;
        for (var i = 0; i < 3; i++)
        {
            // Caption and field share a row object, so hiding or moving the row takes both along.
            var row = new GameObject(rows[i].Item1 + "Row", panel.Transform);
            row.Transform.LocalPosition = new Vector3(0, fieldY - i * 1.2f, -0.1f);
            var caption = Label("Caption", row.Transform, new Vector3(-width / 2 + 0.45f, 0.42f, -0.05f), Puzzle.tGameText.Get("Network" + rows[i].Item1, rows[i].Item2),
                24, s_softInk, false, o + 5, width - 0.9f, TextAnchor.MiddleLeft, shadow: 0);
            // The name's caption says who sees the name, set as the screen opens.
            if (i == 1) nameCaption = caption;
            else tSocialScreens.Words(caption, "Network" + rows[i].Item1);
            var field = new GameObject(rows[i].Item1, row.Transform);
            field.Transform.LocalPosition = new Vector3(0, -0.08f, 0);
            field.AddComponent<BoxCollider>().Size = new Vector3(width - 0.8f, 0.62f, 0.1f);
            field.AddComponent<tButton>();
            RoundedQuad("Rim", field.Transform, new Vector3(0, 0, 0.01f), width - 0.8f, 0.62f, 0.16f, s_fieldRim, s_fieldRim, o + 4);
            // Focus has the rim's exact size and lies over it, so it replaces the rim's colour
            // when active. The face is 0.1 smaller each way, which leaves a border of 0.05
            // showing.
            var focusRim = RoundedQuad("Focus", field.Transform, new Vector3(0, 0, 0.005f), width - 0.8f, 0.62f, 0.16f, s_focusRim, s_focusRim, o + 5);
            focus[i] = focusRim.GameObject;
            RoundedQuad("Face", field.Transform, new Vector3(0, 0.01f, -0.01f), width - 0.9f, 0.52f, 0.12f, s_field, new Color(0.97f, 0.96f, 0.99f), o + 6);
            // The text starts at -2.4, 0.1 inside the face's left edge, and its 4.7 units end at
            // 2.3, before the right edge at 2.5.
            texts[i] = Label("Text", field.Transform, new Vector3(-width / 2 + 0.55f, 0, -0.05f), "", 30, s_ink, false, o + 7, width - 1.2f, TextAnchor.MiddleLeft, shadow: 0, squash: true);
            // Only these two rows are handed to the screen: the name row can be absent and the
            // password row then moves up. The user name row keeps its place.
            if (i == 1) nameRow = row;
            if (i == 2) passwordRow = row;
        }

        // The permission to publish (friends network only).
        var publish = new GameObject("PublishToggle", panel.Transform);
        publish.Transform.LocalPosition = new Vector3(0, fieldY - 3.3f, -0.1f);
        publish.AddComponent<BoxCollider>().Size = new Vector3(width - 0.6f, 0.6f, 0.1f);
        publish.AddComponent<tButton>();
        var boxX = -width / 2 + 0.6f;
        RoundedQuad("Off", publish.Transform, new Vector3(boxX, 0, 0), 0.44f, 0.44f, 0.1f, new Color(0.8f, 0.78f, 0.86f), new Color(0.7f, 0.68f, 0.78f), o + 5);
        RoundedQuad("Hole", publish.Transform, new Vector3(boxX, 0, -0.02f), 0.32f, 0.32f, 0.06f, Color.White, Color.White, o + 6);
        // On is as large as Off and in front of both Off and Hole, so it alone carries the checked
        // state. The tick's bars are its children and vanish with it.
        var on0 = RoundedQuad("On", publish.Transform, new Vector3(boxX, 0, -0.04f), 0.44f, 0.44f, 0.1f, s_greenTop, s_greenBottom, o + 7);
        Bar("Tick0", on0.Transform, new Vector3(-0.07f, -0.04f, -0.05f), 0.17f, 0.06f, -45f, Color.White, o + 8);
        Bar("Tick1", on0.Transform, new Vector3(0.06f, 0.02f, -0.05f), 0.3f, 0.06f, 50f, Color.White, o + 8);
        tSocialScreens.Words(Label("Words", publish.Transform, new Vector3(boxX + 0.4f, 0, -0.05f),
            Puzzle.tGameText.Get("NetworkPublishPermission", "Let Glimmerly Puzzles post scores and shares for me"), 22, s_softInk, false, o + 6, width - 1.5f,
            TextAnchor.MiddleLeft, shadow: 0), "NetworkPublishPermission");

        var status = Label("Status", panel.Transform, new Vector3(0, -height / 2 + 1.55f, -0.05f), "", 24, s_softInk, false, o + 5, width - 0.7f, shadow: 0);
        var submit = PanelButton("ButtonSubmit", panel.Transform, new Vector3(0, -height / 2 + 0.7f, -0.1f), 3.4f, 0.84f, s_greenTop, s_greenBottom, o + 5);
        // The screen receives this label, and it is not registered with tSocialScreens.Words,
        // because its words are not fixed. "Sign in" is only the starting text.
        var submitLabel = Label("Label", submit.Transform, new Vector3(0, 0, -0.05f), "Sign in", 36, Color.White, true, o + 7, 3.1f, shadow: 0.02f, squash: true);

        var screen = obj.AddComponent<tNetworkSignIn>();
        screen.m_title = title;
        screen.m_service = service;
        screen.m_status = status;
        screen.m_submitLabel = submitLabel;
        screen.m_nameCaption = nameCaption;
        screen.m_fieldTexts = texts;
        screen.m_fieldFocus = focus;
        screen.m_nameRow = nameRow;
        screen.m_passwordRow = passwordRow;
        // Without the name row the password sits where the name would be.
        screen.m_passwordY = [fieldY - 1.2f, fieldY - 2.4f];
        // Index 0 is the place without the name row and index 1 the place with it, as for the
        // password. With fieldY at 1.3 these are -0.9 and -2; the second equals the position the
        // toggle was built at.
        screen.m_publishY = [fieldY - 2.2f, fieldY - 3.3f];
        screen.m_publishRow = publish;
        screen.m_publishOn = on0.GameObject;
        screen.m_tabLit = lit;
        screen.m_badge = badge;
        screen.m_badgeLetter = letter;
        screen.m_animator = tGameDialogs.SlideAnimator(obj, tNetworkSignIn.c_slideOn, tNetworkSignIn.c_slideOff, c_dim);
        screen.m_blocker = blocker;
        // The main camera's mask leaves this layer out and an overlay camera draws it. Anything
        // added to the tree after this call would need its layer set separately.
        SetLayer(obj, tSceneKit.c_commonLayer);
        return screen;
    }

    // ----- The games network's screens -----

    public static tGamesScreens BuildGamesScreens(Transform parent)
    {
        const int o = c_order;
        const float width = 6.2f, height = 8.6f;
        var obj = new GameObject("GamesScreens", parent);
        // The screen proper gets a root of its own beside the unlock banner, so the banner can
        // appear while the screen is hidden.
        var screenRoot = new GameObject("Screen", obj.Transform);
        var blocker = tGameDialogs.Backdrop(screenRoot.Transform, o);
        var panel = new GameObject("Panel", screenRoot.Transform);
        RoundedQuad("PanelShadow", panel.Transform, new Vector3(0.07f, -0.14f, 0.05f), width, height, 0.45f, new Color(0, 0, 0, 0.32f), new Color(0, 0, 0, 0.32f), o + 1);
        RoundedQuad("PanelFace", panel.Transform, Vector3.Zero, width, height, 0.45f, new Color(0.2f, 0.5f, 0.42f), new Color(0.12f, 0.34f, 0.3f), o + 2);
        RoundedQuad("PanelShine", panel.Transform, new Vector3(0, height / 2 - 0.55f, -0.01f), width - 0.3f, 0.9f, 0.4f,
            new Color(1, 1, 1, 0.35f), new Color(1, 1, 1, 0f), o + 3);
        // Shifted left by 0.3 and limited to 4.6 units, the title ends at 2, short of the close
        // button's left edge at 2.35.
        var title = Label("Title", panel.Transform, new Vector3(-0.3f, height / 2 - 0.6f, -0.05f), "", 38, Color.White, true, o + 5, width - 1.6f, squash: true);
        var note = Label("Note", panel.Transform, new Vector3(0, height / 2 - 1.2f, -0.05f), "", 24, new Color(0.88f, 0.97f, 0.93f), false, o + 5, width - 0.8f, shadow: 0);
        var close = PanelButton("ButtonCloseGames", panel.Transform, new Vector3(width / 2 - 0.4f, height / 2 - 0.4f, -0.2f), 0.7f, 0.7f, s_roseTop, s_roseBottom, o + 6, 0.34f);
        Bar("Cross0", close.Transform, new Vector3(0, 0, -0.05f), 0.36f, 0.08f, 45f, Color.White, o + 8);
        Bar("Cross1", close.Transform, new Vector3(0, 0, -0.05f), 0.36f, 0.08f, -45f, Color.White, o + 8);

        var rows = new tGamesRow?[tGamesScreens.c_rows];
        const float rowHeight = 0.82f;
        var top = height / 2 - 1.85f;
        for (var i = 0; i < rows.Length; i++)
        {
            var row = new GameObject("Row" + i, panel.Transform);
            // Rows step down by 0.88 from 2.45, so row 1 is at 1.57. Eight rows fit, the last
            // ending at -4.12; a ninth would reach -5, below the panel's edge at -4.3. Check this
            // before raising c_rows.
            row.Transform.LocalPosition = new Vector3(0, top - i * (rowHeight + 0.06f), -0.1f);
            var plain = RoundedQuad("Plain", row.Transform, Vector3.Zero, width - 0.5f, rowHeight, 0.2f, s_rowTop, s_rowBottom, o + 4);
            // Unlike the tabs, Lit and Plain share one sorting order here and differ only slightly
            // in z, so the row is given both objects to switch.
            var lit = RoundedQuad("Lit", row.Transform, new Vector3(0, 0, -0.005f), width - 0.5f, rowHeight, 0.2f, s_rowLitTop, s_rowLitBottom, o + 4);
            var place = Label("Place", row.Transform, new Vector3(-width / 2 + 0.75f, 0, -0.05f), "", 30, s_ink, true, o + 6, 0.8f, shadow: 0, squash: true);
            var picture = tSceneKit.Quad("Picture", row.Transform, new Vector3(-width / 2 + 1.45f, 0, -0.05f), 0.64f, 0.64f, Color.White);
            // The quad helper sets no sorting order, so the picture needs its own to draw over the
            // row's plate at o + 4.
            picture.SortingOrder = o + 6;
            picture.Material ??= new Material { Name = "Picture" };
            // The star takes nearly the same spot as the place number, at -2.4 against -2.35, so
            // the two would overlap if a row showed both.
            var badge = new GameObject("Badge", row.Transform);
            badge.Transform.LocalPosition = new Vector3(-width / 2 + 0.7f, 0, -0.05f);
            Star("Star", badge.Transform, Vector3.Zero, 0.3f, s_goldTop, s_goldBottom, o + 6);
            var name = Label("Name", row.Transform, new Vector3(-width / 2 + 1.9f, 0, -0.05f), "", 26, s_ink, false, o + 6, width - 3.8f, TextAnchor.MiddleLeft, shadow: 0, squash: true);
            var value = Label("Value", row.Transform, new Vector3(width / 2 - 0.4f, 0, -0.05f), "", 28, s_ink, true, o + 6, 1.6f, TextAnchor.MiddleRight, shadow: 0, squash: true);
            var r = row.AddComponent<tGamesRow>();
            r.m_place = place;
            r.m_name = name;
            r.m_value = value;
            r.m_picture = picture;
            r.m_badge = badge;
            r.m_lit = lit.GameObject;
            r.m_plain = plain.GameObject;
            rows[i] = r;
        }

        // The unlock banner at the top of the screen.
        var banner = new GameObject("UnlockBanner", obj.Transform);
        // The banner is 1.1 high, so its top edge lies 1.05 below the reference screen's top.
        banner.Transform.LocalPosition = new Vector3(0, tEdgeAnchor.s_referenceHalfExtents.Y - 1.6f, 0);
        // Orders from o + 10 put the banner over the open panel, whose close cross is at o + 8.
        RoundedQuad("Face", banner.Transform, Vector3.Zero, 5.4f, 1.1f, 0.5f, new Color(0.2f, 0.5f, 0.42f), new Color(0.12f, 0.34f, 0.3f), o + 10);
        Star("Star", banner.Transform, new Vector3(-2.15f, 0, -0.05f), 0.36f, s_goldTop, s_goldBottom, o + 11);
        var bannerText = Label("Text", banner.Transform, new Vector3(0.3f, 0, -0.05f), "", 26, Color.White, true, o + 11, 4.3f, shadow: 0.02f);

        // The component sits on the outer object, not on m_screen, so switching the screen off
        // does not switch off the component or the banner.
        var screens = obj.AddComponent<tGamesScreens>();
        screens.m_screen = screenRoot;
        screens.m_title = title;
        screens.m_note = note;
        screens.m_rows = rows;
        screens.m_blocker = blocker;
        screens.m_banner = banner;
        screens.m_bannerText = bannerText;
        // The animator belongs to the screen's root only, so the slide leaves the banner alone.
        // The two names are literals here, while the sign-in screen takes them from its constants,
        // so a rename must be carried over by hand.
        screens.m_animator = tGameDialogs.SlideAnimator(screenRoot, "SlideOn", "SlideOff", c_dim);
        SetLayer(obj, tSceneKit.c_commonLayer);
        return screens;
    }
}
