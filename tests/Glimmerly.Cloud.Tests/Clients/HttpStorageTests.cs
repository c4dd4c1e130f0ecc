using System.Net.Sockets;
using System.Text;
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local.Storage;
using Glimmerly.Platform.Tests;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Glimmerly.Cloud.Tests.Clients;

/// <summary>The game's HTTP storage against the service's store files, with transfers broken on purpose.</summary>
public sealed class HttpStorageTests : IAsyncLifetime
{
    // Far above every file of the bucket.
    private const long Limit = 16 << 20;

    private readonly Bucket _bucket = new();
    private readonly StorageFaults _server = new();
    private ServiceHost _service = null!;
    private HttpCloudStorage _storage = null!;

    private Uri StorageAddress => new(_service.Address, "storage/");

    public async Task InitializeAsync()
    {
        _service = await ServiceHost.StartAsync(storageRoot: _bucket.Root, services: s => s.AddSingleton<IStartupFilter>(_server));
        _storage = new HttpCloudStorage(StorageAddress) { IdleTimeout = TimeSpan.FromSeconds(20) };
    }

    public async Task DisposeAsync()
    {
        _storage.Dispose();
        await _service.DisposeAsync();
        _bucket.Dispose();
    }

    [Fact]
    public async Task BytesAndDownloadsArriveWhole()
    {
        Assert.Equal(_bucket.Read(Bucket.Catalogue), await _storage.GetBytesAsync(Bucket.Catalogue, 1 << 20));

        var target = _bucket.Target();
        File.WriteAllText(target, "an older archive");
        var progress = new RecordingProgress();
        await _storage.DownloadFileAsync(Bucket.Archive, target, Limit, progress);
        Assert.Equal(_bucket.Read(Bucket.Archive), File.ReadAllBytes(target));
        progress.AssertRoseTo(1_000_003);
        Assert.Empty(_bucket.Leftovers("7.zip"));
        Assert.Equal(["GET /store/store.json", "GET /packs/7.zip"], _server.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AConnectionDroppedMidFileIsAFailureAndLeavesWhatWasThere(bool oldFile)
    {
        _server.DropAfterBytes = 400_000;
        var target = _bucket.Target();
        if (oldFile) File.WriteAllText(target, "an older archive");
        var progress = new RecordingProgress();

        var e = await Assert.ThrowsAsync<tCloudStorageException>(() => _storage.DownloadFileAsync(Bucket.Archive, target, Limit, progress));
        Assert.Equal(tCloudStorageException.eKind.Failed, e.Kind);
        Assert.True(progress.Reports.Count == 0 || progress.Reports[^1].BytesTransferred < 1_000_003);
        if (oldFile) Assert.Equal("an older archive", File.ReadAllText(target));
        else Assert.False(File.Exists(target));
        Assert.Empty(_bucket.Leftovers("7.zip"));

        // Bytes read into memory are refused just the same.
        await Assert.ThrowsAsync<tCloudStorageException>(() => _storage.GetBytesAsync(Bucket.Archive, 1 << 21));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AResponseOverTheLimitIsRefusedWithOrWithoutItsLength(bool omitLength)
    {
        _server.OmitContentLength = omitLength;
        // With its length announced, the answer is refused before any of the file is waited for.
        if (!omitLength) _server.StallAfterBytes = 0;
        var e = await Assert.ThrowsAsync<tCloudStorageException>(() => _storage.GetBytesAsync(Bucket.Archive, 1_000_002));
        Assert.Equal(tCloudStorageException.eKind.TooLarge, e.Kind);
        _server.StallAfterBytes = null;
        Assert.Equal(_bucket.Read(Bucket.Archive), await _storage.GetBytesAsync(Bucket.Archive, 1_000_003));
    }

    [Fact]
    public async Task ABodyShorterThanItsAnnouncedLengthIsAFailureWhateverTheConnectionHandlerSays()
    {
        // A handler that hands over a short body as if it were whole, as a lenient proxy might.
        using var storage = new HttpCloudStorage(new Uri("http://storage.test/"), new ShortBodyHandler());
        var e = await Assert.ThrowsAsync<tCloudStorageException>(() => storage.DownloadFileAsync(Bucket.Archive, _bucket.Target(), Limit));
        Assert.Equal(tCloudStorageException.eKind.Failed, e.Kind);
        await Assert.ThrowsAsync<tCloudStorageException>(() => storage.GetBytesAsync(Bucket.Archive, 1 << 20));
        Assert.False(File.Exists(_bucket.Target()));
        Assert.Empty(_bucket.Leftovers());
    }

    [Fact]
    public async Task AMissingFileIsNotFound()
    {
        var bytes = await Assert.ThrowsAsync<tCloudStorageException>(() => _storage.GetBytesAsync("packs/8.zip", 1 << 20));
        var download = await Assert.ThrowsAsync<tCloudStorageException>(() => _storage.DownloadFileAsync("packs/8.zip", _bucket.Target(), Limit));
        Assert.Equal(tCloudStorageException.eKind.NotFound, bytes.Kind);
        Assert.Equal(tCloudStorageException.eKind.NotFound, download.Kind);
        Assert.Empty(_bucket.Leftovers());
    }

    [Fact]
    public async Task CancellingAStalledDownloadCancelsItAndKeepsTheOldFile()
    {
        _server.StallAfterBytes = 300_000;
        var target = _bucket.Target();
        File.WriteAllText(target, "an older archive");
        using var cancel = new CancellationTokenSource();
        var progress = new RecordingProgress();

        var task = _storage.DownloadFileAsync(Bucket.Archive, target, Limit, progress, cancel.Token);
        await progress.First.WaitAsync(TimeSpan.FromSeconds(10));
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task);
        Assert.True(task.IsCanceled);
        Assert.Equal("an older archive", File.ReadAllText(target));
        Assert.Empty(_bucket.Leftovers("7.zip"));
    }

    [Fact]
    public async Task AServerThatStopsSendingFailsTheRequestAfterTheIdleTime()
    {
        _server.StallAfterBytes = 300_000;
        using var impatient = new HttpCloudStorage(StorageAddress) { IdleTimeout = TimeSpan.FromMilliseconds(300) };
        var e = await Assert.ThrowsAsync<tCloudStorageException>(() => impatient.DownloadFileAsync(Bucket.Archive, _bucket.Target(), Limit));
        Assert.Equal(tCloudStorageException.eKind.Failed, e.Kind);
        Assert.False(File.Exists(_bucket.Target()));
        Assert.Empty(_bucket.Leftovers());
    }

    [Theory]
    [MemberData(nameof(BadPaths.All), MemberType = typeof(BadPaths))]
    public async Task TheClientRefusesABadPathWithoutAsking(string path)
    {
        var e = await Assert.ThrowsAsync<tCloudStorageException>(() => _storage.GetBytesAsync(path, 1 << 20));
        Assert.Equal(tCloudStorageException.eKind.BadPath, e.Kind);
        await Assert.ThrowsAsync<tCloudStorageException>(() => _storage.DownloadFileAsync(path, _bucket.Target(), Limit));
        Assert.Empty(_server.Requests);
        Assert.Empty(_bucket.Leftovers());
    }

    [Theory]
    [InlineData("/storage/../secret.txt", 400)]
    [InlineData("/storage/store/../../secret.txt", 400)]
    [InlineData("/storage/%2e%2e/secret.txt", 400)]
    [InlineData("/storage/store/%2e%2e%2f%2e%2e%2fsecret.txt", 400)]
    [InlineData("/storage/store%5c..%5c..%5csecret.txt", 400)]
    [InlineData("/storage/C:/secret.txt", 400)]
    [InlineData("/storage//secret.txt", 400)]
    [InlineData("/storage/store/", 400)]
    [InlineData("/storage/store", 404)]
    [InlineData("/storage/packs/8.zip", 404)]
    [InlineData("/storage/store/store.json?v=2", 200)]
    [InlineData("/storage/store%2fstore.json", 400)]
    [InlineData("/../storage/store/store.json", 400)]
    public async Task TheServiceAnswersOnlyBucketPathsUnderItsFolder(string target, int status)
    {
        var answer = await RawGetAsync(target);
        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        Assert.DoesNotContain(Bucket.SecretText, answer);
        if (status == 200) Assert.EndsWith(Encoding.UTF8.GetString(_bucket.Read(Bucket.Catalogue)), answer);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("https://storage.example.com/bucket", "https://storage.example.com/bucket/")]
    [InlineData("http://localhost:8080/a/b/", "http://localhost:8080/a/b/")]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("file:///tmp/bucket", null)]
    [InlineData("http://user:secret@127.0.0.1/", null)]
    [InlineData("http://127.0.0.1/?token=1", null)]
    [InlineData("http://127.0.0.1/#top", null)]
    [InlineData("127.0.0.1:8080", null)]
    [InlineData("bucket/", null)]
    [InlineData("", null)]
    public void AStorageAddressIsAnHttpAddressWithNothingButAPath(string text, string? expected)
    {
        var ok = HttpCloudStorage.TryParseBaseAddress(text, out var address, out var reason);
        Assert.Equal(expected != null, ok);
        if (ok) Assert.Equal(expected, address!.AbsoluteUri);
        else Assert.NotEmpty(reason);
    }

    // A request sent byte for byte, as HttpClient would tidy ".." and "%2e" away before sending.
    private async Task<string> RawGetAsync(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", _service.Address.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    private sealed class ShortBodyHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var content = new ByteArrayContent(new byte[1000]);
            content.Headers.ContentLength = 5000;
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = content });
        }
    }
}
