using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The owner of everything about packs that is not the player's progress: the packs directory, the
/// default packs every player starts with, the store catalogue and its refresh (with the store icons)
/// from cloud storage, the watch over running preview and pack downloads, the completion of a pack
/// purchase, and the open archive of the pack being played. It lives for the whole run. Its parts: this file
/// (the frame, the catalogue on the device, the pictures), tPackManager.Refresh (the catalogue and icons from cloud
/// storage), tPackManager.Downloads (preview and pack downloads, purchases) and tPackManager.DefaultPacks (the
/// packs directory and the packs every player starts with).
/// </summary>
public sealed partial class tPackManager : Component, IPackManagerLink
{
    public enum eState { Nothing = 0, Initialize = 1, Idle = 2, LoadLocalStoreItems = 3, DownloadingPack = 4 }

    public const string catalogueFileName = "Packs.txt";
    public const string catalogueResource = "Packs/Packs";
    public const string catalogueCloudPath = "store/store.json";
    public const long maxIconBytes = 1048576;
    /// <summary>A catalogue larger than this is no catalogue: it is refused rather than read into memory.</summary>
    public const long maxCatalogueBytes = 8 * 1024 * 1024;
    /// <summary>A resume this long after the last refresh refreshes the catalogue again.</summary>
    public static readonly TimeSpan s_refreshAfterResume = TimeSpan.FromMinutes(5);

    private static tPackManager? s_instance;
    private readonly tCommonLinks m_common = new();

    public Texture? m_blankPackTexture;
    public List<int> m_defaultPacks = new();
    /// <summary>The catalogue entries listed for the device locale, in catalogue order.</summary>
    public List<tStoreItem> m_storeItems = new();
    public tPackZip? m_currentPackZip;
    public int m_packID = -1;
    public bool m_bReload;
    public DateTime m_imagesTimeStamp = tPlayer.s_defaultStoreImagesTime;
    public DateTime m_lastUpdateTime;
    public bool m_bRefreshRequired;
    public bool m_bDownloadingPreview;
    public string m_packsPath = "";
    public string m_packPicsPath = "";
    public int m_packImageFilesToProcess;
    public tState<eState> m_state = new();

    /// <summary>The local clock of refreshes and icon time stamps; tests may replace it.</summary>
    public Func<DateTime> m_clock = () => DateTime.Now;

    /// <summary>The pack archive downloads being watched, oldest first.</summary>
    public List<tPackDownloadWatch> m_downloads = new();
    /// <summary>A catalogue refresh (with its icon fetch) is under way.</summary>
    public bool m_bStoreDownloading;

    private tStoreItem? m_previewItem;
    private readonly Dictionary<int, Texture?> m_builtInIcons = new();

    public static tPackManager? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tGameLinks.s_packManager = this;
        m_blankPackTexture ??= MakeBlankTexture();
        m_lastUpdateTime = m_clock();
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        if (tGameLinks.s_packManager == this) tGameLinks.s_packManager = null;
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Sets up the packs directory and the default packs; only once.</summary>
    public void Initialize()
    {
        if (!m_state.Is(eState.Nothing)) return;
        InitLocalData();
        SetupDefaultPacks();
        LoadOwnPacks();
        m_state.SetMain(eState.Initialize);
    }

    /// <summary>Asks for a refresh of the store catalogue on the next frame.</summary>
    public void StartPlay() => m_bRefreshRequired = true;

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Initialize:
                LoadLocalStoreItems();
                MarkStoreScreenDirty();
                m_state.SetMain(eState.Idle);
                break;
            case eState.DownloadingPack:
                if (UpdateDownloadingPack()) m_state.SetMain(eState.Idle);
                break;
        }

        if (m_bDownloadingPreview && m_previewItem != null)
        {
            if (m_previewItem.WaitForPreviewDownload())
            {
                tLog.Log(tLog.eType.Parse, "Download preview complete");
                m_bDownloadingPreview = false;
            }
            else if (!m_previewItem.m_bPreviewDownloading)
            {
                // It failed: there is nothing more to wait for.
                m_bDownloadingPreview = false;
            }
        }

        if (m_bRefreshRequired && m_state.GetMain() >= eState.Idle) StartStoreDownload();
    }

    protected override void OnPause(bool paused)
    {
        if (paused) return;
        tLog.Log(tLog.eType.Parse, "StoreManagerUnPaused");
        if (m_clock() - m_lastUpdateTime > s_refreshAfterResume) m_bRefreshRequired = true;
    }

    // ----- Packs on the device -----

    /// <summary>Opens the archive of a pack as the current one; false when it is missing or unreadable.
    /// The previous archive is dropped either way.</summary>
    public bool InitPack(int packID)
    {
        m_currentPackZip = new tPackZip();
        return m_currentPackZip.Init(packID, true);
    }

    void IPackManagerLink.InitPack(int packID) => InitPack(packID);

    public tPackZip? GetPackZip() => m_currentPackZip;
    public Texture? GetBlankPackTexture() => m_blankPackTexture;
    public string GetPacksPath() => m_packsPath;
    public string GetPackPicsPath() => m_packPicsPath;
    public int GetNumDefaultPacks() => m_defaultPacks.Count;
    public int GetDefaultPack(int index) => m_defaultPacks[index];

    // ----- The catalogue -----

    public int GetNumStoreItems() => m_storeItems.Count;
    public tStoreItem GetStoreItemFromIndex(int index) => m_storeItems[index];
    public tStoreItem? GetStoreItemFromID(int packID) => m_storeItems.Find(i => i.m_packID == packID) ?? GetLocalItem(packID);

    /// <summary>Whether the store catalogue lists the pack, or it is one of the player's own.</summary>
    public bool HasStoreItem(int packID) => m_storeItems.Exists(i => i.m_packID == packID) || m_ownItems.Exists(i => i.m_packID == packID);

    public string GetCataloguePath() => m_packsPath + "/" + catalogueFileName;

    /// <summary>Reads the catalogue: the last downloaded one, or the built-in one until a download has
    /// arrived (or when the downloaded one cannot be read). Only entries listed for the device locale are kept.</summary>
    public void LoadLocalStoreItems()
    {
        JsonObject? root = null;
        var path = GetCataloguePath();
        if (File.Exists(path))
        {
            root = ReadCatalogueFile(path, out var problem);
            if (root == null) tLog.Log(tLog.eType.Firebase, "The downloaded catalogue cannot be read (" + problem + "); the built-in one is used");
        }
        if (root == null)
        {
            var text = World.Services.Resources.LoadText(catalogueResource);
            root = ParseCatalogue(text, out var problem);
            if (root == null) tLog.Log(tLog.eType.Error, "tPackManager | the built-in catalogue cannot be read: " + problem);
        }

        var locale = tLocalization.GetLocaleLang();
        var items = new List<tStoreItem>();
        if (root?["packs"] is JsonArray packs)
        {
            foreach (var entry in packs)
            {
                var item = new tStoreItem();
                item.Init(entry);
                if (item.IsListedFor(locale)) items.Add(item);
            }
        }
        m_storeItems = items;
    }

    /// <summary>A catalogue file's object, or none (with the reason) when it is too large or no catalogue.</summary>
    public static JsonObject? ReadCatalogueFile(string path, out string problem)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length > maxCatalogueBytes)
            {
                problem = "it is " + length.ToString(CultureInfo.InvariantCulture) + " bytes long";
                return null;
            }
            return ParseCatalogue(tCappedFile.ReadAllText(path, maxCatalogueBytes), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The catalogue's object when the text is a JSON object whose "packs" is an array.</summary>
    public static JsonObject? ParseCatalogue(string? text, out string problem)
    {
        problem = "";
        if (text == null)
        {
            problem = "there is no text";
            return null;
        }
        try
        {
            var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
            if (JsonNode.Parse(text, documentOptions: options) is JsonObject root && root["packs"] is JsonArray) return root;
            problem = "it has no \"packs\" list";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        return null;
    }

    // ----- Pictures -----

    /// <summary>The built-in store picture of a pack ("StorePics/" and the number), loaded once and kept.</summary>
    public Texture? GetBuiltInIcon(int packID)
    {
        if (!m_builtInIcons.TryGetValue(packID, out var texture))
        {
            texture = LoadBuiltInIcon(packID);
            m_builtInIcons[packID] = texture;
        }
        return texture;
    }

    public static Texture? LoadBuiltInIcon(int packID)
    {
        var bytes = World.Current?.Services.Resources.LoadBytes("StorePics/" + packID.ToString(CultureInfo.InvariantCulture));
        if (bytes == null) return null;
        var texture = tUtils.NewTexture(false);
        if (texture == null || !texture.LoadImage(bytes, tPictureSizes.iconSide, tPictureSizes.iconSide, out _)) return null;
        texture.Name = "StorePic" + packID.ToString(CultureInfo.InvariantCulture);
        return texture;
    }

    /// <summary>Asks the store scene, when one is open, to rebuild both of its lists.</summary>
    private static void MarkStoreScreenDirty()
    {
        var store = tStoreScene.Get();
        if (store == null) return;
        store.StoreItemsDirty(true);
        store.PacksInPlayDirty(true);
    }

    private static string Failure(Exception? e) => e?.GetBaseException().Message ?? "failed";

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tLog.Log(tLog.eType.Firebase, "A download's leftover could not be removed: " + e.Message);
        }
    }

    private static Texture MakeBlankTexture()
    {
        var t = new Texture(64, 64) { Name = "BlankPack" };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? new Color(0.86f, 0.84f, 0.9f) : new Color(0.78f, 0.76f, 0.84f));
        return t;
    }
}
