using System.Globalization;
using System.Text;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Player;

/// <summary>The profile in the save store: clearing, loading and saving it, and its date groups.</summary>
public sealed partial class tPlayer
{
    // ---- Clearing, loading and saving ----

    /// <summary>Makes the profile that of a new player with the default packs.</summary>
    public void Clear()
    {
        SetCoins(m_startingCoins);
        m_score = 0;
        m_bSfxOn = true;
        m_firstTimeInStore = 0;
        FillDefaultPacks();
        m_storeImagesTimeStamp = s_defaultStoreImagesTime;
        m_installDate = s_now();
        m_pausedDays = 0;
        m_sessionNumber = 0;
        m_saveCounter = 0;
        m_currentPackID = -1;
        m_loginMethod = eSocialNetwork.None;
        PlayerGame?.Clear();
        m_socialID = null;
        m_bLoaded = false;
        m_bJustLoaded = true;
    }

    public void LoadLocal()
    {
        var store = Store;
        if (store != null) LoadLocal(store);
    }

    /// <summary>Reads the save store over the cleared profile.</summary>
    public void LoadLocal(ISaveStore store)
    {
        m_coins = store.GetInt("Coins", m_startingCoins);
        m_score = store.GetInt("Score", 0);
        m_bSfxOn = store.GetInt("SfxOn", 1) > 0;
        m_firstTimeInStore = store.GetInt("FirstTimeInStoreCount", 0);
        m_loginMethod = ToNetwork(store.GetInt("LoginMethod", -1));
        m_currentPackID = store.GetInt("CurrentPackID", m_currentPackID);
        m_pausedDays = store.GetInt("PausedDays", m_pausedDays);
        m_sessionNumber = store.GetInt("SessionNumber", m_sessionNumber);
        m_saveCounter = store.GetInt("SaveCounter", m_saveCounter);

        var storeImages = GetPrefsDateTime(store, "StoreImageDT");
        if (storeImages != DateTime.MinValue) m_storeImagesTimeStamp = storeImages;
        var install = GetPrefsDateTime(store, "InstallDT");
        if (install != DateTime.MinValue) m_installDate = install;

        var numPacks = store.GetInt("NumPacks", 0);
        if (numPacks > maxSavedPacks)
        {
            // No player owns this many packs: a damaged count must not make the load run for minutes.
            tLog.Log(tLog.eType.Default, $"tPlayer.LoadLocal | NumPacks {numPacks} is out of range; reading {maxSavedPacks}");
            numPacks = maxSavedPacks;
        }
        if (numPacks > 0)
        {
            m_packs.Clear();
            for (var i = 0; i < numPacks; i++)
            {
                var idKey = tPack.Key(i, "_ID");
                if (!store.HasKey(idKey)) continue;
                var pack = AddPack(store.GetInt(idKey, 0), true);
                pack.LoadLocal(store, i);
            }
        }

        tLog.Log(tLog.eType.Firebase, "LoadLocal | Packs: " + GetPacksText());
        tGameLinks.s_screens?.SetStorePacksInPlayDirty();
        tGameLinks.s_packManager?.InitPack(m_currentPackID);
        var game = PlayerGame;
        if (game != null)
        {
            game.LoadLocal(store);
            game.JustLoaded();
        }
        tGameLinks.s_screens?.SetTopPanelProfileDirty();
        m_bLoaded = true;
        m_bJustLoaded = true;
        m_saveGuard.OnStoreOpened(store.Opening);
    }

    public void SaveLocal()
    {
        var store = Store;
        if (store != null) SaveLocal(store);
    }

    /// <summary>Writes the whole profile and flushes it in one go. A failure on the way is logged and ends the
    /// save without a flush; the next save writes everything again. A flush that fails is tried again a little
    /// later, and the player is told when saving keeps failing.</summary>
    public void SaveLocal(ISaveStore store)
    {
        try
        {
            store.SetInt("Coins", m_coins);
            store.SetInt("Score", m_score);
            store.SetInt("SfxOn", m_bSfxOn ? 1 : 0);
            store.SetInt("NumPacks", m_packs.Count);
            store.SetInt("LoginMethod", (int)m_loginMethod);
            store.SetInt("CurrentPackID", m_currentPackID);
            store.SetInt("PausedDays", m_pausedDays);
            store.SetInt("SessionNumber", m_sessionNumber);
            store.SetInt("SaveCounter", m_saveCounter);
            SetPrefsDateTime(store, "StoreImageDT", m_storeImagesTimeStamp);
            SetPrefsDateTime(store, "InstallDT", m_installDate);
            for (var i = 0; i < m_packs.Count; i++) m_packs[i].SaveLocal(store, i);
            PlayerGame?.SaveLocal(store);
            m_saveGuard.OnFlushed(store.Flush(), store.LastFlushProblem, s_now());
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Default, "tPlayer.SaveLocal | Exception: " + e.Message);
        }
    }

    /// <summary>Saves locally and to the cloud.</summary>
    public void Save()
    {
        SaveLocal();
        SaveDataToFirebaseUser();
        m_bSaveRequired = false;
    }

    /// <summary>After a social log-out: score, packs and identity of a new player; the coins stay.</summary>
    public void ClearSocialData()
    {
        m_score = 0;
        FillDefaultPacks();
        m_socialID = null;
        m_currentPackID = -1;
        m_loginMethod = eSocialNetwork.None;
        m_bLoaded = false;
        m_bJustLoaded = true;
        PlayerGame?.ClearSocialData();
        SaveLocal();
    }

    /// <summary>The pack list as "id-level-sublevel" entries joined by ",".</summary>
    public string GetPacksText()
    {
        var sb = new StringBuilder();
        foreach (var pack in m_packs)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(pack.m_packID.ToString(CultureInfo.InvariantCulture)).Append('-')
              .Append(pack.m_level.ToString(CultureInfo.InvariantCulture)).Append('-')
              .Append(pack.m_subLevel.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private void FillDefaultPacks()
    {
        m_packs.Clear();
        var manager = tGameLinks.s_packManager;
        if (manager == null) return;
        var count = manager.GetNumDefaultPacks();
        for (var i = 0; i < count; i++) AddPack(manager.GetDefaultPack(i), true);
    }

    private static eSocialNetwork ToNetwork(int value) =>
        Enum.IsDefined(typeof(eSocialNetwork), value) ? (eSocialNetwork)value : eSocialNetwork.None;

    // ---- Date groups ----

    public void SetPrefsDateTime(string baseName, DateTime time)
    {
        var store = Store;
        if (store != null) SetPrefsDateTime(store, baseName, time);
    }

    public DateTime GetPrefsDateTime(string baseName)
    {
        var store = Store;
        return store == null ? DateTime.MinValue : GetPrefsDateTime(store, baseName);
    }

    /// <summary>Writes a date-time as six integers: base + "0" year … base + "5" second.</summary>
    public static void SetPrefsDateTime(ISaveStore store, string baseName, DateTime time)
    {
        store.SetInt(baseName + "0", time.Year);
        store.SetInt(baseName + "1", time.Month);
        store.SetInt(baseName + "2", time.Day);
        store.SetInt(baseName + "3", time.Hour);
        store.SetInt(baseName + "4", time.Minute);
        store.SetInt(baseName + "5", time.Second);
    }

    /// <summary>The date-time of a date group; the smallest date-time when the group is absent or holds no date.</summary>
    public static DateTime GetPrefsDateTime(ISaveStore store, string baseName)
    {
        if (!store.HasKey(baseName + "0")) return DateTime.MinValue;
        try
        {
            return new DateTime(
                store.GetInt(baseName + "0", 0), store.GetInt(baseName + "1", 0), store.GetInt(baseName + "2", 0),
                store.GetInt(baseName + "3", 0), store.GetInt(baseName + "4", 0), store.GetInt(baseName + "5", 0),
                DateTimeKind.Local);
        }
        catch (ArgumentOutOfRangeException)
        {
            tLog.Log(tLog.eType.Default, $"tPlayer | the saved date {baseName} is no date; it is ignored");
            return DateTime.MinValue;
        }
    }
}
