/*
 * Runs the games network's sign-in as a state machine and forwards scores and achievements to the
 * network client. Initialize must find a client before Login can enter LoggingIn; Step then starts
 * one authentication and counts its waiting time on later frames. Both the kept-session path and
 * the sign-in screen lead to OnAuthenticated, which records the player and leaves LoggingIn.
 * Answers carry an attempt number, so one that arrives after a time-out changes nothing. Request
 * results come back through Complete, on the main thread.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Platform.Startup;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Social;

/// <summary>
/// The games network: sign-in (silent with a kept session, else the network's sign-in screen) that yields the
/// player's name, ID, picture and a server auth code for the cloud sign-in; the leaderboard and the achievements
/// with the network's own screens. A sign-in that fails, or has no answer within 20 seconds of asking, ends with
/// no network current; an answer after that is ignored.
/// </summary>
public sealed class tGoogle : tSocialBase
{
    public const string c_pluginClass = "com.kelvane.kelgpgsplugin.KelGPGSPlugin";
    /// <summary>
    /// Compared with m_waited, which adds up over the whole sign-in: two submissions of 12 seconds
    /// each pass the limit during the second, though neither does alone.
    /// </summary>
    public const float c_loginTimeout = 20f;
    public const long c_maxPictureBytes = 4 * 1024 * 1024;
    public const int c_pictureSide = 256;

    /// <summary>The native sign-in helper, obtained once.</summary>
    public static INativeClass? s_plugin;

    /// <summary>
    /// True from the start of an authentication until its answer or the time-out; the waiting time
    /// is counted only while it is set.
    /// </summary>
    public bool m_bBusy;

    /// <summary>
    /// Null until Initialize finds the service, so the operations below check it before use.
    /// </summary>
    private IGamesNetwork? m_client;
    /// <summary>
    /// Optional: without it a sign-in still succeeds, but the player's picture is cleared.
    /// </summary>
    private IPictureDownloads? m_pictures;
    // Seconds the sign-in has waited on the network (not on the player typing into the sign-in screen).
    private float m_waited;
    /// <summary>
    /// Number of the current sign-in. Raising it cuts off the answers of earlier ones.
    /// </summary>
    private int m_attempt;

    public override void Initialize()
    {
        if (!IsPhonePlatform() || !m_bProviderEnabled || m_bInitCalled) return;
        m_client = World.Services.Find<IGamesNetwork>();
        m_pictures = World.Services.Find<IPictureDownloads>();
        if (m_client == null)
        {
            tLog.Log(tLog.eType.Social, "Google PlayGamesPlatform | no games network here");
            return;
        }
        // The client asks for an id token and a server auth code, without forcing a refresh.
        tLog.Log(tLog.eType.Social, "Google PlayGamesPlatform Initialise");
        tLog.Log(tLog.eType.Social, "Google PlayGamesPlatform Activate");
        // Set only once a client is found, so a call that found none can be repeated, and set
        // before the plugin calls, so an exception there still leaves the network initialised.
        m_bInitCalled = true;
        try
        {
            s_plugin ??= World.Services.Find<INativePlugins>()?.GetClass(c_pluginClass);
            s_plugin?.CallStatic("getInstance");
            s_plugin?.CallStatic("initialise");
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Social, "Google plugin: " + e.Message);
        }
        m_state.SetMain(eState.Idle);
    }

    protected override bool CanAct() => base.CanAct() && m_client != null;

    protected override void Step()
    {
        switch (m_state.GetMain())
        {
            case eState.LoggingIn:
                StepLoggingIn();
                break;
            // Lasts a single step and does not wait for the download. LoginFinished is false until
            // it passes, and the picture is set whenever it arrives.
            case eState.GetPlayerProfilePic:
                m_state.SetMain(eState.Idle);
                break;
            case eState.LoggingOut:
                if (IsPhonePlatform())
                {
                    tLog.Log(tLog.eType.Social, "Google PlayGamesPlatform Logout");
                    m_client?.SignOut();
                }
                m_bUserLoggedIn = false;
                m_manager?.SetNetwork(eSocialNetwork.None);
                Settings.tSettingsDialog.Get()?.Repopulate();
                m_state.SetMain(eState.Idle);
                break;
        }
    }

    private void StepLoggingIn()
    {
        if (m_state.GetSub() == 0)
        {
            m_bBusy = true;
            m_waited = 0;
            // Moved on before Authenticate, which can answer within the call (when there is no
            // sign-in screen) and set the state to Idle itself.
            m_state.IncSub();
            tLog.Log(tLog.eType.Social, "Google PlayGamesPlatform login");
            try
            {
                Authenticate(++m_attempt);
            }
            catch (Exception e)
            {
                // m_bBusy stays true here, so a sign-in whose start threw is ended by the time-out
                // below.
                tLog.Log(tLog.eType.Error, "Google PlayGamesPlatform Authenticate Error: " + e.Message);
            }
            return;
        }
        if (!m_bBusy) return;
        var screen = tNetworkSignIn.Get();
        // Time stands still while the screen is open for typing. It runs while the screen has a
        // request out, and also with no screen open, as in a silent resume.
        if (screen == null || !screen.IsOpen() || screen.IsBusy()) m_waited += m_common.Clock.Delta();
        if (m_waited <= c_loginTimeout) return;
        tLog.Log(tLog.eType.Social, "Google PlayGamesPlatform Login Timed out (20s)");
        // Must come before Close, which calls the screen's callback at once with null. With the
        // number already raised, say from 1 to 2, that answer for attempt 1 is dropped and the
        // lines below end the sign-in once.
        m_attempt++;
        if (screen != null && screen.IsOpen()) screen.Close();
        Player?.SetLoginMethod(eSocialNetwork.None);
        m_manager?.SetNetwork(eSocialNetwork.None);
        m_state.SetMain(eState.Idle);
        m_bBusy = false;
    }

    // The local user's authentication: silent with a kept session, else the network's sign-in screen.
    private void Authenticate(int attempt)
    {
        var client = m_client!;
        void Answer(bool success, tGamesPlayer? player)
        {
            if (attempt == m_attempt) OnAuthenticated(success, player);
        }
        if (client.HasSession)
        {
            // A resume that fails ends the sign-in as failed; the screen is opened only when there
            // is no kept session.
            Complete(client.ResumeAsync(RequestTimeout()), task =>
            {
                if (task.IsCompletedSuccessfully) Answer(true, task.Result);
                else
                {
                    tLog.Log(tLog.eType.Social, "Google PlayGamesPlatform resume: " + Reason(task));
                    Answer(false, null);
                }
            });
            return;
        }
        var screen = tNetworkSignIn.Get();
        if (screen == null)
        {
            Answer(false, null);
            return;
        }
        // The screen handles refused details itself and stays open for another try, so this
        // callback runs only with an account or, when the screen is closed or opened anew, with
        // null.
        screen.Open(tNetworkSignIn.eNetwork.Games,
            (request, cancel) => request.m_bCreate
                ? client.SignUpAsync(request.m_userName, request.m_name, request.m_password, cancel)
                : client.SignInAsync(request.m_userName, request.m_password, cancel),
            answer => Answer(answer is tGamesPlayer, answer as tGamesPlayer));
    }

    /// <summary>The authentication's answer: on success the player's profile and the cloud sign-in with the auth code.</summary>
    public void OnAuthenticated(bool success, tGamesPlayer? player)
    {
        // Success without a player counts as a failure; the uses of player in the branch below
        // rely on this.
        m_bUserLoggedIn = success && player != null;
        var profile = Player;
        if (m_bUserLoggedIn)
        {
            tLog.Log(tLog.eType.Social, "Google Login success");
            m_manager?.SetNetwork(eSocialNetwork.GooglePlus);
            profile?.SetLoginMethod(eSocialNetwork.GooglePlus);
            profile?.SetPlayerName(player!.Name);
            tLog.Log(tLog.eType.Social, "Google Set SocialID: " + player!.PlayerID);
            profile?.SetSocialID(player.PlayerID);
            LoadPicture(player.PictureURL);
            m_state.SetMain(eState.GetPlayerProfilePic);
            profile?.GooglePlayGamesFirebaseLogin(player.ServerAuthCode);
        }
        else
        {
            tLog.Log(tLog.eType.Social, "Google Login failed");
            profile?.SetLoginMethod(eSocialNetwork.None);
            m_manager?.SetNetwork(eSocialNetwork.None);
            m_state.SetMain(eState.Idle);
        }
        m_bBusy = false;
    }

    // The local user's image, as it arrives; a failed download keeps the old picture.
    private void LoadPicture(string? url)
    {
        // Having no picture to fetch clears the old one, unlike a download that fails.
        if (string.IsNullOrEmpty(url) || m_pictures == null)
        {
            Player?.SetProfilePic(null);
            return;
        }
        Complete(m_pictures.DownloadAsync(url, c_maxPictureBytes, RequestTimeout()), task =>
        {
            // Bytes that arrive but cannot be decoded give a null texture, which is logged apart
            // from a failed download.
            if (task.IsCompletedSuccessfully && DecodePicture(task.Result, c_pictureSide) is { } texture) Player?.SetProfilePic(texture);
            else tLog.Log(tLog.eType.Social, "Google profile picture: " + (task.IsCompletedSuccessfully ? "not a picture" : Reason(task)));
        });
    }

    private static tPlayer? Player => tPlayer.Get();

    private static string LeaderboardID => tProjectSettings.Get()?.m_googleLeaderboardID ?? "";

    public override void ReportScore(int score)
    {
        if (m_client == null) return;
        tLog.Log(tLog.eType.Social, "Google: Reporting score " + score + " on leaderboard " + LeaderboardID);
        // The outcome is only logged; a failed report is not sent again from here.
        Complete(m_client.SubmitScoreAsync(LeaderboardID, score, RequestTimeout()), task =>
            tLog.Log(tLog.eType.Social, task.IsCompletedSuccessfully ? "Google Reported score successfully" : "Google Failed to report score"));
    }

    public override void ShowLeaderboard()
    {
        tLog.Log(tLog.eType.Social, "Google ShowLeaderboard");
        if (m_client != null) tGamesScreens.Get()?.ShowLeaderboard(m_client, LeaderboardID, m_pictures);
    }

    public override void UnlockAchievement(string achievementID)
    {
        if (m_client == null) return;
        tLog.Log(tLog.eType.Social, "Unlocking Achievement " + achievementID);
        Complete(m_client.ReportProgressAsync(achievementID, 100, RequestTimeout()), task =>
        {
            // Checked before task.Result is read, because reading the result of a faulted or
            // cancelled task throws.
            if (!task.IsCompletedSuccessfully)
            {
                tLog.Log(tLog.eType.Social, "Google Failed to UnlockAchievement");
                return;
            }
            tLog.Log(tLog.eType.Social, "Google UnlockAchievement successfully");
            // The network tells the player of an achievement the first time it is unlocked.
            if (task.Result is { } newly) tGamesScreens.Get()?.ShowUnlocked(newly);
        });
    }

    public override void ShowAchievements()
    {
        tLog.Log(tLog.eType.Social, "Google ShowAchievements");
        if (m_client != null) tGamesScreens.Get()?.ShowAchievements(m_client);
    }
}
