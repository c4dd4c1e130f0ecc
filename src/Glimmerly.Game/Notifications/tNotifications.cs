using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Notifications;

/// <summary>
/// The game's side of push notifications: sets the push service up before its first frame, registers this device
/// once the bootstrap starts it, and shows each push that arrives — as a toast in the game while its window is in
/// front, else as a desktop notification (when the desktop has none, the toast waits for the player's return). A
/// push that gives coins has them claimed at once. A click on a notification or its toast goes to the listener,
/// which opens the store at the pack the push names.
/// </summary>
public sealed class tNotifications : Component
{
    public enum eRegisterStep { Idle = 0, Started = 1, Registered = 2 }

    /// <summary>The push identifier of a build that sets none.</summary>
    public const string c_defaultServiceID = "glimmerly-desktop";
    public const string c_registrationKey = "PushRegistrationID";
    /// <summary>How long a wish to open the store at a pack waits for the game to go there (a puzzle ending, a dialog).</summary>
    public const float c_openStoreWait = 30f;

    private static tNotifications? s_instance;
    private readonly tCommonLinks m_common = new();

    public eRegisterStep m_registerStep = eRegisterStep.Idle;
    public string? m_registrationID;

    /// <summary>Pushes that arrived while the window was away and the desktop had no notification service.</summary>
    public readonly Queue<IReadOnlyDictionary<string, string>> m_waitingForFocus = new();

    private IPushService? m_push;
    private IDesktopNotifier? m_notifier;
    private tPushToast? m_toast;
    private bool m_bRegisterAsked;
    private int m_storePackID = -1;
    private float m_storeWait;
    private bool m_bStoreReached;
    private bool m_bStoreAsked;

    public static tNotifications? Get() => s_instance.IsAlive() ? s_instance : null;

    public static void ResetStatics() => s_instance = null;

    protected override void Awake()
    {
        s_instance = this;
        GameObject.MarkSurviveSceneLoads();
        tMainThreadQueue.Get();
        m_registrationID = NullIfEmpty(World.Services.Preferences.GetString(c_registrationKey, ""));
    }

    protected override void OnDestroy()
    {
        if (m_push != null)
        {
            m_push.Registered -= OnRegisteredElsewhere;
            m_push.Received -= OnReceivedElsewhere;
        }
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Before the first frame: the push service is set up with the build's identifier, logs everything and delivers.</summary>
    protected override void Start()
    {
        m_notifier = World.Services.Find<IDesktopNotifier>();
        m_toast = tPushToast.Get();
        m_push = World.Services.Find<IPushService>();
        if (m_push == null)
        {
            tLog.Log(tLog.eType.Push, "tNotifications | no push service on this device");
            return;
        }
        var id = m_common.Settings?.m_pushServiceID;
        m_push.Initialize(string.IsNullOrEmpty(id) ? c_defaultServiceID : id);
        m_push.SetLogLevel(ePushLogLevel.Debug);
        m_push.SetEnabled(true);
        m_push.Registered += OnRegisteredElsewhere;
        m_push.Received += OnReceivedElsewhere;
    }

    /// <summary>Starts the registration (the bootstrap calls it once, before the player profile loads).</summary>
    public void StartNotifications() => m_registerStep = eRegisterStep.Started;

    protected override void Update()
    {
        if (m_registerStep == eRegisterStep.Started && !m_bRegisterAsked && m_push != null)
        {
            m_bRegisterAsked = true;
            m_push.Register(m_registrationID);
        }
        if (World.HasFocus && m_waitingForFocus.Count > 0) m_toast?.Show(m_waitingForFocus.Dequeue());
        StepOpenStore();
    }

    // ----- Pushes -----

    private void OnRegisteredElsewhere(string id) => tMainThreadQueue.Post(() =>
    {
        if (!IsDestroyed) OnRegistered(id);
    });

    private void OnReceivedElsewhere(IReadOnlyDictionary<string, string> fields) => tMainThreadQueue.Post(() =>
    {
        if (!IsDestroyed) OnPushReceived(fields);
    });

    public void OnRegistered(string id)
    {
        tLog.Log(tLog.eType.Push, "tNotifications | registered");
        m_registerStep = eRegisterStep.Registered;
        if (id == m_registrationID) return;
        m_registrationID = id;
        var prefs = World.Services.Preferences;
        prefs.SetString(c_registrationKey, id);
        prefs.Save();
    }

    /// <summary>A push arrived: coins are claimed, and it is shown in the game or on the desktop.</summary>
    public void OnPushReceived(IReadOnlyDictionary<string, string> received)
    {
        var fields = Localized(received);
        tLog.Log(tLog.eType.Push, "tNotifications | push " + fields.GetValueOrDefault("id", "?") + " | " + fields.GetValueOrDefault("body", ""));
        // The coins are the service's gift in the player's record: reading it now claims them.
        if (fields.GetValueOrDefault("kind") == "coins") m_common.Player?.GetDataFromFirebaseUser(false);
        if (World.HasFocus)
        {
            m_toast?.Show(fields);
            return;
        }
        if (m_notifier?.Show(fields) ?? false) return;
        tLog.Log(tLog.eType.Push, "tNotifications | no desktop notification service; shown when the game is in front again");
        // A long time away keeps the newest few, as the toast's own queue does.
        if (m_waitingForFocus.Count >= tPushToast.c_maxWaiting) m_waitingForFocus.Dequeue();
        m_waitingForFocus.Enqueue(fields);
    }

    /// <summary>The push's words in the player's language for the kinds the game knows; its own words otherwise.</summary>
    public static IReadOnlyDictionary<string, string> Localized(IReadOnlyDictionary<string, string> fields)
    {
        var shown = new Dictionary<string, string>(fields, StringComparer.Ordinal);
        if (!shown.ContainsKey("title")) shown["title"] = Text("GameTitle", "Glimmerly Puzzles");
        switch (fields.GetValueOrDefault("kind"))
        {
            case "coins" when int.TryParse(fields.GetValueOrDefault("coins"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins):
                shown["body"] = string.Format(CultureInfo.InvariantCulture,
                    coins == 1 ? Text("PushOneCoin", "You were given 1 coin") : Text("PushCoins", "You were given {0} coins"), coins);
                break;
            case "pack" when PackTitle(fields) is { } title && !fields.ContainsKey("body"):
                shown["body"] = string.Format(CultureInfo.InvariantCulture, Text("PushNewPack", "A new pack is in the store: {0}"), title);
                break;
        }
        if (!shown.ContainsKey("body")) shown["body"] = "";
        return shown;
    }

    /// <summary>A text of the game's table in the player's language; the English when the table lacks it.</summary>
    public static string Text(string id, string english)
    {
        var text = tLocalization.Get()?.GetLocalizedString(id);
        return string.IsNullOrEmpty(text) || text.StartsWith("****", StringComparison.Ordinal) ? english : text;
    }

    private static string? PackTitle(IReadOnlyDictionary<string, string> fields) =>
        PackOf(fields) is { } id ? tPackManager.Get()?.GetStoreItemFromID(id)?.GetTitle() : null;

    /// <summary>The pack a push names; none when it names none or no pack number.</summary>
    public static int? PackOf(IReadOnlyDictionary<string, string> fields) =>
        int.TryParse(fields.GetValueOrDefault("pack"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;

    // ----- Opening the store at a pack -----

    /// <summary>Goes to the store (from the game, as the store button does) and opens the pack's preview there.</summary>
    public void OpenStoreAtPack(int packID)
    {
        m_storePackID = packID;
        m_storeWait = 0;
        m_bStoreReached = false;
        m_bStoreAsked = false;
    }

    private void StepOpenStore()
    {
        if (m_storePackID < 0) return;
        var store = tStoreScene.Get();
        if (store != null)
        {
            // In the store the preview waits for whatever the player has open there (its help box, another preview).
            m_bStoreReached = true;
            if (store.OpenPreview(m_storePackID)) m_storePackID = -1;
            return;
        }
        if (m_bStoreReached)
        {
            // The player left the store before the preview could open: it is not forced on them later.
            m_storePackID = -1;
            return;
        }
        m_storeWait += m_common.Clock.DeltaUnscaled();
        if (m_storeWait > c_openStoreWait)
        {
            tLog.Log(tLog.eType.Push, "tNotifications | the store could not be opened at pack " + m_storePackID.ToString(CultureInfo.InvariantCulture));
            m_storePackID = -1;
            return;
        }
        // Asked once: the store takes a few frames to come after the fade.
        if (m_bStoreAsked) return;
        var common = m_common.StoreCommon;
        if (common == null || !common.m_state.Is(tStoreCommonScene.eState.Idle) || !common.ShopButtonEnabled()) return;
        if (m_common.MessageBox is { } box && box.m_state.Is(tMessageBox.eState.Open)) return;
        m_common.PlayerGame?.GoingToStore();
        common.OpenStore();
        m_bStoreAsked = true;
    }

    private static string? NullIfEmpty(string text) => text.Length == 0 ? null : text;
}
