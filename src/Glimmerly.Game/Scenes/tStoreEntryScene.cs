/*
 * Builds the store's two extra card templates and the own-pictures chooser in code. Build attaches
 * tStoreEntries to the store's root and fills in its references, keeping the templates under a
 * switched-off parent. Both cards get their look from Frame and their input from Touch, which
 * finds the frame by its object name. BuildDialog lays out a hidden panel whose list and progress
 * views are separate groups, and hands each changeable part to tOwnPicturesDialog. Texts start out
 * through Localized, which falls back to English when no translation is at hand.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>
/// The store's entries for the daily puzzle and the player's own pictures: their two card templates (shaped as
/// the player's pack cards, so they sit in that list), and the chooser of own pictures that slides up over the
/// store.
/// </summary>
public static class tStoreEntryScene
{
    /// <summary>
    /// Base of the chooser's draw orders. Its parts use offsets from 0 (backdrop) to 10 (the close
    /// button's cross), so a new part needs an offset that fits between its neighbours.
    /// </summary>
    private const int c_dialogOrder = 30;
    private static readonly Color s_paper = new(0.985f, 0.975f, 1f);
    private static readonly Color s_caption = new(0.93f, 0.91f, 0.98f);
    private static readonly Color s_ink = new(0.24f, 0.19f, 0.38f);
    private static readonly Color s_softInk = new(0.42f, 0.38f, 0.56f);
    private static readonly Color s_flameTop = new(1f, 0.72f, 0.35f);
    private static readonly Color s_flameBottom = new(0.9f, 0.33f, 0.2f);

    public static tStoreEntries Build(Transform root, tStoreScene store)
    {
        var entries = root.GameObject.AddComponent<tStoreEntries>();
        entries.m_store = store;
        var templates = new GameObject("EntryTemplates", root);
        // Switched off before the cards are made, so neither template shows, while the cards' own
        // active flags stay on.
        templates.SetActive(false);
        entries.m_dailyTemplate = DailyCard(templates.Transform);
        entries.m_picturesTemplate = PicturesCard(templates.Transform);
        entries.m_dialog = BuildDialog(root);
        return entries;
    }

    // ----- The cards -----

    private const float c_frameWidth = 1.44f, c_frameHeight = 1.74f, c_picSize = 1.32f, c_captionHeight = 0.32f;

    /// <summary>
    /// The picture and caption are left blank here and handed to the card component, which is
    /// itself the button passed to Touch.
    /// </summary>
    private static GameObject DailyCard(Transform templates)
    {
        var obj = new GameObject("DailyCard", templates);
        var pic = Frame(obj.Transform, out var caption);
        var card = obj.AddComponent<tDailyEntryCard>();
        card.m_picture = pic;
        card.m_caption = caption;
        // The streak: a flame-coloured badge in the corner, as the pack cards have their level.
        var badge = tSceneKit.Disc("Streak", obj.Transform, new Vector3(0.6f, 0.75f, -0.06f), 0.27f, s_flameTop, s_flameBottom);
        // Disc takes no draw order, so it is set here: above the frame's parts, which use 1 to 5,
        // and one below the number on the badge.
        badge.SortingOrder = 6;
        card.m_streakText = Text("Days", badge.Transform, new Vector3(0, 0, -0.01f), "0", 22, Color.White, 7);
        // The done ribbon across the lower part of the picture.
        var ribbon = tGameUiKit.RoundedQuad("Done", obj.Transform, new Vector3(0, -0.28f, -0.07f), c_picSize, 0.36f, 0.08f,
            tGameUiKit.s_greenTop, tGameUiKit.s_greenBottom, 6);
        var label = tGameUiKit.Label("Label", ribbon.Transform, new Vector3(0, 0, -0.01f), Localized("DailyDone", "Done today"), 19, Color.White, true, 7, c_picSize - 0.1f, squash: true);
        // The label already has its text; this component carries the string's id along with it.
        label.GameObject.AddComponent<tLocalizedString>().m_stringID = "DailyDone";
        card.m_doneRibbon = ribbon.GameObject;
        ribbon.GameObject.SetActive(false);
        Touch(obj, card);
        return obj;
    }

    private static GameObject PicturesCard(Transform templates)
    {
        var obj = new GameObject("PicturesCard", templates);
        var pic = Frame(obj.Transform, out var caption);
        caption.SetString(Localized("OwnPicturesTitle", "Your pictures"));
        caption.GameObject.AddComponent<tLocalizedString>().m_stringID = "OwnPicturesTitle";
        // No picture of its own: a lilac field with a stack of two photos and a plus.
        pic.GameObject.SetActive(false);
        // Repeats the sum in Frame: 0.87 - 0.06 - 0.66 = 0.15. If the layout changes there, it
        // must change here too, or the drawing slips off the card's picture area.
        var picY = c_frameHeight / 2 - (c_frameWidth - c_picSize) / 2 - c_picSize / 2;
        tGameUiKit.RoundedQuad("Field", obj.Transform, new Vector3(0, picY, -0.02f), c_picSize, c_picSize, 0.07f, tGameUiKit.s_lilacTop, tGameUiKit.s_lilacBottom, 3);
        var back = tGameUiKit.RoundedQuad("PhotoBack", obj.Transform, new Vector3(-0.1f, picY + 0.08f, -0.03f), 0.78f, 0.62f, 0.05f, new Color(0.9f, 0.88f, 0.98f), new Color(0.8f, 0.77f, 0.92f), 4);
        // The angle is in radians, about 10 degrees, so the rear photo peeks out behind the front
        // one.
        back.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.18f);
        tGameUiKit.RoundedQuad("Photo", obj.Transform, new Vector3(0.05f, picY - 0.02f, -0.04f), 0.78f, 0.62f, 0.05f, Color.White, new Color(0.92f, 0.92f, 0.96f), 5);
        tGameUiKit.RoundedQuad("Sky", obj.Transform, new Vector3(0.05f, picY + 0.03f, -0.05f), 0.66f, 0.42f, 0.03f, new Color(0.55f, 0.78f, 1f), new Color(0.75f, 0.9f, 1f), 6);
        // Three triangles over five points: a tall peak, a low peak, and the wedge between them
        // down to the base. The base is 0.66 wide and lies at picY - 0.18, which is exactly the
        // lower edge of the sky.
        tGameUiKit.Shape("Hill", obj.Transform, new Vector3(0.05f, picY - 0.18f, -0.06f),
            [new Vector3(-0.33f, 0, 0), new Vector3(-0.08f, 0.24f, 0), new Vector3(0.12f, 0.06f, 0), new Vector3(0.22f, 0.16f, 0), new Vector3(0.33f, 0, 0)],
            [tGameUiKit.s_greenTop, tGameUiKit.s_greenTop, tGameUiKit.s_greenBottom, tGameUiKit.s_greenTop, tGameUiKit.s_greenBottom],
            [0, 1, 2, 2, 3, 4, 0, 2, 4], 7);
        var plus = tGameUiKit.Coin("Plus", obj.Transform, new Vector3(0.45f, picY - 0.42f, -0.08f), 0.22f, 8);
        Text("Sign", plus.Transform, new Vector3(0, 0.01f, -0.02f), "+", 34, Color.White, 10);
        Touch(obj, obj.AddComponent<tButton>());
        return obj;
    }

    /// <summary>The card's shadow, frame and caption bar; returns the picture's renderer.</summary>
    private static MeshRenderer Frame(Transform card, out tWideText caption)
    {
        tGameUiKit.RoundedQuad("Shadow", card, new Vector3(0.05f, -0.07f, 0.02f), c_frameWidth, c_frameHeight, 0.12f, new Color(0, 0, 0, 0.32f), new Color(0, 0, 0, 0.32f), 1);
        tGameUiKit.RoundedQuad("Frame", card, Vector3.Zero, c_frameWidth, c_frameHeight, 0.12f, s_paper, new Color(0.93f, 0.91f, 0.97f), 2);
        var margin = (c_frameWidth - c_picSize) / 2;
        var picY = c_frameHeight / 2 - margin - c_picSize / 2;
        var pic = tGameUiKit.RoundedQuad("Picture", card, new Vector3(0, picY, -0.02f), c_picSize, c_picSize, 0.07f, Color.White, Color.White, 3);
        // Measured up from the lower edge: -0.87 + 0.06 + 0.16 = -0.65, which leaves the same 0.06
        // margin below the bar as the picture has above it.
        var captionY = -c_frameHeight / 2 + margin + c_captionHeight / 2;
        tGameUiKit.RoundedQuad("TitleBar", card, new Vector3(0, captionY, -0.02f), c_picSize, c_captionHeight, 0.06f, s_caption, s_caption, 3);
        // The wrap width is 0.08 less than the bar, and long titles are squashed to stay inside
        // it.
        caption = tGameUiKit.Label("Title", card, new Vector3(0, captionY, -0.04f), "", 21, s_ink, true, 5, c_picSize - 0.08f, shadow: 0, squash: true);
        return pic.GetComponent<MeshRenderer>()!;
    }

    private static void Touch(GameObject card, tButton button)
    {
        // Larger than the 1.44 by 1.74 frame, so a touch just beside the card still counts.
        card.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 1.8f, 0.1f);
        // Looks only at direct children and picks the one named "Frame", so it must run after
        // Frame. Renaming that object leaves the array empty without any error. The null test has
        // to come before the name is read, as children such as plain texts may have no mesh
        // renderer.
        button.m_materialSwitchObjects = card.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()).Where(r => r != null && r.GameObject.Name == "Frame").ToArray()!;
    }

    // ----- The chooser -----

    private static tOwnPicturesDialog BuildDialog(Transform root)
    {
        // The component sits on this outer object, which stays active, while only the child
        // "Dialog" is switched on and off. The component is therefore not disabled along with what
        // it shows.
        var control = new GameObject("OwnPicturesDialog", root);
        var dialogObj = new GameObject("Dialog", control.Transform);
        var backdrop = tSceneKit.Quad("Backdrop", dialogObj.Transform, new Vector3(0, 0, -3f), 80, 50, new Color(0.03f, 0.02f, 0.08f, 0.62f));
        backdrop.SortingOrder = c_dialogOrder;
        // Catches touches meant for the store behind. The chooser's buttons lie at smaller z,
        // nearer the camera, so they are hit before it.
        backdrop.GameObject.AddComponent<BoxCollider>().Size = new Vector3(80, 50, 0.05f);

        // The panel stays at the origin and its children carry the depth, so it can be moved as a
        // whole without upsetting their layering.
        var panel = new GameObject("Panel", dialogObj.Transform);
        const float width = 7f, height = 8.4f, z = -3.2f;
        tGameUiKit.RoundedQuad("PanelShadow", panel.Transform, new Vector3(0.07f, -0.36f, z + 0.05f), width, height, 0.32f, new Color(0, 0, 0, 0.35f), new Color(0, 0, 0, 0.35f), c_dialogOrder + 1);
        tGameUiKit.RoundedQuad("PanelFace", panel.Transform, new Vector3(0, -0.3f, z), width, height, 0.32f, tGameUiKit.s_panelTop, tGameUiKit.s_panelBottom, c_dialogOrder + 2);

        var dialog = control.AddComponent<tOwnPicturesDialog>();
        dialog.m_dialogObj = dialogObj;
        dialog.m_panel = panel;
        var title = tGameUiKit.Label("Title", panel.Transform, new Vector3(0, 3.35f, z - 0.1f), Localized("OwnPicturesTitle", "Your pictures"), 38, tGameUiKit.s_goldBottom, true, c_dialogOrder + 4, 5.4f, squash: true);
        title.GameObject.AddComponent<tLocalizedString>().m_stringID = "OwnPicturesTitle";
        dialog.m_hintText = tGameUiKit.Label("Hint", panel.Transform, new Vector3(0, 2.6f, z - 0.1f), "", 22, s_softInk, false, c_dialogOrder + 4, 6.2f, shadow: 0);

        var list = new GameObject("List", panel.Transform);
        dialog.m_listSet = list;
        for (var r = 0; r < tOwnPicturesDialog.c_rowsPerPage; r++)
        {
            // Rows are 0.92 apart and 0.72 high, leaving gaps of 0.2: the centres run 1.75, 0.83,
            // -0.09 and so on. Six rows fit; the sixth ends at -3.21 and a seventh would run into
            // the page buttons, whose top is at -3.55.
            var y = 1.75f - r * 0.92f;
            var row = tGameUiKit.PanelButton(tOwnPicturesDialog.c_rowName, list.Transform, new Vector3(0, y, z - 0.2f), 6.2f, 0.72f,
                tGameUiKit.s_lilacTop, tGameUiKit.s_lilacBottom, c_dialogOrder + 5);
            // The rows share one object name, so the index in these arrays is what tells them
            // apart. Button, name and count of a row must use the same index.
            dialog.m_rows[r] = row;
            // The row reaches 3.1 to each side, so the name starts 0.25 inside its left end and
            // the count ends 0.25 inside its right end.
            dialog.m_rowNames[r] = tGameUiKit.Label("Name", row.Transform, new Vector3(-2.85f, 0, -0.02f), "", 26, Color.White, true, c_dialogOrder + 7, 4.0f,
                TextAnchor.MiddleLeft, squash: true);
            dialog.m_rowCounts[r] = tGameUiKit.Label("Count", row.Transform, new Vector3(2.85f, 0, -0.02f), "", 22, new Color(1, 1, 1, 0.9f), false, c_dialogOrder + 7, 1.9f,
                TextAnchor.MiddleRight, squash: true);
        }
        // Belongs to the list group, so hiding the list hides this message too.
        dialog.m_emptyText = tGameUiKit.Label("Empty", list.Transform, new Vector3(0, 0.6f, z - 0.2f), "", 24, s_ink, false, c_dialogOrder + 6, 6f, shadow: 0);

        var pages = new GameObject("Pages", list.Transform);
        pages.Transform.LocalPosition = new Vector3(0, -3.85f, z - 0.2f);
        var prev = tGameUiKit.PanelButton("ButtonPrevPage", pages.Transform, new Vector3(-1.6f, 0, 0), 1f, 0.6f, tGameUiKit.s_goldTop, tGameUiKit.s_goldBottom, c_dialogOrder + 5);
        Text("Arrow", prev.Transform, new Vector3(0, 0, -0.02f), "\u25C0", 26, Color.White, c_dialogOrder + 7);
        var next = tGameUiKit.PanelButton("ButtonNextPage", pages.Transform, new Vector3(1.6f, 0, 0), 1f, 0.6f, tGameUiKit.s_goldTop, tGameUiKit.s_goldBottom, c_dialogOrder + 5);
        Text("Arrow", next.Transform, new Vector3(0, 0, -0.02f), "\u25B6", 26, Color.White, c_dialogOrder + 7);
        dialog.m_pageText = Text("Page", pages.Transform, Vector3.Zero, "1 / 1", 24, s_ink, c_dialogOrder + 6);
        dialog.m_pageSet = pages;

        // A sibling of the list, not a child, so either can be shown while the other is hidden.
        var progress = new GameObject("Progress", panel.Transform);
        progress.Transform.LocalPosition = new Vector3(0, 0, z - 0.2f);
        dialog.m_progressTitle = tGameUiKit.Label("Making", progress.Transform, new Vector3(0, 0.7f, 0), "", 30, s_ink, true, c_dialogOrder + 6, 6f, squash: true);
        tGameUiKit.RoundedQuad("Track", progress.Transform, new Vector3(0, -0.12f, 0.02f), 5.5f, 0.44f, 0.22f, new Color(0.86f, 0.84f, 0.94f), new Color(0.8f, 0.78f, 0.9f), c_dialogOrder + 4);
        var pivot = new GameObject("BarPivot", progress.Transform);
        // Half of the bar's 5.34 width, which puts the bar's left end on the pivot and leaves 0.08
        // of track free at each side.
        pivot.Transform.LocalPosition = new Vector3(-2.67f, -0.12f, 0.01f);
        var bar = tSceneKit.Quad("Bar", pivot.Transform, Vector3.Zero, 5.34f, 0.3f, Color.White, new Color(0.55f, 0.88f, 0.55f), new Color(0.2f, 0.56f, 0.35f), new Vector2(0, 0.5f));
        bar.SortingOrder = c_dialogOrder + 5;
        // The pivot is handed over, not the bar, because scaling it in x keeps the left end still:
        // at 0.5 the bar covers -2.67 to 0.
        dialog.m_progressBar = pivot.Transform;
        dialog.m_percentText = Text("Percent", progress.Transform, new Vector3(0, -0.75f, 0), "0%", 28, s_ink, c_dialogOrder + 6);
        dialog.m_progressSet = progress;
        progress.SetActive(false);

        // Hangs from the panel and not from the list, so it stays in place while the progress is
        // shown.
        var close = tGameUiKit.PanelButton("ButtonCloseOwnPictures", panel.Transform, new Vector3(3.05f, 3.55f, z - 0.3f), 0.66f, 0.66f,
            tGameUiKit.s_roseTop, tGameUiKit.s_roseBottom, c_dialogOrder + 8);
        Text("Cross", close.Transform, new Vector3(0, 0.02f, -0.02f), "\u00d7", 40, Color.White, c_dialogOrder + 10);
        // Hidden only once everything is built and handed over; the chooser stays out of sight
        // until this object is switched on.
        dialogObj.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// A plain bold text without shadow, width limit or squashing, meant for signs and short
    /// numbers. Longer or translated texts go through tGameUiKit.Label instead.
    /// </summary>
    private static TextMesh Text(string name, Transform parent, Vector3 position, string text, int fontSize, Color color, int order)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var t = obj.AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Bold = true;
        t.Color = color;
        t.SortingOrder = order;
        return t;
    }

    /// <summary>
    /// Gives the fallback both when there is no localization object yet and when its map lacks the
    /// id, so the store can be built in either case.
    /// </summary>
    private static string Localized(string stringID, string fallback)
    {
        var localization = tLocalization.Get();
        return localization != null && localization.m_stringMap.ContainsKey(stringID) ? localization.GetLocalizedString(stringID) : fallback;
    }
}
