using System.Net;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Storage;

/// <summary>
/// Cloud file storage over HTTP: a bucket path is fetched with a GET of that path below the base address
/// ("http://127.0.0.1:8080/" + "packs/11.zip"). Sizes are checked against the limit before and while reading, so
/// a body that never ends is cut off at the limit; downloads stream into a temporary file beside the target and
/// replace it only once every byte announced has arrived. A server that stops sending, or sends less than
/// <see cref="MinBytesPerIdle"/>, for <see cref="IdleTimeout"/> fails the request.
/// </summary>
public sealed class HttpCloudStorage : ICloudFileStorage, IDisposable
{
    private const int BufferBytes = 64 * 1024;
    private readonly HttpClient _client;

    /// <param name="baseAddress">see <see cref="TryParseBaseAddress"/></param>
    /// <param name="handler">the connection handler (tests); by default one with a connect timeout and no cookies</param>
    public HttpCloudStorage(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        if (!TryParseBaseAddress(baseAddress.OriginalString, out var address, out var reason)) throw new ArgumentException(reason, nameof(baseAddress));
        BaseAddress = address!;
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            UseCookies = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            MaxAutomaticRedirections = 5,
        };
        // Time limits are kept per request below (the answer, then each read), so a long download is never cut off while bytes flow.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The address the bucket paths are relative to; always ends in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>How long the server may take to answer, or to send the next bytes, before the request fails.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A body must bring at least this many bytes in every <see cref="IdleTimeout"/> (or end), so a server that
    /// trickles a byte at a time cannot hold a download open for ever.</summary>
    public int MinBytesPerIdle { get; init; } = 16 * 1024;

    /// <summary>
    /// Reads a storage address given by a person (the command line): an absolute http or https address with no
    /// user name or password, query or fragment. A missing final "/" is added, so paths go below it.
    /// </summary>
    public static bool TryParseBaseAddress(string? text, out Uri? address, out string reason)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri))
            return Refuse("is no absolute address", out reason);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return Refuse("must start with http:// or https://", out reason);
        if (uri.UserInfo.Length > 0) return Refuse("must not carry a user name or password", out reason);
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return Refuse("must have no query or fragment", out reason);
        var builder = new UriBuilder(uri);
        if (!builder.Path.EndsWith('/')) builder.Path += "/";
        address = builder.Uri;
        reason = "";
        return true;
    }

    public Task<byte[]> GetBytesAsync(string path, long maxBytes, CancellationToken cancel = default) =>
        Task.Run(() => Guard(path, cancel, async timer =>
        {
            using var response = await SendAsync(path, timer, cancel).ConfigureAwait(false);
            var length = CheckLength(path, response, maxBytes);
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            // The announced length is only a hint for the first allocation; the copy checks what really comes.
            using var sink = new MemoryStream((int)Math.Min(length ?? 0, 1 << 24));
            await CopyAsync(path, body, (bytes, token) => sink.WriteAsync(bytes, token).AsTask(), length, maxBytes, null, timer, MinBytesPerIdle).ConfigureAwait(false);
            return sink.ToArray();
        }), cancel);

    public Task DownloadFileAsync(string path, string localPath, long maxBytes, IProgress<tTransferProgress>? progress = null, CancellationToken cancel = default) =>
        Task.Run(() => Guard(path, cancel, async timer =>
        {
            using var response = await SendAsync(path, timer, cancel).ConfigureAwait(false);
            var length = CheckLength(path, response, maxBytes);
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            await using var target = PartialFile.Create(localPath);
            await CopyAsync(path, body, target.WriteAsync, length, maxBytes, progress, timer, MinBytesPerIdle).ConfigureAwait(false);
            await target.CommitAsync(cancel).ConfigureAwait(false);
            return true;
        }), cancel);

    public void Dispose() => _client.Dispose();

    private async Task<HttpResponseMessage> SendAsync(string path, IdleTimer timer, CancellationToken cancel)
    {
        var uri = new Uri(BaseAddress, CloudPath.ToUrlPath(path));
        // A valid path has no scheme, no leading "/" and no "..", so it stays below the base; checked all the same.
        if (!uri.AbsoluteUri.StartsWith(BaseAddress.AbsoluteUri, StringComparison.Ordinal))
            throw new tCloudStorageException(tCloudStorageException.eKind.BadPath, $"\"{path}\" leads out of the storage address");
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        timer.Restart();
        var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
        if (response.IsSuccessStatusCode) return response;
        var code = response.StatusCode;
        var reason = response.ReasonPhrase;
        response.Dispose();
        throw code is HttpStatusCode.NotFound or HttpStatusCode.Gone
            ? new tCloudStorageException(tCloudStorageException.eKind.NotFound, $"{path}: no such file in the storage (HTTP {(int)code})")
            : new tCloudStorageException($"{path}: the storage answered HTTP {(int)code} {reason}");
    }

    // An answer that announces more than the limit is refused before its body is waited for.
    private static long? CheckLength(string path, HttpResponseMessage response, long maxBytes)
    {
        var length = response.Content.Headers.ContentLength;
        if (length > maxBytes)
            throw new tCloudStorageException(tCloudStorageException.eKind.TooLarge, $"{path} has {length} bytes, more than the {maxBytes} allowed");
        return length;
    }

    // Copies the body, cutting it off past the limit and failing when fewer bytes come than were announced. The idle
    // time starts again only once enough bytes have come since it last started.
    private static async Task CopyAsync(string path, Stream body, Func<ReadOnlyMemory<byte>, CancellationToken, Task> write, long? length, long maxBytes,
        IProgress<tTransferProgress>? progress, IdleTimer timer, int minBytesPerIdle)
    {
        var buffer = new byte[BufferBytes];
        long done = 0, sinceRestart = 0;
        timer.Restart();
        while (true)
        {
            var read = await body.ReadAsync(buffer, timer.Token).ConfigureAwait(false);
            if (read == 0) break;
            done += read;
            sinceRestart += read;
            if (sinceRestart >= minBytesPerIdle)
            {
                timer.Restart();
                sinceRestart = 0;
            }
            if (done > maxBytes)
                throw new tCloudStorageException(tCloudStorageException.eKind.TooLarge, $"{path} has more than the {maxBytes} bytes allowed");
            if (length is { } announced && done > announced)
                throw new tCloudStorageException($"{path}: the storage sent more than the {announced} bytes it announced");
            await write(buffer.AsMemory(0, read), timer.Token).ConfigureAwait(false);
            if (progress != null && length is > 0) progress.Report(new tTransferProgress(done, length.Value));
        }
        if (length is { } expected && done < expected)
            throw new tCloudStorageException($"{path}: the connection ended after {done} of {expected} bytes");
    }

    // Runs one request: the caller's cancellation cancels the task; everything else that goes wrong is a storage failure.
    private async Task<T> Guard<T>(string path, CancellationToken cancel, Func<IdleTimer, Task<T>> request)
    {
        CloudPath.Check(path);
        using var timer = new IdleTimer(IdleTimeout, cancel);
        try
        {
            return await request(timer).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException e)
        {
            throw new tCloudStorageException($"{path}: the storage sent too little for {IdleTimeout.TotalSeconds:0.#} s", e);
        }
        catch (tCloudStorageException)
        {
            throw;
        }
        catch (HttpRequestException e)
        {
            throw new tCloudStorageException($"{path}: the storage could not be reached: {e.Message}", e);
        }
        catch (Exception e) when (LocalDisk.IsFull(e))
        {
            throw new tCloudStorageException(tCloudStorageException.eKind.DiskFull, $"{path}: the disk is full", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new tCloudStorageException($"{path}: the transfer broke: {e.Message}", e);
        }
    }

    private static bool Refuse(string why, out string reason)
    {
        reason = why;
        return false;
    }

    /// <summary>A cancellation that fires when the caller cancels or when no progress is made for the idle time.</summary>
    private sealed class IdleTimer : IDisposable
    {
        private readonly CancellationTokenSource _source;
        private readonly TimeSpan _idle;

        public IdleTimer(TimeSpan idle, CancellationToken cancel)
        {
            _idle = idle;
            _source = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        }

        public CancellationToken Token => _source.Token;

        public void Restart() => _source.CancelAfter(_idle);

        public void Dispose() => _source.Dispose();
    }
}
