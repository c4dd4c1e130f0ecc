using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Social.Leaderboard;

/// <summary>
/// The friends leaderboard of a player signed in with the friends network: at most seven rows, best first,
/// the player's own row highlighted and always on show (when the player's place lies below the rows, the
/// last row shows the player with the true place). It asks the network for the scores as it opens, lets
/// the list fetch the friends' pictures while it is open, and offers to invite friends. A button switches between
/// the game's scores and the friends' scores of today's daily puzzle. One object for the whole run, hidden until
/// opened.
/// </summary>
public sealed class tLeaderboardDialog : Component
{
    public enum eState { Closed = 0, Open = 1 }
    /// <summary>The scores on show: the game's, or the friends' scores of today's daily puzzle.</summary>
    public enum eBoard { Game = 0, Daily = 1 }

    public const string c_titleID = "Leaderboard";
    public const string c_dailyTitleID = "DailyBoardTitle";
    public const string c_toDailyID = "DailyBoardButton";
    public const string c_toGameID = "AllScoresButton";

    public const string c_animOn = "AnimOn";
    public const string c_animOff = "AnimOff";
    /// <summary>How long the closing animation runs before the dialog is hidden.</summary>
    public const float c_hideDelay = 1f;
    /// <summary>How deep the dialog stands on the common overlay: in front of the settings dialog it may open
    /// over (so its dimmed backdrop keeps taps from the settings) and behind the message box (whose backdrop
    /// keeps taps from it). A tap reaches the nearest touch box.</summary>
    public const float c_depth = 0.9f;

    private static tLeaderboardDialog? s_instance;
    private readonly tCommonLinks m_common = new();

    public int m_maxEntries = 7;
    public GameObject? m_titleBar;
    /// <summary>The row area; its touch box's height is the height the rows share.</summary>
    public BoxCollider? m_cardsRoot;
    public GameObject? m_inviteButton;
    /// <summary>Text colours: 0 for the friends' rows, 1 for the player's own.</summary>
    public Material[] m_fontMaterials = [];
    public tLeaderboardCard? m_rowTemplate;
    public readonly List<tLeaderboardCard> m_cards = new();
    public tQuad? m_background;
    public Animator? m_animator;
    /// <summary>The dimmed screen's touch box: it keeps taps from the screen behind while the dialog is open.</summary>
    public BoxCollider? m_blocker;
    public tLocalizedString? m_titleText;
    /// <summary>The button that switches boards, and its words (naming the board it switches to).</summary>
    public GameObject? m_boardButton;
    public tLocalizedString? m_boardButtonText;
    /// <summary>Said over an empty daily board.</summary>
    public GameObject? m_emptyDailyText;
    public eBoard m_shown = eBoard.Game;
    public tState<eState> m_state = new();

    [NonSerialized] private bool m_bOpened;
    [NonSerialized] private tLeaderboardManager? m_board;

    public static tLeaderboardDialog? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        m_rowTemplate?.GameObject.SetActive(false);
        if (!m_bOpened) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public bool IsOpen() => m_state.Is(eState.Open);

    private tLeaderboardManager? Board() => m_board.IsAlive() ? m_board : m_board = tLeaderboardManager.Get();

    // ----- Opening and closing -----

    public void Open() => Open(eBoard.Game);

    /// <summary>Opens on one of the boards.</summary>
    public void Open(eBoard board)
    {
        m_bOpened = true;
        var social = tGameLinks.s_social;
        AskForScores(board);
        Board()?.Open();
        GameObject.SetActive(true);
        // Centred on the camera that draws it.
        var camera = m_common.StoreCommon?.m_commonCamera ?? Camera.Main(World);
        var c = camera?.Transform.Position ?? Vector3.Zero;
        Transform.Position = new Vector3(c.X, c.Y, c_depth);
        m_inviteButton?.SetActive(social?.GetCurrentNetwork() == eSocialNetwork.Facebook);
        // Only the friends network keeps a daily board.
        m_boardButton?.SetActive(social?.GetCurrentNetwork() == eSocialNetwork.Facebook);
        CreatePanels();
        Populate();
        if (m_animator != null)
        {
            m_animator.ResetTrigger(c_animOff);
            m_animator.Play(c_animOn);
        }
        if (m_blocker != null) m_blocker.Enabled = true;
        m_state.SetMain(eState.Open);
        // The advert banner makes way while the board is open, as for the other dialogs.
        m_common.AdNetwork?.GiveWay(this, true);
    }

    public void Close()
    {
        Board()?.Close();
        if (m_animator != null)
        {
            m_animator.ResetTrigger(c_animOn);
            m_animator.SetTrigger(c_animOff);
        }
        if (m_blocker != null) m_blocker.Enabled = false;
        m_state.SetMain(eState.Closed);
        m_common.AdNetwork?.GiveWay(this, false);
    }

    // The board's scores, asked of the network; switching boards starts from an empty list, so the two boards'
    // scores never mix.
    private void AskForScores(eBoard board)
    {
        if (board != m_shown) Board()?.ClearEntries();
        m_shown = board;
        m_titleText?.SetStringID(board == eBoard.Daily ? c_dailyTitleID : c_titleID);
        m_boardButtonText?.SetStringID(board == eBoard.Daily ? c_toGameID : c_toDailyID);
        var social = tGameLinks.s_social;
        try
        {
            if (board == eBoard.Daily) social?.GetDailyLeaderboard(Daily.tDailyPlan.DayToText(Daily.tDailyPuzzle.Today()));
            else social?.GetLeaderboard();
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Social, "tLeaderboardDialog | the leaderboard could not be asked for: " + e.Message);
        }
    }

    // ----- Buttons -----

    /// <summary>Switches between the game's scores and today's daily puzzle's.</summary>
    public void OnButtonDailyBoardClicked()
    {
        if (!IsOpen()) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        AskForScores(m_shown == eBoard.Daily ? eBoard.Game : eBoard.Daily);
        CreatePanels();
        Populate();
    }

    public void OnButtonCloseClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        Close();
    }

    public void OnButtonFacebookInviteClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        try
        {
            tGameLinks.s_social?.InviteFriends();
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Social, "tLeaderboardDialog | the invitation failed: " + e.Message);
        }
    }

    // ----- Rows -----

    /// <summary>Makes one row per entry, at most <see cref="m_maxEntries"/>, stacked down from the top of the row area.</summary>
    public void CreatePanels()
    {
        foreach (var card in m_cards)
            if (card.IsAlive()) World.Destroy(card.GameObject);
        m_cards.Clear();
        var board = Board();
        board?.HasChanged(false);
        if (board == null || m_rowTemplate == null || m_cardsRoot == null) return;
        var n = Math.Min(board.GetNumEntries(), m_maxEntries);
        var area = m_cardsRoot.Size.Y;
        var rowHeight = area / Math.Max(1, m_maxEntries);
        for (var i = 0; i < n; i++)
        {
            var obj = World.Instantiate(m_rowTemplate.GameObject, m_cardsRoot.Transform);
            obj.Name = "Row" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            obj.SetActive(true);
            obj.Transform.LocalPosition = new Vector3(0, area / 2 - rowHeight / 2 - i * rowHeight, 0);
            m_cards.Add(obj.GetComponent<tLeaderboardCard>()!);
        }
    }

    /// <summary>Fills the rows; the last row shows the player's own entry when the player's place lies below the rows.</summary>
    public void Populate()
    {
        var board = Board();
        if (board == null || board.GetNumEntries() == 0) return;
        var n = m_cards.Count;
        var player = board.GetPlayerPosition();
        for (var i = 0; i < n; i++)
        {
            var index = i == n - 1 && player >= n ? player : i;
            if (index < board.GetNumEntries()) m_cards[i].Populate(board, index, m_fontMaterials);
        }
    }

    // ----- Every frame -----

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Open:
                if (Board() is { } board && board.HasChanged()) CreatePanels();
                Populate();
                m_emptyDailyText?.SetActive(m_shown == eBoard.Daily && (Board()?.GetNumEntries() ?? 0) == 0);
                break;
            case eState.Closed:
                if (m_state.GetTime() > c_hideDelay) GameObject.SetActive(false);
                break;
        }
    }
}
