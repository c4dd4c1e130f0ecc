using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The packs made of the player's own pictures, and the other packs the device makes for itself (the daily
/// puzzle): each has a store item of its own, outside the catalogue, so its card, the top panel and the game
/// treat it as any pack. The own packs are listed in the save store ("OwnPacks": their numbers and titles);
/// their numbers are generated from <see cref="c_firstOwnPackID"/> up and never reused.
/// </summary>
public sealed partial class tPackManager
{
    public const string c_ownPacksKey = "OwnPacks";
    public const string c_nextOwnPackKey = "OwnPackNextID";
    /// <summary>Catalogue packs have smaller numbers.</summary>
    public const int c_firstOwnPackID = 1_000_000;

    /// <summary>The own packs' items, in the order they were made.</summary>
    public List<tStoreItem> m_ownItems = new();
    /// <summary>Items of packs the device makes for itself that are not listed with the player's packs.</summary>
    public List<tStoreItem> m_deviceItems = new();

    public static bool IsOwnPackID(int packID) => packID >= c_firstOwnPackID;

    /// <summary>Packs made on this device: the player's own and the daily puzzle's. Their numbers mean other
    /// pictures on another device, so they stay out of the cloud record.</summary>
    public static bool IsMadeOnDevice(int packID) => IsOwnPackID(packID) || tPackZip.IsDevicePack(packID);

    /// <summary>A store item for a pack made on the device, with its title and the icon in the store icons folder.</summary>
    public static tStoreItem LocalItem(int packID, string title)
    {
        var item = new tStoreItem { m_packID = packID, m_title = title, m_row = -1, m_bHasIcon = true };
        return item;
    }

    public tStoreItem? GetLocalItem(int packID) =>
        m_ownItems.Find(i => i.m_packID == packID) ?? m_deviceItems.Find(i => i.m_packID == packID);

    /// <summary>Reads the list of own packs; one whose archive is gone is dropped from it.</summary>
    private void LoadOwnPacks()
    {
        m_ownItems.Clear();
        var store = World.Services.Find<ISaveStore>();
        if (store == null) return;
        JsonArray? list = null;
        try
        {
            list = JsonNode.Parse(store.GetString(c_ownPacksKey, "[]")) as JsonArray;
        }
        catch (JsonException e)
        {
            tLog.Log(tLog.eType.Default, "tPackManager | the list of own packs cannot be read: " + e.Message);
        }
        foreach (var entry in list ?? [])
        {
            var id = tStoreItem.ReadInt(entry as JsonObject, "id");
            var title = tStoreItem.ReadString(entry as JsonObject, "title") ?? "";
            if (!IsOwnPackID(id) || GetLocalItem(id) != null || !tPackZip.Exists(id)) continue;
            m_ownItems.Add(LocalItem(id, title));
        }
    }

    private void SaveOwnPacks(ISaveStore store)
    {
        var list = new JsonArray();
        foreach (var item in m_ownItems) list.Add(new JsonObject { ["id"] = item.m_packID, ["title"] = item.m_title });
        store.SetString(c_ownPacksKey, list.ToJsonString());
        store.Flush();
    }

    /// <summary>A new number for an own pack, kept at once so that no two packs ever share one.</summary>
    public int NewOwnPackID()
    {
        var store = World.Services.Find<ISaveStore>();
        var next = Math.Max(c_firstOwnPackID, store?.GetInt(c_nextOwnPackKey, c_firstOwnPackID) ?? c_firstOwnPackID);
        // An archive already there (a list lost with its store) keeps its number.
        while (tPackZip.Exists(next) || GetLocalItem(next) != null) next++;
        store?.SetInt(c_nextOwnPackKey, next + 1);
        store?.Flush();
        return next;
    }

    /// <summary>An own pack has been made: it is listed, and goes to the front of the player's packs.</summary>
    public void AddOwnPack(int packID, string title)
    {
        if (GetLocalItem(packID) == null) m_ownItems.Add(LocalItem(packID, title));
        var store = World.Services.Find<ISaveStore>();
        if (store != null) SaveOwnPacks(store);
        var player = m_common.Player;
        player?.AddPack(packID, false);
        player?.SaveLocal();
        MarkStoreScreenDirty();
    }

    /// <summary>Removes an own pack: its archive, its icon, its listing and the player's record of it.</summary>
    public bool RemoveOwnPack(int packID)
    {
        var item = m_ownItems.Find(i => i.m_packID == packID);
        if (item == null) return false;
        m_ownItems.Remove(item);
        item.SetPicRequired(false);
        DeleteQuietly(tPackZip.GetZipName(packID));
        DeleteQuietly(item.GetLocalIconPath());
        var store = World.Services.Find<ISaveStore>();
        if (store != null) SaveOwnPacks(store);
        var player = m_common.Player;
        if (player != null)
        {
            var pack = player.GetPackFromID(packID);
            if (pack != null) player.m_packs.Remove(pack);
            if (player.m_currentPackID == packID) player.m_currentPackID = -1;
            if (m_currentPackZip?.GetPackID() == packID) m_currentPackZip = null;
            if (store != null)
            {
                // The pack list is stored by position: the last position's keys would otherwise stay behind.
                DeletePackKeys(store, player.m_packs.Count);
            }
            player.SaveLocal();
        }
        MarkStoreScreenDirty();
        tLog.Log(tLog.eType.Default, "tPackManager | own pack removed: " + packID.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private static void DeletePackKeys(ISaveStore store, int index)
    {
        foreach (var suffix in new[] { "_ID", "_Saves", "_Level", "_SubLevel", "_Json" }) store.DeleteKey(tPack.Key(index, suffix));
    }
}
