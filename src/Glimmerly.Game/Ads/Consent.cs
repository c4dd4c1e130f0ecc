using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Kelvane;

/// <summary>Told when the player has answered the privacy consent.</summary>
public interface IConsentListener
{
    void OnConsent();
}

/// <summary>
/// The privacy consent before adverts are asked for. The desktop has no consent plugin: the flow is the game's own
/// dialog (personalised adverts yes or no, with a link to the privacy text), and its answer comes back the way the
/// plugin's would, as a message with a JSON text {"callback": "consent_completed", "error": ""}. The choice is kept
/// in the engine's preference store and can be changed again from the settings dialog.
/// </summary>
#pragma warning disable IDE1006 // the consent plugin's own names
public sealed class Consent : Component
{
    public const string version = "1.0.0";
    public const string c_objectName = "Consent";
    public const string c_completed = "consent_completed";
    /// <summary>1 when the player agreed to personalised adverts, 0 when they refused; absent while never asked.</summary>
    public const string c_choicePreference = "AdConsentPersonalised";
    /// <summary>The answer of a dialog that has no device tracking prompt: tracking is never asked for.</summary>
    public const int c_trackingStatusNotApplicable = 3;

    private static Consent? s_instance;
    private static IConsentListener? s_listener;
    /// <summary>Opens the in-game consent dialog; set by the dialog when it is built.</summary>
    public static Action? s_openDialog;

    [NonSerialized] private bool m_bStarted;

    public static Consent? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>Makes the one "Consent" object that receives the answers; later calls do nothing.</summary>
    public static void Configure()
    {
        if (Get() != null) return;
        new GameObject(c_objectName).AddComponent<Consent>();
    }

    public static void SetListener(IConsentListener? listener) => s_listener = listener;

    public static void ResetStatics()
    {
        s_listener = null;
        s_openDialog = null;
        s_trackingStatus = c_trackingStatusNotApplicable;
        s_bDialogWaiting = false;
        s_instance = null;
    }

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void Start()
    {
        if (m_bStarted) return;
        m_bStarted = true;
        // A choice made in an earlier run is the flow's answer at once; a player never asked is asked from the
        // store (after the store button) or the settings dialog, and sees only adverts not chosen for them meanwhile.
        if (HasChoice()) Answer(c_completed, "");
    }

    // ----- The plugin's calls -----

    /// <summary>Opens the consent dialog: when forced (the player asked for it) at once; else only while the player
    /// has not answered, and once the store is open for taps with no message box over it (its tutorial boxes come
    /// first) and no scene change under way.</summary>
    public static void ShowUMPDialog(bool force)
    {
        tLog.Log(tLog.eType.Ads, "Consent | ShowUMPDialog | Force: " + (force ? "True" : "False"));
        if (!force && HasChoice()) return;
        if (!force && Get() != null && !IsQuiet()) s_bDialogWaiting = true;
        else s_openDialog?.Invoke();
    }

    /// <summary>The dialog waits for a quiet moment.</summary>
    private static bool s_bDialogWaiting;

    private static bool IsQuiet()
    {
        if (Glimmerly.Game.UI.tMessageBox.Get()?.m_state.Is(Glimmerly.Game.UI.tMessageBox.eState.Open) ?? false) return false;
        if (!(tStoreCommonScene.Get()?.m_state.Is(tStoreCommonScene.eState.Idle) ?? true)) return false;
        var store = Glimmerly.Game.Packs.tStoreScene.Get();
        return store != null && store.m_state.Is(Glimmerly.Game.Packs.tStoreScene.eState.Open);
    }

    protected override void Update()
    {
        if (!s_bDialogWaiting || !IsQuiet()) return;
        s_bDialogWaiting = false;
        if (!HasChoice()) s_openDialog?.Invoke();
    }

    /// <summary>A text that records the choice: the consent version and whether adverts may be personalised;
    /// null while the player has not answered.</summary>
    public static string? GetIABConsentString()
    {
        if (!HasChoice()) return null;
        return "glimmerly-consent/" + version + ";personalised-ads=" + (IsPersonalised() ? "yes" : "no");
    }

    /// <summary>The additional-consent text: the one advert network the player agreed to, or none.</summary>
    public static string? GetIABACConsentString() => HasChoice() ? IsPersonalised() ? "1~house-adverts" : "1~" : null;

    /// <summary>The device's tracking-consent status; a platform with a tracking prompt sets it (0–2 while undecided or refused).</summary>
    public static int s_trackingStatus = c_trackingStatusNotApplicable;

    public static int GetTrackingConsentStatus() => s_trackingStatus;

    public static void ShowTrackingConsentDialog(bool force, int type) =>
        tLog.Log(tLog.eType.Ads, "Consent | ShowTrackingConsentDialog | Force: " + (force ? "True" : "False") + " | Type: " + type);

    // ----- The choice -----

    public static bool HasChoice() => Preferences?.HasKey(c_choicePreference) ?? false;

    public static bool IsPersonalised() => (Preferences?.GetInt(c_choicePreference, 0) ?? 0) == 1;

    /// <summary>The dialog's answer: kept, then reported as the flow's completion.</summary>
    public static void SetChoice(bool bPersonalised)
    {
        var prefs = Preferences;
        if (prefs != null)
        {
            prefs.SetInt(c_choicePreference, bPersonalised ? 1 : 0);
            prefs.Save();
        }
        tLog.Log(tLog.eType.Ads, "Consent | personalised adverts: " + (bPersonalised ? "yes" : "no"));
        Answer(c_completed, "");
    }

    /// <summary>The plugin's answer. A text that is no JSON object, or names no known callback, is logged and dropped.</summary>
    public void OnMessage(string message)
    {
        string? callback;
        try
        {
            var o = JsonNode.Parse(message ?? "") as JsonObject;
            callback = o?["callback"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
            if (o?["error"] is JsonValue e && e.TryGetValue<string>(out var error) && error.Length > 0)
                tLog.Log(tLog.eType.Ads, "Consent | error: " + error);
        }
        catch (JsonException e)
        {
            tLog.Log(tLog.eType.Ads, "Consent | the message could not be read: " + e.Message);
            return;
        }
        if (callback == c_completed) s_listener?.OnConsent();
        else World.Console.Log("Unknown callback for Consent");
    }

    private static void Answer(string callback, string error)
    {
        var json = new JsonObject { ["callback"] = callback, ["error"] = error }.ToJsonString();
        if (Get() is { } receiver) receiver.OnMessage(json);
        else s_listener?.OnConsent();
    }

    private static IPreferenceStore? Preferences => World.Current?.Services.Preferences;
}
#pragma warning restore IDE1006
