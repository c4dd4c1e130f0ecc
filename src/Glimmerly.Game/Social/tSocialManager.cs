using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Social;

/// <summary>
/// The social networks: Facebook (the friends network), Google Play Games (the games network), Twitter and Game
/// Center, in that order. Requests go to the current network; the top panel chooses it and signs in, the settings
/// dialog offers the networks, the game screen reports scores and achievements, the leaderboard asks for entries
/// and pictures and the preview shares packs. One object in the common scene, surviving scene loads.
/// </summary>
public sealed class tSocialManager : Component, ISocialLink
{
    public enum eSocialNetwork { None = -1, Facebook = 0, GooglePlus = 1, Twitter = 2, GameCenter = 3 }

    public enum eState { Init = 0, Idle = 1 }

    private static tSocialManager? s_instance;
    private readonly tCommonLinks m_common = new();

    /// <summary>The networks, indexed by <see cref="eSocialNetwork"/>.</summary>
    public tSocialBase?[] m_networks = new tSocialBase?[4];
    public eSocialNetwork m_currentNetwork = eSocialNetwork.None;
    public eSocialNetwork m_primaryNetwork = eSocialNetwork.Facebook;
    public string? m_picURL;
    public tState<eState> m_state = new();

    public static tSocialManager? Get() => s_instance.IsAlive() ? s_instance : null;

    public tFacebook? Facebook => m_networks[(int)eSocialNetwork.Facebook] as tFacebook;
    public tGoogle? Google => m_networks[(int)eSocialNetwork.GooglePlus] as tGoogle;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        foreach (var network in m_networks)
            if (network != null) network.m_manager = this;
        tGameLinks.s_social = this;
    }

    protected override void OnDestroy()
    {
        if (tGameLinks.s_social == this) tGameLinks.s_social = null;
        if (s_instance == this) s_instance = null;
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        if (m_state.Is(eState.Init)) m_state.SetMain(eState.Idle);
    }

    /// <summary>Enables the games network only where it exists (the Google build, and the desktop, whose games network is the
    /// game's own service), then initialises every network in order.</summary>
    public void Initialize()
    {
        if (Google is { } google)
        {
            var platform = m_common.Settings?.m_platform ?? tProjectSettings.ePlatform.None;
            google.m_bProviderEnabled = platform is tProjectSettings.ePlatform.Google or tProjectSettings.ePlatform.None;
        }
        foreach (var network in m_networks)
        {
            if (network == null) continue;
            try
            {
                network.Initialize();
            }
            catch (Exception e)
            {
                tLog.Log(tLog.eType.Social, network.GetType().Name + " Initialize failed: " + e.Message);
            }
        }
    }

    public void SetNetwork(eSocialNetwork network)
    {
        tLog.Log(tLog.eType.Social, "SetNetwork, from " + m_currentNetwork + ", to " + network);
        m_currentNetwork = network;
    }

    public eSocialNetwork GetCurrentNetwork() => m_currentNetwork;

    private tSocialBase? Current => m_currentNetwork == eSocialNetwork.None ? null : m_networks[(int)m_currentNetwork];

    public void Login() => Current?.Login();

    public void Logout()
    {
        Current?.Logout();
        m_currentNetwork = eSocialNetwork.None;
    }

    /// <summary>Whether the current network's sign-in has finished; with none chosen there is nothing to wait for.</summary>
    public bool LoginFinished() => Current?.LoginFinished() ?? true;

    public bool IsWaitingOnPlayer() => tNetworkSignIn.Get() is { } screen && screen.IsOpen() && !screen.IsBusy();

    public void ReportScore(int score) => Current?.ReportScore(score);

    /// <summary>A daily puzzle's score for its day, to the friends network when it is the current one.</summary>
    public void ReportDailyScore(string day, int score)
    {
        if (m_currentNetwork == eSocialNetwork.Facebook) Facebook?.ReportDailyScore(day, score);
    }

    public void GetLeaderboard() => Current?.GetLeaderboard();

    /// <summary>One day's daily-puzzle board of the friends network, when it is the current one.</summary>
    public void GetDailyLeaderboard(string day)
    {
        if (m_currentNetwork == eSocialNetwork.Facebook) Facebook?.GetDailyLeaderboard(day);
    }

    public void RequestProfilePicURL(string id) => Current?.RequestProfilePicURL(id);

    public void UnlockAchievement(string achievementID) => Current?.UnlockAchievement(achievementID);

    public void ShowAchievements() => Current?.ShowAchievements();

    /// <summary>The network's own leaderboard screen: only the games networks have one.</summary>
    public void ShowLeaderboard()
    {
        if (m_currentNetwork is eSocialNetwork.GooglePlus or eSocialNetwork.GameCenter) Current?.ShowLeaderboard();
    }

    public void SetPicURL(string? url) => m_picURL = url;
    public string? GetPicURL() => m_picURL;
    public void SetPrimaryNetwork(eSocialNetwork network) => m_primaryNetwork = network;
    public eSocialNetwork GetPrimaryNetwork() => m_primaryNetwork;

    public bool IsDeepLinkHandled() => tFacebook.deeplinkProcessed;

    public bool IsNetworkEnabled(eSocialNetwork network) =>
        network != eSocialNetwork.None && m_networks[(int)network] is { m_bProviderEnabled: true };

    public void InviteFriends() => Facebook?.InviteFriends();

    public void SharePack(tStoreItem item) => Facebook?.SharePack(item);

    /// <summary>The friends network's login with read permissions, for the cloud's re-sign-in: a kept session answers at once.</summary>
    public void LoginWithReadPermissions(IReadOnlyList<string> permissions, Action<tSocialLoginResult> onResult)
    {
        if (Facebook is { } facebook) facebook.LoginWithReadPermissions(permissions, onResult);
        else onResult(new tSocialLoginResult("no social network on this device", false, null));
    }
}
