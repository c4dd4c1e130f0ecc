using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Social.Leaderboard;

/// <summary>
/// The friends leaderboard: the entries the social network adds, best first, and the player's own place
/// among them. While the leaderboard dialog is open it fetches the friends' pictures, strictly one at a
/// time and in list order: it asks the network for a friend's picture address, downloads it and decodes
/// it into the entry. A friend without a picture ("NULL"), an address that never comes, a download that
/// fails or takes too long, or a body that is no picture leaves that entry without a picture and the
/// fetch moves on to the next one. One object for the whole run; the entries live until a sign-in or a
/// sign-out clears them.
/// </summary>
public sealed class tLeaderboardManager : Component
{
    public enum eState { Closed = 0, Open = 1, RequestingURL = 2, LoadingPic = 3 }

    /// <summary>The answer of a network for a user without a picture.</summary>
    public const string c_noPicture = "NULL";
    /// <summary>How long the network may take to give a picture address, and a download to finish.</summary>
    public const float c_urlTimeout = 10f;
    public const float c_downloadTimeout = 20f;
    /// <summary>A picture body larger than this is refused; a picture is decoded no larger than this square.</summary>
    public const long c_maxPictureBytes = 4 * 1024 * 1024;
    public const int c_pictureSide = 128;

    private static tLeaderboardManager? s_instance;
    private readonly tCommonLinks m_common = new();

    public readonly List<tLeaderboardEntry> m_entries = new();
    public int m_playerPosition = -1;
    public bool m_bHasChanged;
    public tLeaderboardEntry? m_loadingEntry;
    public tState<eState> m_state = new();

    // The running picture download and its cancellation.
    [NonSerialized] private Task<byte[]>? m_picRequest;
    [NonSerialized] private CancellationTokenSource? m_picCancel;
    // Entries whose picture could not be had during this opening; they are tried again at the next.
    [NonSerialized] private readonly HashSet<tLeaderboardEntry> m_skipped = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private IPictureDownloads? m_downloads;
    [NonSerialized] private bool m_bDownloadsLooked;

    public static tLeaderboardManager? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        if (Get() != null && s_instance != this) return;
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        CancelRequest();
        if (s_instance == this) s_instance = null;
    }

    // ----- The list -----

    /// <summary>Adds a friend's score, replacing an entry with the same id in place (its picture goes with it).</summary>
    public void AddEntry(tLeaderboardEntry entry)
    {
        tLog.Log(tLog.eType.Social, "Add Leader - " + entry.m_name);
        var index = m_entries.FindIndex(e => e.m_id == entry.m_id);
        if (index >= 0)
        {
            if (ReferenceEquals(m_entries[index], m_loadingEntry)) DropLoading();
            m_entries[index] = entry;
        }
        else
        {
            m_entries.Add(entry);
            index = m_entries.Count - 1;
        }
        if (IsPlayer(entry)) m_playerPosition = index;
        m_bHasChanged = true;
    }

    /// <summary>Sorts best first (equal scores keep the order they came in) and finds the player again.</summary>
    public void SortList()
    {
        var sorted = m_entries.OrderBy(e => e, Comparer<tLeaderboardEntry>.Default).ToList();
        m_entries.Clear();
        m_entries.AddRange(sorted);
        m_playerPosition = m_entries.FindLastIndex(IsPlayer);
        m_bHasChanged = true;
    }

    public void ClearEntries()
    {
        DropLoading();
        m_entries.Clear();
        m_skipped.Clear();
        m_playerPosition = -1;
        m_bHasChanged = true;
    }

    public int GetNumEntries() => m_entries.Count;

    public tLeaderboardEntry GetEntry(int index) => m_entries[index];

    public int GetPlayerPosition() => m_playerPosition;

    public bool HasChanged() => m_bHasChanged;

    public void HasChanged(bool changed) => m_bHasChanged = changed;

    /// <summary>Whether an entry is the player's own: its id is the player's social id (a player without one has none).</summary>
    public static bool IsPlayer(tLeaderboardEntry entry)
    {
        var id = tPlayer.Get()?.m_socialID;
        return !string.IsNullOrEmpty(id) && entry.m_id == id;
    }

    // ----- Opening and closing -----

    /// <summary>Starts fetching pictures (the dialog is open); each opening tries once more the pictures the last one could not get.</summary>
    public void Open()
    {
        m_skipped.Clear();
        if (m_state.Is(eState.Closed)) m_state.SetMain(eState.Open);
    }

    /// <summary>Stops fetching pictures; a download under way is cancelled.</summary>
    public void Close()
    {
        DropLoading();
        m_state.SetMain(eState.Closed);
    }

    // ----- Picture fetching -----

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Open:
                RequestNextPicture();
                break;
            case eState.RequestingURL:
                WaitForAddress();
                break;
            case eState.LoadingPic:
                WaitForPicture();
                break;
        }
    }

    private void RequestNextPicture()
    {
        var entry = m_entries.Find(e => e.m_profilePic == null && !m_skipped.Contains(e));
        if (entry == null) return;
        var social = tGameLinks.s_social;
        if (social == null) return;
        m_loadingEntry = entry;
        try
        {
            social.RequestProfilePicURL(entry.m_id);
        }
        catch (Exception e)
        {
            Skip("the picture address could not be asked for: " + e.Message);
            return;
        }
        m_state.SetMain(eState.RequestingURL);
    }

    private void WaitForAddress()
    {
        var url = tGameLinks.s_social?.GetPicURL();
        if (url == null)
        {
            if (m_state.GetTime() > c_urlTimeout) Skip("no picture address came");
            return;
        }
        if (url == c_noPicture)
        {
            Skip("the friend has no picture");
            return;
        }
        var downloads = Downloads();
        if (downloads == null)
        {
            Skip("no picture downloads on this device");
            return;
        }
        m_picCancel = new CancellationTokenSource();
        try
        {
            m_picRequest = downloads.DownloadAsync(url, c_maxPictureBytes, m_picCancel.Token);
        }
        catch (Exception e)
        {
            Skip("the picture download could not start: " + e.Message);
            return;
        }
        m_state.SetMain(eState.LoadingPic);
    }

    private void WaitForPicture()
    {
        var request = m_picRequest;
        if (request == null || m_loadingEntry == null)
        {
            Skip("the picture request went away");
            return;
        }
        if (!request.IsCompleted)
        {
            if (m_state.GetTime() > c_downloadTimeout) Skip("the picture download took too long");
            return;
        }
        if (!request.IsCompletedSuccessfully)
        {
            Skip("the picture download failed: " + (request.Exception?.GetBaseException().Message ?? "cancelled"));
            return;
        }
        var texture = tUtils.NewTexture();
        if (texture == null)
        {
            Skip("no texture could be made");
            return;
        }
        if (!texture.LoadImage(request.Result, c_pictureSide, c_pictureSide, out var problem))
        {
            Skip("the picture is no image: " + problem);
            return;
        }
        texture.Name = "LeaderPicture";
        // The rows show the picture on their next fill; the list itself is unchanged.
        m_loadingEntry.m_profilePic = texture;
        ReleaseRequest();
        m_loadingEntry = null;
        m_state.SetMain(eState.Open);
    }

    /// <summary>Leaves the entry being fetched without a picture for this opening and goes on with the next.</summary>
    private void Skip(string why)
    {
        if (m_loadingEntry != null)
        {
            tLog.Log(tLog.eType.Social, "Leader picture skipped - " + m_loadingEntry.m_name + ": " + why);
            m_skipped.Add(m_loadingEntry);
        }
        DropLoading();
        m_state.SetMain(eState.Open);
    }

    /// <summary>Forgets the entry being fetched and cancels its download; fetching resumes from the list while open.</summary>
    private void DropLoading()
    {
        CancelRequest();
        m_loadingEntry = null;
        if (m_state.GetMain() is eState.RequestingURL or eState.LoadingPic) m_state.SetMain(eState.Open);
    }

    private void CancelRequest()
    {
        m_picCancel?.Cancel();
        ReleaseRequest();
    }

    private void ReleaseRequest()
    {
        m_picCancel?.Dispose();
        m_picCancel = null;
        m_picRequest = null;
    }

    private IPictureDownloads? Downloads()
    {
        if (!m_bDownloadsLooked)
        {
            m_downloads = World.Services.Find<IPictureDownloads>();
            m_bDownloadsLooked = true;
        }
        return m_downloads;
    }
}
