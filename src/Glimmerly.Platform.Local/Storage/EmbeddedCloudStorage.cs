using System.Diagnostics;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Storage;

/// <summary>
/// Cloud file storage served from a folder on this machine: by default the store content built with the game
/// ("Content/Cloud" next to the program). It behaves as the network service does as far as the game can tell:
/// every request completes on a worker thread after a simulated transfer time, downloads report progress chunk
/// by chunk, and tests can make requests fail, cancel or pause.
/// </summary>
public sealed class EmbeddedCloudStorage : ICloudFileStorage
{
    private readonly object _lock = new();
    private readonly HashSet<string> _failingPaths = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();
    private TaskCompletionSource? _paused;
    private long? _failAfterBytes;
    private long? _cancelAfterBytes;

    public EmbeddedCloudStorage(string root, TransferPace? pace = null)
    {
        Root = Path.GetFullPath(root);
        Pace = pace ?? TransferPace.Default;
    }

    /// <summary>The store content built with the game, next to the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Cloud");

    /// <summary>The folder that holds the bucket's files.</summary>
    public string Root { get; }

    /// <summary>How long transfers take.</summary>
    public TransferPace Pace { get; set; }

    /// <summary>How many bytes are moved between two progress reports.</summary>
    public int ChunkBytes { get; set; } = 256 * 1024;

    /// <summary>Every path asked for, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_lock) return _requests.ToArray(); }
    }

    /// <summary>While set, every transfer breaks once it has moved this many bytes, as a dropped connection does.</summary>
    public long? FailAfterBytes
    {
        get { lock (_lock) return _failAfterBytes; }
        set { lock (_lock) _failAfterBytes = value; }
    }

    /// <summary>While set, every transfer is cancelled by the service once it has moved this many bytes.</summary>
    public long? CancelAfterBytes
    {
        get { lock (_lock) return _cancelAfterBytes; }
        set { lock (_lock) _cancelAfterBytes = value; }
    }

    /// <summary>Requests of this path fail at once, as when the service cannot answer for it.</summary>
    public void FailPath(string path)
    {
        lock (_lock) _failingPaths.Add(path);
    }

    /// <summary>Ends every failure set up with <see cref="FailPath"/>, <see cref="FailAfterBytes"/> and <see cref="CancelAfterBytes"/>.</summary>
    public void ClearFaults()
    {
        lock (_lock)
        {
            _failingPaths.Clear();
            _failAfterBytes = null;
            _cancelAfterBytes = null;
        }
    }

    /// <summary>Holds every transfer before its next chunk until <see cref="Resume"/>, so a test can look at one under way.</summary>
    public void Pause()
    {
        lock (_lock) _paused ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Resume()
    {
        TaskCompletionSource? paused;
        lock (_lock)
        {
            paused = _paused;
            _paused = null;
        }
        paused?.TrySetResult();
    }

    public Task<byte[]> GetBytesAsync(string path, long maxBytes, CancellationToken cancel = default) =>
        Task.Run(async () =>
        {
            using var source = Open(path);
            var length = CheckLength(path, source, maxBytes);
            var bytes = new byte[length];
            using var sink = new MemoryStream(bytes, writable: true);
            await TransferAsync(path, source, length, (chunk, token) => sink.WriteAsync(chunk, token).AsTask(), null, cancel).ConfigureAwait(false);
            return bytes;
        }, cancel);

    public Task DownloadFileAsync(string path, string localPath, long maxBytes, IProgress<tTransferProgress>? progress = null, CancellationToken cancel = default) =>
        Task.Run(async () =>
        {
            using var source = Open(path);
            var length = CheckLength(path, source, maxBytes);
            await using var target = PartialFile.Create(localPath);
            await TransferAsync(path, source, length, target.WriteAsync, progress, cancel).ConfigureAwait(false);
            await target.CommitAsync(cancel).ConfigureAwait(false);
        }, cancel);

    private static long CheckLength(string path, FileStream source, long maxBytes)
    {
        var length = source.Length;
        if (length > maxBytes)
            throw new tCloudStorageException(tCloudStorageException.eKind.TooLarge, $"{path} has {length} bytes, more than the {maxBytes} allowed");
        return length;
    }

    private FileStream Open(string path)
    {
        lock (_lock) _requests.Add(path);
        var file = CloudPath.ResolveUnder(Root, path);
        bool failing;
        lock (_lock) failing = _failingPaths.Contains(path);
        if (failing) throw new tCloudStorageException($"{path}: the storage service did not answer");
        try
        {
            return new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new tCloudStorageException(tCloudStorageException.eKind.NotFound, $"{path}: no such file in the storage", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new tCloudStorageException($"{path} cannot be read: {e.Message}", e);
        }
    }

    // Moves the file across in chunks at the simulated pace, applying the test faults and reporting progress.
    private async Task TransferAsync(string path, Stream source, long length, Func<ReadOnlyMemory<byte>, CancellationToken, Task> write,
        IProgress<tTransferProgress>? progress, CancellationToken cancel)
    {
        var pace = Pace;
        var clock = Stopwatch.StartNew();
        var buffer = new byte[Math.Max(1, ChunkBytes)];
        long done = 0;
        await WhileRunningAsync(cancel).ConfigureAwait(false);
        await pace.WaitUntilDueAsync(0, clock, cancel).ConfigureAwait(false);
        while (done < length)
        {
            await WhileRunningAsync(cancel).ConfigureAwait(false);
            cancel.ThrowIfCancellationRequested();
            long? failAt, cancelAt;
            lock (_lock)
            {
                failAt = _failAfterBytes;
                cancelAt = _cancelAfterBytes;
            }
            var want = (int)Math.Min(buffer.Length, length - done);
            if (failAt is { } f && done + want > f) want = (int)Math.Max(0, f - done);
            if (cancelAt is { } c && done + want > c) want = (int)Math.Max(0, c - done);

            if (want > 0)
            {
                int read;
                try
                {
                    read = await source.ReadAsync(buffer.AsMemory(0, want), cancel).ConfigureAwait(false);
                    if (read == 0) throw new tCloudStorageException($"{path} ended after {done} of {length} bytes");
                    await write(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new tCloudStorageException($"{path}: the transfer broke after {done} bytes: {e.Message}", e);
                }
                done += read;
                if (progress != null && length > 0) progress.Report(new tTransferProgress(done, length));
                await pace.WaitUntilDueAsync(done, clock, cancel).ConfigureAwait(false);
            }

            if (done < length && failAt is { } fail && done >= fail)
                throw new tCloudStorageException($"{path}: the connection was lost after {done} of {length} bytes");
            if (done < length && cancelAt is { } stop && done >= stop)
                throw new OperationCanceledException($"{path}: the transfer was cancelled after {done} of {length} bytes");
        }
    }

    private Task WhileRunningAsync(CancellationToken cancel)
    {
        TaskCompletionSource? paused;
        lock (_lock) paused = _paused;
        return paused == null ? Task.CompletedTask : paused.Task.WaitAsync(cancel);
    }
}
