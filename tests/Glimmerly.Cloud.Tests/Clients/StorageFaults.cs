/*
 * Injects faults into the service's responses by swapping the response body for a stream that
 * counts bytes and cuts or freezes the answer at a limit. Configure places its middleware ahead of
 * the rest of the pipeline; for each request it notes storage paths, swaps the body, runs the
 * later handlers and puts the old body back. The limits are read as a request arrives, so set them
 * before the client asks. Requests can overlap, so the list is written and copied under one lock.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Glimmerly.Cloud.Tests.Clients;

/// <summary>
/// Breaks the service's file answers on purpose, so the game's storage client can be tried against them: a
/// connection dropped partway through a file, a transfer that stops and stays silent, a slow one, an answer with no
/// length. Put in front of the whole service as a start-up filter; it also notes every request.
/// </summary>
public sealed class StorageFaults : IStartupFilter
{
    private readonly object _lock = new();
    private readonly List<string> _requests = new();

    public long? DropAfterBytes { get; set; }
    public long? StallAfterBytes { get; set; }
    public bool OmitContentLength { get; set; }

    /// <summary>Each request as "GET /packs/7.zip" (the part after "/storage").</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_lock) return _requests.ToArray(); }
    }

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (context, following) =>
        {
            var path = context.Request.Path.Value ?? "";
            // Only paths under "/storage/" are noted, while the faults apply to other paths too.
            // The slice keeps the slash: GET "/storage/packs/7.zip" is stored as "GET
            // /packs/7.zip".
            if (path.StartsWith("/storage/", StringComparison.Ordinal))
                lock (_lock) _requests.Add(context.Request.Method + " " + path["/storage".Length..]);
            // The callback runs just before the headers go out, so it clears a length that a later
            // handler sets after this point.
            if (OmitContentLength) context.Response.OnStarting(() =>
            {
                context.Response.ContentLength = null;
                return Task.CompletedTask;
            });
            var body = context.Response.Body;
            context.Response.Body = new FaultyStream(body, context, DropAfterBytes, StallAfterBytes);
            try
            {
                await following(context);
            }
            finally
            {
                context.Response.Body = body;
            }
        });
        next(app);
    };

    private sealed class FaultyStream(Stream inner, HttpContext context, long? dropAfter, long? stallAfter) : Stream
    {
        private long _sent;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _sent; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // An unset limit counts as the largest long, so the nearer one decides. With a limit
            // of 100, 60 bytes sent and a buffer of 64, 40 bytes pass and the fault follows. A
            // write ending exactly at the limit returns normally; only the next non-empty write
            // meets the fault.
            var limit = Math.Min(dropAfter ?? long.MaxValue, stallAfter ?? long.MaxValue);
            var allowed = (int)Math.Clamp(limit - _sent, 0, buffer.Length);
            if (allowed > 0)
            {
                await inner.WriteAsync(buffer[..allowed], cancellationToken);
                // Flushing pushes the permitted bytes towards the client before the connection is
                // cut or goes silent.
                await inner.FlushAsync(cancellationToken);
                _sent += allowed;
            }
            if (allowed == buffer.Length) return;
            // With both limits set, a lower stall limit is reached while _sent is still below the
            // drop limit, so the answer stalls; equal limits drop.
            if (dropAfter != null && _sent >= dropAfter)
            {
                context.Abort();
                throw new OperationCanceledException("dropped on purpose");
            }
            // Silent until the client gives up.
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
