namespace Glimmerly.Game.Platform;

/// <summary>
/// The desktop's notification service: shows a notification outside the game window and reports a click on it.
/// The fields are what the notification carries (its title, text and the game's own keys).
/// </summary>
public interface IDesktopNotifier
{
    /// <summary>Shows the notification; false when the desktop has no notification service.</summary>
    bool Show(IReadOnlyDictionary<string, string> fields);

    /// <summary>A notification was clicked; raised on a worker thread.</summary>
    event Action<IReadOnlyDictionary<string, string>>? NotificationClicked;
}
