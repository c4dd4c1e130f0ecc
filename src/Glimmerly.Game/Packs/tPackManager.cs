using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The owner of the packs on the device: the packs directory, the default packs every player starts with,
/// and the open archive of the pack being played. It lives for the whole run.
/// The store catalogue, its refresh from cloud storage and the downloads join it with the store.
/// </summary>
public sealed class tPackManager : Component, IPackManagerLink
{
    public enum eState { Nothing = 0, Initialize = 1, Idle = 2, LoadLocalStoreItems = 3, DownloadingPack = 4 }

    private static tPackManager? s_instance;

    public Texture? m_blankPackTexture;
    public List<int> m_defaultPacks = new();
    public tPackZip? m_currentPackZip;
    public DateTime m_lastUpdateTime = DateTime.Now;
    public bool m_bRefreshRequired;
    public string m_packsPath = "";
    public string m_packPicsPath = "";
    public tState m_state = new();

    public static tPackManager? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tGameLinks.s_packManager = this;
        m_blankPackTexture ??= MakeBlankTexture();
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        if (tGameLinks.s_packManager == this) tGameLinks.s_packManager = null;
    }

    /// <summary>Sets up the packs directory and the default packs; only once.</summary>
    public void Initialize()
    {
        if (m_state.GetMain() != (int)eState.Nothing) return;
        InitLocalData();
        SetupDefaultPacks();
        m_state.SetMain((int)eState.Initialize);
    }

    /// <summary>Asks for a refresh of the store catalogue; it runs once the store's cloud storage is there.</summary>
    public void StartPlay() => m_bRefreshRequired = true;

    protected override void Update()
    {
        m_state.Update();
        // The catalogue is read here on the way to idle once store items exist.
        if (m_state.GetMain() == (int)eState.Initialize) m_state.SetMain((int)eState.Idle);
    }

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

    /// <summary>The catalogue entries listed for the device locale, in catalogue order.</summary>
    public List<tStoreItem> m_storeItems = new();

    public int GetNumStoreItems() => m_storeItems.Count;
    public tStoreItem GetStoreItemFromIndex(int index) => m_storeItems[index];
    public tStoreItem? GetStoreItemFromID(int packID) => m_storeItems.Find(i => i.m_packID == packID);

    /// <summary>Whether the store catalogue lists the pack.</summary>
    public bool HasStoreItem(int packID) => GetStoreItemFromID(packID) != null;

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

    private static Texture MakeBlankTexture()
    {
        var t = new Texture(64, 64) { Name = "BlankPack" };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? new Color(0.86f, 0.84f, 0.9f) : new Color(0.78f, 0.76f, 0.84f));
        return t;
    }
}
