using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Storage;

/// <summary>Tells a full local disk apart from other write failures, so the player can be told what to do.</summary>
internal static class LocalDisk
{
    // errno values on Linux and macOS (the runtime puts them in HResult) and the Windows error codes as HRESULTs.
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int MacQuotaExceeded = 69;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    public static bool IsFull(Exception e) =>
        e is IOException { HResult: NoSpace or QuotaExceeded or WindowsDiskFull or WindowsHandleDiskFull }
        || (OperatingSystem.IsMacOS() && e is IOException { HResult: MacQuotaExceeded });

    /// <summary>The storage failure for a local write that failed: DiskFull when the disk is full.</summary>
    public static tCloudStorageException WriteFailure(string target, Exception e) =>
        IsFull(e)
            ? new tCloudStorageException(tCloudStorageException.eKind.DiskFull, $"{target} cannot be written: the disk is full", e)
            : new tCloudStorageException($"{target} cannot be written: {e.Message}", e);
}
