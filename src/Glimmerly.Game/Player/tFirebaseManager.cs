using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Player;

/// <summary>The keys of the remote configuration, in the order of the defaults table.</summary>
#pragma warning disable CA1707 // the members are named exactly like their keys
public enum RemoteConfigs
{
    ShowBannersSession,
    ShowVideoFreq,
    NoVideoAdsStartSessionOrPrevVideoSecs,
    SessionToStartShowingVideoAds,
    PuzzleCoins,
    ShowPuzzlePic,
    SolveHintCoinCost,
    IncentRating,
    GPIncentrating,
    iOSIncentRating,
    SessionToShowIncentRate,
    PuzzleSize_0,
    PuzzleSize_10,
    PuzzleSize_20,
    PuzzleSize_30,
    PuzzleSize_40,
    PuzzleSize_50,
    PuzzleSize_60,
    PuzzleSize_70,
    PuzzleSize_80,
    PuzzleSize_90,
    PuzzleSize_100,
    iOSLatestVersion,
    GPLatestVersion,
    IDFAConsentShow_iOS,
    IDFAConsentMinAds_iOS,
    IDFAConsentMaxAds_iOS,
}
#pragma warning restore CA1707

/// <summary>
/// The remote configuration: registers the built-in defaults (with the service and, as a fallback copy,
/// in the engine preference store), starts the one fetch of this run and answers reads by key. Reads fall
/// back to the preference store's copy when the service cannot answer. The fetch completes on a worker
/// thread; its follow-up (activation, logging, the version check, the install flag) runs on the main thread.
/// </summary>
public sealed class tFirebaseManager : Component
{
    /// <summary>Every remote key with its built-in default: texts are registered as texts, the rest as 32-bit ints.</summary>
    public static readonly IReadOnlyList<(string Key, object Default)> s_defaults =
    [
        ("ShowBannersSession", 1),
        ("ShowVideoFreq", 1),
        ("NoVideoAdsStartSessionOrPrevVideoSecs", 120),
        ("SessionToStartShowingVideoAds", 2),
        ("PuzzleCoins", "0,0,0,0"),
        ("ShowPuzzlePic", 1),
        ("SolveHintCoinCost", 5),
        ("IncentRating", 0),
        ("GPIncentrating", 0),
        ("iOSIncentRating", 0),
        ("SessionToShowIncentRate", 3),
        ("PuzzleSize_0", "3,5,9,7"),
        ("PuzzleSize_10", "4,5,10,8"),
        ("PuzzleSize_20", "5,6,11,9"),
        ("PuzzleSize_30", "6,8,12,10"),
        ("PuzzleSize_40", "7,9,13,11"),
        ("PuzzleSize_50", "8,10,14,12"),
        ("PuzzleSize_60", "9,11,15,13"),
        ("PuzzleSize_70", "10,12,16,14"),
        ("PuzzleSize_80", "11,13,17,15"),
        ("PuzzleSize_90", "12,14,18,16"),
        ("PuzzleSize_100", "14,16,20,18"),
        ("KelAdsConfigKeysToSend", ""),
        ("iOSLatestVersion", 1),
        ("GPLatestVersion", 1),
        ("IDFAConsentShow_iOS", 2),
        ("IDFAConsentMinAds_iOS", 2),
        ("IDFAConsentMaxAds_iOS", 5),
        // Seconds the window must stay in the background mid-puzzle before the reminder.
        ("ReminderWaitSecs", 1800),
    ];

#pragma warning disable IDE1006 // a name the rest of the game already uses
    /// <summary>The first fetch of this run has completed, whether it succeeded or not.</summary>
    public static bool configReceived;
#pragma warning restore IDE1006

    private static tFirebaseManager? s_instance;
    private static readonly Random s_random = new();

    public static tFirebaseManager? Get() => s_instance.IsAlive() ? s_instance : null;

    public static void ResetStatics()
    {
        configReceived = false;
        s_sessionCap = null;
        tConfigRanges.ResetStatics();
        s_instance = null;
    }

    private static IRemoteConfigService? Service => World.Current?.Services.Find<IRemoteConfigService>();
    private static IPreferenceStore? Preferences => World.Current?.Services.Preferences;

    protected override void Awake()
    {
        s_instance = this;
        tMainThreadQueue.Get();

        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        var prefs = World.Services.Preferences;
        foreach (var (key, value) in s_defaults)
        {
            map[key] = value;
            if (value is string text) prefs.SetString(key, text);
            else prefs.SetInt(key, (int)value);
        }
        prefs.Save();

        var service = Service;
        if (service == null)
        {
            tLog.Log(tLog.eType.Firebase, "tFirebaseManager | no remote configuration service: the defaults serve");
            tMainThreadQueue.Post(() => OnFetchCompleted(null));
            return;
        }
        try
        {
            service.SetDefaults(map);
            service.FetchAsync(TimeSpan.Zero).ContinueWith(
                task => tMainThreadQueue.Post(() => OnFetchCompleted(task)),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Firebase, "tFirebaseManager | the fetch could not start: " + e.Message);
            tMainThreadQueue.Post(() => OnFetchCompleted(null));
        }
    }

    /// <summary>The follow-up of the fetch, on the main thread, whether it succeeded or not.</summary>
    private static void OnFetchCompleted(Task? fetch)
    {
        if (fetch is { IsFaulted: true }) tLog.Log(tLog.eType.Firebase, "FetchAsync | failed: " + fetch.Exception?.GetBaseException().Message);
        else if (fetch is { IsCanceled: true }) tLog.Log(tLog.eType.Firebase, "FetchAsync | canceled");

        DisplayAllKeys();

        var toSend = GetStringValueByKey("KelAdsConfigKeysToSend");
        if (toSend.Length > 0)
        {
            var keys = toSend.Split(',');
            if (keys.Length > tConfigRanges.maxKeysToLog)
            {
                World.Current?.Console.Log($"Config range | KelAdsConfigKeysToSend names {keys.Length} keys; the first {tConfigRanges.maxKeysToLog} are logged");
                keys = keys[..tConfigRanges.maxKeysToLog];
            }
            foreach (var key in keys)
                tLog.Log(tLog.eType.Firebase, "KelAdsLogKeyValue: " + key + " -> " + GetStringValueByKey(key));
        }

        // The install report is sent once, by whichever of the fetch and the deep-link handler finishes second.
        var prefs = Preferences;
        if (prefs != null && tGameLinks.s_social?.IsDeepLinkHandled() == true && !prefs.HasKey("KelAdsInstallSent"))
        {
            prefs.SetInt("KelAdsInstallSent", 1);
            prefs.Save();
        }

        configReceived = true;
    }

    /// <summary>Activates the fetched values, then logs every key and runs the version check.</summary>
    public static void DisplayAllKeys()
    {
        var service = Service;
        if (service == null)
        {
            LogAllKeys(null);
            return;
        }
        Task<bool> activation;
        try
        {
            activation = service.ActivateAsync();
        }
        catch (Exception e)
        {
            activation = Task.FromException<bool>(e);
        }
        activation.ContinueWith(
            _ => tMainThreadQueue.Post(() => LogAllKeys(Service)),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static void LogAllKeys(IRemoteConfigService? service)
    {
        var console = World.Current?.Console;
        console?.Log("FIREBASE FETCHED");
        console?.Log("Current Keys: ");
        if (service != null)
        {
            foreach (var key in service.GetKeys())
                console?.Log(key + ": " + (service.TryGetValue(key, out var v) ? v : ""));
        }
        GetIsCurrentVersion();
    }

    /// <summary>The remote value of the key as an integer, within the key's range (<see cref="tConfigRanges"/>); the
    /// preference store's copy when that read fails.</summary>
    public static long GetValueByKey(string key)
    {
        var service = Service;
        string? garbage = null;
        if (service != null && service.TryGetValue(key, out var text))
        {
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return tConfigRanges.ClampRemote(key, value);
            garbage = text;
        }
        var fallback = Preferences?.GetInt(key, 0) ?? 0;
        World.Current?.Console.Log("GetValueByKey | PlayerPrefs: " + fallback.ToString(CultureInfo.InvariantCulture));
        if (garbage != null) tConfigRanges.TellGarbage(key, garbage, fallback.ToString(CultureInfo.InvariantCulture));
        return tConfigRanges.ClampRemote(key, fallback);
    }

    /// <summary>The remote value of the key as text; the preference store's copy ("" when absent) when that read fails.</summary>
    public static string GetStringValueByKey(string key)
    {
        var service = Service;
        if (service != null && service.TryGetValue(key, out var text)) return text;
        return Preferences?.GetString(key, "") ?? "";
    }

    /// <summary>1 when this build is the latest published (remembered for good), else 0.</summary>
    public static int GetIsCurrentVersion()
    {
        var prefs = Preferences;
        int result;
        if (prefs != null && prefs.HasKey("AppIsCurrentVersion"))
        {
            result = prefs.GetInt("AppIsCurrentVersion", 0);
        }
        else
        {
            var build = tProjectSettings.Get()?.m_versionBuildNum ?? 1;
            var latest = GetValueByKey("GPLatestVersion");
            tLog.Log(tLog.eType.Firebase, "GetIsCurrentVersion | App Build: " + build.ToString(CultureInfo.InvariantCulture)
                + " / Latest Build: " + latest.ToString(CultureInfo.InvariantCulture));
            result = latest >= build ? 1 : 0;
            if (result == 1 && prefs != null)
            {
                prefs.SetInt("AppIsCurrentVersion", 1);
                prefs.Save();
            }
        }
        tLog.Log(tLog.eType.Firebase, "GetIsCurrentVersion: " + result.ToString(CultureInfo.InvariantCulture));
        return result;
    }

    /// <summary>The per-session advert cap of the tracking-consent rule: the player's when chosen, else drawn
    /// between the remote bounds, both included, once a session (a cap drawn anew on every call would let the
    /// rule's answer change from one video to the next).</summary>
    public static int GetIDFAMaxAds()
    {
        var player = tPlayer.Get();
        var chosen = player?.m_idfaMaxAds ?? 0;
        if (chosen != 0) return chosen;
        var session = player?.GetSessionNumber() ?? 0;
        if (s_sessionCap is { } drawn && drawn.Session == session) return drawn.Cap;
        var min = (int)Math.Clamp(GetValueByKey("IDFAConsentMinAds_iOS"), int.MinValue, int.MaxValue - 1);
        var max = (int)Math.Clamp(GetValueByKey("IDFAConsentMaxAds_iOS"), int.MinValue, int.MaxValue - 1);
        var cap = max < min ? min : s_random.Next(min, max + 1);
        s_sessionCap = (session, cap);
        return cap;
    }

    /// <summary>The cap drawn for a session, with its session number.</summary>
    private static (int Session, int Cap)? s_sessionCap;
}
