namespace Glimmerly.Game.Platform;

/// <summary>Opens a web address in the desktop's browser (the store page, the privacy text).</summary>
public interface IUrlOpener
{
    /// <summary>False when the address is not a web address or nothing could open it.</summary>
    bool Open(string url);
}
