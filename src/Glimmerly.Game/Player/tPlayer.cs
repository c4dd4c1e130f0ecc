using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Player;

/// <summary>
/// The player's profile: coins, score, the sound switch, the ordered list of packs the player owns with
/// the pack being played, sign-in identity, install time and session bookkeeping. It is the only owner of
/// these values and keeps them in the save store; changes mark it dirty and the next idle frame saves it.
/// One object, made with the first scene and kept across scene loads, with the tuning values on its
/// child "PlayerGame". Its halves: this file (the profile's values and its frame), tPlayer.LocalSave (the save
/// store), tPlayer.Cloud (the cloud user record) and tPlayer.Adverts (times and counters the adverts read).
/// </summary>
public sealed partial class tPlayer : Component
{
    public enum eState { Nothing = 0, Initialize = 1, LoginParse = 2, LoadPacksFromParse = 3, Idle = 4 }

    public const int m_startingCoins = 97;

    /// <summary>The packs every player is given; they stay at the front of the list even without their archive.</summary>
    public static readonly int[] s_builtInPacks = [11, 77, 126];

    /// <summary>The date the pack pictures on a new device are from.</summary>
    public static readonly DateTime s_defaultStoreImagesTime = new(2018, 10, 12, 0, 0, 0, DateTimeKind.Local);

    /// <summary>Seconds the app must be away before a resume counts as a new session.</summary>
    public const double newSessionSeconds = 60;

    /// <summary>The most pack records a load reads.</summary>
    public const int maxSavedPacks = 10000;

    /// <summary>How long the reload after a social sign-in waits for the player's social ID.</summary>
    public const float socialReloadTimeout = 10f;

    /// <summary>The clock of the profile (local wall-clock time); tests may replace it.</summary>
    public static Func<DateTime> s_now = () => DateTime.Now;

    private static tPlayer? s_instance;
    private readonly tCommonLinks m_common = new();

    public Texture? m_blankProfilePic;
    public int m_coins = m_startingCoins;
    public int m_score;
    public bool m_bSfxOn = true;
    public int m_firstTimeInStore;
    public List<tPack> m_packs = new();
    public int m_currentPackID = -1;
    public DateTime m_storeImagesTimeStamp = s_defaultStoreImagesTime;
    public DateTime m_installDate;
    public int m_pausedDays;
    public int m_sessionNumber;
    public int m_saveCounter;
    public bool m_bLoaded;
    public bool m_bJustLoaded;
    public string? m_socialID;
    public eSocialNetwork m_loginMethod = eSocialNetwork.None;
    public Texture? m_profilePic;
    public string m_playerName = "";
    public bool m_bSaveRequired;
    public DateTime m_sessionPausedTime;
    public DateTime m_sessionStartTime;
    public DateTime m_sessionLastAdTime;
#pragma warning disable IDE1006 // a name the rest of the game already uses
    public float lastAdTimeSecondsOffset;
#pragma warning restore IDE1006
    public bool m_bNewSession1;
    public tState<eState> m_state = new();

    /// <summary>Tells the player of a damaged or unwritable save, and retries saves that failed.</summary>
    public readonly tSaveGuard m_saveGuard = new();

    private tPlayerGame? m_playerGame;
    private bool m_bReportedNoStore;

    public static tPlayer? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>Returns the class-level values to those at program start (a new run in the same process).</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        s_now = () => DateTime.Now;
    }

    protected override void Awake()
    {
        s_instance = this;
        var now = s_now();
        m_sessionPausedTime = now.AddHours(-1);
        m_sessionStartTime = now;
        m_sessionLastAdTime = now;
        m_installDate = now;
        var child = new GameObject("PlayerGame", Transform);
        m_playerGame = child.AddComponent<tPlayerGame>();
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void Start() => TakeCloudReferences();

    private tPlayerGame? PlayerGame => m_playerGame.IsAlive() ? m_playerGame : m_common.PlayerGame;

    private ISaveStore? Store
    {
        get
        {
            var store = World.Current?.Services.Find<ISaveStore>();
            if (store == null && !m_bReportedNoStore)
            {
                m_bReportedNoStore = true;
                tLog.Log(tLog.eType.Error, "tPlayer | no save store: the profile is not kept");
            }
            return store;
        }
    }

    // ---- State machine ----

    public void Initialize()
    {
        if (m_state.Is(eState.Nothing)) m_state.SetMain(eState.Initialize);
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Initialize:
                // The screen's sleep time-out of 120 seconds belongs to a phone; a desktop window has none.
                Clear();
                LoadLocal();
                m_bNewSession1 = true;
                if (m_loginMethod != eSocialNetwork.None)
                {
                    var social = tGameLinks.s_social;
                    social?.SetNetwork(m_loginMethod);
                    if (m_loginMethod != eSocialNetwork.Facebook) social?.Login();
                }
                // The cloud sign-in starts once the first frame is on the screen.
                m_cloudLoginInFrames = 2;
                m_state.SetMain(eState.Idle);
                break;
            case eState.LoadPacksFromParse:
                UpdateReloadAfterSocialSignIn();
                break;
            case eState.Idle:
                if (m_bSaveRequired || m_saveGuard.IsRetryDue(s_now()))
                {
                    SaveLocal();
                    m_bSaveRequired = false;
                }
                break;
        }
        UpdateCloud();

        if (m_bNewSession1)
        {
            tLog.Log(tLog.eType.Debugging, "Session++");
            m_sessionNumber++;
            Store?.SetInt("SessionNumber", m_sessionNumber);
            m_bNewSession1 = false;
            LogAnalyticsEvent(tAnalyticsEvents.SessionStarted, new Dictionary<string, object> { ["session"] = m_sessionNumber });
        }

        m_saveGuard.Step();
    }

    protected override void OnPause(bool paused)
    {
        var now = s_now();
        if (paused)
        {
            m_sessionPausedTime = now;
            lastAdTimeSecondsOffset = (float)GetLastAdTime().TotalSeconds;
            return;
        }
        SetLastAdTime(lastAdTimeSecondsOffset);
        if ((now - m_sessionPausedTime).TotalSeconds <= newSessionSeconds) return;
        m_bNewSession1 = true;
        m_sessionStartTime = now;
        tLog.Log(tLog.eType.Firebase, "New Session");
        GetDataFromFirebaseUser(false);
        m_idfaMaxAds = 0;
        m_rewardedAdCount = 0;
    }

    public bool IsLoaded() => m_bLoaded;
    public bool HasJustLoaded() => m_bJustLoaded;
    public void ClearJustLoaded() => m_bJustLoaded = false;

    // ---- Coins, score, sound ----

    public int GetCoins() => m_coins;

    public void SetCoins(int coins)
    {
        if (coins == m_coins) return;
        m_coins = coins;
        tGameLinks.s_screens?.SetTopPanelProfileDirty();
        tGameLinks.s_screens?.RefreshTopPanelCoins();
        m_bSaveRequired = true;
    }

    /// <summary>Adds coins (negative to spend); a balance below zero is kept as −1. Counts a coin change but
    /// leaves the save to the next one that comes.</summary>
    public void AddCoins(int val)
    {
        if (val == 0) return;
        m_coins += val;
        if (m_coins < 0) m_coins = -1;
        tGameLinks.s_screens?.SetTopPanelProfileDirty();
        m_saveCounter++;
    }

    public int GetScore() => m_score;
    public void SetScore(int score) => m_score = score;

    public void AddScore(int val)
    {
        if (val == 0) return;
        m_score += val;
        tGameLinks.s_screens?.SetTopPanelProfileDirty();
        m_bSaveRequired = true;
    }

    public bool GetSfxOn() => m_bSfxOn;

    public void SetSfxOn(bool bOn)
    {
        if (bOn == m_bSfxOn) return;
        m_bSfxOn = bOn;
        SaveLocal();
    }

    public int FirstTimeInStore() => m_firstTimeInStore;

    public void IncFirstTimeInStore()
    {
        m_firstTimeInStore++;
        Store?.SetInt("FirstTimeInStoreCount", m_firstTimeInStore);
    }

    // ---- The pack list ----

    public int GetNumPacks() => m_packs.Count;
    public tPack GetPackByIndex(int index) => m_packs[index];
    public tPack? GetPackFromID(int packID) => m_packs.Find(p => p.m_packID == packID);

    /// <summary>The record of a pack: the one in the list, or a new one put at the end or the front.</summary>
    public tPack AddPack(int packID, bool bAddToEnd)
    {
        packID = tPlayerGame.FudgePackNumber(packID);
        var pack = GetPackFromID(packID);
        if (pack == null)
        {
            pack = new tPack(packID);
            if (bAddToEnd) m_packs.Add(pack);
            else m_packs.Insert(0, pack);
            SortPacksByExistance();
            PlayerGame?.NewPackAdded(pack);
            m_bSaveRequired = true;
        }
        pack.SetZipExists(tPackZip.Exists(packID));
        return pack;
    }

    /// <summary>Moves the packs whose archive is not on the device to the end, keeping their order; the
    /// built-in packs stay where they are.</summary>
    public void SortPacksByExistance()
    {
        var missing = m_packs.Where(p => !p.m_bZipExists && Array.IndexOf(s_builtInPacks, p.m_packID) < 0).ToList();
        foreach (var pack in missing)
        {
            m_packs.Remove(pack);
            m_packs.Add(pack);
        }
    }

    public int GetCurrentPackID() => m_currentPackID;
    public tPack? GetCurrentPack() => GetPackFromID(m_currentPackID);

    /// <summary>Makes a pack of the list current: it moves to the front, the profile is saved in that order,
    /// then the list is reordered.</summary>
    public void SetCurrentPack(int packID)
    {
        m_currentPackID = packID;
        var pack = GetPackFromID(packID);
        if (pack != null)
        {
            m_packs.Remove(pack);
            m_packs.Insert(0, pack);
        }
        SaveLocal();
        SortPacksByExistance();
    }

    public void SetPackCompleted(int packID)
    {
        var pack = GetPackFromID(packID);
        if (pack != null)
        {
            m_packs.Remove(pack);
            m_packs.Add(pack);
        }
        PlayerGame?.SetPackCompleted(packID);
        m_bSaveRequired = true;
        SortPacksByExistance();
    }

    /// <summary>Packs not completed that the store catalogue has, in list order.</summary>
    private IEnumerable<tPack> UncompletedPacks()
    {
        var manager = tGameLinks.s_packManager;
        if (manager == null) return [];
        return m_packs.Where(p => !p.IsCompleted() && manager.HasStoreItem(p.m_packID));
    }

    public int GetNumUncompletedPacks() => UncompletedPacks().Count();

    /// <summary>The k-th uncompleted pack, or the first of the list when there is no k-th one.</summary>
    public tPack? GetUnCompletedPack(int index) =>
        (index >= 0 ? UncompletedPacks().ElementAtOrDefault(index) : null) ?? m_packs.FirstOrDefault();

    // ---- The store pictures' date ----

    public DateTime GetStoreImagesTimeStamp() => m_storeImagesTimeStamp;

    public void SetStoreImagesTimeStamp(DateTime time)
    {
        if (time == m_storeImagesTimeStamp) return;
        m_storeImagesTimeStamp = time;
        m_bSaveRequired = true;
    }

    // ---- Identity ----

    public Texture? GetProfilePic() => m_profilePic ?? m_blankProfilePic;

    public void SetProfilePic(Texture? picture)
    {
        m_profilePic = picture;
        tGameLinks.s_screens?.SetSettingsProfileDirty();
        tGameLinks.s_screens?.SetTopPanelProfileDirty();
    }

    public string GetPlayerName() => m_playerName;

    public void SetPlayerName(string name)
    {
        m_playerName = name;
        tGameLinks.s_screens?.SetSettingsProfileDirty();
    }

    public eSocialNetwork GetLoginMethod() => m_loginMethod;

    public void SetLoginMethod(eSocialNetwork method)
    {
        if (method == m_loginMethod) return;
        m_loginMethod = method;
        m_bSaveRequired = true;
    }

    public string? GetSocialID() => m_socialID;

    public void SetSocialID(string? id)
    {
        tLog.Log(tLog.eType.Social, "Set SocialID: " + id);
        m_socialID = id;
    }

    public void SetSaveRequired(bool bRequired) => m_bSaveRequired = bRequired;

}
