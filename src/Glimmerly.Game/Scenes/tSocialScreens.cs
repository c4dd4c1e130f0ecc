/*
 * Builds the object trees of the friends leaderboard and the settings dialog in code, then hands
 * the pieces to components that run them. Build is the entry; each dialog builder makes a root, a
 * backdrop and a panel, fills the panel through the small helpers below, and stores what must
 * change later in the dialog component's fields. No state is kept between calls beyond constants
 * and colours. Stacking rests on two things throughout: sorting orders counted up from a base
 * passed down as o, and small z offsets, where a smaller z is nearer the viewer. Child names
 * matter too, since a few helpers find earlier pieces by name.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Settings;
using Glimmerly.Game.Social;
using Glimmerly.Game.Social.Leaderboard;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Scenes.tGameUiKit;

namespace Glimmerly.Game.Scenes;

/// <summary>The social screens that live for the whole run: the friends leaderboard (its list and its
/// dialog) and the settings dialog. Built into "StoreCommon" and drawn by the common overlay camera, the
/// leaderboard over the settings dialog, both under the message box.</summary>
public static class tSocialScreens
{
    /// <summary>
    /// Base sorting order of the settings dialog. Its pieces add offsets to it, from -1 for the
    /// backdrop upwards, so moving the dialog in the stack means changing just this number.
    /// </summary>
    public const int c_settingsOrder = 6;
    /// <summary>
    /// Base sorting order of the leaderboard, which also serves as its backdrop's own order; the
    /// panel starts one above it.
    /// </summary>
    public const int c_leaderboardOrder = 12;

    public static readonly Color s_friendsTop = new(0.45f, 0.6f, 0.98f);
    public static readonly Color s_friendsBottom = new(0.27f, 0.4f, 0.82f);
    public static readonly Color s_highlightTop = new(1f, 0.93f, 0.66f);
    public static readonly Color s_highlightBottom = new(1f, 0.82f, 0.45f);
    /// <summary>
    /// Brown ink made to be read on the gold of the two highlight colours above, where the ordinary
    /// ink is meant for the pale rows.
    /// </summary>
    public static readonly Color s_playerInk = new(0.55f, 0.26f, 0.05f);

    /// <summary>
    /// Nothing here checks for an earlier set, so call it once per root: a second call would build
    /// a second manager and a second pair of dialogs.
    /// </summary>
    public static void Build(Transform commonRoot)
    {
        new GameObject("LeaderboardManager", commonRoot).AddComponent<tLeaderboardManager>();
        BuildLeaderboardDialog(commonRoot);
        BuildSettingsDialog(commonRoot);
    }

    // ----- Shared looks -----

    /// <summary>A raised panel lit from above: a soft drop shadow, a darker rim below the face, the gradient
    /// face and a sheen over its upper half. Returns the face.</summary>
    public static tQuad BevelPanel(string name, Transform parent, Vector3 position, float width, float height, float radius,
        Color top, Color bottom, int order)
    {
        // The four layers hang from this holder, but the face is what is returned. A caller that
        // wants to move, hide or add to the whole panel must go through the face's
        // Transform.Parent. The layers take order to order + 3, so the title bar, built at o + 5,
        // fills o + 5 to o + 8 and its text can go at o + 10.
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        RoundedQuad("Shadow", obj.Transform, new Vector3(0.05f, -0.14f, 0.04f), width, height, radius, new Color(0, 0, 0, 0.28f), new Color(0, 0, 0, 0.22f), order);
        // The rim takes its colours from the darkened bottom colour and sits 0.06 lower than the
        // face, so just a thin edge of it shows beneath.
        RoundedQuad("Rim", obj.Transform, new Vector3(0, -0.06f, 0.02f), width, height, radius, Scale(bottom, 0.78f), Scale(bottom, 0.62f), order + 1);
        var face = RoundedQuad("Face", obj.Transform, Vector3.Zero, width, height, radius, top, bottom, order + 2);
        // The sheen's lower edge falls on the panel's middle and its upper edge 0.06 below the
        // top. For the title bar, 0.9 high, the centre is 0.195 and the height 0.39, so it runs
        // from 0 to 0.39. The radius is capped at a quarter of the height, which gives that bar
        // 0.225 instead of 0.3.
        RoundedQuad("Sheen", obj.Transform, new Vector3(0, height * 0.25f - 0.03f, -0.01f), width - 2 * radius * 0.4f, height * 0.5f - 0.06f,
            Math.Min(radius, height * 0.25f), new Color(1, 1, 1, 0.28f), new Color(1, 1, 1, 0f), order + 3);
        return face;
    }

    /// <summary>Gives a label its words in the game language once the text table is there.</summary>
    public static tWideText Words(tWideText label, string stringID)
    {
        // The component goes on the label's own object, and the same label is returned, so callers
        // can wrap a Label call and later read the component back with GetComponent, as the
        // leaderboard does to change its title.
        label.GameObject.AddComponent<tLocalizedString>().m_stringID = stringID;
        return label;
    }

    // ----- The friends leaderboard -----

    public static tLeaderboardDialog BuildLeaderboardDialog(Transform parent)
    {
        const int o = c_leaderboardOrder;
        // These sizes depend on one another. Seven rows of 0.9 make an area 6.3 high, centred at
        // 0.05, so from -3.1 to 3.2. The title bar ends at 3.43 and the bottom buttons start at
        // -3.37, which leaves about a quarter unit on each side; a taller row needs a taller
        // panel.
        const float width = 6.6f, height = 9.0f, rowHeight = 0.9f;
        var obj = new GameObject("LeaderboardDialog", parent);
        var blocker = tGameDialogs.Backdrop(obj.Transform, o);
        // Just behind the dialog's own parts, which reach 0.3 in front of it and 0.05 behind.
        blocker.Transform.LocalPosition = new Vector3(0, 0, 0.15f);
        // The panel is a sibling of the backdrop, so the fitter added to it below works on the
        // dialog's parts without touching the backdrop.
        var panel = new GameObject("Panel", obj.Transform);
        var face = BevelPanel("Frame", panel.Transform, Vector3.Zero, width, height, 0.42f, s_panelTop, s_panelBottom, o + 1);
        var fit = panel.AddComponent<tFitToScreen>();
        // The fitter is told a slightly larger size than the frame, 7.0 by 9.2, which keeps a
        // margin of 0.2 at the sides and 0.1 above and below.
        fit.m_width = width + 0.4f;
        fit.m_height = height + 0.2f;

        var titleBar = BevelPanel("TitleBar", panel.Transform, new Vector3(0, height / 2 - 0.62f, -0.05f), width - 0.5f, 0.9f, 0.3f, s_friendsTop, s_friendsBottom, o + 5);
        // BevelPanel returned the face, so the title is hung from the face's parent, level with
        // the other layers. Its width of 4.4 in a bar of 6.1 keeps long translations clear of the
        // close button in the corner.
        var title = Words(Label("Title", titleBar.Transform.Parent!, new Vector3(0, 0, -0.05f), "Leaderboard", 46, Color.White, true, o + 10, width - 2.2f, squash: true),
            tLeaderboardDialog.c_titleID);
        // At z -0.3 this is the nearest piece of the dialog, in front of the title bar whose
        // corner it overlaps.
        tGameDialogs.CloseButton("ButtonClose", panel.Transform, new Vector3(width / 2 - 0.3f, height / 2 - 0.3f, -0.3f), o + 11);

        // The rows share the area between the title and the invite button.
        var area = new GameObject("Cards", panel.Transform);
        area.Transform.LocalPosition = new Vector3(0, 0.05f, 0.02f);
        // The collider doubles as the measure of the row area: the dialog receives it as
        // m_cardsRoot. Its height is exactly seven rows, so a change to rowHeight carries through
        // to it and to the well.
        var areaBox = area.AddComponent<BoxCollider>();
        areaBox.Size = new Vector3(width - 0.5f, rowHeight * 7, 0.01f);
        // The well is 0.12 taller than the collider, so the first and last rows have 0.06 of
        // background beyond them.
        RoundedQuad("Well", area.Transform, new Vector3(0, 0, 0.01f), width - 0.4f, rowHeight * 7 + 0.12f, 0.26f,
            new Color(0.9f, 0.87f, 0.96f), new Color(0.94f, 0.92f, 0.98f), o + 3);

        // The row is 6.0 wide inside a well of 6.2, and is built under the same parent and at the
        // same centre as the area the rows fill.
        var template = BuildRow(area.Transform, width - 0.6f, rowHeight, o + 4);

        // Along the bottom: the invitation and the switch to today's daily puzzle's scores and back.
        var invite = PanelButton("ButtonFacebookInvite", panel.Transform, new Vector3(-1.55f, -height / 2 + 0.72f, -0.1f), 2.9f, 0.82f, s_friendsTop, s_friendsBottom, o + 5);
        Words(Label("Label", invite.Transform, new Vector3(0, 0, -0.05f), "Invite friends", 36, Color.White, true, o + 7, 2.6f, shadow: 0.02f, squash: true),
            "InviteFriends");
        var daily = PanelButton("ButtonDailyBoard", panel.Transform, new Vector3(1.55f, -height / 2 + 0.72f, -0.1f), 2.9f, 0.82f, s_friendsTop, s_friendsBottom, o + 5);
        var dailyText = Words(Label("Label", daily.Transform, new Vector3(0, 0, -0.05f), "Today's daily", 36, Color.White, true, o + 7, 2.6f, shadow: 0.02f, squash: true),
            tLeaderboardDialog.c_toDailyID);
        var empty = Words(Label("EmptyDaily", area.Transform, new Vector3(0, 0, -0.05f), "", 34, s_ink, false, o + 6, width - 1.4f),
            "DailyBoardEmpty");
        // The notice lies in the middle of the row area, over the well, so it starts hidden and is
        // handed to the dialog as m_emptyDailyText to be shown when needed.
        empty.GameObject.SetActive(false);

        var dialog = obj.AddComponent<tLeaderboardDialog>();
        // The dialog gets the title bar's holder, not its face, so whatever it does to the object
        // takes the shadow, rim, sheen and title along. m_background below is the opposite case:
        // only the frame's face.
        dialog.m_titleBar = titleBar.Transform.Parent!.GameObject;
        dialog.m_cardsRoot = areaBox;
        dialog.m_inviteButton = invite.GameObject;
        // The order matters to whoever picks by index: 0 is the ordinary ink, 1 the ink for the
        // player's own row.
        dialog.m_fontMaterials = [new Material { Name = "LeaderFont", Color = s_ink }, new Material { Name = "LeaderPlayerFont", Color = s_playerInk }];
        dialog.m_rowTemplate = template;
        dialog.m_background = face;
        dialog.m_animator = tGameDialogs.SlideAnimator(obj, tLeaderboardDialog.c_animOn, tLeaderboardDialog.c_animOff);
        dialog.m_blocker = blocker;
        // This finds a component only because Words added one to the title. The button's text
        // below relies on the same thing, and both let the dialog change the string ID when it
        // switches boards.
        dialog.m_titleText = title.GetComponent<tLocalizedString>();
        dialog.m_boardButton = daily.GameObject;
        dialog.m_boardButtonText = dailyText.GetComponent<tLocalizedString>();
        dialog.m_emptyDailyText = empty.GameObject;
        // The layer is set last, when the whole tree exists. A child added after this call is not
        // covered by it and may be missed by the common overlay camera.
        SetLayer(obj, tSceneKit.c_commonLayer);
        return dialog;
    }

    /// <summary>The leaderboard's row: place, picture (a silhouette until it loads), name and score, over a
    /// gold highlight that only the player's own row shows.</summary>
    private static tLeaderboardCard BuildRow(Transform parent, float width, float height, int o)
    {
        // The row's origin is its centre, so columns are measured from the left edge. With a width
        // of 6.0 that edge is -3.0: the place starts at -2.8, the picture is centred at -1.55, the
        // name starts at -1.0 with 2.45 to fit in, and the score ends at 2.8.
        var row = new GameObject("RowTemplate", parent);
        // It is 0.08 shorter than the row, so the gold does not touch the rows above and below.
        var highlight = RoundedQuad("Highlight", row.Transform, new Vector3(0, 0, 0.005f), width, height - 0.08f, 0.2f, s_highlightTop, s_highlightBottom, o);
        // The line lies on the row's lower edge. It shares the highlight's sorting order but sits
        // slightly farther back, at 0.008 against 0.005.
        tSceneKit.Quad("Divider", row.Transform, new Vector3(0, -height / 2, 0.008f), width - 0.4f, 0.02f, new Color(0.5f, 0.44f, 0.7f, 0.18f)).SortingOrder = o;
        var left = -width / 2;
        var place = Label("Place", row.Transform, new Vector3(left + 0.2f, 0, -0.02f), "", 34, s_ink, true, o + 3, 0.8f, TextAnchor.MiddleLeft, shadow: 0, squash: true);

        var frame = RoundedQuad("PictureFrame", row.Transform, new Vector3(left + 1.45f, 0, -0.01f), 0.72f, 0.72f, 0.14f, Color.White, new Color(0.86f, 0.84f, 0.93f), o + 1);
        // The head and shoulders share one holder, so the card can hide the silhouette with a
        // single object.
        var placeholder = new GameObject("Silhouette", frame.Transform);
        placeholder.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        tSceneKit.Disc("Head", placeholder.Transform, new Vector3(0, 0.1f, 0), 0.13f, s_lilacTop, s_lilacTop).SortingOrder = o + 2;
        RoundedQuad("Shoulders", placeholder.Transform, new Vector3(0, -0.2f, 0), 0.46f, 0.26f, 0.13f, s_lilacTop, s_lilacBottom, o + 2);
        // At 0.64 inside a frame of 0.72 the picture leaves a border of 0.04. Its order is one
        // above the silhouette's, so it covers the figure once it is enabled.
        var picture = tSceneKit.Quad("Picture", frame.Transform, new Vector3(0, 0, -0.02f), 0.64f, 0.64f, Color.White);
        picture.SortingOrder = o + 3;
        // Only the renderer is off. Left on, it would draw a plain white square over the
        // silhouette while there is no picture.
        picture.Enabled = false;

        var name = Label("Name", row.Transform, new Vector3(left + 2.0f, 0, -0.02f), "", 32, s_ink, false, o + 3, width - 3.55f, TextAnchor.MiddleLeft, shadow: 0, squash: true);
        var score = Label("Score", row.Transform, new Vector3(width / 2 - 0.2f, 0, -0.02f), "", 34, s_ink, true, o + 3, 1.4f, TextAnchor.MiddleRight, shadow: 0, squash: true);

        var card = row.AddComponent<tLeaderboardCard>();
        card.m_background = highlight.GameObject;
        card.m_positionText = place;
        card.m_profilePic = picture;
        card.m_nameText = name;
        card.m_scoreText = score;
        card.m_placeholder = placeholder;
        return card;
    }

    // ----- The settings dialog -----

    /// <summary>The settings sheet is laid out in its own units and shown at this scale.</summary>
    public const float c_sheetScale = 0.62f;
    /// <summary>
    /// Width of each part in sheet units; on screen it is 8.4 * 0.62, about 5.2, before any
    /// fitting. Half of it, 4.2, is the offset that turns a part's left edge into its centre.
    /// </summary>
    public const float c_partWidth = 8.4f;
    /// <summary>
    /// Height of the stack's anchor above the panel's centre, in sheet units: 6.0 * 0.62 is 3.72 at
    /// the base scale.
    /// </summary>
    public const float c_anchorY = 6.0f;
    /// <summary>
    /// Height of an ordinary one-line part. The connect part also shrinks to it when it has just a
    /// message to show.
    /// </summary>
    public const float c_rowHeight = 1.2f;

    public static readonly Color s_partColor = new(0.98f, 0.96f, 1f);
    public static readonly Color s_googleTop = new(0.44f, 0.82f, 0.55f);
    public static readonly Color s_googleBottom = new(0.2f, 0.6f, 0.38f);
    public static readonly Color s_twitterTop = new(0.5f, 0.78f, 1f);
    public static readonly Color s_twitterBottom = new(0.26f, 0.56f, 0.9f);
    public static readonly Color s_greyTop = new(0.72f, 0.72f, 0.8f);
    public static readonly Color s_greyBottom = new(0.48f, 0.48f, 0.58f);
    public static readonly Color s_amazonTop = new(1f, 0.76f, 0.38f);
    public static readonly Color s_amazonBottom = new(0.9f, 0.52f, 0.16f);

    public static tSettingsDialog BuildSettingsDialog(Transform parent)
    {
        const int o = c_settingsOrder;
        const float w = c_partWidth;
        var obj = new GameObject("SettingsDialog", parent);
        var blocker = tGameDialogs.Backdrop(obj.Transform, o - 1);
        // Behind the sheet, whose parts reach 0.3 in front of it and 0.15 behind, and in front of the top bar.
        blocker.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
        var panel = new GameObject("Panel", obj.Transform);
        // Only x and y are scaled. Depth keeps its full size, so the z offsets inside the sheet
        // can be compared directly with the backdrop's 0.4, which lies outside the panel.
        panel.Transform.LocalScale = new Vector3(c_sheetScale, c_sheetScale, 1);
        var fit = panel.AddComponent<tFitToScreen>();
        // The fitter must know the sheet's own scale, because its neutral size is 0.62 and not 1.
        // No height is given here, since it depends on which parts are showing; the dialog keeps
        // the fitter as m_fit.
        fit.m_baseScale = c_sheetScale;
        fit.m_width = w + 0.6f;
        // The title, the frame and all the parts hang from this one object, so moving it moves the
        // full stack.
        var anchor = new GameObject("SettingAnchor", panel.Transform);
        anchor.Transform.LocalPosition = new Vector3(0, c_anchorY, 0);

        // The component is added before the parts, unlike in the leaderboard, because the builders
        // below write straight into its fields and its m_parts array.
        var dialog = obj.AddComponent<tSettingsDialog>();
        dialog.m_fit = fit;
        dialog.m_settingAnchor = anchor;
        dialog.m_blocker = blocker;
        // Both background materials get the same tint, so parts look alike whichever of the two
        // they are given.
        dialog.m_bgMaterials[0].Color = s_partColor;
        dialog.m_bgMaterials[1].Color = s_partColor;

        // The frame: fitted to the stack at every fill.
        const float frameWidth = w + 0.5f, radius = 0.5f;
        // Pushed back by 0.1 so that even the frame's nearest layer, the sheen at 0.09, stays
        // behind the parts.
        var frame = new GameObject("Frame", anchor.Transform);
        frame.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        // The layers go from back to front: shadow, rim, face, sheen. The heights of 4 and 1.6 are
        // starting values, and the layers are centred on the anchor until the dialog fits them to
        // the stack.
        dialog.m_frame =
        [
            RoundedQuad("Shadow", frame.Transform, new Vector3(0.08f, 0, 0.04f), frameWidth, 4, radius, new Color(0, 0, 0, 0.3f), new Color(0, 0, 0, 0.24f), o),
            RoundedQuad("Rim", frame.Transform, new Vector3(0, 0, 0.02f), frameWidth, 4, radius, Scale(s_lilacBottom, 0.75f), Scale(s_lilacBottom, 0.6f), o + 1),
            RoundedQuad("Face", frame.Transform, Vector3.Zero, frameWidth, 4, radius, s_lilacTop, s_lilacBottom, o + 2),
            RoundedQuad("Sheen", frame.Transform, new Vector3(0, 0, -0.01f), frameWidth - 0.3f, 1.6f, radius, new Color(1, 1, 1, 0.3f), new Color(1, 1, 1, 0f), o + 3),
        ];
        // Room the frame keeps beyond the stack: 1.15 above it for the title, whose centre at 0.58
        // is about half of that, and 0.25 below it.
        dialog.m_frameTop = 1.15f;
        dialog.m_frameBottom = 0.25f;
        Words(SheetLabel("Title", anchor.Transform, new Vector3(0, 0.58f, -0.05f), "Settings", 64, Color.White, true, o + 6, w - 2.4f, squash: true), "Settings");
        // The extra 1.2 partly makes up for the sheet's scale: 1.2 * 0.62 is about 0.74 of the
        // button's usual size.
        tGameDialogs.CloseButton("ButtonSettingsClose", anchor.Transform, new Vector3(w / 2 - 0.35f, 0.58f, -0.3f), o + 8).Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);

        // The enum value picks the slot, so the order of these lines has no effect on where a part
        // is stored. A slot that nothing fills stays null.
        var parts = dialog.m_parts;
        parts[(int)tSettingsDialog.eParts.Connect] = BuildConnect(anchor.Transform, o);
        parts[(int)tSettingsDialog.eParts.PlayerID] = BuildPlayerID(dialog, anchor.Transform, o);
        // The name comes from the same NetworkName call as the sign-in button's, so the two agree.
        // The last three networks have their names written out both here and in BuildConnect, and
        // must be changed together.
        parts[(int)tSettingsDialog.eParts.Facebook] = NetworkPart("Facebook", "ButtonFacebookLogout", "f", tNetworkSignIn.NetworkName(tNetworkSignIn.eNetwork.Friends), s_friendsTop, s_friendsBottom, anchor.Transform, o);
        parts[(int)tSettingsDialog.eParts.GooglePlus] = NetworkPart("GooglePlus", "ButtonGoogleLogout", "G", tNetworkSignIn.NetworkName(tNetworkSignIn.eNetwork.Games), s_googleTop, s_googleBottom, anchor.Transform, o);
        parts[(int)tSettingsDialog.eParts.Twitter] = NetworkPart("Twitter", "ButtonTwitterLogout", "t", "Twitter", s_twitterTop, s_twitterBottom, anchor.Transform, o);
        parts[(int)tSettingsDialog.eParts.GameCircle] = NetworkPart("GameCircle", "ButtonGameCircleLogout", "a", "GameCircle", s_amazonTop, s_amazonBottom, anchor.Transform, o);
        parts[(int)tSettingsDialog.eParts.GameCenter] = NetworkPart("GameCenter", "ButtonGameCenterLogout", "GC", "Game Center", s_greyTop, s_greyBottom, anchor.Transform, o);
        parts[(int)tSettingsDialog.eParts.Leaderboard] = BuildLeaderboardPart(anchor.Transform, o);
        // The icon is passed as a callback because its parent, the part's content root, does not
        // exist until ActionPart makes it. That root is at the part's centre, so x = -4.2 + 0.8 =
        // -3.4 puts the icon near the left edge.
        parts[(int)tSettingsDialog.eParts.Achievements] = ActionPart<tSettingsPanel>("ButtonAchievements", "Achievements", "Achievements", anchor.Transform, o,
            c => Medal(c, new Vector3(-w / 2 + 0.8f, 0, -0.02f), o + 4));
        parts[(int)tSettingsDialog.eParts.SoundFX] = BuildSoundPart(dialog, anchor.Transform, o);
        // The label for the current choice is written through the out parameter into the dialog's
        // field, so the dialog can set its text without searching the tree. Outlines and text size
        // below work the same way.
        parts[(int)tSettingsDialog.eParts.Language] = ChoicePart("ButtonLanguage", "Language", "Language", anchor.Transform, o,
            c => Globe(c, new Vector3(-w / 2 + 0.8f, 0, -0.02f), o + 4), out dialog.m_languageValue);
        parts[(int)tSettingsDialog.eParts.Outlines] = ChoicePart("ButtonOutlines", "Outlines", "Outlines", anchor.Transform, o,
            c => OutlineIcon(c, new Vector3(-w / 2 + 0.8f, 0, -0.02f), o + 4), out dialog.m_outlinesValue);
        parts[(int)tSettingsDialog.eParts.TextSize] = ChoicePart("ButtonTextSize", "TextSize", "Text size", anchor.Transform, o,
            c => TextIcon(c, new Vector3(-w / 2 + 0.8f, 0, -0.02f), o + 4), out dialog.m_textSizeValue);
        parts[(int)tSettingsDialog.eParts.ContactUs] = ActionPart<tSettingsPanel>("ButtonContact", "ContactUs", "Contact us", anchor.Transform, o,
            c => Envelope(c, new Vector3(-w / 2 + 0.8f, 0, -0.02f), o + 4));
        parts[(int)tSettingsDialog.eParts.MoreGames] = ActionPart<tSettingsPanel>("ButtonMoreGames", "MoreGames", "More games", anchor.Transform, o,
            c => Star("Icon", c, new Vector3(-w / 2 + 0.8f, 0, -0.02f), 0.36f, s_goldTop, s_goldBottom, o + 4));
        parts[(int)tSettingsDialog.eParts.AdConsent] = ActionPart<tSettingsPanel>("ButtonAdConsent", "ConsentTitle", "Adverts and your privacy", anchor.Transform, o,
            c => tAdScreens.Shield(c, new Vector3(-w / 2 + 0.8f, 0, -0.02f), o + 4));
        // A part with a background and no content or button, 0.7 high. The content root is not
        // needed, so it is dropped.
        var (blank, _) = Part<tSettingsPanel>("Blank", anchor.Transform, 0.7f, o);
        parts[(int)tSettingsDialog.eParts.Blank] = blank;
        // Every part starts hidden, and a fill of the dialog shows those that apply. The null
        // check covers enum values that have no part here.
        foreach (var part in parts) part?.GameObject.SetActive(false);

        dialog.m_animator = tGameDialogs.SlideAnimator(obj, tSettingsDialog.c_slideOn, tSettingsDialog.c_slideOff);
        SetLayer(obj, tSceneKit.c_commonLayer);
        return dialog;
    }

    /// <summary>A label on the settings sheet: its width to fit is given in the sheet's own units.</summary>
    private static tWideText SheetLabel(string name, Transform parent, Vector3 position, string text, int fontSize, Color color, bool bold,
        int order, float wrapWidth, TextAnchor anchor = TextAnchor.MiddleCenter, float shadow = 0.025f, bool squash = false) =>
        Label(name, parent, position, text, fontSize, color, bold, order, wrapWidth * c_sheetScale, anchor, shadow, squash);

    /// <summary>A part of the settings stack: its origin at its left edge (the stack places parts by their
    /// left edge), a background quad that gives its size, and a content root at its centre.</summary>
    private static (T Part, Transform Content) Part<T>(string name, Transform anchor, float height, int o) where T : tSettingsPanel, new()
    {
        // This object's origin is the part's left edge, so the background and the content are both
        // shifted by 4.2 to the centre. Anything placed under the content can then use coordinates
        // from -4.2 to 4.2.
        var obj = new GameObject(name, anchor);
        var background = new GameObject("Background", obj.Transform);
        background.Transform.LocalPosition = new Vector3(c_partWidth / 2, 0, 0.01f);
        var renderer = background.AddComponent<MeshRenderer>();
        // Each part gets a material of its own, so a colour set on it does not spread to the other
        // parts.
        renderer.Material = new Material { Name = "SettingsBackground" };
        renderer.SortingOrder = o + 3;
        var quad = background.AddComponent<tQuad>();
        quad.m_width = c_partWidth;
        quad.m_height = height;
        quad.m_topColor = Color.White;
        quad.m_bottomColor = new Color(0.95f, 0.94f, 0.97f);
        // The line sits just inside the lower edge: for a part 1.2 high, at -0.59.
        tSceneKit.Quad("Divider", background.Transform, new Vector3(0, -height / 2 + 0.01f, -0.005f), c_partWidth, 0.025f, new Color(0.4f, 0.32f, 0.62f, 0.16f))
            .SortingOrder = o + 4;
        var content = new GameObject("Content", obj.Transform);
        content.Transform.LocalPosition = new Vector3(c_partWidth / 2, 0, -0.01f);
        var part = obj.AddComponent<T>();
        // The quad must be set before RowButton runs, which asks the part for its height and takes
        // the background's renderer from m_quad.
        part.m_quad = quad;
        return (part, content.Transform);
    }

    /// <summary>A part that is one button as a whole: an icon, its words and an arrow; pressing darkens its background.</summary>
    private static T ActionPart<T>(string buttonName, string stringID, string english, Transform anchor, int o, Action<Transform> icon) where T : tSettingsPanel, new()
    {
        // The part's name comes from the button's: "ButtonLanguage" gives "LanguagePart". The
        // button keeps its full name as a child of the part.
        var (part, content) = Part<T>(buttonName.Replace("Button", "", StringComparison.Ordinal) + "Part", anchor, c_rowHeight, o);
        icon(content);
        // The words start at -2.6, right of the icon, and may take 5.2, so they end at 2.6 and
        // leave the arrow at 3.6 clear. ChoicePart finds this label by its name and narrows it.
        Words(SheetLabel("Label", content, new Vector3(-c_partWidth / 2 + 1.6f, 0, -0.02f), english, 50, s_ink, true, o + 5, c_partWidth - 3.2f, TextAnchor.MiddleLeft,
            shadow: 0, squash: true), stringID);
        Chevron(content, new Vector3(c_partWidth / 2 - 0.6f, 0, -0.02f), o + 5);
        RowButton(part, buttonName);
        return part;
    }

    /// <summary>Makes the whole part one button, centred on the part (where the keyboard's focus ring goes).</summary>
    private static void RowButton(tSettingsPanel part, string buttonName)
    {
        var obj = new GameObject(buttonName, part.Transform);
        // The button hangs from the part, whose origin is the left edge, and not from the content,
        // so it needs its own shift to the centre.
        obj.Transform.LocalPosition = new Vector3(c_partWidth / 2, 0, 0);
        // The height is read once, at build time. A part that changes height later would keep the
        // old press area, so this suits parts of a fixed height.
        obj.AddComponent<BoxCollider>().Size = new Vector3(c_partWidth, part.GetHeight(), 0.1f);
        var button = obj.AddComponent<tButton>();
        // The background's renderer is what changes when the button is pressed, which makes the
        // whole row react and not just the words.
        button.m_materialSwitchObjects = [part.m_quad!.GetComponent<MeshRenderer>()!];
        part.m_button = button;
    }

    private static tPanelConnect BuildConnect(Transform anchor, int o)
    {
        var (part, content) = Part<tPanelConnect>("Connect", anchor, 3.2f, o);
        part.m_invitation = Words(SheetLabel("Invitation", content, new Vector3(0, 0.95f, -0.02f), "Sign in to play with your friends", 46, s_ink, true, o + 5,
            c_partWidth - 0.8f, shadow: 0, squash: true), "ConnectFriends").GameObject;
        part.m_unavailable = Words(SheetLabel("Unavailable", content, new Vector3(0, 0, -0.02f), "Signing in is not available on this device", 40, s_softInk, false,
            o + 5, c_partWidth - 0.8f, shadow: 0, squash: true), "SignInUnavailable").GameObject;
        // This repeats the height given to Part above; the two must stay equal, or the part would
        // change size when it goes back to its full form.
        part.m_fullHeight = 3.2f;
        part.m_emptyHeight = c_rowHeight;
        part.m_facebookButton = SignInButton("ButtonFacebook", "f", tNetworkSignIn.NetworkName(tNetworkSignIn.eNetwork.Friends), s_friendsTop, s_friendsBottom, content, o);
        part.m_googleButton = SignInButton("ButtonGooglePlus", "G", tNetworkSignIn.NetworkName(tNetworkSignIn.eNetwork.Games), s_googleTop, s_googleBottom, content, o);
        part.m_twitterButton = SignInButton("ButtonTwitter", "t", "Twitter", s_twitterTop, s_twitterBottom, content, o);
        part.m_gameCenterButton = SignInButton("ButtonGameCenter", "GC", "Game Center", s_greyTop, s_greyBottom, content, o);
        part.m_amazonButton = SignInButton("ButtonGameCircle", "a", "GameCircle", s_amazonTop, s_amazonBottom, content, o);
        // This button alone starts hidden; the other four are left active for the panel to deal
        // with.
        part.m_amazonButton.GameObject.SetActive(false);
        // The sign-in buttons are all built at the centre, and these are the two x positions for a
        // row. At 3.7 wide, buttons at -2.0 and 2.0 cover -3.85 to -0.15 and 0.15 to 3.85, so a
        // pair fits the part with a gap of 0.3.
        part.m_rowLeft = -2.0f;
        part.m_rowRight = 2.0f;
        return part;
    }

    private static tButton SignInButton(string name, string letter, string network, Color top, Color bottom, Transform parent, int o)
    {
        var button = PanelButton(name, parent, Vector3.Zero, 3.7f, 1.05f, top, bottom, o + 6, 0.5f);
        // The mark is reversed here: a white square with the letter in the button's lower colour,
        // since the button already has the network's colour. NetworkPart does the opposite on its
        // pale background.
        NetworkIcon(button.Transform, new Vector3(-1.3f, 0, -0.03f), letter, Color.White, bottom, 0.7f, o + 8);
        SheetLabel("Label", button.Transform, new Vector3(0.35f, 0, -0.03f), network, 40, Color.White, true, o + 8, 2.4f, shadow: 0.02f, squash: true);
        return button;
    }

    /// <summary>A network's mark: its letter on a rounded square.</summary>
    private static void NetworkIcon(Transform parent, Vector3 position, string letter, Color back, Color ink, float size, int o)
    {
        var square = RoundedQuad("Icon", parent, position, size, size, size * 0.24f, back, Scale(back, 0.92f), o);
        // The font size follows the square and is cut to a whole number: 0.7 gives 43 and 0.9
        // gives 55. The width limit of 0.9 of the square makes a two-letter mark squash instead of
        // spilling over.
        SheetLabel("Letter", square.Transform, new Vector3(0, 0, -0.02f), letter, (int)(size * 62), ink, true, o + 1, size * 0.9f, shadow: 0, squash: true);
    }

    private static tSettingsPanel BuildPlayerID(tSettingsDialog dialog, Transform anchor, int o)
    {
        const float h = 2.2f;
        var (part, content) = Part<tSettingsPanel>("PlayerID", anchor, h, o);
        var left = -c_partWidth / 2;
        // The face returned here is the parent of the figure and the picture, so their positions
        // count from the frame's centre. The frame uses o + 4 to o + 7; the figure shares o + 7
        // with the sheen but lies nearer, at -0.02 against -0.01.
        var frame = BevelPanel("PictureFrame", content, new Vector3(left + 1.2f, 0, -0.02f), 1.7f, 1.7f, 0.3f, Color.White, new Color(0.88f, 0.86f, 0.95f), o + 4);
        tSceneKit.Disc("Head", frame.Transform, new Vector3(0, 0.2f, -0.02f), 0.3f, s_lilacTop, s_lilacTop).SortingOrder = o + 7;
        RoundedQuad("Shoulders", frame.Transform, new Vector3(0, -0.42f, -0.02f), 1.0f, 0.55f, 0.27f, s_lilacTop, s_lilacBottom, o + 7);
        var picture = tSceneKit.Quad("ProfilePic", frame.Transform, new Vector3(0, 0, -0.04f), 1.5f, 1.5f, Color.White);
        picture.SortingOrder = o + 8;
        // Off until there is a picture, as in the leaderboard's rows; it is 1.5 wide in a frame of
        // 1.7 and one order above the figure, which it hides once enabled.
        picture.Enabled = false;
        dialog.m_profilePicObj = picture;
        // The name and the score start empty and are filled through the dialog's fields. The name
        // runs from -1.8 for 5.5, so it stops 0.5 short of the right edge.
        dialog.m_profileNameObj = SheetLabel("PlayerName", content, new Vector3(left + 2.4f, 0.38f, -0.02f), "", 54, s_ink, true, o + 5, c_partWidth - 2.9f,
            TextAnchor.MiddleLeft, shadow: 0, squash: true);
        Star("ScoreStar", content, new Vector3(left + 2.75f, -0.45f, -0.02f), 0.3f, s_goldTop, s_goldBottom, o + 5);
        dialog.m_playerScoreObj = SheetLabel("PlayerScore", content, new Vector3(left + 3.25f, -0.45f, -0.02f), "", 48, s_softInk, true, o + 5, 3.5f,
            TextAnchor.MiddleLeft, shadow: 0, squash: true);
        return part;
    }

    /// <summary>The signed-in network's part: its mark and name, and its sign-out button.</summary>
    private static tSettingsPanel NetworkPart(string name, string logoutName, string letter, string network, Color top, Color bottom, Transform anchor, int o)
    {
        var (part, content) = Part<tSettingsPanel>(name, anchor, c_rowHeight, o);
        var left = -c_partWidth / 2;
        NetworkIcon(content, new Vector3(left + 0.8f, 0, -0.02f), letter, top, Color.White, 0.9f, o + 5);
        // The name may reach from -2.6 to 1.2. The sign-out button, 2.6 wide and centred at 2.65,
        // starts at 1.35, so the two stay apart.
        SheetLabel("Network", content, new Vector3(left + 1.6f, 0, -0.02f), network, 44, s_ink, true, o + 5, c_partWidth - 4.6f, TextAnchor.MiddleLeft, shadow: 0, squash: true);
        var logout = PanelButton(logoutName, content, new Vector3(c_partWidth / 2 - 1.55f, 0, -0.05f), 2.6f, 0.9f, s_roseTop, s_roseBottom, o + 6);
        Words(SheetLabel("Label", logout.Transform, new Vector3(0, 0, -0.03f), "Sign out", 38, Color.White, true, o + 8, 2.3f, shadow: 0.02f, squash: true), "Logout");
        // The part's button is the sign-out button itself. No RowButton is made, so the rest of
        // the row does not respond to a press.
        part.m_button = logout;
        return part;
    }

    private static tPanelLeader BuildLeaderboardPart(Transform anchor, int o)
    {
        var part = ActionPart<tPanelLeader>("ButtonLeaderboard", "Leaderboard", "Leaderboard", anchor, o,
            c => Trophy(c, new Vector3(-c_partWidth / 2 + 0.8f, 0, -0.02f), o + 4));
        // The lookup relies on the name "Content" that Part gives its content root. The icon
        // holder is empty as built and sits at 2.7, between the words and the arrow.
        var icon = new GameObject("ProviderIcon", part.Transform.Find("Content"));
        icon.Transform.LocalPosition = new Vector3(c_partWidth / 2 - 1.5f, 0, -0.02f);
        part.m_providerIcon = icon;
        return part;
    }

    private static tSettingsPanel BuildSoundPart(tSettingsDialog dialog, Transform anchor, int o)
    {
        // Built from Part and not ActionPart, because a switch stands where the arrow would be.
        var (part, content) = Part<tSettingsPanel>("SoundFXPart", anchor, c_rowHeight, o);
        var left = -c_partWidth / 2;
        Speaker(content, new Vector3(left + 0.8f, 0, -0.02f), o + 4);
        Words(SheetLabel("Label", content, new Vector3(left + 1.6f, 0, -0.02f), "Sound effects", 50, s_ink, true, o + 5, c_partWidth - 4.4f, TextAnchor.MiddleLeft,
            shadow: 0, squash: true), "SoundFX");
        // The switch: a green track with the knob to the right when on, a grey one with the knob to the left when off.
        var x = c_partWidth / 2 - 1.3f;
        // Both states are drawn in the same place, so they overlap unless one of them is hidden;
        // the dialog holds both objects for that. The track covers 2.05 to 3.75, clear of the
        // words, which end at 1.4.
        dialog.m_iconSFXOn = Switch("SFXOn", content, new Vector3(x, 0, -0.03f), true, o + 5);
        dialog.m_iconSFXOff = Switch("SFXOff", content, new Vector3(x, 0, -0.03f), false, o + 5);
        // The whole row is the button, not just the switch, so a press on the words counts too.
        RowButton(part, "ButtonSFX");
        return part;
    }

    /// <summary>A part that steps through choices: its words on the left, the choice on show before the arrow.</summary>
    private static tSettingsPanel ChoicePart(string buttonName, string stringID, string english, Transform anchor, int o, Action<Transform> icon,
        out tWideText value)
    {
        var part = ActionPart<tSettingsPanel>(buttonName, stringID, english, anchor, o, icon);
        var content = part.Transform.Find("Content")!;
        // The row's usual 5.2 for the words would run under the choice, so it is cut to 2.8: words
        // from -2.6 to 0.2, choice from 0.4 to 3.2. Setting the field directly bypasses
        // SheetLabel, so the scale has to be applied here: 2.8 * 0.62 is 1.736. Both names
        // searched for come from Part and ActionPart.
        content.Find("Label")!.GameObject.GetComponent<tWideText>()!.m_wordWrapWidth = 2.8f * c_sheetScale;
        value = SheetLabel("Value", content, new Vector3(c_partWidth / 2 - 1.0f, 0, -0.02f), "", 38, s_softInk, true, o + 5, 2.8f,
            TextAnchor.MiddleRight, shadow: 0, squash: true);
        return part;
    }

    private static GameObject Switch(string name, Transform parent, Vector3 position, bool on, int o)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        // A radius of 0.42 is half the height of 0.84, which makes the ends full half circles.
        RoundedQuad("Track", obj.Transform, Vector3.Zero, 1.7f, 0.84f, 0.42f, on ? s_greenTop : s_greyTop, on ? s_greenBottom : s_greyBottom, o);
        RoundedQuad("Inset", obj.Transform, new Vector3(0, 0.03f, -0.005f), 1.56f, 0.7f, 0.35f, new Color(0, 0, 0, 0.12f), new Color(0, 0, 0, 0f), o + 1);
        // With a radius of 0.32 the knob reaches 0.74 from the middle, inside the track's 0.85.
        // The state's word goes to the other side, at -0.38 when on and 0.38 when off, so the knob
        // does not cover it.
        var knobX = on ? 0.42f : -0.42f;
        tSceneKit.Disc("KnobShadow", obj.Transform, new Vector3(knobX + 0.02f, -0.05f, -0.01f), 0.34f, new Color(0, 0, 0, 0.25f), new Color(0, 0, 0, 0)).SortingOrder = o + 2;
        tSceneKit.Disc("Knob", obj.Transform, new Vector3(knobX, 0, -0.02f), 0.32f, Color.White, new Color(0.88f, 0.87f, 0.92f)).SortingOrder = o + 3;
        Words(SheetLabel("State", obj.Transform, new Vector3(on ? -0.38f : 0.38f, 0, -0.02f), on ? "ON" : "OFF", 26, Color.White, true, o + 3, 0.7f, shadow: 0.015f,
            squash: true), on ? "SwitchOn" : "SwitchOff");
        return obj;
    }

    // ----- Small icons -----

    private static void Chevron(Transform parent, Vector3 position, int o)
    {
        // Two bars tilted by 45 degrees in opposite directions. Half of 0.34 at that angle is
        // about 0.12, so their right ends meet near x 0.12, y 0 and form a point to the right.
        Bar("ChevronTop", parent, position + new Vector3(0, 0.11f, 0), 0.34f, 0.09f, -45f, s_lilacBottom, o);
        Bar("ChevronBottom", parent, position + new Vector3(0, -0.11f, 0), 0.34f, 0.09f, 45f, s_lilacBottom, o);
    }

    private static void Trophy(Transform parent, Vector3 position, int o)
    {
        var cup = RoundedQuad("Cup", parent, position + new Vector3(0, 0.12f, 0), 0.62f, 0.56f, 0.24f, s_goldTop, s_goldBottom, o);
        // The stem lies slightly behind and overlaps both neighbours: it spans -0.34 to -0.10,
        // while the cup ends at -0.16 and the base starts at -0.29. That hides the seams.
        RoundedQuad("Stem", parent, position + new Vector3(0, -0.22f, 0.005f), 0.16f, 0.24f, 0.04f, s_goldBottom, s_goldBottom, o);
        RoundedQuad("Base", parent, position + new Vector3(0, -0.36f, 0), 0.5f, 0.14f, 0.06f, s_goldTop, s_goldBottom, o);
        Star("Star", cup.Transform, new Vector3(0, 0.02f, -0.01f), 0.16f, Color.White, new Color(1, 1, 1, 0.8f), o + 1);
    }

    private static void Medal(Transform parent, Vector3 position, int o)
    {
        // The ribbons are one order below the disc and a little farther back, so the disc covers
        // their lower ends.
        Bar("RibbonLeft", parent, position + new Vector3(-0.1f, 0.25f, 0.005f), 0.42f, 0.14f, 60f, s_roseBottom, o);
        Bar("RibbonRight", parent, position + new Vector3(0.1f, 0.25f, 0.005f), 0.42f, 0.14f, -60f, s_friendsBottom, o);
        tSceneKit.Disc("Disc", parent, position + new Vector3(0, -0.08f, 0), 0.3f, s_goldTop, s_goldBottom).SortingOrder = o + 1;
        Star("Star", parent, position + new Vector3(0, -0.08f, -0.01f), 0.15f, Color.White, new Color(1, 1, 1, 0.85f), o + 2);
    }

    private static void Globe(Transform parent, Vector3 position, int o)
    {
        tSceneKit.Disc("Globe", parent, position, 0.34f, s_friendsTop, s_friendsBottom).SortingOrder = o;
        Bar("Equator", parent, position + new Vector3(0, 0, -0.01f), 0.62f, 0.045f, 0, Color.White, o + 1);
        // The upper and lower lines are shorter than the equator because the disc is narrower
        // there: at 0.17 from the middle a radius of 0.34 leaves about 0.59, so 0.5 stays inside.
        Bar("North", parent, position + new Vector3(0, 0.17f, -0.01f), 0.5f, 0.04f, 0, Color.White, o + 1);
        Bar("South", parent, position + new Vector3(0, -0.17f, -0.01f), 0.5f, 0.04f, 0, Color.White, o + 1);
        Bar("Meridian", parent, position + new Vector3(0, 0, -0.01f), 0.62f, 0.045f, 90f, Color.White, o + 1);
    }

    /// <summary>A slot's outline in two colours: the outlines' part.</summary>
    private static void OutlineIcon(Transform parent, Vector3 position, int o)
    {
        RoundedQuad("Board", parent, position, 0.7f, 0.7f, 0.12f, new Color(0.2f, 0.19f, 0.28f), new Color(0.12f, 0.12f, 0.18f), o);
        RoundedQuad("Slot", parent, position + new Vector3(-0.07f, 0.07f, -0.01f), 0.36f, 0.36f, 0.06f, s_safeSlotIcon, s_safeSlotIcon, o + 1);
        // A smaller dark square over the coloured one leaves a ring 0.05 wide, which is the
        // outline; the gold piece above it covers one corner.
        RoundedQuad("SlotHole", parent, position + new Vector3(-0.07f, 0.07f, -0.02f), 0.26f, 0.26f, 0.04f, new Color(0.16f, 0.15f, 0.22f), new Color(0.16f, 0.15f, 0.22f), o + 2);
        RoundedQuad("Piece", parent, position + new Vector3(0.12f, -0.12f, -0.03f), 0.3f, 0.3f, 0.06f, s_goldTop, s_goldBottom, o + 3);
    }

    private static readonly Color s_safeSlotIcon = new(0.34f, 0.71f, 0.91f);

    /// <summary>A small and a large letter: the text size part.</summary>
    private static void TextIcon(Transform parent, Vector3 position, int o)
    {
        // The small letter is set 0.06 lower than the large one, which brings the feet of the two
        // closer to one line.
        Label("Small", parent, position + new Vector3(-0.16f, -0.06f, 0), "A", 30, s_lilacBottom, true, o, 0.3f, shadow: 0);
        Label("Large", parent, position + new Vector3(0.14f, 0, 0), "A", 56, s_lilacBottom, true, o, 0.5f, shadow: 0);
    }

    private static void Envelope(Transform parent, Vector3 position, int o)
    {
        RoundedQuad("Envelope", parent, position, 0.8f, 0.56f, 0.08f, new Color(0.98f, 0.97f, 1f), new Color(0.86f, 0.84f, 0.94f), o);
        // The two bars slope down towards the middle and meet just below it, giving the V of a
        // closed flap.
        Bar("FlapLeft", parent, position + new Vector3(-0.17f, 0.08f, -0.01f), 0.46f, 0.06f, -34f, s_lilacBottom, o + 1);
        Bar("FlapRight", parent, position + new Vector3(0.17f, 0.08f, -0.01f), 0.46f, 0.06f, 34f, s_lilacBottom, o + 1);
    }

    private static void Speaker(Transform parent, Vector3 position, int o)
    {
        RoundedQuad("Box", parent, position + new Vector3(-0.2f, 0, 0), 0.24f, 0.3f, 0.04f, s_lilacBottom, s_lilacBottom, o);
        // Corners and colours pair up by index, so the top two corners are light and the bottom
        // two dark. The last list makes two triangles of the four corners. The cone widens from
        // 0.28 to 0.6, and its narrow end overlaps the box by 0.02 so no gap shows.
        Shape("Cone", parent, position, [new(-0.1f, 0.14f, 0), new(0.12f, 0.3f, 0), new(0.12f, -0.3f, 0), new(-0.1f, -0.14f, 0)],
            [s_lilacTop, s_lilacTop, s_lilacBottom, s_lilacBottom], [0, 1, 2, 0, 2, 3], o);
        // Turned by 90 degrees, the bar's length becomes its height, so the waves stand upright
        // and grow from 0.28 to 0.46 away from the cone.
        Bar("Wave0", parent, position + new Vector3(0.27f, 0, 0), 0.28f, 0.06f, 90f, s_lilacTop, o);
        Bar("Wave1", parent, position + new Vector3(0.4f, 0, 0), 0.46f, 0.06f, 90f, s_lilacTop, o);
    }
}
