using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Packs;

/// <summary>Preview and pack archive downloads, and the completion of a purchase once its archive is in.</summary>
public sealed partial class tPackManager
{
    // ----- Downloads -----

    /// <summary>Starts the preview download of a pack and watches it; false when the pack is not in the catalogue.</summary>
    public bool StartPreviewDownload(int packID)
    {
        // Packs made on the device have nothing in cloud storage.
        var item = m_storeItems.Find(i => i.m_packID == packID);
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
        var item = m_storeItems.Find(i => i.m_packID == packID);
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
            var player = m_common.Player;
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
}

/// <summary>One pack archive download the pack manager waits for, with whether it is a free re-download.</summary>
public sealed class tPackDownloadWatch(tStoreItem item, bool bReload)
{
    public readonly tStoreItem m_item = item;
    public readonly int m_packID = item.m_packID;
    public readonly bool m_bReload = bReload;
}
