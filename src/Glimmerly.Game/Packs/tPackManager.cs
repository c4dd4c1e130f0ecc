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
/// purchase, and the open archive of the pack being played. It lives for the whole run.
/// </summary>
public sealed class tPackManager : Component, IPackManagerLink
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
        m_state.SetMain(eState.Initialize);
    }

    /// <summary>Asks for a refresh of the store catalogue on the next frame.</summary>
    public void StartPlay() => m_bRefreshRequired = true;

    protected override void Update()
    {
        m_state.Update(tGameTime.Get().Delta());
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
    public tStoreItem? GetStoreItemFromID(int packID) => m_storeItems.Find(i => i.m_packID == packID);

    /// <summary>Whether the store catalogue lists the pack.</summary>
    public bool HasStoreItem(int packID) => GetStoreItemFromID(packID) != null;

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

    // ----- Catalogue refresh -----

    /// <summary>Downloads the catalogue, reads it again and fetches the icons that are newer than the
    /// last icon fetch. A failed download changes nothing: the previous catalogue stays.</summary>
    public void StartStoreDownload()
    {
        tLog.Log(tLog.eType.Firebase, "Start Store Download");
        m_lastUpdateTime = m_clock();
        m_bRefreshRequired = false;
        if (m_bStoreDownloading)
        {
            tLog.Log(tLog.eType.Firebase, "A store download is already under way");
            return;
        }
        tLog.Log(tLog.eType.Firebase, "Download store from Firebase | Path: " + catalogueCloudPath);
        var storage = World.Services.Find<ICloudFileStorage>();
        if (storage == null)
        {
            tLog.Log(tLog.eType.Firebase, "Store download failed: no cloud file storage");
            return;
        }
        // The download lands beside the catalogue and replaces it only once it has been read successfully.
        var temp = GetCataloguePath() + ".download";
        m_bStoreDownloading = true;
        tMainThreadQueue.Get();
        Task task;
        try
        {
            task = storage.DownloadFileAsync(catalogueCloudPath, temp, maxCatalogueBytes);
        }
        catch (Exception e)
        {
            StoreDownloadEnded(Failure(e), temp);
            return;
        }
        task.ContinueWith(t =>
        {
            var failure = t.IsCanceled ? "cancelled" : t.IsFaulted ? Failure(t.Exception) : null;
            tMainThreadQueue.Post(() => StoreDownloadEnded(failure, temp));
        }, TaskScheduler.Default);
    }

    private void StoreDownloadEnded(string? failure, string temp)
    {
        if (IsDestroyed) return;
        if (failure == null && ReadCatalogueFile(temp, out var problem) == null) failure = "the catalogue cannot be read: " + problem;
        if (failure == null)
        {
            try
            {
                File.Move(temp, GetCataloguePath(), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
        }
        if (failure != null)
        {
            tLog.Log(tLog.eType.Firebase, "Store download failed: " + failure);
            DeleteQuietly(temp);
            m_bStoreDownloading = false;
            return;
        }

        tLog.Log(tLog.eType.Firebase, "File downloaded.");
        LoadLocalStoreItems();
        m_imagesTimeStamp = tPlayer.Get()?.GetStoreImagesTimeStamp() ?? tPlayer.s_defaultStoreImagesTime;
        tLog.Log(tLog.eType.Firebase, "Store Image DT: " + m_imagesTimeStamp.ToString(CultureInfo.InvariantCulture));
        var seconds = (m_imagesTimeStamp.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;
        tLog.Log(tLog.eType.Firebase, "Store Image TS: " + seconds.ToString(CultureInfo.InvariantCulture));
        tLog.Log(tLog.eType.Firebase, "Store Items Count: " + m_storeItems.Count.ToString(CultureInfo.InvariantCulture));
        var newer = m_storeItems.Where(i => i.m_imageTS > seconds).Select(i => i.m_packID).ToList();
        tLog.Log(tLog.eType.Firebase, "Store Items Needing Image Count: " + newer.Count.ToString(CultureInfo.InvariantCulture));
        if (newer.Count == 0)
        {
            m_bStoreDownloading = false;
            MarkStoreScreenDirty();
            return;
        }
        GetPackImagesFromFirebase(newer);
    }

    /// <summary>Fetches the store icons of the given packs, all at once, into the icons directory.</summary>
    public void GetPackImagesFromFirebase(List<int> packIDs)
    {
        m_packImageFilesToProcess = packIDs.Count;
        var storage = World.Services.Find<ICloudFileStorage>();
        tMainThreadQueue.Get();
        foreach (var id in packIDs)
        {
            var path = "packimages/" + id.ToString(CultureInfo.InvariantCulture) + ".png";
            if (storage == null)
            {
                IconEnded(id, null);
                continue;
            }
            Task<byte[]> task;
            try
            {
                task = storage.GetBytesAsync(path, maxIconBytes);
            }
            catch (Exception)
            {
                IconEnded(id, null);
                continue;
            }
            task.ContinueWith(t =>
            {
                var bytes = t.IsCompletedSuccessfully ? t.Result : null;
                tMainThreadQueue.Post(() => IconEnded(id, bytes));
            }, TaskScheduler.Default);
        }
    }

    private void IconEnded(int packID, byte[]? bytes)
    {
        if (IsDestroyed) return;
        if (bytes == null)
        {
            tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | Download error");
        }
        else
        {
            tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | Finished Downloading for PackID: " + packID.ToString(CultureInfo.InvariantCulture)
                + " [Bytes: " + bytes.Length.ToString(CultureInfo.InvariantCulture) + "]");
            WriteIcon(packID, bytes);
        }
        m_packImageFilesToProcess--;
        tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | Pack Icons to process: " + m_packImageFilesToProcess.ToString(CultureInfo.InvariantCulture));
        if (m_packImageFilesToProcess > 0) return;
        tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | All pack icons downloaded");
        tPlayer.Get()?.SetStoreImagesTimeStamp(m_clock());
        m_bStoreDownloading = false;
        MarkStoreScreenDirty();
    }

    /// <summary>Replaces a pack's local icon with downloaded bytes, when they are a picture.</summary>
    private void WriteIcon(int packID, byte[] bytes)
    {
        if (ImageDecoder.Decode(bytes, tPictureSizes.checkSide, tPictureSizes.checkSide, out _) == null)
        {
            tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | the icon of pack " + packID.ToString(CultureInfo.InvariantCulture) + " is no picture; it is not kept");
            return;
        }
        var path = m_packPicsPath + "/" + packID.ToString(CultureInfo.InvariantCulture) + ".png";
        var temp = path + ".download";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | the icon could not be written: " + e.Message);
            DeleteQuietly(temp);
        }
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

    // ----- Downloads -----

    /// <summary>Starts the preview download of a pack and watches it; false when the pack is not in the catalogue.</summary>
    public bool StartPreviewDownload(int packID)
    {
        var item = GetStoreItemFromID(packID);
        if (item == null) return false;
        m_packID = packID;
        tLog.Log(tLog.eType.Parse, "Download preview from Parse");
        item.StartPreviewDownload();
        m_previewItem = item;
        m_bDownloadingPreview = true;
        return true;
    }

    /// <summary>Starts the archive download of a pack and watches it until it ends; a re-download of an owned
    /// pack (bReload) charges nothing. False when the pack is not in the catalogue.</summary>
    public bool StartPackDownload(int packID, bool bReload)
    {
        var item = GetStoreItemFromID(packID);
        if (item == null) return false;
        m_bReload = bReload;
        m_packID = packID;
        tLog.Log(tLog.eType.Firebase, "Download pack from Firebase");
        m_downloads.RemoveAll(w => w.m_packID == packID);
        m_downloads.Add(new tPackDownloadWatch(item, bReload));
        item.StartPackDownload();
        m_state.SetMain(eState.DownloadingPack);
        return true;
    }

    /// <summary>Whether an archive download of the pack is being watched.</summary>
    public bool IsDownloadingPack(int packID) => m_downloads.Exists(w => w.m_packID == packID);

    /// <summary>The coins that the watched purchases (but the one of the given pack) will charge once their archives have arrived.</summary>
    public int GetPendingCharges(int exceptPackID = -1) =>
        m_downloads.Where(w => !w.m_bReload && w.m_packID != exceptPackID).Sum(w => Math.Max(0, w.m_item.GetCoins()));

    /// <summary>Finishes every watched download that has ended: an arrived archive adds the pack to the
    /// front of the player's list and charges its price (nothing for a re-download); a failed or cancelled
    /// one, or one whose pack has left the catalogue, ends without a charge. True when none is left.</summary>
    public bool UpdateDownloadingPack()
    {
        foreach (var watch in m_downloads.ToArray())
        {
            var item = watch.m_item;
            if (!HasStoreItem(watch.m_packID))
            {
                tLog.Log(tLog.eType.Firebase, "Download pack ended: the pack is no longer in the store");
                item.CancelPackDownload();
                m_downloads.Remove(watch);
                MarkStoreScreenDirty();
                continue;
            }
            if (!item.WaitForPackDownload()) continue;
            m_downloads.Remove(watch);
            if (!item.packDownloadComplete)
            {
                tLog.Log(tLog.eType.Firebase, "Download pack failed");
                tPackArrivalMessage.Tell(watch.m_packID, item.GetPackFailure());
                continue;
            }
            tLog.Log(tLog.eType.Firebase, "Download pack complete");
            var player = tPlayer.Get();
            if (player != null)
            {
                player.AddPack(watch.m_packID, false);
                if (!watch.m_bReload)
                {
                    player.AddCoins(-item.GetCoins());
                    player.Save();
                    player.LogAnalyticsEvent(tAnalyticsEvents.PackBought, new Dictionary<string, object> { ["pack"] = watch.m_packID, ["coins"] = item.GetCoins() });
                }
            }
            MarkStoreScreenDirty();
        }
        return m_downloads.Count == 0;
    }

    // ----- Local data -----

    private void InitLocalData()
    {
        var data = World.Services.Application.PersistentDataPath;
        m_packsPath = data + "/Packs";
        m_packPicsPath = data + "/Packs/Pics";
        try
        {
            Directory.CreateDirectory(m_packsPath);
            Directory.CreateDirectory(m_packPicsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tLog.Log(tLog.eType.Error, "tPackManager | the packs directory couldn't be made: " + e.Message);
        }
        tDownloadLeftovers.RemoveFrom(m_packsPath);
        tDownloadLeftovers.RemoveFrom(m_packPicsPath);
    }

    /// <summary>Reads the default pack numbers and copies every default archive that is not on the device yet.</summary>
    private void SetupDefaultPacks()
    {
        m_defaultPacks.Clear();
        var resources = World.Services.Resources;
        var list = resources.LoadText("Packs/defaultPacks") ?? "";
        foreach (var piece in list.Split(','))
        {
            if (!int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id == -1) continue;
            m_defaultPacks.Add(id);
        }
        foreach (var id in m_defaultPacks)
        {
            var path = tPackZip.GetZipName(id);
            if (File.Exists(path)) continue;
            var bytes = resources.LoadBytes("Packs/" + id.ToString(CultureInfo.InvariantCulture));
            if (bytes == null)
            {
                tLog.Log(tLog.eType.Default, "tPackManager | default pack " + id + " is not built in");
                continue;
            }
            try
            {
                // Written aside and renamed into place, so an interrupted copy never looks like an archive.
                var temp = path + ".tmp";
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                tLog.Log(tLog.eType.Error, "tPackManager | default pack " + id + " couldn't be copied: " + e.Message);
            }
        }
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

/// <summary>One pack archive download the pack manager waits for, with whether it is a free re-download.</summary>
public sealed class tPackDownloadWatch(tStoreItem item, bool bReload)
{
    public readonly tStoreItem m_item = item;
    public readonly int m_packID = item.m_packID;
    public readonly bool m_bReload = bReload;
}
