using System.Collections.Concurrent;
using Glimmerly.Game.Platform;

namespace Glimmerly.TestSupport;

/// <summary>
/// Cloud file storage for tests: serves the bytes it is given per path, and lets the test decide when
/// and how each request ends (complete, fail half way, cancel), with progress reports on the way. Every
/// ending runs on a worker thread, as the real storage's do. A file download writes its target only
/// when it completes (beside it first, then renamed into place), so a failure leaves the old file.
/// With <see cref="AutoComplete"/> every request completes at once.
/// </summary>
public sealed class ScriptedCloudStorage : ICloudFileStorage
{
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly List<Request> _pending = new();

    /// <summary>Requests complete on their own as soon as they are made.</summary>
    public bool AutoComplete { get; set; }

    /// <summary>Every path asked for, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public int PendingCount
    {
        get { lock (_pending) return _pending.Count; }
    }

    public ScriptedCloudStorage Serve(string path, byte[] bytes)
    {
        _files[path] = bytes;
        return this;
    }

    /// <summary>Serves every file under a folder by its path relative to the folder ("packs/11.zip").</summary>
    public ScriptedCloudStorage ServeFolder(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            Serve(Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file));
        return this;
    }

    public void Remove(string path) => _files.TryRemove(path, out _);

    public bool IsPending(string path)
    {
        lock (_pending) return _pending.Exists(r => r.Path == path);
    }

    public Task<byte[]> GetBytesAsync(string path, long maxBytes, CancellationToken cancel = default)
    {
        var request = new Request(path, null, null, maxBytes);
        return AsBytes(Begin(request, cancel));
    }

    private static async Task<byte[]> AsBytes(Task<byte[]?> task) => (await task.ConfigureAwait(false))!;

    /// <summary>The largest size each download asked for, by path (the last one asked).</summary>
    public ConcurrentDictionary<string, long> DownloadLimits { get; } = new(StringComparer.Ordinal);

    public Task DownloadFileAsync(string path, string localPath, long maxBytes, IProgress<tTransferProgress>? progress = null, CancellationToken cancel = default)
    {
        DownloadLimits[path] = maxBytes;
        var request = new Request(path, localPath, progress, maxBytes);
        return Begin(request, cancel);
    }

    /// <summary>Reports progress of a pending download without ending it.</summary>
    public void ReportProgress(string path, double fraction)
    {
        var request = Find(path);
        if (request?.Progress == null) return;
        var total = Size(request);
        Task.Run(() => request.Progress.Report(new tTransferProgress((long)(total * fraction), total))).Wait();
    }

    /// <summary>Ends the oldest pending request for the path as the real storage would on success.</summary>
    public void Complete(string path) => End(path, r => Task.Run(() => Finish(r)));

    /// <summary>Ends the oldest pending request for the path with a broken transfer after half its bytes.</summary>
    public void FailHalfway(string path) => End(path, r => Task.Run(() =>
    {
        var total = Size(r);
        r.Progress?.Report(new tTransferProgress(total / 2, total));
        r.Source.TrySetException(new tCloudStorageException("the connection dropped half way"));
    }));

    /// <summary>Cancels the oldest pending request for the path.</summary>
    public void Cancel(string path) => End(path, r => Task.Run(() => r.Source.TrySetCanceled()));

    private Task<byte[]?> Begin(Request request, CancellationToken cancel)
    {
        _requests.Enqueue(request.Path);
        cancel.Register(() =>
        {
            lock (_pending) _pending.Remove(request);
            Task.Run(() => request.Source.TrySetCanceled());
        });
        if (AutoComplete) Task.Run(() => Finish(request));
        else lock (_pending) _pending.Add(request);
        return request.Source.Task;
    }

    private void End(string path, Action<Request> how)
    {
        Request? request;
        lock (_pending)
        {
            request = _pending.Find(r => r.Path == path);
            if (request != null) _pending.Remove(request);
        }
        if (request == null) throw new InvalidOperationException("No request for " + path + " is waiting.");
        how(request);
    }

    private Request? Find(string path)
    {
        lock (_pending) return _pending.Find(r => r.Path == path);
    }

    private long Size(Request request) => _files.TryGetValue(request.Path, out var bytes) ? bytes.Length : 1000;

    private void Finish(Request request)
    {
        if (!_files.TryGetValue(request.Path, out var bytes))
        {
            request.Source.TrySetException(new tCloudStorageException("no such file: " + request.Path));
            return;
        }
        if (bytes.Length > request.MaxBytes)
        {
            request.Source.TrySetException(new tCloudStorageException(tCloudStorageException.eKind.TooLarge, "the file is larger than " + request.MaxBytes + " bytes"));
            return;
        }
        if (request.LocalPath == null)
        {
            request.Source.TrySetResult(bytes);
            return;
        }
        try
        {
            for (var i = 1; i <= 4; i++) request.Progress?.Report(new tTransferProgress(bytes.Length * i / 4, bytes.Length));
            var temp = request.LocalPath + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, request.LocalPath, overwrite: true);
            request.Source.TrySetResult(null);
        }
        catch (Exception e)
        {
            request.Source.TrySetException(new tCloudStorageException("the file could not be written", e));
        }
    }

    private sealed class Request(string path, string? localPath, IProgress<tTransferProgress>? progress, long maxBytes)
    {
        public string Path { get; } = path;
        public string? LocalPath { get; } = localPath;
        public IProgress<tTransferProgress>? Progress { get; } = progress;
        public long MaxBytes { get; } = maxBytes;
        public TaskCompletionSource<byte[]?> Source { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
