using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Social.Leaderboard;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Scenes.tGameUiKit;

namespace Glimmerly.Game.Scenes;

/// <summary>The social screens that live for the whole run: the friends leaderboard (its list and its
/// dialog) and the settings dialog. Built into "StoreCommon" and drawn by the common overlay camera, the
/// leaderboard over the settings dialog, both under the message box.</summary>
public static class tSocialScreens
{
    public const int c_settingsOrder = 6;
    public const int c_leaderboardOrder = 12;

    public static readonly Color s_friendsTop = new(0.45f, 0.6f, 0.98f);
    public static readonly Color s_friendsBottom = new(0.27f, 0.4f, 0.82f);
    public static readonly Color s_highlightTop = new(1f, 0.93f, 0.66f);
    public static readonly Color s_highlightBottom = new(1f, 0.82f, 0.45f);
    public static readonly Color s_playerInk = new(0.55f, 0.26f, 0.05f);

    public static void Build(Transform commonRoot)
    {
        new GameObject("LeaderboardManager", commonRoot).AddComponent<tLeaderboardManager>();
        BuildLeaderboardDialog(commonRoot);
    }

    // ----- Shared looks -----

    /// <summary>A raised panel lit from above: a soft drop shadow, a darker rim below the face, the gradient
    /// face and a sheen over its upper half. Returns the face.</summary>
    public static tQuad BevelPanel(string name, Transform parent, Vector3 position, float width, float height, float radius,
        Color top, Color bottom, int order)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        RoundedQuad("Shadow", obj.Transform, new Vector3(0.05f, -0.14f, 0.04f), width, height, radius, new Color(0, 0, 0, 0.28f), new Color(0, 0, 0, 0.22f), order);
        RoundedQuad("Rim", obj.Transform, new Vector3(0, -0.06f, 0.02f), width, height, radius, Scale(bottom, 0.78f), Scale(bottom, 0.62f), order + 1);
        var face = RoundedQuad("Face", obj.Transform, Vector3.Zero, width, height, radius, top, bottom, order + 2);
        RoundedQuad("Sheen", obj.Transform, new Vector3(0, height * 0.25f - 0.03f, -0.01f), width - 2 * radius * 0.4f, height * 0.5f - 0.06f,
            Math.Min(radius, height * 0.25f), new Color(1, 1, 1, 0.28f), new Color(1, 1, 1, 0f), order + 3);
        return face;
    }

    /// <summary>Gives a label its words in the game language once the text table is there.</summary>
    public static tWideText Words(tWideText label, string stringID)
    {
        label.GameObject.AddComponent<tLocalizedString>().m_stringID = stringID;
        return label;
    }

    // ----- The friends leaderboard -----

    public static tLeaderboardDialog BuildLeaderboardDialog(Transform parent)
    {
        const int o = c_leaderboardOrder;
        const float width = 6.6f, height = 9.0f, rowHeight = 0.9f;
        var obj = new GameObject("LeaderboardDialog", parent);
        var blocker = tGameDialogs.Backdrop(obj.Transform, o);
        var panel = new GameObject("Panel", obj.Transform);
        var face = BevelPanel("Frame", panel.Transform, Vector3.Zero, width, height, 0.42f, s_panelTop, s_panelBottom, o + 1);

        var titleBar = BevelPanel("TitleBar", panel.Transform, new Vector3(0, height / 2 - 0.62f, -0.05f), width - 0.5f, 0.9f, 0.3f, s_friendsTop, s_friendsBottom, o + 5);
        Words(Label("Title", titleBar.Transform.Parent!, new Vector3(0, 0, -0.05f), "Leaderboard", 46, Color.White, true, o + 10, width - 2.2f, squash: true),
            "Leaderboard");
        tGameDialogs.CloseButton("ButtonClose", panel.Transform, new Vector3(width / 2 - 0.3f, height / 2 - 0.3f, -0.3f), o + 11);

        // The rows share the area between the title and the invite button.
        var area = new GameObject("Cards", panel.Transform);
        area.Transform.LocalPosition = new Vector3(0, 0.05f, 0.02f);
        var areaBox = area.AddComponent<BoxCollider>();
        areaBox.Size = new Vector3(width - 0.5f, rowHeight * 7, 0.01f);
        RoundedQuad("Well", area.Transform, new Vector3(0, 0, 0.01f), width - 0.4f, rowHeight * 7 + 0.12f, 0.26f,
            new Color(0.9f, 0.87f, 0.96f), new Color(0.94f, 0.92f, 0.98f), o + 3);

        var template = BuildRow(area.Transform, width - 0.6f, rowHeight, o + 4);

        var invite = PanelButton("ButtonFacebookInvite", panel.Transform, new Vector3(0, -height / 2 + 0.72f, -0.1f), 3.6f, 0.82f, s_friendsTop, s_friendsBottom, o + 5);
        Words(Label("Label", invite.Transform, new Vector3(0, 0, -0.05f), "Invite friends", 36, Color.White, true, o + 7, 3.2f, shadow: 0.02f, squash: true),
            "InviteFriends");

        var dialog = obj.AddComponent<tLeaderboardDialog>();
        dialog.m_titleBar = titleBar.Transform.Parent!.GameObject;
        dialog.m_cardsRoot = areaBox;
        dialog.m_inviteButton = invite.GameObject;
        dialog.m_fontMaterials = [new Material { Name = "LeaderFont", Color = s_ink }, new Material { Name = "LeaderPlayerFont", Color = s_playerInk }];
        dialog.m_rowTemplate = template;
        dialog.m_background = face;
        dialog.m_animator = tGameDialogs.SlideAnimator(obj, tLeaderboardDialog.c_animOn, tLeaderboardDialog.c_animOff);
        dialog.m_blocker = blocker;
        SetLayer(obj, tSceneKit.c_commonLayer);
        return dialog;
    }

    /// <summary>The leaderboard's row: place, picture (a silhouette until it loads), name and score, over a
    /// gold highlight that only the player's own row shows.</summary>
    private static tLeaderboardCard BuildRow(Transform parent, float width, float height, int o)
    {
        var row = new GameObject("RowTemplate", parent);
        var highlight = RoundedQuad("Highlight", row.Transform, new Vector3(0, 0, 0.005f), width, height - 0.08f, 0.2f, s_highlightTop, s_highlightBottom, o);
        tSceneKit.Quad("Divider", row.Transform, new Vector3(0, -height / 2, 0.008f), width - 0.4f, 0.02f, new Color(0.5f, 0.44f, 0.7f, 0.18f)).SortingOrder = o;
        var left = -width / 2;
        var place = Label("Place", row.Transform, new Vector3(left + 0.2f, 0, -0.02f), "", 34, s_ink, true, o + 3, 0.8f, TextAnchor.MiddleLeft, shadow: 0, squash: true);

        var frame = RoundedQuad("PictureFrame", row.Transform, new Vector3(left + 1.45f, 0, -0.01f), 0.72f, 0.72f, 0.14f, Color.White, new Color(0.86f, 0.84f, 0.93f), o + 1);
        var placeholder = new GameObject("Silhouette", frame.Transform);
        placeholder.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        tSceneKit.Disc("Head", placeholder.Transform, new Vector3(0, 0.1f, 0), 0.13f, s_lilacTop, s_lilacTop).SortingOrder = o + 2;
        RoundedQuad("Shoulders", placeholder.Transform, new Vector3(0, -0.2f, 0), 0.46f, 0.26f, 0.13f, s_lilacTop, s_lilacBottom, o + 2);
        var picture = tSceneKit.Quad("Picture", frame.Transform, new Vector3(0, 0, -0.02f), 0.64f, 0.64f, Color.White);
        picture.SortingOrder = o + 3;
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
}
