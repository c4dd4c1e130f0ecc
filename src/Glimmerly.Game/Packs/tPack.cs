using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Packs;

/// <summary>
/// One pack the player owns: how far the player has got (the level, 0 to 100, 100 = completed), the
/// pieces placed in it, whether its archive is on the device, and its saved puzzle. Saved in the save
/// store by its position in the pack list, under "p" + position + "_ID", "_Saves", "_Level", "_SubLevel", "_Json".
/// </summary>
public sealed class tPack
{
    public const int maxLevel = 100;

    public int m_saveCounter;
    public int m_packID;
    public int m_level;
    public int m_subLevel;
    public tPackState m_packState;
    public bool m_bZipExists;

    public tPack(int packID)
    {
        m_packID = packID;
        m_packState = new tPackState(this);
    }

    public int GetLevel() => m_level;
    public void SetLevel(int level) => m_level = level;
    public bool IsCompleted() => m_level >= maxLevel;
    public bool GetZipExists() => m_bZipExists;
    public void SetZipExists(bool bExists) => m_bZipExists = bExists;

    /// <summary>Adds to the level, stopping at 100; reaching 100 tells the profile the pack is completed.</summary>
    public void AddLevel(int val)
    {
        m_level += val;
        if (m_level < maxLevel) return;
        m_level = maxLevel;
        tPlayer.Get()?.SetPackCompleted(m_packID);
    }

    public static string Key(int index, string suffix) => "p" + index.ToString(CultureInfo.InvariantCulture) + suffix;

    public void SaveLocal(int index)
    {
        var store = World.Current?.Services.Find<ISaveStore>();
        if (store != null) SaveLocal(store, index);
    }

    /// <summary>Raises the save counter, then writes the five keys of this list position.</summary>
    public void SaveLocal(ISaveStore store, int index)
    {
        m_saveCounter++;
        store.SetInt(Key(index, "_ID"), m_packID);
        store.SetInt(Key(index, "_Saves"), m_saveCounter);
        store.SetInt(Key(index, "_Level"), m_level);
        store.SetInt(Key(index, "_SubLevel"), m_subLevel);
        store.SetString(Key(index, "_Json"), m_packState.CreateJSON());
    }

    public void LoadLocal(int index)
    {
        var store = World.Current?.Services.Find<ISaveStore>();
        if (store != null) LoadLocal(store, index);
    }

    /// <summary>Reads the keys of this list position other than the ID, and takes the saved-puzzle text.</summary>
    public void LoadLocal(ISaveStore store, int index)
    {
        m_saveCounter = store.GetInt(Key(index, "_Saves"), 0);
        m_level = store.GetInt(Key(index, "_Level"), 0);
        m_subLevel = store.GetInt(Key(index, "_SubLevel"), 0);
        m_packState.InitFromJSON(store.GetString(Key(index, "_Json"), ""));
    }
}
