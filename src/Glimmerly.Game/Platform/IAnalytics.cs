namespace Glimmerly.Game.Platform;

/// <summary>
/// Analytics events. <see cref="LogEvent"/> only queues: the events go to the backend in batches, off the frame,
/// and are dropped while the player has refused tracking.
/// </summary>
public interface IAnalytics
{
    /// <summary>Whether the player lets the game send events; false drops what is queued and what comes.</summary>
    bool TrackingAllowed { get; set; }

    /// <summary>Queues an event: a name of letters, digits and '_' and a few whole-number or text parameters.</summary>
    void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null);
}

/// <summary>The names of the game's analytics events.</summary>
public static class tAnalyticsEvents
{
    public const string SessionStarted = "session_started";
    public const string PictureFinished = "picture_finished";
    public const string PackBought = "pack_bought";
}
