/*
 * Runs one shared screen that lists either scores or achievements, plus an unlock banner that
 * works on its own. A Show method starts the network task and opens the screen in Loading; Update
 * polls that task, then fills the rows or shows a failure note. Pictures arrive later, through the
 * main thread queue, and are dropped if the opening counter has moved on. The banner takes names
 * from a queue and steps in every state, even while the screen is closed.
 */
using System.Globalization;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Social;

/// <summary>
/// The games network's own screens, drawn by the game: the leaderboard (the best players, the player's own row
/// lit and kept on show) and the achievements (lit when unlocked), each loading from the network with a clear
/// note when it cannot; and the banner that tells of an achievement unlocked for the first time. The close
/// button and Escape always close the screen.
/// </summary>
public sealed class tGamesScreens : Component
{
    public enum eScreen { None = 0, Leaderboard = 1, Achievements = 2 }
    public enum eState { Closed = 0, Loading = 1, Shown = 2, Failed = 3 }

    public const int c_rows = 8;
    public const float c_bannerSeconds = 3.5f;
    /// <summary>
    /// Time in Closed before the screen object is switched off, which leaves the slide-off
    /// animation time to be seen.
    /// </summary>
    public const float c_hideDelay = 0.5f;
    public const long c_maxPictureBytes = 4 * 1024 * 1024;

    private static tGamesScreens? s_instance;
    private readonly tCommonLinks m_common = new();

    public GameObject? m_screen;
    public tWideText? m_title;
    public tWideText? m_note;
    public tGamesRow?[] m_rows = new tGamesRow?[c_rows];
    public Animator? m_animator;
    public BoxCollider? m_blocker;
    public GameObject? m_banner;
    public tWideText? m_bannerText;

    public eScreen m_screenShown;
    public tState<eState> m_state = new();

    /// <summary>
    /// Each Show method sets one of these two tasks and clears the other, because Update tells from
    /// the non-null one which list to fill.
    /// </summary>
    private Task<IReadOnlyList<tGamesScore>>? m_scores;
    private Task<IReadOnlyList<tGamesAchievement>>? m_achievements;
    private IPictureDownloads? m_pictures;
    /// <summary>
    /// Taken afresh at each leaderboard opening and compared with the score rows to find the
    /// player's own; empty when there is no player.
    /// </summary>
    private string m_playerID = "";
    private readonly Queue<string> m_unlocked = new();
    /// <summary>
    /// Negative means no banner is up; from zero on it is the seconds the current banner has been
    /// showing.
    /// </summary>
    private float m_bannerTime = -1;
    // Raised by every opening, so pictures of an earlier list never land in a new one.
    private int m_opening;

    public static tGamesScreens? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        // The state is checked so that a screen already opened before Awake runs is not hidden
        // again.
        if (m_state.Is(eState.Closed) && m_screen != null) m_screen.SetActive(false);
        m_banner?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so destroying an old instance does
        // not unregister a newer one.
        if (s_instance == this) s_instance = null;
    }

    public bool IsOpen() => !m_state.Is(eState.Closed);

    public void ShowLeaderboard(IGamesNetwork network, string leaderboardID, IPictureDownloads? pictures)
    {
        m_pictures = pictures;
        m_playerID = m_common.Player?.GetSocialID() ?? "";
        // The token cancels the load after 20 seconds, so a network that honours it cannot leave
        // the screen in Loading for ever.
        m_scores = Guard(() => network.LoadScoresAsync(leaderboardID, new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token));
        m_achievements = null;
        OpenScreen(eScreen.Leaderboard, tGameText.Get("GamesLeaderboardTitle", "Leaderboard"));
    }

    public void ShowAchievements(IGamesNetwork network)
    {
        m_achievements = Guard(() => network.LoadAchievementsAsync(new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token));
        m_scores = null;
        OpenScreen(eScreen.Achievements, tGameText.Get("GamesAchievementsTitle", "Achievements"));
    }

    /// <summary>Tells of an achievement unlocked for the first time (one banner after another).</summary>
    public void ShowUnlocked(tGamesAchievement achievement) => m_unlocked.Enqueue(achievement.Name);

    public void Close()
    {
        // A repeated close stops here, so the slide-off animation is not started again.
        if (m_state.Is(eState.Closed)) return;
        m_animator?.Play("SlideOff");
        if (m_blocker != null) m_blocker.Enabled = false;
        m_state.SetMain(eState.Closed);
        // Closing also outdates the pictures still on their way, so none is set on a row after
        // this.
        m_opening++;
    }

    public void OnButtonCloseGamesClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        Close();
    }

    private void OpenScreen(eScreen screen, string title)
    {
        m_opening++;
        m_screenShown = screen;
        m_screen?.SetActive(true);
        var camera = tEdgeAnchor.ViewCamera(GameObject) ?? Camera.Main(World);
        // Centres the screen on the camera's present position, since the view may have moved since
        // the last opening.
        if (camera != null) Transform.Position = new Vector3(camera.Transform.Position.X, camera.Transform.Position.Y, -1);
        tNetworkSignIn.Show(m_title, title + " · " + tNetworkSignIn.NetworkName(tNetworkSignIn.eNetwork.Games));
        tNetworkSignIn.Show(m_note, tGameText.Get("GamesLoading", "Loading…"));
        // Rows of the previous list stay hidden until the new answer fills them; only the loading
        // note shows meanwhile.
        foreach (var row in m_rows) row?.GameObject.SetActive(false);
        m_animator?.Play("SlideOn");
        if (m_blocker != null) m_blocker.Enabled = true;
        m_state.SetMain(eState.Loading);
    }

    protected override void Update()
    {
        var dt = m_common.Clock.Delta();
        m_state.Update(dt);
        switch (m_state.GetMain())
        {
            case eState.Closed:
                if (m_state.GetTime() > c_hideDelay && m_screen is { ActiveSelf: true }) m_screen.SetActive(false);
                break;
            case eState.Loading:
                // At most one of the two is set, so this picks the load that belongs to the open
                // screen.
                Task? task = (Task?)m_scores ?? m_achievements;
                if (task == null || !task.IsCompleted) break;
                if (!task.IsCompletedSuccessfully)
                {
                    // A cancelled task carries no exception, which is why a missing message is
                    // logged as a timeout.
                    tLog.Log(tLog.eType.Social, "Games screen: " + (task.Exception?.InnerException?.Message ?? "timed out"));
                    tNetworkSignIn.Show(m_note, tGameText.Get("GamesUnavailable", "The games network cannot be reached. Please try again later."));
                    m_state.SetMain(eState.Failed);
                    break;
                }
                if (m_scores != null) FillScores(m_scores.Result);
                else FillAchievements(m_achievements!.Result);
                m_state.SetMain(eState.Shown);
                break;
        }
        StepBanner(dt);
    }

    private void FillScores(IReadOnlyList<tGamesScore> scores)
    {
        // The top rows, and the player's own row in the last place when it is further down.
        var shown = scores.Take(c_rows).ToList();
        // The search covers the whole answer, not just the rows taken above; the answer's order is
        // kept, as nothing is sorted here.
        var own = scores.FirstOrDefault(s => s.PlayerID == m_playerID);
        // With 50 scores and the player at the 40th, rows one to seven show the first seven scores
        // and row eight the player's. The row still prints the score's own Rank, so the jump in
        // places is visible.
        if (own != null && !shown.Contains(own) && shown.Count == c_rows) shown[^1] = own;
        tNetworkSignIn.Show(m_note, shown.Count == 0 ? tGameText.Get("GamesNoScores", "No scores yet. Finish a picture to be the first!") : "");
        // Captured now and handed to each download, to be compared with the counter when the
        // picture arrives.
        var opening = m_opening;
        for (var i = 0; i < m_rows.Length; i++)
        {
            var row = m_rows[i];
            if (row == null) continue;
            row.GameObject.SetActive(i < shown.Count);
            if (i >= shown.Count) continue;
            var s = shown[i];
            row.Show(s.Rank.ToString(CultureInfo.InvariantCulture) + ".", s.Name, s.Score.ToString("N0", CultureInfo.InvariantCulture), s.PlayerID == m_playerID, true);
            if (!string.IsNullOrEmpty(s.PictureURL) && m_pictures != null) LoadPicture(row, s.PictureURL, opening);
        }
    }

    private void FillAchievements(IReadOnlyList<tGamesAchievement> achievements)
    {
        var unlocked = achievements.Count(a => a.Unlocked);
        // Counts the whole list, including achievements beyond the last row: 5 unlocked out of 12
        // reads "5 of 12 unlocked" with eight rows.
        tNetworkSignIn.Show(m_note, string.Format(CultureInfo.InvariantCulture, tGameText.Get("GamesUnlockedCount", "{0} of {1} unlocked"), unlocked, achievements.Count));
        for (var i = 0; i < m_rows.Length; i++)
        {
            var row = m_rows[i];
            if (row == null) continue;
            row.GameObject.SetActive(i < achievements.Count);
            if (i >= achievements.Count) continue;
            var a = achievements[i];
            row.Show("", a.Name + "\n" + a.Description, a.Unlocked ? tGameText.Get("GamesUnlocked", "Unlocked") : tGameText.Get("GamesLocked", "Locked"), a.Unlocked, false);
        }
    }

    private void LoadPicture(tGamesRow row, string url, int opening)
    {
        Task<byte[]> download;
        // Catches only a download that throws while starting; one that fails later is dropped in
        // the continuation. Either way the row stays without a picture and the list is unaffected.
        try
        {
            download = m_pictures!.DownloadAsync(url, c_maxPictureBytes, new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token);
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Social, "Games screen picture: " + e.Message);
            return;
        }
        // The continuation runs on a pool thread, so it only posts; the counter, the texture and
        // the row are touched on the main thread.
        download.ContinueWith(done => tMainThreadQueue.Post(() =>
        {
            // Rows are reused between openings, so without this check a late picture could appear
            // beside another player's name.
            if (opening != m_opening || !done.IsCompletedSuccessfully) return;
            var texture = tUtils.NewTexture(false);
            if (texture != null && texture.LoadImage(done.Result, 128, 128, out _)) row.SetPicture(texture);
        }), TaskScheduler.Default);
    }

    private void StepBanner(float dt)
    {
        if (m_bannerTime >= 0)
        {
            m_bannerTime += dt;
            if (m_bannerTime > c_bannerSeconds)
            {
                m_banner?.SetActive(false);
                m_bannerTime = -1;
            }
            // While a banner is up nothing is dequeued. The next name waits for the Update after
            // the one that hides this banner.
            return;
        }
        // Without a banner object the names stay in the queue.
        if (m_unlocked.Count == 0 || m_banner == null) return;
        var camera = tEdgeAnchor.ViewCamera(GameObject) ?? Camera.Main(World);
        m_banner.SetActive(true);
        // Follows the camera sideways only; the banner keeps its own height.
        if (camera != null) m_banner.Transform.Position = new Vector3(camera.Transform.Position.X, m_banner.Transform.Position.Y, -1.2f);
        tNetworkSignIn.Show(m_bannerText, tGameText.Get("GamesAchievementUnlocked", "Achievement unlocked") + "\n" + m_unlocked.Dequeue());
        m_bannerTime = 0;
    }

    /// <summary>
    /// Turns an exception thrown while starting a load into a failed task, so Update handles it
    /// like a network failure and shows the same note instead of the Show method throwing.
    /// </summary>
    private static Task<T> Guard<T>(Func<Task<T>> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }
}

/// <summary>One row of a games-network screen: place, picture or badge, name, value; lit for the player's own row
/// or an unlocked achievement.</summary>
public sealed class tGamesRow : Component
{
    public tWideText? m_place;
    public tWideText? m_name;
    public tWideText? m_value;
    public MeshRenderer? m_picture;
    public GameObject? m_badge;
    public GameObject? m_lit;
    public GameObject? m_plain;

    /// <summary>
    /// Fills the row for either list. The picture flag chooses between the picture and the badge,
    /// and lit between the two backgrounds, so each call undoes what the row showed before.
    /// </summary>
    public void Show(string place, string name, string value, bool lit, bool picture)
    {
        tNetworkSignIn.Show(m_place, place);
        tNetworkSignIn.Show(m_name, name);
        tNetworkSignIn.Show(m_value, value);
        m_lit?.SetActive(lit);
        m_plain?.SetActive(!lit);
        if (m_picture != null)
        {
            m_picture.GameObject.SetActive(picture);
            // Removes the last player's picture at once, as the new one may come later or not at
            // all.
            if (m_picture.Material != null) m_picture.Material.MainTexture = null;
        }
        if (m_badge != null)
        {
            m_badge.SetActive(!picture);
            // An unlocked badge keeps its full colours; a locked one is tinted grey and made
            // partly transparent.
            foreach (var r in m_badge.GetComponentsInChildren<MeshRenderer>())
                if (r.Material != null) r.Material.Color = lit ? Color.White : new Color(0.55f, 0.55f, 0.6f, 0.55f);
        }
    }

    public void SetPicture(Texture texture)
    {
        if (m_picture?.Material is { } material) material.MainTexture = texture;
    }
}
