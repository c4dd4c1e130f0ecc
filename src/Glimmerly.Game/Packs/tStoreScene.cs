using Glimmerly.Engine;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The store, the game's home screen: the player's unfinished packs in one list and the packs that can
/// still be got in four rows. Tapping an owned pack opens its game, tapping a pack for sale opens the
/// preview dialog, a long press on an owned pack offers to download it again. The first two visits add
/// a short tutorial; idle rows wobble now and then until the player has scrolled one.
/// </summary>
public sealed class tStoreScene : tSceneController, IProfileScreensLink
{
    public enum eState { Init = 0, Open = 1, ReloadPack = 2, ConfirmQuit = 3, ShopTutorial1 = 4, ShopTutorial2 = 5, CloseApp = 6 }

    public const int numRows = 4;
    public const string storeItemButtonName = "StoreItemButton";
    public const string packButtonName = "PackButton";
    public const string wobbleTrigger = "Wobble";
    public const string killFidgetKey = "KillFidget";
    /// <summary>Seconds in the open store before the managers start their play (the catalogue refresh).</summary>
    public const float startSingletonsDelay = 2f;
    public const float fidgetFirstDelay = 5f;
    public const float fidgetRepeatDelay = 2f;
    /// <summary>The application quits on this frame (counted from 0) after the back key.</summary>
    public const int closeAppFrame = 5;
    /// <summary>How far inside the screen's edges the lists' visible spans end.</summary>
    public const float rowEdgeInset = 0.12f;
    /// <summary>The width the shelf strips are drawn at.</summary>
    public const float c_shelfWidth = 60f;

    private static tStoreScene? s_instance;
    private readonly tCommonLinks m_common = new();

    public Camera? m_storeCamera;
    public tPackButton? m_storeItemTemplate;
    public tPackButton? m_packTemplate;
    public tScrollList?[] m_scrollRow = new tScrollList?[numRows];
    public tScrollList? m_scrollInPlay;
    /// <summary>The shelf under each row; an empty row shows none.</summary>
    public GameObject?[] m_rowShelves = new GameObject?[numRows];
    public GameObject? m_pipTopPos;
    /// <summary>The top row's anchored height while the stacked rows are pressed together for a banner.</summary>
    [NonSerialized] private float? m_rowTopY;
    public GameObject? m_pipBottomPos;
    public GameObject? m_titleNormal;
    public GameObject? m_titleTutorial;
    public tStoreTutorial? m_tutorial;
    /// <summary>The daily puzzle's and the own pictures' cards after the player's packs.</summary>
    public tStoreEntries? m_entries;
    public int m_callbackRow;
    public List<tStoreItem>[] m_rows = NewRows();
    public bool m_bPacksInPlayDirty;
    public bool m_bStoreItemsDirty;
    public bool m_bReloadForced;
    public float m_fidgetTimer;
    public bool m_bFidgetActive = true;
    public int m_nextFidgetRow;
    public bool m_bCentralizeScroll;
    public tState<eState> m_state = new();

    // The screen shape the lists were laid out for; a new shape lays them out again.
    [NonSerialized] private float m_layoutAspect;
    /// <summary>How far the packs-in-play panel reaches above its list: the rows for sale stay above it.</summary>
    public float m_packsInPlayTop = 1.4f;
    // The profile's link to the other screens (the top panel) while the store is the first one it tells.
    [NonSerialized] private IProfileScreensLink? m_otherScreens;
    // The pack preview is built with the store's scene and goes with it.
    [NonSerialized] private tPreviewDialog? m_preview;
    private tPreviewDialog? Preview => m_preview.IsAlive() ? m_preview : m_preview = tPreviewDialog.Get();

    public static tStoreScene? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        // The profile tells the store when the owned packs change; everything else goes on to the screens it told before.
        m_otherScreens = tGameLinks.s_screens;
        tGameLinks.s_screens = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        if (tGameLinks.s_screens == this) tGameLinks.s_screens = m_otherScreens;
        // The cards may have asked for their pictures again in the frame the store was left: with the cards
        // gone, only the current pack keeps its picture.
        var packs = m_common.Packs;
        var current = m_common.Player?.m_currentPackID ?? -1;
        for (var i = 0; i < (packs?.GetNumStoreItems() ?? 0); i++)
        {
            var item = packs!.GetStoreItemFromIndex(i);
            if (item.m_packID != current) item.SetPicRequired(false);
        }
    }

    public void StoreItemsDirty(bool bDirty) => m_bStoreItemsDirty = bDirty;
    public void PacksInPlayDirty(bool bDirty) => m_bPacksInPlayDirty = bDirty;

    void IProfileScreensLink.SetStorePacksInPlayDirty() => PacksInPlayDirty(true);
    void IProfileScreensLink.SetStoreItemsDirty() => StoreItemsDirty(true);
    void IProfileScreensLink.SetTopPanelProfileDirty() => m_otherScreens?.SetTopPanelProfileDirty();
    void IProfileScreensLink.RefreshTopPanelCoins() => m_otherScreens?.RefreshTopPanelCoins();
    void IProfileScreensLink.SetSettingsProfileDirty() => m_otherScreens?.SetSettingsProfileDirty();

    private static List<tStoreItem>[] NewRows()
    {
        var rows = new List<tStoreItem>[numRows];
        for (var i = 0; i < numRows; i++) rows[i] = new List<tStoreItem>();
        return rows;
    }

    // ----- Building the lists -----

    /// <summary>Rebuilds the four rows of packs for sale: every catalogue item of rows 0 to 3 that the
    /// player does not own and that has an icon, each row in column order.</summary>
    public void BuildStoreItems(bool bResetPos)
    {
        var rows = NewRows();
        var packs = m_common.Packs;
        var player = m_common.Player;
        if (packs != null)
        {
            for (var i = 0; i < packs.GetNumStoreItems(); i++)
            {
                var item = packs.GetStoreItemFromIndex(i);
                if (item.m_row is < 0 or >= numRows) continue;
                if (player?.GetPackFromID(item.m_packID) != null) continue;
                if (!item.HasIcon()) continue;
                rows[item.m_row].Add(item);
            }
        }
        // A stable sort: items of equal columns keep their catalogue order.
        for (var r = 0; r < numRows; r++) rows[r] = rows[r].OrderBy(i => i.m_column).ToList();
        m_rows = rows;
        for (var r = 0; r < numRows; r++)
        {
            m_callbackRow = r;
            m_scrollRow[r]?.Init(m_rows[r].Count, CreateStoreItemCard, bResetPos, false);
            m_rowShelves[r]?.SetActive(m_rows[r].Count > 0);
        }
        if (World.Services.Find<ISaveStore>()?.HasKey(killFidgetKey) ?? false) m_bFidgetActive = false;
        else m_fidgetTimer = 0;
    }

    private GameObject CreateStoreItemCard(int itemIndex)
    {
        var card = World.Instantiate(m_storeItemTemplate!.GameObject);
        card.Name = storeItemButtonName;
        var button = card.GetComponent<tPackButton>()!;
        var item = m_rows[m_callbackRow][itemIndex];
        button.m_ID = item.m_packID;
        button.Setup(item);
        button.PreserveOffState();
        return card;
    }

    /// <summary>Rebuilds the list of the player's unfinished packs that the catalogue has.</summary>
    public void BuildPacksInPlay(bool bResetPos)
    {
        if (m_scrollInPlay == null) return;
        var banners = m_common.Settings?.m_bBannersOn ?? false;
        var place = banners ? m_pipTopPos : m_pipBottomPos;
        if (place != null && m_scrollInPlay.Transform.Position != place.Transform.Position)
        {
            m_scrollInPlay.Transform.Position = place.Transform.Position;
            // The rows above make way for the packs in play, or take their room back.
            PlaceRowLimits();
        }
        var count = m_common.Player?.GetNumUncompletedPacks() ?? 0;
        var entries = m_entries;
        var extra = entries != null ? tStoreEntries.c_numCards : 0;
        m_scrollInPlay.Init(count + extra, i => i < count ? CreatePackCard(i) : entries!.CreateCard(i - count), bResetPos, m_bCentralizeScroll);
        m_fidgetTimer = 0;
    }

    private GameObject CreatePackCard(int itemIndex)
    {
        var pack = m_common.Player?.GetUnCompletedPack(itemIndex);
        var card = World.Instantiate(m_packTemplate!.GameObject);
        card.Name = packButtonName;
        var button = card.GetComponent<tPackButton>()!;
        var id = pack?.m_packID ?? -1;
        button.m_ID = id;
        button.Setup(m_common.Packs?.GetStoreItemFromID(id));
        button.PreserveOffState();
        return card;
    }

    // ----- Launching and offering downloads -----

    /// <summary>Makes a pack current and opens it; when it opens, the game scene follows.</summary>
    public bool LaunchPack(int packID)
    {
        m_common.Player?.SetCurrentPack(packID);
        if (!(m_common.Packs?.InitPack(packID) ?? false)) return false;
        m_common.StoreCommon?.OpenGameScene();
        return true;
    }

    /// <summary>Cards only answer while the store is open and no dialog covers it.</summary>
    private bool AcceptsCardTaps() =>
        m_state.Is(eState.Open) && !(Preview?.IsUp() ?? false);

    public void OnPackButtonClicked(tButton button)
    {
        if (!AcceptsCardTaps()) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        var opened = LaunchPack(button.m_ID);
        if (!opened)
        {
            // The archive is missing or unreadable: offer to download it.
            m_bReloadForced = true;
            m_state.SetMain(eState.ReloadPack);
        }
        m_fidgetTimer = 0;
    }

    public void OnPackButtonLongPress(tButton button)
    {
        if (!AcceptsCardTaps()) return;
        if (tPackManager.IsOwnPackID(button.m_ID))
        {
            // The player's own pack has nothing to download again: it may be removed.
            m_entries?.OfferRemove(button.m_ID);
            return;
        }
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        m_common.Player?.SetCurrentPack(button.m_ID);
        m_bReloadForced = false;
        m_state.SetMain(eState.ReloadPack);
        m_fidgetTimer = 0;
    }

    public void OnStoreItemButtonClicked(tButton button)
    {
        if (!AcceptsCardTaps()) return;
        var packs = m_common.Packs;
        if (packs != null && packs.StartPreviewDownload(button.m_ID))
        {
            m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
            var item = packs.GetStoreItemFromID(button.m_ID);
            if (item != null) Preview?.Open(item, false);
        }
        m_fidgetTimer = 0;
    }

    /// <summary>Opens a catalogue pack's preview, as a tap on its card does (an advert's tap, or a notification that
    /// names the pack); false while the store cannot take it yet, true once done or when the catalogue has no such pack.</summary>
    public bool OpenPreview(int packID)
    {
        // Another pack's preview that is only being looked at makes way; one that is buying or downloading is waited for.
        if (m_state.Is(eState.Open) && Preview is { } shown && shown.IsUp() && shown.GetState() == tPreviewDialog.eState.Open)
        {
            if (shown.m_storeItem?.m_packID == packID) return true;
            shown.CloseWithClick();
            return false;
        }
        if (!AcceptsCardTaps() || (m_common.MessageBox?.m_state.Is(tMessageBox.eState.Open) ?? false)) return false;
        var packs = m_common.Packs;
        var item = packs?.GetStoreItemFromID(packID);
        if (item != null && packs!.StartPreviewDownload(packID)) Preview?.Open(item, false);
        m_fidgetTimer = 0;
        return true;
    }

    // ----- Per frame -----

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Init:
                StepInit();
                break;
            case eState.Open:
                StepOpen();
                break;
            case eState.ReloadPack:
                StepReloadPack();
                break;
            case eState.ConfirmQuit:
                m_state.SetMain(eState.CloseApp);
                break;
            case eState.ShopTutorial1:
                m_tutorial?.FadeIn();
                m_tutorial?.ClearTextActive();
                m_tutorial?.SetTextActive(0);
                m_tutorial?.SetTextActive(1);
                m_state.SetMain(eState.Open);
                break;
            case eState.ShopTutorial2:
                StepHelpBox();
                break;
            case eState.CloseApp:
                if (m_state.GetSub() == closeAppFrame)
                {
                    m_common.Player?.SaveLocal();
                    World.Quit();
                }
                m_state.IncSub();
                break;
        }
    }

    private void StepInit()
    {
        if (m_state.GetSub() == 0)
        {
            if (m_common.StoreCommon == null) World.Scenes.LoadScene(Scenes.tCommonScenes.c_storeCommon, LoadSceneMode.Additive);
            if (m_common.Settings == null) World.Scenes.LoadScene(Scenes.tCommonScenes.c_gameCommon, LoadSceneMode.Additive);
            // The store's own camera serves only when no other camera draws the scene.
            if (m_storeCamera != null && m_storeCamera.GameObject != Camera.Main(World)?.GameObject) World.Destroy(m_storeCamera.GameObject);
            m_state.IncSub();
            return;
        }
        // The lists need the catalogue and the profile: wait until the managers have them.
        var common = m_common.StoreCommon;
        if (common == null || !common.IsReady()) return;
        var packs = m_common.Packs;
        if (packs != null && packs.m_state.GetMain() < tPackManager.eState.Idle) return;
        var player = m_common.Player;
        if (player != null && player.m_state.GetMain() is tPlayer.eState.Nothing or tPlayer.eState.Initialize) return;

        var panel = m_common.TopPanel;
        panel?.Show(true);
        panel?.ShowStoreSet();
        var visits = player?.FirstTimeInStore() ?? 0;
        m_bCentralizeScroll = visits == 0;
        BuildLists(true);
        m_titleNormal?.SetActive(visits >= 1);
        m_titleTutorial?.SetActive(false);
        tGlobals.Get()?.StoreOpened();
        m_common.Fade?.FadeIn();
        if (visits == 0)
        {
            m_state.SetMain(eState.ShopTutorial1);
        }
        else if (visits == 1)
        {
            player?.IncFirstTimeInStore();
            m_state.SetMain(eState.ShopTutorial2);
        }
        else
        {
            m_state.SetMain(eState.Open);
        }
        tAdManager.GetOrCreate().Trigger(tAdManager.eTrigger.BannerStore);
    }

    private void BuildLists(bool bResetPos)
    {
        m_layoutAspect = World.Screen.Aspect;
        PlaceRowLimits();
        BuildPacksInPlay(bResetPos);
        BuildStoreItems(bResetPos);
        m_bPacksInPlayDirty = false;
        m_bStoreItemsDirty = false;
    }

    private void StepOpen()
    {
        if (m_state.GetTime() > startSingletonsDelay) m_common.StoreCommon?.StartSingletons();
        if (m_common.StoreCommon?.BackButtonPressed() ?? false)
        {
            m_state.SetMain(eState.ConfirmQuit);
            return;
        }
        if (MathF.Abs(World.Screen.Aspect - m_layoutAspect) > 1e-3f)
        {
            // The window changed shape: the lists span the new width.
            m_layoutAspect = World.Screen.Aspect;
            PlaceRowLimits();
            m_bPacksInPlayDirty = true;
            m_bStoreItemsDirty = true;
        }
        if (m_bPacksInPlayDirty)
        {
            m_bPacksInPlayDirty = false;
            BuildPacksInPlay(false);
        }
        if (m_bStoreItemsDirty)
        {
            m_bStoreItemsDirty = false;
            BuildStoreItems(false);
        }
        if (m_bFidgetActive) UpdateFidget();
    }

    /// <summary>The idle wobble: after 5 idle seconds, and then every 2 seconds, one row after another
    /// gives a little shake, until the player scrolls a row for sale.</summary>
    private void UpdateFidget()
    {
        foreach (var row in m_scrollRow)
        {
            if (row == null) continue;
            if (row.IsActive()) m_fidgetTimer = 0;
            if (row.IsMoving())
            {
                KillFidget();
                return;
            }
        }
        if (m_scrollInPlay?.IsActive() ?? false) m_fidgetTimer = 0;
        m_fidgetTimer += m_common.Clock.Delta();
        if (m_fidgetTimer <= fidgetFirstDelay) return;
        m_fidgetTimer -= fidgetRepeatDelay;
        m_scrollRow[m_nextFidgetRow]?.GetComponent<Animator>()?.SetTrigger(wobbleTrigger);
        m_nextFidgetRow = (m_nextFidgetRow + 1) % numRows;
    }

    /// <summary>The player has scrolled a row: the wobble is off for good, also after a restart.</summary>
    private void KillFidget()
    {
        m_bFidgetActive = false;
        var store = World.Services.Find<ISaveStore>();
        if (store == null) return;
        store.SetInt(killFidgetKey, 1);
        store.Flush();
    }

    private void StepReloadPack()
    {
        var packs = m_common.Packs;
        var player = m_common.Player;
        var id = player?.GetCurrentPackID() ?? -1;
        switch (m_state.GetSub())
        {
            case 0:
            {
                // A pack the catalogue no longer has cannot be downloaded: nothing is offered.
                if (packs == null || !packs.StartPreviewDownload(id))
                {
                    m_state.SetMain(eState.Open);
                    return;
                }
                var localization = m_common.Localization;
                var text = m_bReloadForced ? "This pack needs downloading, do it now?" : "Re-download pack?";
                var box = m_common.MessageBox;
                box?.Open(tMessageBox.eType.OkCancel, Localized(localization, "Download"), Localized(localization, text), false);
                m_state.IncSub();
                break;
            }
            case 1:
            {
                var box = m_common.MessageBox;
                var result = box?.GetResult() ?? tMessageBox.eButtonID.Cancel;
                if (result == tMessageBox.eButtonID.None) return;
                box?.Close();
                if (result == tMessageBox.eButtonID.Yes) m_state.IncSub();
                else m_state.SetMain(eState.Open);
                break;
            }
            default:
            {
                var item = packs?.GetStoreItemFromID(id);
                if (item != null) Preview?.Open(item, true);
                m_state.SetMain(eState.Open);
                break;
            }
        }
    }

    private void StepHelpBox()
    {
        var box = m_common.MessageBox;
        if (m_state.GetSub() == 0)
        {
            var localization = m_common.Localization;
            box?.Open(tMessageBox.eType.Ok, Localized(localization, "StoreHelpTitle"), Localized(localization, "StoreHelpDesc"), true);
            m_state.IncSub();
            return;
        }
        var result = box?.GetResult() ?? tMessageBox.eButtonID.Ok;
        if (result == tMessageBox.eButtonID.None) return;
        box?.Close();
        m_state.SetMain(eState.Open);
    }

    private static string Localized(tLocalization? localization, string id) => localization?.GetLocalizedString(id) ?? id;

    /// <summary>Lays the rows out for the screen's shape (stacked, or a two by two grid on a wide screen) and
    /// puts each list's limit markers at the ends of its row, so the rows span the width they have.</summary>
    private void PlaceRowLimits()
    {
        var camera = Camera.Main(World);
        if (camera == null) return;
        var half = camera.OrthographicSize * camera.Aspect;
        var centre = camera.Transform.Position.X;
        var headingY = m_titleNormal?.Transform.Position.Y ?? camera.OrthographicSize;
        var floorY = (m_scrollInPlay?.Transform.Position.Y ?? -camera.OrthographicSize) + m_packsInPlayTop;
        var grid = tStoreRowLayout.Grid(half, camera.OrthographicSize, headingY - camera.Transform.Position.Y, floorY - camera.Transform.Position.Y);
        // Stacked rows are pressed together while a banner lifts the player's packs into their way.
        if (grid == null && (m_common.Settings?.m_bBannersOn ?? false) && m_scrollRow[0]?.Transform.Parent is { } firstSlot)
        {
            if (firstSlot.GameObject.GetComponent<tScreenAnchor>() is { m_bAnchorPos: true } && m_rowTopY == null) m_rowTopY = firstSlot.Position.Y;
            grid = tStoreRowLayout.Stacked(half, (m_rowTopY ?? firstSlot.Position.Y) - camera.Transform.Position.Y, floorY - camera.Transform.Position.Y, numRows);
        }
        else m_rowTopY = null;
        for (var r = 0; r < numRows; r++)
        {
            var list = m_scrollRow[r];
            if (list == null) continue;
            var place = grid?[r];
            PlaceRow(list, m_rowShelves[r], place, camera);
            var rowCentre = centre + (place?.X ?? 0f);
            var rowHalf = place?.HalfSpan ?? half;
            SetSpan(list, rowCentre - rowHalf + rowEdgeInset, rowCentre + rowHalf - rowEdgeInset);
        }
        if (m_scrollInPlay != null) SetSpan(m_scrollInPlay, centre - half + rowEdgeInset, centre + half - rowEdgeInset);
    }

    // A grid place moves the row's slot there and scales its cards and shelf; none gives the slot back to its anchor.
    private static void PlaceRow(tScrollList list, GameObject? shelf, tRowPlace? place, Camera camera)
    {
        var slot = list.Transform.Parent;
        if (slot == null) return;
        var anchor = slot.GameObject.GetComponent<tScreenAnchor>();
        var scale = place?.Scale ?? 1f;
        if (place is { } p)
        {
            if (anchor != null) anchor.m_bAnchorPos = false;
            slot.Position = new System.Numerics.Vector3(camera.Transform.Position.X + p.X, camera.Transform.Position.Y + p.Y, slot.Position.Z);
        }
        else if (anchor != null)
        {
            anchor.m_bAnchorPos = true;
        }
        if (list.m_scrollObject != null) list.m_scrollObject.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
        if (shelf != null)
        {
            // The shelf strip is drawn 60 wide: a grid row's shelf is cut to its own half of the screen.
            var width = place is { } g ? 2 * g.HalfSpan / c_shelfWidth : 1f;
            shelf.Transform.LocalScale = new System.Numerics.Vector3(width, scale, 1);
        }
    }

    // The span relative to the list, as the list reads it from the markers.
    private static void SetSpan(tScrollList list, float left, float right)
    {
        if (list.m_leftLimitObject != null) SetX(list.m_leftLimitObject, left);
        if (list.m_rightLimitObject != null) SetX(list.m_rightLimitObject, right);
        var x = list.Transform.Position.X;
        list.m_leftPosLimit = left - x;
        list.m_rightPosLimit = right - x;
    }

    private static void SetX(GameObject obj, float x)
    {
        var p = obj.Transform.Position;
        obj.Transform.Position = p with { X = x };
    }
}
