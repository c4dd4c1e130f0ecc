using Glimmerly.Engine;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Notifications;

/// <summary>Reports clicks on the game's desktop notifications: each is written to the console with its fields.</summary>
#pragma warning disable IDE1006 // the listener's name and its switch are fixed by the notification service that calls it
public sealed class NativeNotificationListener : Component
{
    public bool debug = true;
#pragma warning restore IDE1006

    private static NativeNotificationListener? s_instance;
    private IDesktopNotifier? m_notifier;

    public static NativeNotificationListener? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void Start()
    {
        tMainThreadQueue.Get();
        m_notifier = World.Services.Find<IDesktopNotifier>();
        if (m_notifier != null) m_notifier.NotificationClicked += OnClickedElsewhere;
    }

    protected override void OnDestroy()
    {
        if (m_notifier != null) m_notifier.NotificationClicked -= OnClickedElsewhere;
        if (s_instance == this) s_instance = null;
    }

    // The desktop reports the click on a worker thread; it is handled on the game's.
    private void OnClickedElsewhere(IReadOnlyDictionary<string, string> fields) => tMainThreadQueue.Post(() =>
    {
        if (!IsDestroyed) OnNotificationClicked(fields);
    });

    /// <summary>A notification (or its toast in the game) was clicked: logged, and the store opened at the pack it names.</summary>
    public void OnNotificationClicked(IReadOnlyDictionary<string, string> fields)
    {
        if (debug)
        {
            var console = World.Console;
            console.Log(GetType().Name + "::OnNotificationClicked fired. notification.fields -> " + fields.Count);
            foreach (var (key, value) in fields) console.Log("notification[\"" + key + "\"] -> " + value);
        }
        if (tNotifications.PackOf(fields) is { } pack) tNotifications.Get()?.OpenStoreAtPack(pack);
    }
}
