namespace Glimmerly.Game.Platform;

/// <summary>
/// Cloud file storage: the store catalogue, store icons, pack previews and pack archives, by path relative
/// to the game's bucket ("store/store.json", "packimages/11.png", "packs/11.zip"). The tasks complete on a
/// worker thread; callers hand their results to the main thread (<see cref="tMainThreadQueue"/>) before
/// touching game state. A failure faults the task (<see cref="tCloudStorageException"/>); a cancellation
/// cancels it.
/// </summary>
public interface ICloudFileStorage
{
    /// <summary>Reads a whole file into memory; a file larger than <paramref name="maxBytes"/> is refused.</summary>
    Task<byte[]> GetBytesAsync(string path, long maxBytes, CancellationToken cancel = default);

    /// <summary>The bytes of a download under way are kept beside its target, in a file whose name starts with the
    /// target's and ends with this; a file so named that is left after a crash is no file of anyone's.</summary>
    const string PartialFileSuffix = ".part";

    /// <summary>Downloads a file to <paramref name="localPath"/> (a local file path, or a "file://" address of one).
    /// A file larger than <paramref name="maxBytes"/> is refused (TooLarge): before any byte when the storage says
    /// its size, and cut off as soon as more has come when it does not. Progress reports (bytes transferred, bytes in
    /// all; the total is never 0) may come from any thread. The file appears at its path only once it is complete:
    /// a failed or cancelled download leaves whatever was there before (or nothing), and no partial file.</summary>
    Task DownloadFileAsync(string path, string localPath, long maxBytes, IProgress<tTransferProgress>? progress = null, CancellationToken cancel = default);
}

/// <summary>How far a download has come.</summary>
public readonly record struct tTransferProgress(long BytesTransferred, long TotalBytes);

/// <summary>A storage request that failed: a missing file, a file over the size limit, a broken transfer.</summary>
public sealed class tCloudStorageException : Exception
{
    /// <summary>Why the request failed.</summary>
    public enum eKind
    {
        /// <summary>The transfer broke, the service answered with an error, or the local file could not be written.</summary>
        Failed,
        /// <summary>The storage has no file at that path.</summary>
        NotFound,
        /// <summary>The file is larger than the caller's limit.</summary>
        TooLarge,
        /// <summary>The path is no relative bucket path (absolute, "..", backslashes and the like).</summary>
        BadPath,
        /// <summary>The local disk has no room left for the file.</summary>
        DiskFull,
    }

    public tCloudStorageException(string message, Exception? inner = null) : this(eKind.Failed, message, inner)
    {
    }

    public tCloudStorageException(eKind kind, string message, Exception? inner = null) : base(message, inner) => Kind = kind;

    public eKind Kind { get; }
}
