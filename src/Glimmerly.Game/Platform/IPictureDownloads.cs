namespace Glimmerly.Game.Platform;

/// <summary>
/// Downloads a picture by its web address (a network user's profile picture, a friend's picture on the
/// leaderboard). The task completes on a worker thread with the encoded bytes; callers hand them to the main
/// thread (<see cref="tMainThreadQueue"/>) before decoding them into a texture. A failure, a body larger than
/// <paramref name="maxBytes"/> or an address that is not http(s) faults the task; a cancellation cancels it.
/// </summary>
public interface IPictureDownloads
{
    Task<byte[]> DownloadAsync(string url, long maxBytes, CancellationToken cancel = default);
}
