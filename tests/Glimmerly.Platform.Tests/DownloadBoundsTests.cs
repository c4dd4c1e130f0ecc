using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Platform.Tests;

/// <summary>
/// Downloads stay within their size limit and the disk they land on: a body that never ends is cut off, a body
/// announced too large is refused before it is read, a full disk fails the download; none of them leaves a file.
/// </summary>
public sealed class DownloadBoundsTests : IDisposable
{
    private readonly Bucket _bucket = new();

    public void Dispose() => _bucket.Dispose();

    public enum Body { EndlessWithoutLength, EndlessChunked, AnnouncedTenGigabytes, Trickle }

    [Theory]
    [InlineData(Body.EndlessWithoutLength, true)]
    [InlineData(Body.EndlessChunked, false)]
    [InlineData(Body.AnnouncedTenGigabytes, true)]
    public async Task ABodyOverTheLimitIsCutOffAndLeavesWhatWasThere(Body body, bool oldFile)
    {
        await using var server = new EndlessServer(body);
        using var storage = new HttpCloudStorage(server.BaseAddress) { IdleTimeout = TimeSpan.FromSeconds(20) };
        var target = _bucket.Target();
        if (oldFile) File.WriteAllText(target, "an older archive");
        const long limit = 3 << 20;

        var download = await Assert.ThrowsAsync<tCloudStorageException>(() => storage.DownloadFileAsync(Bucket.Archive, target, limit)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(tCloudStorageException.eKind.TooLarge, download.Kind);
        var bytes = await Assert.ThrowsAsync<tCloudStorageException>(() => storage.GetBytesAsync(Bucket.Archive, limit)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(tCloudStorageException.eKind.TooLarge, bytes.Kind);

        // Cut off near the limit: the server could write no more than the socket buffers hold beyond it.
        var sent = server.BytesSent;
        Assert.True(sent < 2 * (limit + (16 << 20)), $"{sent} bytes were sent");
        if (oldFile) Assert.Equal("an older archive", File.ReadAllText(target));
        else Assert.False(File.Exists(target));
        Assert.Empty(_bucket.Leftovers("7.zip"));
    }

    [Fact]
    public async Task ABodyThatTricklesSlowerThanTheLeastRateFailsAndLeavesWhatWasThere()
    {
        await using var server = new EndlessServer(Body.Trickle);
        using var storage = new HttpCloudStorage(server.BaseAddress) { IdleTimeout = TimeSpan.FromMilliseconds(400) };
        var target = _bucket.Target();
        File.WriteAllText(target, "an older archive");
        // A hundred bytes every 20 ms never runs into the limit, nor ever stops.
        var e = await Assert.ThrowsAsync<tCloudStorageException>(() => storage.DownloadFileAsync(Bucket.Archive, target, 64 << 20)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(tCloudStorageException.eKind.Failed, e.Kind);
        Assert.Contains("too little", e.Message);
        Assert.Equal("an older archive", File.ReadAllText(target));
        Assert.Empty(_bucket.Leftovers("7.zip"));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AFullDiskFailsTheDownloadAsDiskFullAndRemovesThePartialFile(bool overHttp)
    {
        using var disk = SmallDisk.Mount(512 << 10);
        var target = Path.Combine(disk.Path, "7.zip");
        File.WriteAllText(target, "an older archive");
        await using var server = new EndlessServer(Body.EndlessWithoutLength);
        using var http = new HttpCloudStorage(server.BaseAddress);
        ICloudFileStorage storage = overHttp ? http : new EmbeddedCloudStorage(_bucket.Root, TransferPace.Instant);
        // The bucket's archive is a megabyte and the HTTP body never ends: neither fits.
        var e = await Assert.ThrowsAsync<tCloudStorageException>(() => storage.DownloadFileAsync(Bucket.Archive, target, 64 << 20)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(tCloudStorageException.eKind.DiskFull, e.Kind);
        Assert.Equal("an older archive", File.ReadAllText(target));
        Assert.Equal(["7.zip"], Directory.GetFiles(disk.Path).Select(Path.GetFileName));
    }

    /// <summary>A loopback HTTP server whose every answer is a body that never ends, or that announces ten gigabytes.</summary>
    private sealed class EndlessServer : IAsyncDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;
        private readonly Body _body;
        private long _sent;

        public EndlessServer(Body body)
        {
            _body = body;
            _listener.Start();
            BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
            _loop = Task.Run(AcceptAsync);
        }

        public Uri BaseAddress { get; }
        public long BytesSent => Interlocked.Read(ref _sent);

        private async Task AcceptAsync()
        {
            var connections = new List<Task>();
            try
            {
                while (true) connections.Add(ServeAsync(await _listener.AcceptTcpClientAsync(_stop.Token)));
            }
            catch (OperationCanceledException)
            {
            }
            await Task.WhenAll(connections);
        }

        private async Task ServeAsync(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                await ReadRequestAsync(stream);
                var headers = _body switch
                {
                    Body.EndlessWithoutLength or Body.Trickle => "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n",
                    Body.EndlessChunked => "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n",
                    _ => "HTTP/1.1 200 OK\r\nContent-Length: 10737418240\r\n\r\n",
                };
                await stream.WriteAsync(Encoding.ASCII.GetBytes(headers), _stop.Token);
                var block = new byte[_body == Body.Trickle ? 100 : 64 * 1024];
                var chunk = _body == Body.EndlessChunked
                    ? [.. Encoding.ASCII.GetBytes($"{block.Length:x}\r\n"), .. block, .. "\r\n"u8]
                    : block;
                // Until the client hangs up (or, as a guard for the test machine, a gigabyte).
                while (BytesSent < 1L << 30)
                {
                    await stream.WriteAsync(chunk, _stop.Token);
                    Interlocked.Add(ref _sent, chunk.Length);
                    if (_body == Body.Trickle) await Task.Delay(20, _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
            }
        }

        private async Task ReadRequestAsync(NetworkStream stream)
        {
            var seen = new StringBuilder();
            var buffer = new byte[1024];
            while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var read = await stream.ReadAsync(buffer, _stop.Token);
                if (read == 0) throw new IOException("the client left");
                seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
        }

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            _listener.Stop();
            await _loop;
            _stop.Dispose();
        }
    }
}

/// <summary>A tmpfs of a given size mounted for one test; the test is skipped where mounting is not allowed (not root).</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk Mount(int bytes)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glimmerly-small-disk", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        try
        {
            Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Directory.Delete(path);
            Skip.If(true, "a small disk cannot be mounted here: " + e.Message);
        }
        return new SmallDisk(path);
    }

    public void Dispose()
    {
        Run("umount", Path);
        Directory.Delete(Path);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {error}");
    }
}
