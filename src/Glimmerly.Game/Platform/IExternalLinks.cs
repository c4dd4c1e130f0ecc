namespace Glimmerly.Game.Platform;

/// <summary>
/// Hands an address to the desktop: a "mailto:" address to the mail program, a web address to the browser.
/// The task completes (on any thread) with true when a program took the address, false when nothing on this
/// device could open it.
/// </summary>
public interface IExternalLinks
{
    Task<bool> OpenAsync(string url);

    /// <summary>Puts the text on the clipboard; false when this device has no clipboard the game can reach.</summary>
    bool CopyText(string text) => false;
}

/// <summary>The device's advertising identifier, from the platform's advertising-id service ("" when it has none).</summary>
public interface IAdvertisingId
{
    string GetAdvertisingId();
}
