/*
 * Tests the /storage part of the service against a real folder on disk. xUnit makes a new instance
 * of the class for each test case, so InitializeAsync fills a fresh bucket and starts a service
 * over it, and DisposeAsync stops that service afterwards. Ordinary downloads go through the
 * service's HttpClient, while tests that need a broken request or an untouched path write to a TCP
 * socket themselves.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Glimmerly.Cloud.Tests;

/// <summary>The store's files: whole and partial reads, ETags and caching, and only bucket paths under the folder.</summary>
public sealed class StorageFilesTests : IAsyncLifetime
{
    private readonly string _root = TestFolders.New("bucket");
    private readonly string _outside = TestFolders.New("outside");
    private ServiceHost? _service;

    /// <summary>
    /// Usable only after InitializeAsync has run, which xUnit does before the test body.
    /// </summary>
    private ServiceHost Service => _service!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "packs"));
        Directory.CreateDirectory(Path.Combine(_root, "store"));
        // Byte i holds i modulo 256, so a range read from the wrong offset gives different bytes
        // and not just the right length.
        await File.WriteAllBytesAsync(Path.Combine(_root, "packs", "11.zip"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        await File.WriteAllTextAsync(Path.Combine(_root, "store", "store.json"), "{}");
        // Each file that must not be served holds the word secret, so a single search of the
        // answer finds a leak.
        await File.WriteAllTextAsync(Path.Combine(_root, ".hidden"), "secret");
        await File.WriteAllTextAsync(Path.Combine(_outside, "secret.txt"), "secret");
        // Both links lie inside the bucket but lead out of it: their paths look harmless, and only
        // following the link shows where they end.
        File.CreateSymbolicLink(Path.Combine(_root, "link.txt"), Path.Combine(_outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "linkdir"), _outside);
        _service = await ServiceHost.StartAsync(storageRoot: _root);
    }

    public async Task DisposeAsync() => await Service.DisposeAsync();

    [Fact]
    public async Task FilesAreServedWholeAndByRangeWithETagsAndCacheHeaders()
    {
        using var whole = await Service.Client.GetAsync("/storage/packs/11.zip");
        Assert.Equal(1000, (await whole.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal("public, max-age=3600", whole.Headers.CacheControl!.ToString());
        // Packs may be cached for an hour, but store.json must be checked with the server each
        // time.
        Assert.Equal("no-cache", (await Service.Client.GetAsync("/storage/store/store.json")).Headers.CacheControl!.ToString());

        var part = new HttpRequestMessage(HttpMethod.Get, "/storage/packs/11.zip");
        // Both ends of a byte range are included, so 100 to 199 is 100 bytes.
        part.Headers.Range = new RangeHeaderValue(100, 199);
        using var partial = await Service.Client.SendAsync(part);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(Enumerable.Range(100, 100).Select(i => (byte)i), await partial.Content.ReadAsByteArrayAsync());

        var again = new HttpRequestMessage(HttpMethod.Get, "/storage/packs/11.zip");
        again.Headers.IfNoneMatch.Add(whole.Headers.ETag!);
        Assert.Equal(HttpStatusCode.NotModified, (await Service.Client.SendAsync(again)).StatusCode);
    }

    [Fact]
    public async Task SlowClientsThatNeverFinishTheirRequestDoNotKeepOthersWaiting()
    {
        var slow = new List<System.Net.Sockets.TcpClient>();
        try
        {
            for (var i = 0; i < 500; i++)
            {
                var client = new System.Net.Sockets.TcpClient();
                await client.ConnectAsync(Service.Address.Host, Service.Address.Port);
                // The blank line that ends the headers is never sent, so the server is left
                // waiting on each of the 500 connections.
                await client.GetStream().WriteAsync("GET /storage/packs/11.zip HTTP/1.1\r\nHost: x\r\nX-Slow: "u8.ToArray());
                slow.Add(client);
            }
            // Turns a stalled service into a failure after ten seconds instead of a hung test run.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var bytes = await Service.Client.GetByteArrayAsync("/storage/packs/11.zip", timeout.Token);
            Assert.Equal(1000, bytes.Length);
        }
        finally
        {
            foreach (var client in slow) client.Dispose();
        }
    }

    /// <summary>
    /// Only a well-formed path with no file behind it is 404. Hidden names, links, dot segments,
    /// encoded slashes or NULs, empty segments and an empty path are 400.
    /// </summary>
    [Theory]
    [InlineData("/storage/packs/12.zip", 404)]
    [InlineData("/storage/.hidden", 400)]
    [InlineData("/storage/link.txt", 400)]
    [InlineData("/storage/linkdir/secret.txt", 400)]
    [InlineData("/storage/packs/../.hidden", 400)]
    [InlineData("/storage/packs/%2e%2e/.hidden", 400)]
    [InlineData("/storage/packs%2F11.zip", 400)]
    [InlineData("/storage/packs/11.zip%00", 400)]
    [InlineData("/storage/packs//11.zip", 400)]
    [InlineData("/storage/", 400)]
    public async Task OnlyBucketPathsUnderTheFolderAreAnswered(string target, int status)
    {
        // Sent as written: the client must not clean the path up first.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(Service.Address.Host, Service.Address.Port);
        var stream = client.GetStream();
        // Connection: close makes the server end the stream, without which ReadToEndAsync would
        // keep waiting.
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.StartsWith($"HTTP/1.1 {status}", answer);
        // One target has secret in its own name, so the answer may not echo the path either.
        Assert.DoesNotContain("secret", answer);
    }
}
