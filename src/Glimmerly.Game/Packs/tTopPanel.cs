using System.Globalization;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Settings;
using Glimmerly.Game.Social;
using Glimmerly.Game.Social.Leaderboard;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The bar at the top of the screen. In the store it shows the coin balance, the player's score and the
/// settings and score buttons; in the game the current pack's icon, title and picture number and the button
/// back to the store. It also runs the social sign-in and sign-out conversations that several screens start,
/// through the message box. One object for the whole run, hidden until a screen shows it with its set.
/// It is also the profile's link to the screens that show coins and score (<see cref="tGameLinks.s_screens"/>);
/// what the link asks of the store scene and the settings dialog goes on to the link it took over.
/// </summary>
public sealed class tTopPanel : Component, IProfileScreensLink
{
    public enum eSet { None = -1, Store = 0, Game = 1 }
    public enum eState { Idle = 0, Login = 1, Logout = 2, Leaderboard = 3, Achievements = 4, LoginError = 5 }

    /// <summary>The longest a sign-in may take before it counts as failed: the sign-in box has no button, so a
    /// network that never answers must not hold the screen.</summary>
    public const float c_loginTimeout = 30f;

    private static tTopPanel? s_instance;
    private readonly tCommonLinks m_common = new();

    public GameObject? m_storeSet;
    public GameObject? m_gameSet;
    public GameObject? m_coinObject;
    public TextMesh? m_coinsText;
    /// <summary>The game set's own coin counter, where the coins of a finished picture fly while playing.</summary>
    public GameObject? m_gameCoinObject;
    public TextMesh? m_gameCoinsText;
    public GameObject? m_gameTitleObj;
    public GameObject? m_packPictureObj;
    public TextMesh? m_packTitleObj;
    public TextMesh? m_packPicNumObj;
    public GameObject? m_rightLimit;
    public Animator? m_scoreButton;
    public TextMesh? m_scoreObj;
    public eSet m_set = eSet.None;
    public bool m_bProfileDirty;
    public int m_lastPackID = -1;
    public int m_lastPackLevel = -1;
    public tState<eState> m_state = new();

    /// <summary>The visible bar, shown and hidden by <see cref="Show"/>; the conversations run either way.</summary>
    public GameObject? m_bar;
    /// <summary>The tallest the pack title may be; a title that wraps to more lines than fit is shrunk.</summary>
    public float m_titleMaxHeight = 0.72f;
    /// <summary>The least a pack title is shrunk to stay on one line; a longer one wraps.</summary>
    public const float c_titleLeastScale = 0.65f;

    // What the profile link asked of the other screens before this panel took it over.
    [NonSerialized] private IProfileScreensLink? m_otherScreens;
    // The coins and score on show, so that a change the profile did not announce is shown too.
    [NonSerialized] private int m_shownCoins = int.MinValue;
    [NonSerialized] private int m_shownScore = int.MinValue;
    // The room the pack title was wrapped to, and the pack shown while it has no catalogue entry.
    [NonSerialized] private float m_titleRoom = -1f;
    [NonSerialized] private int m_noItemPackID = -1;
    [NonSerialized] private string? m_shownTitle;

    public static tTopPanel? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        if (tGameLinks.s_screens != this)
        {
            m_otherScreens = tGameLinks.s_screens;
            tGameLinks.s_screens = this;
        }
        Show(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        if (tGameLinks.s_screens == this) tGameLinks.s_screens = m_otherScreens;
    }

    // ----- Showing -----

    /// <summary>Shows or hides the bar and refreshes its values.</summary>
    public void Show(bool bShow)
    {
        (m_bar ?? GameObject).SetActive(bShow);
        m_bProfileDirty = true;
    }

    public void ShowStoreSet() => ShowSet(eSet.Store);

    public void ShowGameSet() => ShowSet(eSet.Game);

    private void ShowSet(eSet set)
    {
        m_storeSet?.SetActive(set == eSet.Store);
        m_gameSet?.SetActive(set == eSet.Game);
        m_set = set;
        m_bProfileDirty = true;
    }

    public void SetProfileDirty(bool dirty) => m_bProfileDirty = dirty;

    /// <summary>Writes the coin balance now, on the counters of both sets, with each counter back at its own
    /// size (flying coins may have scaled it).</summary>
    public void UpdateCoinsValue()
    {
        var player = m_common.Player;
        if (player == null) return;
        var coins = player.m_coins.ToString(CultureInfo.InvariantCulture);
        if (m_coinsText != null) m_coinsText.Text = coins;
        if (m_gameCoinsText != null) m_gameCoinsText.Text = coins;
        if (m_coinObject != null) m_coinObject.Transform.LocalScale = Vector3.One;
        if (m_gameCoinObject != null) m_gameCoinObject.Transform.LocalScale = Vector3.One;
        m_shownCoins = player.m_coins;
    }

    /// <summary>The coin counter on show: the game set's in the game, else the store set's.</summary>
    public GameObject? GetCoinCounter() => m_set == eSet.Game && m_gameCoinObject != null ? m_gameCoinObject : m_coinObject;

    /// <summary>World position of the coin counter on show (the panel's own place when it has none).</summary>
    public Vector3 GetCoinPosition() => (GetCoinCounter() ?? GameObject).Transform.Position;

    /// <summary>Puts the game's title picture on the title surface, which shows only while it has one.</summary>
    public void SetGameTitleTexture(Texture? texture)
    {
        if (m_gameTitleObj?.GetComponent<MeshRenderer>() is not { } renderer) return;
        renderer.Material ??= new Material { Name = "GameTitle" };
        renderer.Material.MainTexture = texture;
        renderer.Enabled = texture != null;
    }

    // ----- Conversations -----

    /// <summary>Signs in with the network: shows the sign-in box until it finishes or fails.</summary>
    public void Login(eSocialNetwork network)
    {
        tGameLinks.s_social?.SetNetwork(network);
        m_state.SetMain(eState.Login);
    }

    /// <summary>Asks whether to sign out, when a network is signed in.</summary>
    public void Logout()
    {
        if (IsSignedIn()) m_state.SetMain(eState.Logout);
    }

    public void ShowLeaderboard() => m_state.SetMain(eState.Leaderboard);

    public void ShowAchievements() => m_state.SetMain(eState.Achievements);

    private static bool IsSignedIn() => tGameLinks.s_social is { } social && social.GetCurrentNetwork() != eSocialNetwork.None;

    // ----- Buttons -----

    /// <summary>Back to the store, unless a puzzle is opening or ending (the store button is then disabled).</summary>
    public void OnButtonStoreClicked()
    {
        var common = m_common.StoreCommon;
        if (common == null || !common.m_bShopButtonEnabled) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        m_common.PlayerGame?.GoingToStore();
        common.OpenStore();
        // The consent question comes with the store: the privacy form on a current version, else the tracking form.
        if (tFirebaseManager.GetIsCurrentVersion() == 1) Kelvane.Consent.ShowUMPDialog(false);
        else Kelvane.Consent.ShowTrackingConsentDialog(false, 0);
    }

    public void OnButtonSettingsClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        tSettingsDialog.Get()?.Open();
    }

    /// <summary>The coin balance leads to the store, where coins are spent: in the game it acts as the store
    /// button (and is as disabled while a puzzle opens or ends); in the store there is nowhere else to go.</summary>
    public void OnButtonCoinsClicked()
    {
        if (m_set == eSet.Game) OnButtonStoreClicked();
    }

    /// <summary>The leaderboard when signed in; otherwise a sign-in with the primary network first.</summary>
    public void OnButtonScoreClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        if (IsSignedIn())
        {
            ShowLeaderboard();
            return;
        }
        var social = tGameLinks.s_social;
        if (social != null) social.SetNetwork(social.GetPrimaryNetwork());
        m_state.SetMain(eState.Login);
    }

    // ----- Every frame -----

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        StepConversation();

        var player = m_common.Player;
        if (player == null) return;
        if (player.m_coins != m_shownCoins || player.m_score != m_shownScore) m_bProfileDirty = true;
        if (m_bProfileDirty)
        {
            UpdateCoinsValue();
            if (m_scoreObj != null) SetText(m_scoreObj, player.m_score.ToString(CultureInfo.InvariantCulture));
            m_shownScore = player.m_score;
            m_bProfileDirty = false;
        }
        if (m_set == eSet.Game) StepGameSet(player);
    }

    private void StepConversation()
    {
        var box = m_common.MessageBox;
        var social = tGameLinks.s_social;
        var localization = m_common.Localization;
        string Text(string id) => localization?.GetLocalizedString(id) ?? id;

        switch (m_state.GetMain())
        {
            case eState.Login:
                if (m_state.GetSub() == 0)
                {
                    box?.Open(tMessageBox.eType.Info, Text("Login"), Named(Text("Facebook_Login_Process"), social), false);
                    Guard(() => social?.Login(), "sign-in");
                    m_state.IncSub();
                }
                else if (social == null || social.GetCurrentNetwork() == eSocialNetwork.None)
                {
                    // Refused or failed: no network is chosen any more.
                    box?.Close();
                    m_state.SetMain(eState.LoginError);
                }
                else if (social.LoginFinished())
                {
                    RefreshSettings();
                    tLeaderboardManager.Get()?.ClearEntries();
                    m_common.Player?.LoadPacksFromParse();
                    box?.Close();
                    m_state.SetMain(eState.Idle);
                }
                else if (social.IsWaitingOnPlayer()) m_state.SetTime(0); // the player is typing at the network's own screen
                else if (m_state.GetTime() > c_loginTimeout)
                {
                    tLog.Log(tLog.eType.Social, "tTopPanel | the sign-in did not finish in time");
                    box?.Close();
                    m_state.SetMain(eState.LoginError);
                }
                break;
            case eState.Logout:
                if (m_state.GetSub() == 0)
                {
                    box?.Open(tMessageBox.eType.YesNo, Named(Text("LogoutFBTitle"), social), Text("LogoutWarning"), false);
                    m_state.IncSub();
                }
                else if (Answered(box, out var answer))
                {
                    box?.Close();
                    if (answer == tMessageBox.eButtonID.Yes)
                    {
                        tLeaderboardManager.Get()?.ClearEntries();
                        Guard(() => social?.Logout(), "sign-out");
                        m_common.Player?.ClearSocialData();
                        m_bProfileDirty = true;
                        if (IsStoreLoaded()) MarkStoreListsDirty();
                        else m_common.StoreCommon?.OpenStore();
                    }
                    m_state.SetMain(eState.Idle);
                }
                break;
            case eState.Leaderboard:
                // A network other than Facebook has a board of its own; Facebook's is the friends leaderboard.
                if (m_common.Player is { } player && player.m_loginMethod != eSocialNetwork.Facebook) Guard(() => social?.ShowLeaderboard(), "leaderboard");
                else tLeaderboardDialog.Get()?.Open();
                m_state.SetMain(eState.Idle);
                break;
            case eState.Achievements:
                Guard(() => social?.ShowAchievements(), "achievements");
                m_state.SetMain(eState.Idle);
                break;
            case eState.LoginError:
                if (m_state.GetSub() == 0)
                {
                    box?.Open(tMessageBox.eType.Ok, Text("Error"), Text("LoginFailed"), false);
                    m_state.IncSub();
                }
                else if (Answered(box, out _))
                {
                    box?.Close();
                    RefreshSettings();
                    m_bProfileDirty = true;
                    if (IsStoreLoaded()) MarkStoreListsDirty();
                    m_state.SetMain(eState.Idle);
                }
                break;
        }
    }

    /// <summary>A sign-in or sign-out text with the current network's name as the player knows it in its "{0}".</summary>
    private static string Named(string text, ISocialLink? social)
    {
        var name = social?.GetCurrentNetwork() switch
        {
            eSocialNetwork.Facebook => tNetworkSignIn.NetworkName(tNetworkSignIn.eNetwork.Friends),
            eSocialNetwork.GooglePlus => tNetworkSignIn.NetworkName(tNetworkSignIn.eNetwork.Games),
            eSocialNetwork.Twitter => "Twitter",
            eSocialNetwork.GameCenter => "Game Center",
            _ => "",
        };
        return text.Contains("{0}", StringComparison.Ordinal) ? text.Replace("{0}", name, StringComparison.Ordinal) : text;
    }

    /// <summary>Whether the box has been answered (a missing box counts as answered with no answer).</summary>
    private static bool Answered(tMessageBox? box, out tMessageBox.eButtonID answer)
    {
        answer = box?.GetResult() ?? tMessageBox.eButtonID.None;
        return box == null || answer != tMessageBox.eButtonID.None;
    }

    /// <summary>The game set follows the current pack: its icon and title once its catalogue entry has its
    /// icon, and the number of the picture being played ("#1" for the first).</summary>
    private void StepGameSet(tPlayer player)
    {
        var pack = player.GetCurrentPack();
        if (pack == null) return;
        var room = TitleRoom();
        if (pack.m_packID != m_lastPackID || MathF.Abs(room - m_titleRoom) > 0.01f)
        {
            var item = m_common.Packs?.GetStoreItemFromID(pack.m_packID);
            if (item != null)
            {
                item.SetPicRequired(true);
                SetPackPicture(item.GetIcon());
                SetTitle(item.GetTitle().ToUpperInvariant(), room);
                if (item.GetIconRaw() != null) m_lastPackID = pack.m_packID;
            }
            else if (m_noItemPackID != pack.m_packID)
            {
                // A pack the catalogue does not list (yet): the blank pack picture and no title, until it does.
                SetPackPicture(m_common.Packs?.GetBlankPackTexture());
                SetTitle("", room);
                m_noItemPackID = pack.m_packID;
            }
        }
        if (pack.m_level != m_lastPackLevel && !pack.IsCompleted())
        {
            if (m_packPicNumObj != null) SetText(m_packPicNumObj, "#" + (pack.m_level + 1).ToString(CultureInfo.InvariantCulture));
            m_lastPackLevel = pack.m_level;
        }
    }

    /// <summary>The room the pack title has: from its own x to the right limit's.</summary>
    private float TitleRoom() =>
        m_packTitleObj != null && m_rightLimit != null ? m_rightLimit.Transform.Position.X - m_packTitleObj.Transform.Position.X : -1f;

    private void SetTitle(string title, float room)
    {
        // Wrapping measures the text, so an unchanged title in unchanged room is left as it is.
        if (title == m_shownTitle && MathF.Abs(room - m_titleRoom) <= 0.01f) return;
        m_titleRoom = room;
        m_shownTitle = title;
        if (m_packTitleObj == null) return;
        var t = m_packTitleObj.Transform;
        t.LocalScale = Vector3.One;
        if (m_packTitleObj.GetComponent<tWideText>() is { } wide)
        {
            // A title a little wider than its room keeps to one line, shrunk: wrapped, its second line would run
            // into the picture's word under it. Only a much longer one wraps.
            var oneLine = room > 0 ? wide.GetLengthInPixels(title) : 0f;
            if (oneLine > room && room >= oneLine * c_titleLeastScale)
            {
                wide.m_wordWrapWidth = oneLine + 1f;
                wide.SetString(title);
                var s = room / oneLine;
                t.LocalScale = new Vector3(s, s, 1);
                return;
            }
            if (room > 0) wide.m_wordWrapWidth = room;
            wide.SetString(title);
        }
        else
        {
            m_packTitleObj.Text = title;
        }
        // Wrapped in a narrow bar, a long title may need more lines than the bar is high.
        var height = title.Length == 0 ? 0 : m_packTitleObj.WorldBounds.Size.Y;
        if (height > m_titleMaxHeight)
        {
            var s = m_titleMaxHeight / height;
            t.LocalScale = new Vector3(s, s, 1);
        }
    }

    private void SetPackPicture(Texture? texture)
    {
        if (m_packPictureObj?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material ??= new Material { Name = "PackPicture" };
            renderer.Material.MainTexture = texture;
        }
    }

    /// <summary>Writes a text through its fitting wrapper when it has one.</summary>
    private static void SetText(TextMesh mesh, string text)
    {
        if (mesh.GetComponent<tWideText>() is { } wide) wide.SetString(text);
        else mesh.Text = text;
    }

    /// <summary>The settings dialog rebuilds its stack for the new sign-in state.</summary>
    private void RefreshSettings()
    {
        tSettingsDialog.Get()?.Repopulate();
        m_otherScreens?.SetSettingsProfileDirty();
    }

    private void MarkStoreListsDirty()
    {
        m_otherScreens?.SetStorePacksInPlayDirty();
        m_otherScreens?.SetStoreItemsDirty();
        tStoreScene.Get()?.PacksInPlayDirty(true);
        tStoreScene.Get()?.StoreItemsDirty(true);
    }

    private bool IsStoreLoaded() => World.Scenes.IsLoaded(tStoreCommonScene.c_storeScene);

    /// <summary>Calls the social network, which may fail: a failure is logged and treated as not done.</summary>
    private static void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Social, "tTopPanel | " + what + " failed: " + e.Message);
        }
    }

    // ----- The profile's link to the screens -----

    public void SetTopPanelProfileDirty() => m_bProfileDirty = true;

    public void RefreshTopPanelCoins() => UpdateCoinsValue();

    public void SetSettingsProfileDirty()
    {
        tSettingsDialog.Get()?.SetProfileDirty(true);
        m_otherScreens?.SetSettingsProfileDirty();
    }

    public void SetStorePacksInPlayDirty() => m_otherScreens?.SetStorePacksInPlayDirty();

    public void SetStoreItemsDirty() => m_otherScreens?.SetStoreItemsDirty();
}
