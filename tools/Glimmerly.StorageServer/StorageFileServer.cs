using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.StorageServer;

/// <summary>
/// A small HTTP/1.1 file service for the game's cloud storage: serves the files of one folder to GET and HEAD
/// on 127.0.0.1 only, by bucket path ("GET /packs/11.zip"), with Content-Length, one request per connection.
/// Paths that are no bucket paths get 400, missing files 404. Switches can break transfers on purpose
/// (drop the connection or stop sending partway through a file) so the game's client can be tested against them.
/// </summary>
public sealed class StorageFileServer : IAsyncDisposable
{
    private const int MaxHeaderBytes = 16 * 1024;
    private static readonly TimeSpan s_headerTimeout = TimeSpan.FromSeconds(10);

    private readonly object _lock = new();
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _connections = new();
    private readonly List<string> _requests = new();
    private Task? _accepting;
    private long? _dropAfterBytes;
    private long? _stallAfterBytes;
    private long? _bytesPerSecond;
    private bool _omitContentLength;

    /// <param name="root">the folder to serve</param>
    /// <param name="port">the port on 127.0.0.1; 0 picks a free one</param>
    public StorageFileServer(string root, int port = 0)
    {
        Root = Path.GetFullPath(root);
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    public string Root { get; }

    /// <summary>The port listened on, once started.</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The address to give the game's HTTP storage.</summary>
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    /// <summary>Each request line received, as "GET /packs/11.zip".</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_lock) return _requests.ToArray(); }
    }

    /// <summary>Told of every request and its answer.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>When set, a file's connection is closed after this many bytes of it, though its full length was announced.</summary>
    public long? DropAfterBytes
    {
        get { lock (_lock) return _dropAfterBytes; }
        set { lock (_lock) _dropAfterBytes = value; }
    }

    /// <summary>When set, sending stops after this many bytes of a file and the connection is held open, silent.</summary>
    public long? StallAfterBytes
    {
        get { lock (_lock) return _stallAfterBytes; }
        set { lock (_lock) _stallAfterBytes = value; }
    }

    /// <summary>When set, files are sent at no more than this rate.</summary>
    public long? BytesPerSecond
    {
        get { lock (_lock) return _bytesPerSecond; }
        set { lock (_lock) _bytesPerSecond = value; }
    }

    /// <summary>When set, answers carry no Content-Length: the end of a file is the end of the connection.</summary>
    public bool OmitContentLength
    {
        get { lock (_lock) return _omitContentLength; }
        set { lock (_lock) _omitContentLength = value; }
    }

    public void Start()
    {
        _listener.Start();
        _accepting = AcceptLoopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Task[] running;
        lock (_lock) running = _connections.ToArray();
        try
        {
            if (_accepting != null) await _accepting.ConfigureAwait(false);
            await Task.WhenAll(running).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
            // Stopping ends every connection; how each one ended no longer matters.
        }
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var connection = Task.Run(() => ServeAsync(socket));
            lock (_lock)
            {
                _connections.RemoveAll(t => t.IsCompleted);
                _connections.Add(connection);
            }
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using (socket)
        await using (var stream = new NetworkStream(socket, ownsSocket: false))
        {
            try
            {
                var head = await ReadHeadAsync(stream).ConfigureAwait(false);
                if (head == null)
                {
                    await AnswerAsync(stream, 400, "Bad Request", "The request could not be read.").ConfigureAwait(false);
                    return;
                }
                await AnswerRequestAsync(socket, stream, head).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The other side went away, or the server is stopping.
            }
            finally
            {
                try
                {
                    socket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Already closed.
                }
            }
        }
    }

    // The request line and headers, up to the blank line; null when they are too long, never end or are not text.
    private async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(s_headerTimeout);
        var buffer = new byte[MaxHeaderBytes];
        var filled = 0;
        while (filled < buffer.Length)
        {
            int read;
            try
            {
                read = await stream.ReadAsync(buffer.AsMemory(filled), timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
            {
                return null;
            }
            if (read == 0) return null;
            filled += read;
            var end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }

    private async Task AnswerRequestAsync(Socket socket, NetworkStream stream, string head)
    {
        // Request lines come from outside: control characters are kept out of the log.
        var requestLine = string.Concat(head.Split("\r\n", 2)[0].Select(c => char.IsControl(c) ? '?' : c));
        var parts = requestLine.Split(' ');
        lock (_lock) _requests.Add(parts.Length == 3 ? parts[0] + " " + parts[1] : requestLine);
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !parts[1].StartsWith('/'))
        {
            await AnswerAsync(stream, 400, "Bad Request", "The request line is not understood.", requestLine).ConfigureAwait(false);
            return;
        }
        var method = parts[0];
        if (method != "GET" && method != "HEAD")
        {
            await AnswerAsync(stream, 405, "Method Not Allowed", "Only GET and HEAD are served.", requestLine, "Allow: GET, HEAD\r\n").ConfigureAwait(false);
            return;
        }

        // The path is percent-decoded once, then must be a bucket path: "%2e%2e" is refused like "..".
        var target = parts[1];
        var query = target.IndexOf('?');
        var path = Uri.UnescapeDataString(query < 0 ? target[1..] : target[1..query]);
        string file;
        try
        {
            file = CloudPath.ResolveUnder(Root, path);
        }
        catch (tCloudStorageException e)
        {
            await AnswerAsync(stream, 400, "Bad Request", e.Message, requestLine).ConfigureAwait(false);
            return;
        }

        FileStream source;
        try
        {
            source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            await AnswerAsync(stream, 404, "Not Found", "No such file.", requestLine).ConfigureAwait(false);
            return;
        }

        await using (source)
        {
            var length = source.Length;
            var header = new StringBuilder()
                .Append("HTTP/1.1 200 OK\r\n")
                .Append("Content-Type: ").Append(ContentType(file)).Append("\r\n");
            if (!OmitContentLength) header.Append("Content-Length: ").Append(length).Append("\r\n");
            header.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header.ToString()), _stop.Token).ConfigureAwait(false);
            Log?.Invoke($"{requestLine} → 200, {length} bytes");
            if (method == "HEAD") return;
            await SendBodyAsync(socket, stream, source, length).ConfigureAwait(false);
        }
    }

    private async Task SendBodyAsync(Socket socket, NetworkStream stream, FileStream source, long length)
    {
        long? dropAt, stallAt, rate;
        lock (_lock)
        {
            dropAt = _dropAfterBytes;
            stallAt = _stallAfterBytes;
            rate = _bytesPerSecond;
        }
        var stopAt = Math.Min(length, Math.Min(dropAt ?? long.MaxValue, stallAt ?? long.MaxValue));
        var buffer = new byte[64 * 1024];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (sent < stopAt)
        {
            var read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, stopAt - sent)), _stop.Token).ConfigureAwait(false);
            if (read == 0) break;
            await stream.WriteAsync(buffer.AsMemory(0, read), _stop.Token).ConfigureAwait(false);
            sent += read;
            if (rate is > 0)
            {
                var due = TimeSpan.FromSeconds(sent / (double)rate.Value) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, _stop.Token).ConfigureAwait(false);
            }
        }
        if (sent >= length) return;
        if (stallAt is { } stall && sent >= stall && !(dropAt is { } d && d <= stall))
        {
            Log?.Invoke($"  stalled after {sent} of {length} bytes");
            // Silent until the client gives up and closes, or the server stops.
            await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
            var sink = new byte[256];
            while (await stream.ReadAsync(sink, _stop.Token).ConfigureAwait(false) > 0)
            {
            }
            return;
        }
        Log?.Invoke($"  dropped after {sent} of {length} bytes");
        socket.Close();
    }

    private async Task AnswerAsync(NetworkStream stream, int status, string reason, string text, string? requestLine = null, string extraHeaders = "")
    {
        var body = Encoding.UTF8.GetBytes(text + "\n");
        var header = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\n{extraHeaders}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token).ConfigureAwait(false);
        await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
        Log?.Invoke($"{requestLine ?? "(unreadable request)"} → {status}");
    }

    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".zip" => "application/zip",
        _ => "application/octet-stream",
    };
}
