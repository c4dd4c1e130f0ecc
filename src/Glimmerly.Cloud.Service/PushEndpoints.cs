using System.Globalization;
using System.Security.Claims;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Cloud;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Glimmerly.Cloud.Service;

/// <summary>
/// Push notifications over HTTP. A signed-in device registers (POST /v1/push/registrations, answering its
/// registration) and then listens on GET /v1/push/stream?registration=… , a server-sent event stream: each push
/// is an event "push" whose id is its number and whose data is its fields as one JSON object. A device that
/// reconnects sends the last number it saw as Last-Event-ID and gets what it missed. The stream ends when the
/// access token it was opened with runs out, so the device comes back with a fresh one; a comment line every
/// <see cref="KeepAliveSeconds"/> seconds keeps proxies from closing a quiet stream.
/// </summary>
public static class PushEndpoints
{
    public const int KeepAliveSeconds = 15;
    private const int MaxRegistrationBody = 1024;

    public static void Map(WebApplication app, string userRateLimit)
    {
        var push = app.MapGroup("/v1/push").RequireAuthorization().RequireRateLimiting(userRateLimit);
        push.MapPost("/registrations", async (HttpRequest request, ClaimsPrincipal user, CloudCore core, CancellationToken cancel) =>
        {
            var known = await ReadKnownRegistrationAsync(request, cancel);
            var id = await core.Push.RegisterAsync(Principal(user), known, cancel);
            return Results.Json(new { registrationId = id });
        });
        push.MapGet("/stream", StreamAsync);
    }

    private static async Task StreamAsync(HttpContext context, ClaimsPrincipal user, CloudCore core, IHostApplicationLifetime lifetime, CancellationToken cancel)
    {
        var principal = Principal(user);
        var registration = context.Request.Query["registration"].ToString();
        if (registration.Length == 0) throw CloudException.BadRequest("which registration is listening?");
        if (!await core.Push.IsRegisteredAsync(principal, registration, cancel)) throw CloudException.Forbidden("not a registration of this user");
        long? after = long.TryParse(context.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var last) ? last : null;
        using var listener = await core.PushHub.ListenAsync(principal.UserId, after, cancel);
        if (listener == null)
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            await context.Response.WriteAsJsonAsync(new { error = "this user has too many devices listening" }, cancel);
            return;
        }

        // The stream also ends when the service is stopping, so a restart does not wait for every device to go.
        using var untilExpiry = CancellationTokenSource.CreateLinkedTokenSource(cancel, lifetime.ApplicationStopping);
        if (long.TryParse(user.FindFirst("exp")?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var exp))
            untilExpiry.CancelAfter(TimeSpan.FromSeconds(Math.Clamp(exp - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 0, int.MaxValue / 1000)));
        var open = untilExpiry.Token;

        var response = context.Response;
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        response.ContentType = "text/event-stream; charset=utf-8";
        response.Headers[HeaderNames.CacheControl] = "no-store";
        response.Headers["X-Accel-Buffering"] = "no";
        try
        {
            await WriteAsync(response, ": listening\n\n", open);
            while (!open.IsCancellationRequested)
            {
                using var beat = CancellationTokenSource.CreateLinkedTokenSource(open);
                beat.CancelAfter(TimeSpan.FromSeconds(KeepAliveSeconds));
                bool more;
                try
                {
                    more = await listener.Reader.WaitToReadAsync(beat.Token);
                }
                catch (OperationCanceledException) when (!open.IsCancellationRequested)
                {
                    await WriteAsync(response, ":\n\n", open);
                    continue;
                }
                if (!more) break;
                while (listener.Reader.TryRead(out var message))
                {
                    var text = new StringBuilder()
                        .Append("id: ").Append(message.Seq.ToString(CultureInfo.InvariantCulture)).Append('\n')
                        .Append("event: push\n")
                        .Append("data: ").Append(message.ToJson()).Append("\n\n");
                    await WriteAsync(response, text.ToString(), open);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The device went, the token ran out or the service is stopping: the stream just ends.
        }
    }

    private static async Task WriteAsync(HttpResponse response, string text, CancellationToken cancel)
    {
        await response.Body.WriteAsync(Encoding.UTF8.GetBytes(text), cancel);
        await response.Body.FlushAsync(cancel);
    }

    private static async Task<string?> ReadKnownRegistrationAsync(HttpRequest request, CancellationToken cancel)
    {
        if (request.ContentLength > MaxRegistrationBody) throw new CloudException(CloudException.eKind.TooLarge, "the body is too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[512];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > MaxRegistrationBody) throw new CloudException(CloudException.eKind.TooLarge, "the body is too large");
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0) return null;
        try
        {
            var body = JsonNode.Parse(buffer.ToArray()) as JsonObject ?? throw CloudException.BadRequest("the body is no JSON object");
            return body["registrationId"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        }
        catch (JsonException)
        {
            throw CloudException.BadRequest("the body is no JSON");
        }
    }

    private static CloudPrincipal Principal(ClaimsPrincipal user) =>
        TokenService.PrincipalOf(user.Identity as ClaimsIdentity ?? throw CloudException.Unauthorized("no token"));
}
