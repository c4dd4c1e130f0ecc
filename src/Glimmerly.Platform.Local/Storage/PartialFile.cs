using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Storage;

/// <summary>
/// A download's temporary file beside its target. Only <see cref="CommitAsync"/> puts it in place (a rename over
/// the old file); disposing it uncommitted deletes it, so a broken transfer never leaves a half file where the
/// target was, and the old file stays. Writes go through <see cref="WriteAsync"/>, which tells a full disk apart.
/// </summary>
internal sealed class PartialFile : IAsyncDisposable
{
    private readonly FileStream _stream;
    private bool _committed;

    private PartialFile(string targetPath, string tempPath, FileStream stream)
    {
        TargetPath = targetPath;
        TempPath = tempPath;
        _stream = stream;
    }

    public string TargetPath { get; }
    public string TempPath { get; }
    public long Length { get; private set; }

    /// <summary>Appends bytes; a full disk fails with DiskFull, other write failures with Failed.</summary>
    public async Task WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel)
    {
        try
        {
            await _stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
            Length += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw LocalDisk.WriteFailure(TargetPath, e);
        }
    }

    /// <summary>Opens a fresh temporary file for <paramref name="localPath"/> (a file path or a "file://" address).</summary>
    public static PartialFile Create(string localPath)
    {
        var target = ToFilePath(localPath);
        var dir = Path.GetDirectoryName(target)!;
        var temp = Path.Combine(dir, $"{Path.GetFileName(target)}.{Guid.NewGuid():N}{ICloudFileStorage.PartialFileSuffix}");
        try
        {
            if (Directory.Exists(target)) throw new IOException("a folder has that name");
            Directory.CreateDirectory(dir);
            var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
            return new PartialFile(target, temp, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw LocalDisk.WriteFailure(target, e);
        }
    }

    /// <summary>Makes the written bytes durable and renames the file over the target.</summary>
    public async Task CommitAsync(CancellationToken cancel)
    {
        try
        {
            await _stream.FlushAsync(cancel).ConfigureAwait(false);
            _stream.Flush(flushToDisk: true);
            await _stream.DisposeAsync().ConfigureAwait(false);
            // The last moment a cancellation still leaves the old file.
            cancel.ThrowIfCancellationRequested();
            File.Move(TempPath, TargetPath, overwrite: true);
            _committed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw LocalDisk.WriteFailure(TargetPath, e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _stream.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Closing a file on a full disk can fail on its buffered bytes; the file goes all the same.
        }
        if (_committed) return;
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the name marks it as a leftover.
        }
    }

    private static string ToFilePath(string localPath)
    {
        if (string.IsNullOrWhiteSpace(localPath))
            throw new tCloudStorageException(tCloudStorageException.eKind.BadPath, "no local path to download to");
        if (localPath.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(localPath, UriKind.Absolute, out var uri) || !uri.IsFile)
                throw new tCloudStorageException(tCloudStorageException.eKind.BadPath, $"{localPath} is no file address");
            localPath = uri.LocalPath;
        }
        try
        {
            var full = Path.GetFullPath(localPath);
            if (string.IsNullOrEmpty(Path.GetFileName(full)) || Path.GetDirectoryName(full) == null)
                throw new tCloudStorageException(tCloudStorageException.eKind.BadPath, $"{localPath} names no file");
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new tCloudStorageException(tCloudStorageException.eKind.BadPath, $"{localPath} is no local path: {e.Message}", e);
        }
    }
}
