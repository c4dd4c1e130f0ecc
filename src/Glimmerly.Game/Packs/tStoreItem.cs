using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// One entry of the store catalogue: a pack's number, texts, price, place in the store and its pictures.
/// It also runs the downloads that concern it alone: its preview picture and its pack archive, with a
/// progress fraction for the archive. Items are made afresh every time the catalogue is read.
/// </summary>
public sealed class tStoreItem : IComparable<tStoreItem>
{
    private readonly tCommonLinks m_common = new();
    /// <summary>The largest preview picture the store fetches.</summary>
    public const long maxPreviewBytes = 1048576;

    /// <summary>Download progress shown while the archive's bytes are in but the file is not yet in place.</summary>
    public const float lastProgressFraction = 0.999f;

    /// <summary>The largest archive fetched when the catalogue gives no size for it.</summary>
    public const long maxArchiveBytesUnsized = 256L * 1024 * 1024;

    /// <summary>Language prefixes of the catalogue's per-language keys, indexed like the game languages.</summary>
#pragma warning disable IDE1006 // the table's name is fixed by the catalogue format
    public static readonly string[] m_langs = ["en", "enus", "fr", "it", "de", "es", "sv", "nb"];
#pragma warning restore IDE1006

    public int m_packID;
    public string? m_title;
    public string? m_description;
    public string?[] m_locTitle = new string?[m_langs.Length];
    public string?[] m_locDescription = new string?[m_langs.Length];
    public int m_row;
    public int m_column;
    public int m_purchaseType;
    public int m_coins;
    public string m_languageAvailable = "";
    public string? m_previewURL;
    public string? m_zipURL;
    /// <summary>The archive's size in bytes as the catalogue gives it ("zipSize"); 0 when it gives none.</summary>
    public int m_zipSize;
    public int m_imageTS;
    public bool m_bHasIcon;
    public bool m_bIconIsResource;
    public Texture? m_icon;
    public Texture? m_preview;
    public bool m_bPicRequired;

#pragma warning disable IDE1006 // the download flags keep the names the screens read them by
    public bool previewDownloadComplete;
    public bool packDownloadComplete;
    public float packDownloadFrac;
#pragma warning restore IDE1006

    // The preview and the archive are watched apart: a preview that arrives while the archive is still on
    // its way must never make the archive look finished.
    public bool m_bPreviewDownloading;
    public bool m_bPackDownloading;
    /// <summary>The last archive download failed or was cancelled; the old file (or none) is still there.</summary>
    public bool m_bPackDownloadFailed;
    /// <summary>Why it failed.</summary>
    public ePackFailure m_packFailure;

    /// <summary>Why an archive download failed: the transfer (worth a retry), a broken archive, a full disk.</summary>
    public enum ePackFailure { None, Transfer, Broken, DiskFull }

    // Each download start gets a new number, so the late end of a replaced download is ignored.
    private int m_previewGeneration;
    private int m_packGeneration;
    private CancellationTokenSource? m_packCancel;

    /// <summary>A download of this item (preview or archive) is under way.</summary>
#pragma warning disable IDE1006
    public bool dlStarted => m_bPreviewDownloading || m_bPackDownloading;
#pragma warning restore IDE1006

    // ----- Reading a catalogue entry -----

    /// <summary>Reads one catalogue entry and notes whether a local icon exists. Always true.</summary>
    public bool Init(JsonNode? entry)
    {
        var obj = entry as JsonObject;
        m_packID = ReadInt(obj, "packID");
        m_title = ReadString(obj, "title");
        m_description = ReadString(obj, "description");
        for (var i = 0; i < m_langs.Length; i++)
        {
            m_locTitle[i] = ReadString(obj, m_langs[i] + "_title");
            m_locDescription[i] = ReadString(obj, m_langs[i] + "_description");
        }
        m_coins = ReadInt(obj, "coins");
        m_purchaseType = ReadInt(obj, "purchaseType");
        m_row = ReadInt(obj, "rowNum");
        m_column = ReadInt(obj, "colNum");
        m_previewURL = ReadString(obj, "previewURL");
        m_zipURL = ReadString(obj, "zipURL");
        m_zipSize = Math.Max(0, ReadInt(obj, "zipSize"));
        m_imageTS = ReadInt(obj, "imagets");
        m_languageAvailable = ReadString(obj, "languageAvailable") ?? "";
        LoadLocalPicture(false);
        m_bHasIcon = true;
        return true;
    }

    /// <summary>An integer given as a JSON number or a numeric string; 0 when missing or not a whole number.</summary>
    public static int ReadInt(JsonObject? obj, string key)
    {
        if (obj == null || !obj.TryGetPropertyValue(key, out var node) || node is not JsonValue value) return 0;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                // The number's own text: whole numbers in range read as themselves ("40.0" too), others as 0.
                return decimal.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                    && d == decimal.Truncate(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : 0;
            case JsonValueKind.String:
                return int.TryParse(value.GetValue<string>().Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            default:
                return 0;
        }
    }

    /// <summary>A string value; none when missing or not a string.</summary>
    public static string? ReadString(JsonObject? obj, string key)
    {
        if (obj == null || !obj.TryGetPropertyValue(key, out var node) || node is not JsonValue value) return null;
        return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
    }

    /// <summary>Whether the entry is listed for a device locale: its language list holds the code followed by ",".</summary>
    public bool IsListedFor(string localeCode) => m_languageAvailable.Contains(localeCode + ",", StringComparison.Ordinal);

    // ----- Texts -----

    public string GetTitle() => Localised(m_locTitle, m_title);
    public string GetDescription() => Localised(m_locDescription, m_description);

    private static string Localised(string?[]? perLanguage, string? fallback)
    {
        var index = (int)GetLangEnum(tLocalization.GetLocaleLang());
        if (perLanguage != null && index >= 0 && index < perLanguage.Length && perLanguage[index] != null) return perLanguage[index]!;
        return fallback ?? "";
    }

    /// <summary>The game language of a catalogue locale code; every code without its own language, "en" included, is English.</summary>
    public static tLocalization.eAppLang GetLangEnum(string? langCode) => langCode switch
    {
        "en-us" => tLocalization.eAppLang.EnglishUS,
        "fr" => tLocalization.eAppLang.French,
        "it" => tLocalization.eAppLang.Italian,
        "de" => tLocalization.eAppLang.German,
        "es" => tLocalization.eAppLang.Spanish,
        "sv" => tLocalization.eAppLang.Swedish,
        "nb" => tLocalization.eAppLang.Norweign,
        _ => tLocalization.eAppLang.English,
    };

    // ----- Accessors -----

    public int GetPackID() => m_packID;
    public int GetRow() => m_row;
    public int GetColumn() => m_column;
    public int GetImageTS() => m_imageTS;
    public string? GetPreviewURL() => m_previewURL;
    public string GetLanguageAvailable() => m_languageAvailable;
    public bool IsFree() => m_purchaseType == 0;

    /// <summary>The price in coins: 0 for a free item. Every price shown or charged goes through this.</summary>
    public int GetCoins() => IsFree() ? 0 : m_coins;

    public bool HasIcon() => m_bHasIcon;
    public bool IconIsResource() => m_bIconIsResource;
    public Texture? GetIconRaw() => m_icon;
    public Texture? GetIcon() => m_icon ?? m_common.Packs?.GetBlankPackTexture();
    public Texture? GetPreview() => m_preview;

    public int CompareTo(tStoreItem? other) => other == null ? 1 : m_column - other.m_column;

    // ----- Icon -----

    /// <summary>The local copy of the icon: the store icons directory, the pack number and ".png".</summary>
    public string GetLocalIconPath()
    {
        var dir = tPackZip.IsDevicePack(m_packID) ? tPackZip.GetDevicePacksPath() : m_common.Packs?.GetPackPicsPath();
        if (string.IsNullOrEmpty(dir)) dir = (World.Current?.Services.Application.PersistentDataPath ?? "") + "/Packs/Pics";
        return dir + "/" + m_packID.ToString(CultureInfo.InvariantCulture) + ".png";
    }

    /// <summary>Notes whether a local icon exists and, when asked to really load, loads it: the local copy
    /// when there is one that decodes, the built-in picture otherwise.</summary>
    public void LoadLocalPicture(bool bReallyLoad)
    {
        var path = GetLocalIconPath();
        var exists = File.Exists(path);
        if (exists) m_bHasIcon = true;
        if (!bReallyLoad) return;
        if (exists)
        {
            var texture = LoadLocalIcon(path);
            if (texture != null)
            {
                m_icon = texture;
                m_bIconIsResource = false;
                return;
            }
        }
        m_icon = m_common.Packs?.GetBuiltInIcon(m_packID) ?? tPackManager.LoadBuiltInIcon(m_packID);
        m_bIconIsResource = true;
        m_bHasIcon = m_icon != null;
    }

    /// <summary>A store icon file larger than this is no icon and is not read.</summary>
    public const long maxIconFileBytes = 16 * 1024 * 1024;

    private Texture? LoadLocalIcon(string path)
    {
        try
        {
            var texture = tUtils.NewTexture(false);
            if (texture != null && texture.LoadImage(tCappedFile.ReadAllBytes(path, maxIconFileBytes), tPictureSizes.iconSide, tPictureSizes.iconSide, out _))
            {
                texture.Name = "StoreIcon" + m_packID.ToString(CultureInfo.InvariantCulture);
                return texture;
            }
            tLog.Log(tLog.eType.Firebase, "Store icon is no picture, the built-in one is used: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tLog.Log(tLog.eType.Firebase, "Store icon could not be read: " + e.Message);
        }
        return null;
    }

    /// <summary>Loads the icon while a visible card wants it and releases it when none does. Built-in
    /// pictures and the blank pack texture are shared and are never released.</summary>
    public void SetPicRequired(bool bPicRequired)
    {
        m_bPicRequired = bPicRequired;
        if (!bPicRequired)
        {
            // A loaded local copy belongs to this item alone; dropping it frees it.
            m_icon = null;
            return;
        }
        if (m_icon == null) LoadLocalPicture(true);
    }

    // ----- Preview download -----

    /// <summary>Fetches the preview picture into memory; it shows as soon as it has arrived.</summary>
    public void StartPreviewDownload()
    {
        m_bPreviewDownloading = true;
        var path = "packpreviewimages/" + m_packID.ToString(CultureInfo.InvariantCulture) + ".jpg";
        tLog.Log(tLog.eType.Firebase, "Download preview from Firebase | Path: " + path);
        previewDownloadComplete = false;
        var generation = ++m_previewGeneration;
        var storage = FindStorage();
        if (storage == null)
        {
            PreviewFailed(generation, "no cloud file storage");
            return;
        }
        tMainThreadQueue.Get();
        Task<byte[]> task;
        try
        {
            task = storage.GetBytesAsync(path, maxPreviewBytes);
        }
        catch (Exception e)
        {
            PreviewFailed(generation, e.Message);
            return;
        }
        task.ContinueWith(t =>
        {
            var failure = t.IsCanceled ? "cancelled" : t.IsFaulted ? t.Exception?.GetBaseException().Message ?? "failed" : null;
            var bytes = failure == null ? t.Result : null;
            tMainThreadQueue.Post(() =>
            {
                if (bytes == null) PreviewFailed(generation, failure ?? "failed");
                else PreviewArrived(generation, bytes);
            });
        }, TaskScheduler.Default);
    }

    private void PreviewFailed(int generation, string reason)
    {
        if (generation != m_previewGeneration) return;
        m_bPreviewDownloading = false;
        World.Current?.Console.Log("Preview download failed: " + reason);
    }

    private void PreviewArrived(int generation, byte[] bytes)
    {
        if (generation != m_previewGeneration) return;
        tLog.Log(tLog.eType.Firebase, "Load Image after getting result! | Data: " + bytes.Length.ToString(CultureInfo.InvariantCulture));
        var texture = tUtils.NewTexture(false);
        tLog.Log(tLog.eType.Firebase, "Created new texture");
        if (texture == null || !texture.LoadImage(bytes, tPictureSizes.previewWidth, tPictureSizes.previewHeight, out _))
        {
            PreviewFailed(generation, "the preview is no picture");
            return;
        }
        texture.Name = "Preview" + m_packID.ToString(CultureInfo.InvariantCulture);
        m_preview = texture;
        World.Current?.Console.Log("Loaded Image into texture");
        m_bPreviewDownloading = false;
        previewDownloadComplete = true;
    }

    public bool WaitForPreviewDownload() => previewDownloadComplete;

    // ----- Archive download -----

    /// <summary>Downloads the pack archive into the packs directory. The bytes land beside the archive first and are
    /// checked (<see cref="tPackArchiveCheck"/>) before they replace it: a broken arrival is deleted and leaves the
    /// earlier archive, if any. A download already running for this item is cancelled first; the new one starts
    /// again from 0.</summary>
    public void StartPackDownload()
    {
        m_packCancel?.Cancel();
        packDownloadFrac = 0;
        packDownloadComplete = false;
        m_bPackDownloadFailed = false;
        m_packFailure = ePackFailure.None;
        m_bPackDownloading = true;
        var generation = ++m_packGeneration;
        var source = "packs/" + m_packID.ToString(CultureInfo.InvariantCulture) + ".zip";
        tLog.Log(tLog.eType.Firebase, "Download pack from Firebase | Path: " + source);
        var target = tPackZip.GetZipName(m_packID);
        // A name of its own for each download, so a replaced download's late end never touches the next one's file.
        var arriving = target + "." + Guid.NewGuid().ToString("N") + tDownloadLeftovers.downloadSuffix;
        tLog.Log(tLog.eType.Firebase, "Download pack to Path: " + target);
        var storage = FindStorage();
        if (storage == null)
        {
            PackFailed(generation, "no cloud file storage", ePackFailure.Transfer);
            return;
        }
        tMainThreadQueue.Get();
        var cancel = new CancellationTokenSource();
        m_packCancel = cancel;
        Task task;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            task = storage.DownloadFileAsync(source, arriving, GetMaxArchiveBytes(), new tPackProgress(this, generation), cancel.Token);
        }
        catch (Exception e)
        {
            PackFailed(generation, e.Message, ePackFailure.Transfer);
            return;
        }
        task.ContinueWith(t =>
        {
            var failure = t.IsCanceled ? "cancelled" : t.IsFaulted ? t.Exception?.GetBaseException().Message ?? "failed" : null;
            // An archive over its size is refused like a broken one: trying again at once would meet the same bytes.
            var kind = (t.Exception?.GetBaseException() as tCloudStorageException)?.Kind switch
            {
                tCloudStorageException.eKind.DiskFull => ePackFailure.DiskFull,
                tCloudStorageException.eKind.TooLarge => ePackFailure.Broken,
                _ => ePackFailure.Transfer,
            };
            // The check reads the whole archive: here, off the main thread.
            if (failure == null && !tPackArchiveCheck.IsPlayable(arriving, out var problem))
            {
                failure = "the pack cannot be opened: " + problem;
                kind = ePackFailure.Broken;
            }
            if (failure != null) DeleteQuietly(arriving);
            tMainThreadQueue.Post(() =>
            {
                if (failure != null) PackFailed(generation, failure, kind);
                else PackArrived(generation, arriving, target);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>Stops a running archive download; it ends as failed and leaves the old file (or none).</summary>
    public void CancelPackDownload()
    {
        if (!m_bPackDownloading) return;
        m_packCancel?.Cancel();
        PackFailed(m_packGeneration, "cancelled", ePackFailure.Transfer);
    }

    private void PackProgress(int generation, tTransferProgress progress)
    {
        if (generation != m_packGeneration || !m_bPackDownloading) return;
        tLog.Log(tLog.eType.Firebase, "Bytes Transferred: " + progress.BytesTransferred.ToString(CultureInfo.InvariantCulture)
            + " / Bytes Total: " + progress.TotalBytes.ToString(CultureInfo.InvariantCulture));
        if (progress.TotalBytes <= 0) return;
        // All the bytes may be in before the file is in place: only the end of the download reaches 1.
        var frac = (float)((double)progress.BytesTransferred / progress.TotalBytes);
        packDownloadFrac = Math.Clamp(frac, 0f, lastProgressFraction);
    }

    private void PackFailed(int generation, string reason, ePackFailure kind)
    {
        if (generation != m_packGeneration || !m_bPackDownloading) return;
        m_bPackDownloading = false;
        m_bPackDownloadFailed = true;
        m_packFailure = kind;
        tLog.Log(tLog.eType.Firebase, "Pack file download failed: " + reason);
    }

    // The checked archive replaces the old one; only now does the pack count as arrived.
    private void PackArrived(int generation, string arriving, string target)
    {
        if (generation != m_packGeneration || !m_bPackDownloading)
        {
            DeleteQuietly(arriving);
            return;
        }
        try
        {
            File.Move(arriving, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(arriving);
            PackFailed(generation, "the archive could not be put in place: " + e.Message, ePackFailure.Transfer);
            return;
        }
        tLog.Log(tLog.eType.Firebase, "Pack file downloaded");
        m_bPackDownloading = false;
        packDownloadComplete = true;
        packDownloadFrac = 1;
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start removes it.
        }
    }

    /// <summary>The most bytes the archive download takes: the catalogue's size with room for a rebuilt archive
    /// (an eighth more, and at least 1 MB), or <see cref="maxArchiveBytesUnsized"/> when the catalogue gives none.</summary>
    public long GetMaxArchiveBytes() =>
        m_zipSize > 0 ? m_zipSize + Math.Max(1024L * 1024, m_zipSize / 8) : maxArchiveBytesUnsized;

    /// <summary>True when no archive download is under way or the archive has arrived.</summary>
    public bool WaitForPackDownload() => !m_bPackDownloading || packDownloadComplete;

    /// <summary>The archive download's progress, 0 to 1.</summary>
    public float GetDownloadFrac()
    {
        tLog.Log(tLog.eType.Firebase, "Pack file download frac: " + packDownloadFrac.ToString(CultureInfo.InvariantCulture));
        return packDownloadFrac;
    }

    public bool PackDownloadFailed() => m_bPackDownloadFailed;

    /// <summary>Why the last archive download failed.</summary>
    public ePackFailure GetPackFailure() => m_packFailure;

    private static ICloudFileStorage? FindStorage() => World.Current?.Services.Find<ICloudFileStorage>();

    /// <summary>Progress reports may come from the storage's own thread: they are handed to the main thread.</summary>
    private sealed class tPackProgress(tStoreItem item, int generation) : IProgress<tTransferProgress>
    {
        public void Report(tTransferProgress value) => tMainThreadQueue.Post(() => item.PackProgress(generation, value));
    }
}
