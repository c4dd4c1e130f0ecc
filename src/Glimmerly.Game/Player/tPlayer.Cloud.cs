using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Player;

/// <summary>
/// The profile's cloud half: sign-in to the backend (by the player's network, or anonymously), writing the user
/// record "/users/" + ID, reading it back and merging it into the profile, and the reload after a social sign-in.
/// Every completion of the backend is handed to the main thread and handled there in the order it completed.
///
/// Writes are guarded so that no device overwrites what it has not seen: a user's record is written only after
/// that user's first read has been merged, and every write is conditional on the record as last read or written;
/// when another device changed it meanwhile, the record is read and merged first and then written. Gift coins are
/// claimed with one conditional delete and added only when the claim succeeded.
/// </summary>
public sealed partial class tPlayer
{
    /// <summary>Seconds before a sign-in or first read that failed for want of the service is tried again.</summary>
    public const float cloudRetrySeconds = 5f;
    public const float cloudRetryMaxSeconds = 60f;

    /// <summary>How many times a write that found the record changed reads, merges and writes again in a row.</summary>
    public const int maxConflictRounds = 3;

    /// <summary>The permission the social network's login asks for.</summary>
    public static readonly string[] s_facebookReadPermissions = ["public_profile"];

    // The backend's sign-in instance, the user the game works with, and the database's root. These keep the
    // names the rest of the game and the debug menu know them by.
#pragma warning disable IDE1006
    public ICloudAuth? m_FirebaseAuth;
    public tCloudUser? m_FirebaseUser;
    public ICloudDatabase? m_RTDReference;

    /// <summary>While set (by the debug menu), sign-in state changes are ignored.</summary>
    public bool noReSignin;
#pragma warning restore IDE1006

    // The reload after a social sign-in.
    public bool m_bDownloadComplete;
    public int m_parseState;

    private IAnalytics? m_analytics;
    private bool m_bAuthSubscribed;

    // The user whose record has been merged at least once since they became m_FirebaseUser: writes wait for it.
    private tCloudUser? m_mergedUser;
    // The record as this device last read or wrote it: writes are conditional on it.
    private tCloudSnapshot? m_lastRecord;
    // Cloud "packs" entries this device could not read: written back as they were.
    private List<string> m_cloudPacksUnread = new();
    private bool m_bReadInFlight;
    private bool m_bWriteInFlight;
    // A write asked for while it could not be sent: 0 none, 1 coins and counter, 2 the whole record.
    private int m_pendingWrite;
    private int m_conflictRounds;
    private bool m_bSignInFailed;
    private bool m_bReadFailed;
    private float m_cloudRetryIn = -1;
    private float m_cloudRetryDelay = cloudRetrySeconds;
    private bool m_bSignInInFlight;
    // Frames until the start's cloud sign-in; −1 when it has started (or is not due).
    private int m_cloudLoginInFrames = -1;

    /// <summary>Whether the signed-in user's record has been merged since they signed in (writes are allowed).</summary>
    public bool IsCloudRecordMerged() => m_FirebaseUser != null && m_mergedUser == m_FirebaseUser;

    // Before the first frame: the database's root, the analytics queue.
    private void TakeCloudReferences()
    {
        var services = World.Current?.Services;
        m_RTDReference ??= services?.Find<ICloudDatabase>();
        m_analytics ??= services?.Find<IAnalytics>();
    }

    /// <summary>Queues an analytics event (sent off the frame; dropped while tracking is refused).</summary>
    public void LogAnalyticsEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        try
        {
            m_analytics?.LogEvent(name, parameters);
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Analytics, "LogEvent | Exception: " + e.Message);
        }
    }

    // ---- Sign-in ----

    /// <summary>Starts the cloud sign-in; called once by the Initialize state.</summary>
    public void FirebaseLogin()
    {
        tLog.Log(tLog.eType.Firebase, "Setting Up Firebase Auth");
        TakeCloudReferences();
        m_FirebaseAuth = World.Current?.Services.Find<ICloudAuth>();
        if (m_FirebaseAuth == null) return;
        if (!m_bAuthSubscribed)
        {
            // The backend raises state changes on its own threads; they are handled on the main thread.
            m_FirebaseAuth.StateChanged += () => tMainThreadQueue.Post(() => AuthStateChanged(m_FirebaseAuth, EventArgs.Empty));
            m_bAuthSubscribed = true;
        }
        AuthStateChanged(m_FirebaseAuth, EventArgs.Empty);
        var network = CurrentNetwork();
        tLog.Log(tLog.eType.Firebase, "Social Login Method: " + network);
        if (m_FirebaseAuth.CurrentUser != null) return;
        ReSignIn(network);
    }

    /// <summary>The backend's sign-in state has changed.</summary>
    public void AuthStateChanged(object? sender, EventArgs args)
    {
        tLog.Log(tLog.eType.Firebase, "AuthStateChanged");
        if (noReSignin) return;
        var current = m_FirebaseAuth?.CurrentUser;
        if (current == m_FirebaseUser) return;
        var signedIn = current != null && current != m_FirebaseUser;
        tLog.Log(tLog.eType.Firebase, "Signed In: " + (signedIn ? "true" : "false"));
        if (!signedIn && m_FirebaseUser != null)
        {
            tLog.Log(tLog.eType.Firebase, "Signed out " + m_FirebaseUser.UserId);
            ReSignIn(CurrentNetwork());
        }
        m_FirebaseUser = current;
        ForgetCloudRecord();
        if (signedIn)
        {
            tLog.Log(tLog.eType.Firebase, "Signed in " + current!.UserId);
            GetDataFromFirebaseUser(false);
        }
    }

    /// <summary>The result of the social network's login started by the re-sign-in rule.</summary>
    public void LoginCallback(tSocialLoginResult result)
    {
        if (result.Error != null)
        {
            tLog.Log(tLog.eType.Social, "Error Response:\n" + result.Error);
            return;
        }
        if (!result.LoggedIn || string.IsNullOrEmpty(result.AccessToken))
        {
            tLog.Log(tLog.eType.Social, "Login cancelled by Player");
            return;
        }
        tLog.Log(tLog.eType.Social, "Login was successful!");
        FacebookFirebaseLogin(result.AccessToken);
    }

    /// <summary>Signs in to the backend with the social network's access token (never logged).</summary>
    public void FacebookFirebaseLogin(string accessToken)
    {
        tLog.Log(tLog.eType.Firebase, "FacebookFirebaseLogin");
        SignInWithCredential(tCloudCredential.Facebook(accessToken), "FacebookFirebaseLogin | SignInWithCredentialAsync | Cancelled",
            "FacebookFirebaseLogin", "FacebookFirebaseLogin | SignInWithCredentialAsync | FB User signed in successfully: ");
    }

    /// <summary>Signs in to the backend with the games service's server authorisation code (never logged).</summary>
    public void GooglePlayGamesFirebaseLogin(string authCode)
    {
        tLog.Log(tLog.eType.Firebase, "GooglePlayGamesFirebaseLogin");
        SignInWithCredential(tCloudCredential.PlayGames(authCode), "GooglePlayGamesFirebaseLogin | SignInWithCredentialAsync was canceled.",
            "GooglePlayGamesFirebaseLogin", "GooglePlayGamesFirebaseLogin | SignInWithCredentialAsync | Google User signed in successfully: ");
    }

    /// <summary>Signs in to the backend anonymously: a new user.</summary>
    public void FirebaseAnonLogin()
    {
        tLog.Log(tLog.eType.Firebase, "FirebaseAnonLogin");
        var auth = m_FirebaseAuth;
        if (auth == null || m_bSignInInFlight) return;
        m_bSignInInFlight = true;
        Complete(auth.SignInAnonymouslyAsync(), task =>
        {
            m_bSignInInFlight = false;
            if (task.IsCanceled)
            {
                tLog.Log(tLog.eType.Firebase, "FirebaseAnonLogin | SignInAnonymouslyAsync | Canceled.");
                return;
            }
            if (task.IsFaulted)
            {
                tLog.Log(tLog.eType.Firebase, "FirebaseAnonLogin | SignInAnonymouslyAsync | Error: " + Reason(task));
                NoteSignInFailed();
                return;
            }
            m_bSignInFailed = false;
            tLog.Log(tLog.eType.Firebase, "User signed in successfully: " + task.Result.UserId);
            SaveFirebaseUserData();
        });
    }

    /// <summary>Signs out of the backend; the state change that follows signs in again by the rule.</summary>
    public void FirebaseLogout()
    {
        tLog.Log(tLog.eType.Firebase, "FirebaseLogout");
        m_FirebaseAuth?.SignOut();
    }

    /// <summary>The backend user ID, or "" without one.</summary>
    public string GetFirebaseUserID() => m_FirebaseUser?.UserId ?? "";

    // ---- Writing the record ----

    /// <summary>Writes the pack list, coins and save counter to the user record; not awaited, failures swallowed.</summary>
    public void SaveDataToFirebaseUser() => WriteUserRecord(true);

    /// <summary>Writes coins and save counter only.</summary>
    public void SaveFirebaseUserData() => WriteUserRecord(false);

    private void WriteUserRecord(bool withPacks)
    {
        try
        {
            var user = m_FirebaseUser;
            var database = m_RTDReference;
            if (user == null || database == null) return;
            // Nothing is written for a user before their record has been merged, nor while a write is on its way:
            // it is sent once that has finished, so writes stay one after another, each on the one before.
            if (!IsCloudRecordMerged() || m_bWriteInFlight || m_bReadInFlight)
            {
                m_pendingWrite = Math.Max(m_pendingWrite, withPacks ? 2 : 1);
                return;
            }
            m_pendingWrite = 0;
            var root = "/users/" + user.UserId;
            var values = new Dictionary<string, object?>();
            if (withPacks)
            {
                var packs = tCloudRecord.BuildPacksText(m_packs, m_cloudPacksUnread);
                tLog.Log(tLog.eType.Firebase, "SaveDataToFirebaseUser | Packs " + packs);
                values[root + "/packs"] = packs;
            }
            values[root + "/coins"] = m_coins;
            values[root + "/saveCounter"] = m_saveCounter;
            m_bWriteInFlight = true;
            var condition = m_lastRecord;
            Complete(database.UpdateChildrenAsync(values, condition), task => OnUserRecordWritten(user, task, withPacks));
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Firebase, "SaveDataToFirebaseUser | Exception: " + e.Message);
        }
    }

    private void OnUserRecordWritten(tCloudUser user, Task<string?> task, bool withPacks)
    {
        m_bWriteInFlight = false;
        if (user != m_FirebaseUser) return;
        if (task.IsCompletedSuccessfully)
        {
            m_conflictRounds = 0;
            if (task.Result != null) m_lastRecord = new tCloudSnapshot("/users/" + user.UserId, null, task.Result);
            SendPendingWrite();
            return;
        }
        if (task.Exception?.InnerException is tCloudException { Kind: tCloudException.eKind.Conflict } && m_conflictRounds < maxConflictRounds)
        {
            // Another device wrote since this one read: take in what it wrote, then write again.
            m_conflictRounds++;
            tLog.Log(tLog.eType.Firebase, "SaveDataToFirebaseUser | the record has changed since it was read; reading it first");
            m_pendingWrite = Math.Max(m_pendingWrite, withPacks ? 2 : 1);
            m_mergedUser = null;
            GetDataFromFirebaseUser(false);
            return;
        }
        // Swallowed: the next save writes the whole record again.
        tLog.Log(tLog.eType.Firebase, "SaveDataToFirebaseUser | Error: " + Reason(task));
        m_conflictRounds = 0;
    }

    private void SendPendingWrite()
    {
        if (m_pendingWrite == 0) return;
        WriteUserRecord(m_pendingWrite == 2);
    }

    // ---- Reading and merging the record ----

    /// <summary>Starts reading the user record and merging it into the profile; false without a backend user.</summary>
    public bool GetDataFromFirebaseUser(bool saveAfterLoad)
    {
        tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser");
        var user = m_FirebaseUser;
        var database = m_RTDReference;
        if (user == null || database == null) return false;
        tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | UserID: " + user.UserId);
        m_bReadInFlight = true;
        Complete(database.GetValueAsync("/users/" + user.UserId), task => OnUserRecordRead(user, task, saveAfterLoad));
        return true;
    }

    private void OnUserRecordRead(tCloudUser user, Task<tCloudSnapshot> task, bool saveAfterLoad)
    {
        m_bReadInFlight = false;
        tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | Task Complete | " + task.Status);
        // A read for a user who is no longer the one the game works with merges nothing.
        if (user != m_FirebaseUser) return;
        if (task.IsFaulted)
        {
            tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | IsFaulted");
            // Before the first merge nothing may be written, so the read is tried again; after it, a write that
            // waited for this read goes out on the record as last seen.
            if (!IsCloudRecordMerged()) NoteReadFailed();
            else SendPendingWrite();
            return;
        }
        if (task.IsCanceled)
        {
            tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | IsCanceled");
            return;
        }
        m_bReadFailed = false;
        try
        {
            var record = task.Result;
            if (!record.Exists)
            {
                // Only a node the service confirms absent gets here; a failed read never does.
                tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | Document Not Found");
                MarkMerged(user, record);
                SaveDataToFirebaseUser();
                return;
            }
            MergeUserRecord(record);
            MarkMerged(user, record);
            if (saveAfterLoad) m_pendingWrite = 2;
            SendPendingWrite();
        }
        catch (Exception e)
        {
            World.Current?.Console.Log("GetDataFromFirebaseUser | Exception: " + e.Message);
        }
    }

    /// <summary>Merges a cloud user record into the profile: levels only go up (unless forced), new packs are added,
    /// the cloud coins are taken when the cloud has seen more coin changes. Values are checked on the way in.</summary>
    public void MergeUserRecord(tCloudSnapshot record)
    {
        var children = record.Children;
        var cloudCounter = tCloudRecord.Clamp(tCloudRecord.WholeNumber(children, tCloudRecord.SaveCounterKey) ?? 0, 0, int.MaxValue);
        tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | Save Counter: " + cloudCounter);

        m_cloudPacksUnread = new List<string>();
        var packsText = tCloudRecord.Text(children, tCloudRecord.PacksKey);
        if (packsText != null)
        {
            tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | Pack Data: " + packsText);
            MergePacks(packsText);
        }
        else if (children.ContainsKey(tCloudRecord.PacksKey))
        {
            tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | Pack Data is no text; ignored");
        }

        if (children.ContainsKey(tCloudRecord.GiftCoinsKey))
        {
            var gift = tCloudRecord.Clamp(tCloudRecord.WholeNumber(children, tCloudRecord.GiftCoinsKey) ?? 0, -tCloudRecord.MaxCoins, tCloudRecord.MaxCoins);
            tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | Gift Coins " + gift);
            if (gift != 0) ClaimGiftCoins(record.Path + "/" + tCloudRecord.GiftCoinsKey, gift);
        }

        if (m_saveCounter < cloudCounter)
        {
            if (tCloudRecord.WholeNumber(children, tCloudRecord.CoinsKey) is { } coins) SetCoins(tCloudRecord.Clamp(coins, 0, tCloudRecord.MaxCoins));
            m_saveCounter = cloudCounter;
            SaveLocal();
        }
        else
        {
            m_bSaveRequired = true;
        }
        tGameLinks.s_screens?.SetStorePacksInPlayDirty();
        tGameLinks.s_screens?.SetTopPanelProfileDirty();
    }

    private void MergePacks(string text)
    {
        var entries = tCloudRecord.ParsePacks(text, out var unread);
        foreach (var entry in entries)
        {
            // Pack IDs are positive; levels run from 0 to 100, sub-levels from 0.
            if (entry.PackID <= 0 || tPackManager.IsMadeOnDevice(entry.PackID)) continue;
            var level = Math.Clamp(entry.Level, 0, tPack.maxLevel);
            var subLevel = Math.Clamp(entry.SubLevel, 0, tCloudRecord.MaxSubLevel);
            var pack = AddPack(entry.PackID, false);
            if (pack.m_level < level || (entry.Forced && pack.m_level != level))
            {
                // A forced level moves the pack elsewhere: the puzzle saved for its old level no longer belongs to it.
                if (entry.Forced && pack.m_level != level) pack.m_packState = new tPackState(pack);
                pack.m_level = level;
            }
            if (pack.m_subLevel < subLevel) pack.m_subLevel = subLevel;
        }
        if (unread.Count > 0) tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | Pack Data ends at " + unread[0]);
        m_cloudPacksUnread = unread;
    }

    // The gift is the service's to give once: one conditional delete claims it, and only a claim that succeeded
    // adds the coins, so two reads at once (on one device or two) never add it twice.
    private void ClaimGiftCoins(string path, int gift)
    {
        var database = m_RTDReference;
        var user = m_FirebaseUser;
        if (database == null || user == null) return;
        Complete(database.GetValueAsync(path), read =>
        {
            if (!read.IsCompletedSuccessfully || user != m_FirebaseUser) return;
            var seen = read.Result;
            if (tCloudRecord.WholeNumber(new Dictionary<string, JsonNode?> { ["g"] = seen.Value }, "g") != gift) return;
            Complete(database.UpdateChildrenAsync(new Dictionary<string, object?> { [path] = null }, seen), claim =>
            {
                if (!claim.IsCompletedSuccessfully || user != m_FirebaseUser)
                {
                    tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser | Gift Coins already taken");
                    return;
                }
                AddCoins(gift);
                SaveLocal();
                tGameLinks.s_screens?.RefreshTopPanelCoins();
                SaveDataToFirebaseUser();
            });
        });
    }

    private void MarkMerged(tCloudUser user, tCloudSnapshot record)
    {
        m_mergedUser = user;
        m_lastRecord = record;
    }

    private void ForgetCloudRecord()
    {
        m_mergedUser = null;
        m_lastRecord = null;
        m_cloudPacksUnread = new List<string>();
        m_pendingWrite = 0;
        m_conflictRounds = 0;
        m_bReadFailed = false;
    }

    // ---- Trying again when the service could not be reached ----

    private void NoteSignInFailed()
    {
        m_bSignInFailed = true;
        ScheduleRetry();
    }

    private void NoteReadFailed()
    {
        m_bReadFailed = true;
        ScheduleRetry();
    }

    private void ScheduleRetry()
    {
        if (m_cloudRetryIn >= 0) return;
        m_cloudRetryIn = m_cloudRetryDelay;
        m_cloudRetryDelay = Math.Min(cloudRetryMaxSeconds, m_cloudRetryDelay * 2);
    }

    // Once a frame: a sign-in or a first read that failed is tried again after a while, so a game started while
    // the service was down signs in by itself once it is back.
    private void UpdateCloud()
    {
        if (m_cloudLoginInFrames >= 0 && --m_cloudLoginInFrames < 0) FirebaseLogin();
        if (m_cloudRetryIn < 0) return;
        m_cloudRetryIn -= m_common.Clock.Delta();
        if (m_cloudRetryIn > 0) return;
        m_cloudRetryIn = -1;
        if (m_bReadFailed && m_FirebaseUser != null && !m_bReadInFlight)
        {
            m_bReadFailed = false;
            GetDataFromFirebaseUser(false);
        }
        else if (m_bSignInFailed && m_FirebaseAuth?.CurrentUser == null && !m_bSignInInFlight)
        {
            m_bSignInFailed = false;
            ReSignIn(CurrentNetwork());
        }
        if (!m_bReadFailed && !m_bSignInFailed) m_cloudRetryDelay = cloudRetrySeconds;
    }

    // ---- The reload after a social sign-in ----

    public void ParseLogin()
    {
        if (m_parseState == 0) m_parseState = 1;
    }

    /// <summary>Reloads the profile's derived values after a social sign-in.</summary>
    public void LoadPacksFromParse() => m_state.SetMain(eState.LoadPacksFromParse);

    private void UpdateReloadAfterSocialSignIn()
    {
        switch (m_state.GetSub())
        {
            case 0:
                // The wait is on the social ID only, and not for ever: while this state runs the idle save is off.
                if (m_socialID == null && m_state.GetTime() < socialReloadTimeout) return;
                tLog.Log(tLog.eType.Parse, "Player Load From Parse");
                m_bDownloadComplete = false;
                if (m_socialID == null || m_RTDReference == null)
                {
                    tLog.Log(tLog.eType.Parse, "LoadPacksForSocial | Error");
                    m_bDownloadComplete = true;
                }
                else
                {
                    Complete(m_RTDReference.GetValueAsync("/packs/" + m_socialID), task =>
                    {
                        if (!task.IsCompletedSuccessfully) tLog.Log(tLog.eType.Parse, "LoadPacksForSocial | Error");
                        m_bDownloadComplete = true;
                    });
                }
                m_state.SetSub(1);
                break;
            case 1:
                if (m_bDownloadComplete) m_state.SetSub(10);
                break;
            case 10:
                m_bJustLoaded = true;
                PlayerGame?.JustLoaded();
                tGameLinks.s_screens?.SetStorePacksInPlayDirty();
                tGameLinks.s_screens?.SetStoreItemsDirty();
                tGameLinks.s_screens?.SetTopPanelProfileDirty();
                m_state.SetMain(eState.Idle);
                break;
        }
    }

    // ---- Helpers ----

    private void ReSignIn(eSocialNetwork network)
    {
        switch (network)
        {
            case eSocialNetwork.Facebook:
                tLog.Log(tLog.eType.Firebase, "AuthStateChanged | Firebase FB Login");
                var social = tGameLinks.s_social;
                if (social == null) LoginCallback(new tSocialLoginResult("no social network on this device", false, null));
                else social.LoginWithReadPermissions(s_facebookReadPermissions, LoginCallback);
                break;
            case eSocialNetwork.GooglePlus:
                // The games-service code signs in through GooglePlayGamesFirebaseLogin once it has authenticated.
                tLog.Log(tLog.eType.Firebase, "AuthStateChanged | Firebase GPGS Login");
                break;
            default:
                tLog.Log(tLog.eType.Firebase, "AuthStateChanged | Firebase Anon Login");
                FirebaseAnonLogin();
                break;
        }
    }

    private void SignInWithCredential(tCloudCredential credential, string cancelledLine, string method, string successLine)
    {
        var auth = m_FirebaseAuth ?? World.Current?.Services.Find<ICloudAuth>();
        if (auth == null) return;
        m_FirebaseAuth = auth;
        Complete(auth.SignInWithCredentialAsync(credential), task =>
        {
            if (task.IsCanceled)
            {
                tLog.Log(tLog.eType.Firebase, cancelledLine);
                return;
            }
            if (task.IsFaulted)
            {
                tLog.Log(tLog.eType.Firebase, method + " | SignInWithCredentialAsync | Error: " + Reason(task));
                return;
            }
            tLog.Log(tLog.eType.Firebase, successLine + task.Result.UserId);
            GetDataFromFirebaseUser(true);
        });
    }

    private eSocialNetwork CurrentNetwork() => tGameLinks.s_social?.GetCurrentNetwork() ?? m_loginMethod;

    // Runs the continuation on the main thread once the task has completed, in the order tasks complete.
    private static void Complete<T>(Task<T> task, Action<Task<T>> then) =>
        task.ContinueWith(done => tMainThreadQueue.Post(() => then(done)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private static string Reason(Task task) => task.Exception?.InnerException?.Message ?? task.Exception?.Message ?? "unknown";
}
