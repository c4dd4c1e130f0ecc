using System.Globalization;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Packs;

/// <summary>The refresh of the store catalogue and its icons from cloud storage.</summary>
public sealed partial class tPackManager
{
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
        m_imagesTimeStamp = m_common.Player?.GetStoreImagesTimeStamp() ?? tPlayer.s_defaultStoreImagesTime;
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
                IconEnded(id, null, null);
                continue;
            }
            Task<byte[]> task;
            try
            {
                task = storage.GetBytesAsync(path, maxIconBytes);
            }
            catch (Exception)
            {
                IconEnded(id, null, null);
                continue;
            }
            // The check that the bytes are a picture and the write run on a worker: decoding a large icon takes
            // long enough to be seen as a stalled frame on the main thread. A few at a time: a catalogue's worth of
            // icons decoded at once took every core, and a software renderer's threads with them.
            var iconsPath = m_packPicsPath;
            task.ContinueWith(async t =>
            {
                var bytes = t.IsCompletedSuccessfully ? t.Result : null;
                tIconWrite? written = null;
                if (bytes != null)
                {
                    await s_iconChecks.WaitAsync().ConfigureAwait(false);
                    try
                    {
                        written = WriteIcon(iconsPath, id, bytes);
                    }
                    finally
                    {
                        s_iconChecks.Release();
                    }
                }
                tMainThreadQueue.Post(() => IconEnded(id, bytes?.Length, written));
            }, TaskScheduler.Default);
        }
    }

    /// <param name="byteCount">the size of the download, or null when it failed</param>
    /// <param name="written">what became of the downloaded bytes (null when the download failed)</param>
    private void IconEnded(int packID, int? byteCount, tIconWrite? written)
    {
        if (IsDestroyed) return;
        if (byteCount is not { } count)
        {
            tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | Download error");
        }
        else
        {
            tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | Finished Downloading for PackID: " + packID.ToString(CultureInfo.InvariantCulture)
                + " [Bytes: " + count.ToString(CultureInfo.InvariantCulture) + "]");
            if (written?.Problem is { } problem) tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | " + problem);
        }
        m_packImageFilesToProcess--;
        tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | Pack Icons to process: " + m_packImageFilesToProcess.ToString(CultureInfo.InvariantCulture));
        if (m_packImageFilesToProcess > 0) return;
        tLog.Log(tLog.eType.Firebase, "GetPackImagesFromFirebase | All pack icons downloaded");
        m_common.Player?.SetStoreImagesTimeStamp(m_clock());
        m_bStoreDownloading = false;
        MarkStoreScreenDirty();
    }

    /// <summary>How many downloaded icons are checked and written at once.</summary>
    private static readonly SemaphoreSlim s_iconChecks = new(2);

    /// <summary>What became of a downloaded icon: kept, or the reason it was not.</summary>
    private sealed record tIconWrite(string? Problem);

    /// <summary>Replaces a pack's local icon with downloaded bytes, when they are a picture. Runs on a worker: it
    /// touches nothing but the icon's own file.</summary>
    private static tIconWrite WriteIcon(string iconsPath, int packID, byte[] bytes)
    {
        var id = packID.ToString(CultureInfo.InvariantCulture);
        if (ImageDecoder.Decode(bytes, tPictureSizes.checkSide, tPictureSizes.checkSide, out _) == null)
            return new tIconWrite("the icon of pack " + id + " is no picture; it is not kept");
        var path = iconsPath + "/" + id + ".png";
        var temp = path + ".download";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return new tIconWrite(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(temp);
            return new tIconWrite("the icon could not be written: " + e.Message);
        }
    }
}
