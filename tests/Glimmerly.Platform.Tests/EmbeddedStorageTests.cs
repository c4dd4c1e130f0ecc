using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Platform.Tests;

public sealed class EmbeddedStorageTests : IDisposable
{
    // Far above every file of the bucket.
    private const long Limit = 16 << 20;

    private readonly Bucket _bucket = new();
    private readonly EmbeddedCloudStorage _storage;

    public EmbeddedStorageTests() => _storage = new EmbeddedCloudStorage(_bucket.Root, TransferPace.Instant) { ChunkBytes = 64 * 1024 };

    public void Dispose() => _bucket.Dispose();

    [Fact]
    public async Task BytesArriveOnAWorkerThreadNotInsideTheCall()
    {
        _storage.Pause();
        var task = _storage.GetBytesAsync(Bucket.Icon, 1 << 20);
        await Task.Delay(50);
        Assert.False(task.IsCompleted);
        _storage.Resume();
        Assert.Equal(_bucket.Read(Bucket.Icon), await task);
        Assert.Equal([Bucket.Icon], _storage.Requests);
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public async Task AFileOverTheLimitIsRefused(long maxBytes, bool served)
    {
        var task = _storage.GetBytesAsync(Bucket.Icon, maxBytes);
        if (served)
        {
            Assert.Equal(1000, (await task).Length);
            return;
        }
        var e = await Assert.ThrowsAsync<tCloudStorageException>(() => task);
        Assert.Equal(tCloudStorageException.eKind.TooLarge, e.Kind);
    }

    [Fact]
    public async Task ADownloadReportsProgressUpToTheWholeFileAndReplacesTheOldOne()
    {
        var target = _bucket.Target();
        File.WriteAllText(target, "an older archive");
        var progress = new RecordingProgress();
        await _storage.DownloadFileAsync(Bucket.Archive, target, Limit, progress);
        Assert.Equal(_bucket.Read(Bucket.Archive), File.ReadAllBytes(target));
        progress.AssertRoseTo(1_000_003);
        Assert.True(progress.Reports.Count >= 16, $"{progress.Reports.Count} reports");
        Assert.Empty(_bucket.Leftovers("7.zip"));
    }

    [Fact]
    public async Task AFileAddressAndAMissingFolderAreAcceptedAsTheTarget()
    {
        var target = Path.Combine(_bucket.Downloads, "Packs", "Pics", "7.png");
        await _storage.DownloadFileAsync(Bucket.Icon, new Uri(target).AbsoluteUri, Limit);
        Assert.Equal(_bucket.Read(Bucket.Icon), File.ReadAllBytes(target));
    }

    public enum Fault { FailAfterBytes, CancelAfterBytes, FailPath, Missing, CallerCancels, OverLimit }

    [Theory]
    [InlineData(Fault.FailAfterBytes, true)]
    [InlineData(Fault.FailAfterBytes, false)]
    [InlineData(Fault.CancelAfterBytes, true)]
    [InlineData(Fault.FailPath, true)]
    [InlineData(Fault.Missing, true)]
    [InlineData(Fault.CallerCancels, true)]
    [InlineData(Fault.CallerCancels, false)]
    [InlineData(Fault.OverLimit, true)]
    [InlineData(Fault.OverLimit, false)]
    public async Task ABrokenDownloadLeavesWhatWasThereAndNoTemporaryFile(Fault fault, bool oldFile)
    {
        var target = _bucket.Target();
        if (oldFile) File.WriteAllText(target, "an older archive");
        var path = fault == Fault.Missing ? "packs/8.zip" : Bucket.Archive;
        using var cancel = new CancellationTokenSource();
        var progress = new RecordingProgress();
        switch (fault)
        {
            case Fault.FailAfterBytes: _storage.FailAfterBytes = 300_000; break;
            case Fault.CancelAfterBytes: _storage.CancelAfterBytes = 300_000; break;
            case Fault.FailPath: _storage.FailPath(path); break;
        }

        // Reports come from the transfer itself, so cancelling in the first one stops it partway through.
        if (fault == Fault.CallerCancels) progress.OnReport = _ => cancel.Cancel();
        var task = _storage.DownloadFileAsync(path, target, fault == Fault.OverLimit ? 1_000_002 : Limit, progress, cancel.Token);
        var ended = await Record.ExceptionAsync(() => task);

        switch (fault)
        {
            case Fault.CancelAfterBytes or Fault.CallerCancels:
                Assert.IsAssignableFrom<OperationCanceledException>(ended);
                Assert.True(task.IsCanceled);
                break;
            default:
                var e = Assert.IsType<tCloudStorageException>(ended);
                Assert.Equal(fault switch
                {
                    Fault.Missing => tCloudStorageException.eKind.NotFound,
                    Fault.OverLimit => tCloudStorageException.eKind.TooLarge,
                    _ => tCloudStorageException.eKind.Failed,
                }, e.Kind);
                break;
        }
        if (fault is Fault.FailAfterBytes or Fault.CancelAfterBytes)
            Assert.Equal(300_000, progress.Reports[^1].BytesTransferred);
        if (oldFile) Assert.Equal("an older archive", File.ReadAllText(target));
        else Assert.False(File.Exists(target));
        Assert.Empty(_bucket.Leftovers("7.zip"));
    }

    [Fact]
    public async Task ClearedFaultsServeAgain()
    {
        _storage.FailAfterBytes = 10;
        _storage.FailPath(Bucket.Catalogue);
        await Assert.ThrowsAsync<tCloudStorageException>(() => _storage.GetBytesAsync(Bucket.Icon, 1 << 20));
        await Assert.ThrowsAsync<tCloudStorageException>(() => _storage.GetBytesAsync(Bucket.Catalogue, 1 << 20));
        _storage.ClearFaults();
        Assert.Equal(1000, (await _storage.GetBytesAsync(Bucket.Icon, 1 << 20)).Length);
        Assert.NotEmpty(await _storage.GetBytesAsync(Bucket.Catalogue, 1 << 20));
    }

    [Theory]
    [MemberData(nameof(BadPaths.All), MemberType = typeof(BadPaths))]
    public async Task ABadPathIsRefusedAsAFailedTaskAndWritesNothing(string path)
    {
        var bytes = _storage.GetBytesAsync(path, 1 << 20);
        var download = _storage.DownloadFileAsync(path, _bucket.Target(), Limit);
        Assert.Equal(tCloudStorageException.eKind.BadPath, (await Assert.ThrowsAsync<tCloudStorageException>(() => bytes)).Kind);
        Assert.Equal(tCloudStorageException.eKind.BadPath, (await Assert.ThrowsAsync<tCloudStorageException>(() => download)).Kind);
        Assert.Empty(_bucket.Leftovers());
    }

    [Fact]
    public async Task ALinkOutOfTheFolderIsRefused()
    {
        Directory.CreateSymbolicLink(Path.Combine(_bucket.Root, "outside"), _bucket.Dir);
        File.CreateSymbolicLink(Path.Combine(_bucket.Root, "store", "secret.txt"), Path.Combine(_bucket.Dir, "secret.txt"));
        foreach (var path in new[] { "outside/secret.txt", "store/secret.txt" })
        {
            var e = await Assert.ThrowsAsync<tCloudStorageException>(() => _storage.GetBytesAsync(path, 1 << 20));
            Assert.Equal(tCloudStorageException.eKind.BadPath, e.Kind);
        }
    }
}
