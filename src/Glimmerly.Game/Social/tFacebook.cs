using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Social.Leaderboard;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Social;

/// <summary>
/// The friends network: sign-in with read permissions through the network's sign-in screen, the player's name,
/// social ID, picture and permission to publish from the "me" graph answer, score posts, the friends' scores for
/// the leaderboard and their pictures, invitations, pack shares and the deferred app link.
/// The permission to publish counts as present until the first "me" answer says otherwise: the network refuses
/// an unpermitted post with a clear answer, which is logged.
/// </summary>
public sealed class tFacebook : tSocialBase
{
    public static readonly string[] s_readPermissions = ["public_profile", "email"];
    public const long c_maxPictureBytes = 4 * 1024 * 1024;
    public const int c_pictureSide = 256;
    public const int c_maxInviteRecipients = 20;

    /// <summary>Whether the start's deferred app link has been handled.</summary>
#pragma warning disable IDE1006 // the name the rest of the game knows it by
    public static bool deeplinkProcessed;
#pragma warning restore IDE1006

    public bool m_bBusy;
    public string? m_profilePicURL;
    public Task<byte[]>? m_profilePicWWW;
    public bool m_bHasPublshPermission = true;

    /// <summary>Told when the network's own screen covers the game (false) and when it has gone (true); on the
    /// desktop that screen is the sign-in screen. Given at initialisation, as the network's hide/show callback.</summary>
    public Action<bool>? m_onGameShown;
    public bool m_bGameShown = true;

    private IFriendsNetwork? m_client;
    private IPictureDownloads? m_pictures;
    private bool m_bInitAnswered;
    // Raised by every new request of the sign-in steps, so that an answer that comes after its step gave up is ignored.
    private int m_step;

    public override void Initialize()
    {
        if (!IsPhonePlatform() || !m_bProviderEnabled || m_bInitCalled) return;
        m_client = World.Services.Find<IFriendsNetwork>();
        m_pictures = World.Services.Find<IPictureDownloads>();
        if (m_client == null)
        {
            tLog.Log(tLog.eType.Social, "FB.Init | no friends network here");
            return;
        }
        m_bInitCalled = true;
        m_onGameShown = OnGameShown;
        // The network's client is ready at once; its answer is taken on the next frame, once the profile has loaded.
        m_bInitAnswered = true;
    }

    protected override bool CanAct() => base.CanAct() && m_client != null;

    private static tPlayer? Player => tPlayer.Get();

    protected override void Step()
    {
        switch (m_state.GetMain())
        {
            case eState.Init:
                if (m_bInitAnswered && Player is { } p && !p.m_state.Is(tPlayer.eState.Nothing) && !p.m_state.Is(tPlayer.eState.Initialize))
                {
                    m_bInitAnswered = false;
                    OnInitComplete();
                }
                break;
            case eState.LoggingIn:
                StepLoggingIn();
                break;
            case eState.GetPlayerProfilePic:
                StepProfilePic();
                break;
            case eState.LoggingOut:
                if (IsPhonePlatform())
                {
                    tLog.Log(tLog.eType.Social, "Facebook logout");
                    // No network is current before the backend signs out, so the sign-in change that follows
                    // signs in anonymously instead of starting a new friends sign-in.
                    m_manager?.SetNetwork(eSocialNetwork.None);
                    m_client?.SignOut();
                    Player?.FirebaseLogout();
                }
                m_bUserLoggedIn = false;
                m_manager?.SetNetwork(eSocialNetwork.None);
                Settings.tSettingsDialog.Get()?.Repopulate();
                m_state.SetMain(eState.Idle);
                break;
        }
    }

    private void OnInitComplete()
    {
        tLog.Log(tLog.eType.Social, "FB.ActivateApp");
        var login = m_client?.CurrentLogin;
        m_bUserLoggedIn = login != null;
        tLog.Log(tLog.eType.Social, "FB.Init completed: Is user logged in? " + (m_bUserLoggedIn ? "True" : "False"));
        if (m_client != null) Complete(m_client.GetDeferredAppLinkAsync(RequestTimeout()), OnDeepLink);
        var player = Player;
        if (login != null)
        {
            player?.SetLoginMethod(eSocialNetwork.Facebook);
            m_manager?.SetNetwork(eSocialNetwork.Facebook);
            tLog.Log(tLog.eType.Social, "FB Set SocialID: " + login.UserId);
            player?.SetSocialID(login.UserId);
            m_state.SetMain(eState.GetPlayerProfilePic);
            return;
        }
        if (player != null && player.GetLoginMethod() == eSocialNetwork.Facebook) player.SetLoginMethod(eSocialNetwork.None);
        m_state.SetMain(eState.Idle);
    }

    // ----- Sign-in -----

    private void StepLoggingIn()
    {
        if (m_state.GetSub() == 0)
        {
            m_bBusy = true;
            m_bUserLoggedIn = false;
            var step = ++m_step;
            StartLogin(s_readPermissions, result =>
            {
                if (step == m_step) OnLoginResult(result);
            });
            m_state.IncSub();
            return;
        }
        if (m_bBusy) return;
        if (m_bUserLoggedIn)
        {
            Player?.SetLoginMethod(eSocialNetwork.Facebook);
            m_manager?.SetNetwork(eSocialNetwork.Facebook);
            m_state.SetMain(eState.GetPlayerProfilePic);
        }
        else
        {
            m_manager?.SetNetwork(eSocialNetwork.None);
            m_state.SetMain(eState.Idle);
        }
    }

    /// <summary>The network's sign-in screen, asking for the read permissions; the result comes back on the main thread.</summary>
    private void StartLogin(IReadOnlyList<string> permissions, Action<tSocialLoginResult> onResult)
    {
        var client = m_client;
        var screen = tNetworkSignIn.Get();
        if (client == null || screen == null)
        {
            onResult(new tSocialLoginResult("no sign-in screen", false, null));
            return;
        }
        tLog.Log(tLog.eType.Social, "FB.LogInWithReadPermissions: " + string.Join(",", permissions));
        m_onGameShown?.Invoke(false);
        screen.Open(tNetworkSignIn.eNetwork.Friends,
            (request, cancel) => request.m_bCreate
                ? client.SignUpAsync(request.m_userName, request.m_name, request.m_password, request.m_bPublish, cancel)
                : client.SignInAsync(request.m_userName, request.m_password, request.m_bPublish, cancel),
            answer =>
            {
                m_onGameShown?.Invoke(true);
                onResult(answer is tFriendsLogin login ? new tSocialLoginResult(null, true, login.AccessToken) : new tSocialLoginResult(null, false, null));
            });
    }

    /// <summary>The network's screen covers the game or has gone: logged; the game under it waits behind the screen's
    /// backdrop, so nothing is paused.</summary>
    private void OnGameShown(bool isGameShown)
    {
        m_bGameShown = isGameShown;
        tLog.Log(tLog.eType.Social, "FB.OnHideGame | is game shown: " + (isGameShown ? "True" : "False"));
    }

    /// <summary>The login's result: the access token goes to the cloud sign-in (it is never logged).</summary>
    public void OnLoginResult(tSocialLoginResult result)
    {
        if (result.Error != null) tLog.Log(tLog.eType.Social, "Error Response:\n" + result.Error);
        else if (result.LoggedIn && !string.IsNullOrEmpty(result.AccessToken))
        {
            m_bUserLoggedIn = true;
            tLog.Log(tLog.eType.Social, "Login was successful!");
            Player?.FacebookFirebaseLogin(result.AccessToken);
        }
        else tLog.Log(tLog.eType.Social, "Login cancelled by Player");
        m_bBusy = false;
    }

    /// <summary>For the cloud's re-sign-in: a session kept from an earlier sign-in answers at once; without one the
    /// login counts as cancelled (the sign-in screen opens only when the player asks for it).</summary>
    public void LoginWithReadPermissions(IReadOnlyList<string> permissions, Action<tSocialLoginResult> onResult)
    {
        var login = m_client?.CurrentLogin;
        onResult(login != null ? new tSocialLoginResult(null, true, login.AccessToken)
            : new tSocialLoginResult(m_client == null ? "no friends network here" : null, false, null));
    }

    // ----- The player's profile -----

    private void StepProfilePic()
    {
        switch (m_state.GetSub())
        {
            case 0:
                m_bBusy = true;
                m_profilePicURL = null;
                tLog.Log(tLog.eType.Social, "Getting player Profile pic URL");
                var step = ++m_step;
                if (m_client == null) m_bBusy = false;
                else Complete(m_client.GraphGetAsync("me?fields=name,picture,permissions", RequestTimeout()), task =>
                {
                    if (step == m_step) OnMeResponse(task);
                });
                m_state.IncSub();
                break;
            case 1:
                if (m_bBusy)
                {
                    if (m_state.GetTime() > c_profileStepTimeout) GiveUpProfileStep();
                    return;
                }
                if (string.IsNullOrEmpty(m_profilePicURL))
                {
                    tLog.Log(tLog.eType.Social, "Player Profile pic is null");
                    Player?.SetProfilePic(null);
                    m_state.SetMain(eState.Idle);
                    return;
                }
                tLog.Log(tLog.eType.Social, "Downloading player Profile pic");
                m_profilePicWWW = m_pictures?.DownloadAsync(m_profilePicURL, c_maxPictureBytes, RequestTimeout())
                    ?? Task.FromException<byte[]>(new InvalidOperationException("no picture downloads"));
                m_state.IncSub();
                break;
            case 2:
                var download = m_profilePicWWW;
                if (download == null || !download.IsCompleted)
                {
                    if (m_state.GetTime() > c_profileStepTimeout) GiveUpProfileStep();
                    return;
                }
                if (download.IsCompletedSuccessfully && DecodePicture(download.Result, c_pictureSide) is { } texture) Player?.SetProfilePic(texture);
                else tLog.Log(tLog.eType.Social, "Player Profile pic download failed: " + (download.IsCompletedSuccessfully ? "not a picture" : Reason(download)));
                m_profilePicWWW = null;
                m_state.SetMain(eState.Idle);
                break;
        }
    }

    // A profile step that never ends would keep the sign-in unfinished for ever: it ends, keeping the old picture.
    private void GiveUpProfileStep()
    {
        tLog.Log(tLog.eType.Social, "Player Profile pic timed out");
        m_step++;
        m_bBusy = false;
        m_profilePicWWW = null;
        m_state.SetMain(eState.Idle);
    }

    /// <summary>The "me" answer: name, social ID, picture address and the permission to publish.</summary>
    public void OnMeResponse(Task<string> task)
    {
        m_bBusy = false;
        if (!task.IsCompletedSuccessfully)
        {
            tLog.Log(tLog.eType.Social, "API Error Response: " + Reason(task));
            return;
        }
        var body = task.Result;
        if (string.IsNullOrEmpty(body))
        {
            tLog.Log(tLog.eType.Social, "API Empty Response");
            return;
        }
        // The answer holds the player's name and a signed address of the picture: the log says only that it came.
        tLog.Log(tLog.eType.Social, "API Success Response: " + body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters");
        if (Parse(body) is not { } me)
        {
            tLog.Log(tLog.eType.Social, "API Error Response: the answer is no JSON object");
            return;
        }
        var player = Player;
        if (TextOf(me["name"]) is { } name) player?.SetPlayerName(name);
        if (m_client?.CurrentLogin is { } login) player?.SetSocialID(login.UserId);
        var picture = Child(Child(me, "picture"), "data") as JsonObject;
        m_profilePicURL = picture == null || BoolOf(picture["is_silhouette"]) ? null : TextOf(picture["url"]);
        if (me["permissions"] is JsonObject permissions)
        {
            m_bHasPublshPermission = false;
            foreach (var entry in (permissions["data"] as JsonArray ?? []).OfType<JsonObject>())
            {
                var permission = TextOf(entry["permission"]);
                var status = TextOf(entry["status"]);
                tLog.Log(tLog.eType.Social, "entry: |" + permission + "|, |" + status + "|");
                if (permission == "publish_actions" && status == "granted") m_bHasPublshPermission = true;
            }
        }
    }

    // ----- Scores and the leaderboard -----

    public override void ReportScore(int score)
    {
        if (!IsPhonePlatform() || !m_bHasPublshPermission || m_client == null) return;
        tLog.Log(tLog.eType.Social, "Facebook: Reporting score " + score);
        Complete(m_client.GraphPostAsync("/me/scores", new Dictionary<string, string> { ["score"] = score.ToString(CultureInfo.InvariantCulture) }, RequestTimeout()),
            task =>
            {
                if (!task.IsCompletedSuccessfully) tLog.Log(tLog.eType.Social, "Facebook: score not posted: " + Reason(task));
            });
    }

    /// <summary>A daily puzzle's score for its day ("yyyy-MM-dd"), under the same rule as the game's score.</summary>
    public void ReportDailyScore(string day, int score)
    {
        if (!IsPhonePlatform() || !m_bHasPublshPermission || m_client == null) return;
        tLog.Log(tLog.eType.Social, "Facebook: Reporting daily score " + score + " for " + day);
        var form = new Dictionary<string, string> { ["score"] = score.ToString(CultureInfo.InvariantCulture), ["day"] = day };
        Complete(m_client.GraphPostAsync("/me/scores", form, RequestTimeout()), task =>
        {
            if (!task.IsCompletedSuccessfully) tLog.Log(tLog.eType.Social, "Facebook: daily score not posted: " + Reason(task));
        });
    }

    public override void GetLeaderboard()
    {
        if (!IsPhonePlatform() || m_client == null) return;
        var appID = m_common.Settings?.m_facebookAppID ?? "";
        m_bBusy = true;
        Complete(m_client.GraphGetAsync("/" + appID + "/scores", RequestTimeout()), OnLeaderboardResponse);
    }

    /// <summary>The friends' scores of one day's daily puzzle ("yyyy-MM-dd"), into the leaderboard as the game's scores go.</summary>
    public void GetDailyLeaderboard(string day)
    {
        if (!IsPhonePlatform() || m_client == null) return;
        if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            tLog.Log(tLog.eType.Social, "Daily leaderboard | not a day: " + day);
            return;
        }
        var appID = m_common.Settings?.m_facebookAppID ?? "";
        m_bBusy = true;
        Complete(m_client.GraphGetAsync("/" + appID + "/scores?day=" + day, RequestTimeout()), OnLeaderboardResponse);
    }

    /// <summary>The friends' scores: each element of "data" becomes a leaderboard entry, then the list is sorted.</summary>
    public void OnLeaderboardResponse(Task<string> task)
    {
        m_bBusy = false;
        if (!task.IsCompletedSuccessfully)
        {
            tLog.Log(tLog.eType.Social, "Leaderboard Error Response: " + Reason(task));
            return;
        }
        tLog.Log(tLog.eType.Social, "Leaderboard Success Response: " + task.Result);
        if (Parse(task.Result)?["data"] is not JsonArray data)
        {
            tLog.Log(tLog.eType.Social, "Leaderboard Error Response: no data");
            return;
        }
        var board = tLeaderboardManager.Get();
        foreach (var row in data.OfType<JsonObject>())
        {
            var id = TextOf(Child(row["user"], "id"));
            var name = TextOf(Child(row["user"], "name"));
            if (string.IsNullOrEmpty(id) || name == null || !IntOf(row["score"], out var score)) continue;
            board?.AddEntry(new tLeaderboardEntry(id, name, score));
        }
        board?.SortList();
    }

    /// <summary>Asks for a user's picture address; it arrives in the manager's picture address ("NULL" when the user has none).</summary>
    public override void RequestProfilePicURL(string id)
    {
        m_manager?.SetPicURL(null);
        if (m_client == null || string.IsNullOrEmpty(id) || !id.All(char.IsAsciiLetterOrDigit))
        {
            m_manager?.SetPicURL("NULL");
            return;
        }
        m_bBusy = true;
        Complete(m_client.GraphGetAsync(id + "/picture?redirect=false", RequestTimeout()), OnProfilePicURL);
    }

    /// <summary>The answer to a picture request: its address, or "NULL" for none (an empty body, a silhouette or a failure).</summary>
    public void OnProfilePicURL(Task<string> task)
    {
        m_bBusy = false;
        var body = task.IsCompletedSuccessfully ? task.Result : "";
        tLog.Log(tLog.eType.Social, "Profile Pic Success Response: " + (task.IsCompletedSuccessfully ? body : Reason(task)));
        var data = Parse(body) is { } o ? (Child(Child(o, "picture"), "data") ?? o["data"]) as JsonObject : null;
        var url = data == null || BoolOf(data["is_silhouette"]) ? null : TextOf(data["url"]);
        m_manager?.SetPicURL(string.IsNullOrEmpty(url) ? "NULL" : url);
    }

    // ----- Invitations and shares -----

    public void InviteFriends()
    {
        if (m_client == null) return;
        var message = string.Format(CultureInfo.InvariantCulture, tGameText.Get("InviteFriendsMessage", "Come and play {0} with me!"), tGameText.Get("GameTitle", "Glimmerly Puzzles"));
        tLog.Log(tLog.eType.Social, "Invite: " + message);
        m_bBusy = true;
        Complete(m_client.AppRequestAsync(message, null, RequestTimeout()), OnInviteAnswer);
    }

    /// <summary>The app request's answer: the friends it went to.</summary>
    public void OnInviteAnswer(Task<string> task)
    {
        m_bBusy = false;
        if (!task.IsCompletedSuccessfully)
        {
            tLog.Log(tLog.eType.Social, "FriendRequestCallback | Error: " + Reason(task));
            ShowNote(tGameText.Get("InviteFailed", "The invitation could not be sent. Please try again later."));
            return;
        }
        var body = task.Result;
        if (string.IsNullOrEmpty(body)) return;
        tLog.Log(tLog.eType.Social, "FriendRequestCallback: " + body);
        var to = Parse(body)?["to"] as JsonArray ?? [];
        var count = 0;
        foreach (var id in to)
            tLog.Log(tLog.eType.Social, "Friend " + count++ + ") " + TextOf(id));
        ShowNote(string.Format(CultureInfo.InvariantCulture, tGameText.Get("InviteSent", "Your invitation went to {0} friends."), count));
    }

    /// <summary>Shares a pack to the feed (only with the permission to publish).</summary>
    public void SharePack(tStoreItem item)
    {
        if (!m_bHasPublshPermission || m_client == null)
        {
            tLog.Log(tLog.eType.Social, "SharePack | no permission to publish");
            return;
        }
        var share = new tFeedShare(
            m_common.Settings?.m_shareLink ?? "",
            string.Format(CultureInfo.InvariantCulture, tGameText.Get("ShareText1", "I am playing the {0} pack in {1}!"), item.GetTitle(), tGameText.Get("GameTitle", "Glimmerly Puzzles")),
            " ",
            tGameText.Get("ShareText2", ""),
            item.GetPreviewURL() ?? "");
        Complete(m_client.FeedShareAsync(share, RequestTimeout()), task =>
            tLog.Log(tLog.eType.Social, task.IsCompletedSuccessfully ? "Share: " + task.Result : "Share | Error: " + Reason(task)));
    }

    // ----- The deferred app link -----

    public void OnDeepLink(Task<string> task)
    {
        var result = task.IsCompletedSuccessfully ? task.Result : "";
        tLog.Log(tLog.eType.Social, "FB Deeplink Recevied: " + (task.IsCompletedSuccessfully ? result : Reason(task)));
        var prefs = World.Services.Preferences;
        if (!string.IsNullOrEmpty(result))
        {
            tLog.Log(tLog.eType.Social, result);
            if (Uri.TryCreate(result, UriKind.Absolute, out var url))
            {
                prefs.SetString("FBCampaign", url.Host);
                prefs.Save();
                var path = url.PathAndQuery.Length > 0 ? url.PathAndQuery[1..] : "";
                if (path.Contains("featuredpackid", StringComparison.Ordinal))
                {
                    foreach (var part in path.Split('&'))
                    {
                        var pieces = part.Split('=');
                        if (pieces.Length == 2) tLog.Log(tLog.eType.Social, "FB DL | Featured PackID: " + pieces[1]);
                    }
                }
            }
        }
        if (tFirebaseManager.configReceived && !prefs.HasKey("KelAdsInstallSent"))
        {
            prefs.SetInt("KelAdsInstallSent", 1);
            prefs.Save();
        }
        deeplinkProcessed = true;
    }

    // ----- Helpers -----

    private static void ShowNote(string text)
    {
        if (tMessageBox.Get() is { } box && !box.m_state.Is(tMessageBox.eState.Open))
            box.Open(tMessageBox.eType.Ok, tGameText.Get("GameTitle", "Glimmerly Puzzles"), text, false);
    }

    private static JsonObject? Parse(string body)
    {
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A child of an object; none for anything else (an answer of the wrong shape reads as missing).</summary>
    private static JsonNode? Child(JsonNode? node, string key) => node is JsonObject o ? o[key] : null;

    private static string? TextOf(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static bool BoolOf(JsonNode? node) => node is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    private static bool IntOf(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue<long>(out var l)) value = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
        else if (v.TryGetValue<double>(out var d) && double.IsFinite(d)) value = (int)Math.Clamp(d, int.MinValue, int.MaxValue);
        else if (v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out l))
            value = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
        else return false;
        return true;
    }
}
