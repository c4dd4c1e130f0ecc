/*
 * Builds the web application and translates between HTTP and CloudCore. BuildAsync reads the
 * settings, opens the core, registers it as a singleton and then lays out the middleware, whose
 * order matters: path check, refusal handling, storage files, authentication, rate limits,
 * authorization. MapEndpoints adds handlers that parse the request, turn the token's claims into a
 * CloudPrincipal and call the core. Handlers and helpers report a bad request by throwing
 * CloudException, which AnswerRefusals turns into a status and a JSON error.
 */
using System.Security.Claims;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Glimmerly.Cloud;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Net.Http.Headers;

namespace Glimmerly.Cloud.Service;

/// <summary>
/// The service on Kestrel: sign-in, the record tree, remote configuration, analytics and the store's files.
/// Every record and analytics request carries a bearer token (401 without a valid one, 403 for a path the token's
/// user may not reach). Bodies are small and bounded, requests are rate-limited per user and per address, and
/// slow clients are cut off by Kestrel's timeouts.
/// </summary>
public static class CloudServiceApp
{
    /// <summary>
    /// 65,536 bytes, enforced both by Kestrel and by ReadBodyAsync.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;
    /// <summary>
    /// Counts per address, because a caller who is signing in has no user id yet.
    /// </summary>
    private const string SignInPolicy = "sign-in";
    private const string UserPolicy = "user";

    /// <summary>The service, ready to run. <paramref name="configure"/> lets a test or bench add settings.</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Must run before ServiceSettings.From reads the configuration, or the settings it adds
        // would be missed there.
        configure?.Invoke(builder);
        var settings = ServiceSettings.From(builder.Configuration);
        // Opened before the application is built because the token validation set up below comes
        // from core.Tokens.
        var core = await CloudCore.OpenAsync(settings.CreateStore(builder.Environment.ContentRootPath),
            settings.ToOptions(builder.Environment.ContentRootPath)).ConfigureAwait(false);
        builder.Services.AddSingleton(core);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxConcurrentConnections = settings.MaxConnections;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            // After a grace of 5 seconds a body must arrive at 240 bytes a second or faster, so
            // the largest body, 65,536 bytes, can take about 273 seconds at the slowest.
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            kestrel.Limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
        });
        // Nothing here protects data with it; keep it from writing keys under the home folder.
        builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
        builder.Services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(jwt =>
        {
            // Keeps claim names as they stand in the token. With mapping on, "sub" would be
            // renamed, and the rate limiter's lookup of "sub" below would find nothing.
            jwt.MapInboundClaims = false;
            jwt.TokenValidationParameters = core.Tokens.AccessValidation;
        });
        builder.Services.AddAuthorization();
        SocialEndpoints.AddServices(builder);
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // One window per remote address; callers without a known address share the ""
            // partition. No queue is set, so a request over the limit gets 429 at once instead of
            // waiting.
            limits.AddPolicy(SignInPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.RateLimits.SignInsPerMinute, Window = TimeSpan.FromMinutes(1) }));
            // One bucket per user, or per address when there is no "sub"; the "@" keeps address
            // keys apart from user ids. With a burst of 20 and 5 a second, for example, a rested
            // user can send 20 requests at once and then 5 each second.
            limits.AddPolicy(UserPolicy, context => RateLimitPartition.GetTokenBucketLimiter(
                context.User.FindFirst("sub")?.Value ?? "@" + context.Connection.RemoteIpAddress,
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.RateLimits.RequestBurst,
                    TokensPerPeriod = settings.RateLimits.RequestsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                }));
        });

        var app = builder.Build();
        // Comes first so that neither the storage files nor an endpoint answers a refused path.
        app.Use(RefuseOddTargets);
        // Wraps what follows, so a CloudException thrown further down ends here. Middleware added
        // above it would not be covered.
        app.Use(AnswerRefusals);
        // A relative storage root is taken from the content root, not from the working directory.
        if (!string.IsNullOrWhiteSpace(settings.StorageRoot)) StorageFiles.Map(app, Path.GetFullPath(settings.StorageRoot, builder.Environment.ContentRootPath));
        // Has to precede the rate limiter, which picks a user's bucket by the "sub" claim that
        // authentication fills in.
        app.UseAuthentication();
        // Runs before authorization, so requests without a valid token also use up their address's
        // allowance before they get 401.
        app.UseRateLimiter();
        app.UseAuthorization();
        MapEndpoints(app);
        await SocialEndpoints.MapAsync(app).ConfigureAwait(false);
        return app;
    }

    private static void MapEndpoints(WebApplication app)
    {
        app.MapGet("/health", () => Results.Text("ok"));

        // The group needs no access token, since its callers are there to get one; only sign-out
        // adds that requirement.
        var auth = app.MapGroup("/v1/auth").RequireRateLimiting(SignInPolicy);
        auth.MapPost("/anonymous", async (CloudCore core, CancellationToken cancel) =>
            Session(await core.Auth.SignInAnonymouslyAsync(cancel)));
        auth.MapPost("/credential", async (HttpRequest request, CloudCore core, CancellationToken cancel) =>
        {
            var body = await ReadObjectAsync(request, cancel);
            return Session(await core.Auth.SignInWithCredentialAsync(Text(body, "provider"), Text(body, "credential"), cancel));
        });
        auth.MapPost("/refresh", async (HttpRequest request, CloudCore core, CancellationToken cancel) =>
        {
            var body = await ReadObjectAsync(request, cancel);
            return Session(await core.Auth.RefreshAsync(Text(body, "refreshToken"), cancel));
        });
        auth.MapPost("/signout", async (HttpRequest request, ClaimsPrincipal user, CloudCore core, CancellationToken cancel) =>
        {
            var body = await ReadObjectAsync(request, cancel);
            await core.Auth.SignOutAsync(Principal(user), Text(body, "refreshToken"), cancel);
            return Results.NoContent();
        }).RequireAuthorization();

        var db = app.MapGroup("/v1/db").RequireAuthorization().RequireRateLimiting(UserPolicy);
        // The catch-all takes the rest of the path, slashes included, and is null when nothing
        // follows /v1/db. The ETag in the answer is what a client sends back as If-Match to make a
        // later write conditional.
        db.MapGet("/{**path}", async (string? path, HttpResponse response, ClaimsPrincipal user, CloudCore core, CancellationToken cancel) =>
        {
            var node = await core.Records.ReadAsync(Principal(user), RecordPath.Parse(path), cancel);
            response.Headers[HeaderNames.ETag] = node.ETag;
            response.Headers[HeaderNames.CacheControl] = "no-store";
            return Results.Text(RecordTree.ToJson(node.Value), "application/json");
        });
        db.MapPut("/{**path}", async (string? path, HttpRequest request, ClaimsPrincipal user, CloudCore core, CancellationToken cancel) =>
        {
            // Parsed before the store is called, so a malformed body changes nothing.
            var value = RecordTree.ParseValue(await ReadBodyAsync(request, cancel));
            return Tag(request.HttpContext, await core.Records.SetAsync(Principal(user), RecordPath.Parse(path), value, IfMatch(request), cancel));
        });
        // A delete is a write of null, under the same If-Match rule as PUT.
        db.MapDelete("/{**path}", async (string? path, HttpRequest request, ClaimsPrincipal user, CloudCore core, CancellationToken cancel) =>
            Tag(request.HttpContext, await core.Records.SetAsync(Principal(user), RecordPath.Parse(path), null, IfMatch(request), cancel)));
        // Writes several paths in one call. The body {"values": {"/a/b": 5, "/a/c": null},
        // "conditions": {"/a/b": "TAG"}} becomes two changes, the second with a null value as in a
        // delete, and one condition.
        app.MapPatch("/v1/db", async (HttpRequest request, ClaimsPrincipal user, CloudCore core, CancellationToken cancel) =>
        {
            var body = RecordTree.ParseJson(await ReadBodyAsync(request, cancel)) as JsonObject
                ?? throw CloudException.BadRequest("an update is a JSON object");
            // A JsonNode can have only one parent and these still belong to the body, so each is
            // cloned before it is handed on to be placed elsewhere.
            var changes = body["values"] is JsonObject values
                ? values.Select(kv => new RecordChange(RecordPath.Parse(kv.Key), kv.Value?.DeepClone())).ToArray()
                : throw CloudException.BadRequest("an update needs \"values\": an object of path to value");
            // Without a "conditions" object the list is empty. One value that is not a string
            // refuses the whole update.
            var conditions = body["conditions"] is JsonObject c
                ? c.Select(kv => (RecordPath.Parse(kv.Key), kv.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>()
                    : throw CloudException.BadRequest("a condition is an ETag text"))).ToArray()
                : [];
            var tags = await core.Records.UpdateAsync(Principal(user), changes, conditions, cancel);
            return Results.Json(new { etags = tags });
        }).RequireAuthorization().RequireRateLimiting(UserPolicy);

        // Needs no token, so a caller who is not signed in is limited by address.
        app.MapGet("/v1/config", async (HttpRequest request, HttpResponse response, CloudCore core, CancellationToken cancel) =>
        {
            var config = await core.RemoteConfig.GetAsync(cancel);
            response.Headers[HeaderNames.ETag] = config.ETag;
            // "no-cache" lets a client keep its copy but makes it ask again before using it; an
            // unchanged ETag then costs only a 304 without a body. The headers are set first so
            // that both answers carry them.
            response.Headers[HeaderNames.CacheControl] = "no-cache";
            if (request.Headers.IfNoneMatch.Contains(config.ETag)) return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Text(RecordTree.ToJson(config.Values), "application/json");
        }).RequireRateLimiting(UserPolicy);

        app.MapPost("/v1/analytics", async (HttpRequest request, ClaimsPrincipal user, CloudCore core, CancellationToken cancel) =>
        {
            var batch = RecordTree.ParseJson(await ReadBodyAsync(request, cancel));
            var stored = await core.Analytics.AddBatchAsync(Principal(user), batch, cancel);
            return Results.Json(new { stored }, statusCode: StatusCodes.Status202Accepted);
        }).RequireAuthorization().RequireRateLimiting(UserPolicy);

        // Passing the same policy makes adverts and push draw on the same bucket per user as
        // records, configuration and analytics.
        AdvertEndpoints.Map(app, UserPolicy);
        PushEndpoints.Map(app, UserPolicy);
    }

    private static IResult Session(CloudSignIn s) => Results.Json(new
    {
        userId = s.UserId,
        socialId = s.SocialId,
        accessToken = s.AccessToken,
        refreshToken = s.RefreshToken,
        expiresIn = s.ExpiresInSeconds,
    }, statusCode: StatusCodes.Status200OK);

    /// <summary>
    /// Gives the new ETag in both header and body. The header has to be set before the result is
    /// written, since headers are fixed once the response starts.
    /// </summary>
    private static IResult Tag(HttpContext context, string etag)
    {
        context.Response.Headers[HeaderNames.ETag] = etag;
        return Results.Json(new { etag });
    }

    /// <summary>
    /// Null means that no header was sent and the write carries no condition. Two If-Match lines
    /// are refused, as the core takes a single tag.
    /// </summary>
    private static string? IfMatch(HttpRequest request)
    {
        var values = request.Headers.IfMatch;
        if (values.Count == 0) return null;
        if (values.Count > 1) throw CloudException.BadRequest("one If-Match only");
        return values[0];
    }

    /// <summary>
    /// An identity that is missing or carries no claims model ends as a 401 through AnswerRefusals.
    /// </summary>
    private static CloudPrincipal Principal(ClaimsPrincipal user) =>
        TokenService.PrincipalOf(user.Identity as ClaimsIdentity ?? throw CloudException.Unauthorized("no token"));

    /// <summary>
    /// Valid JSON of another shape, such as an array or a bare number, is refused with 400 as well.
    /// </summary>
    private static async Task<JsonObject> ReadObjectAsync(HttpRequest request, CancellationToken cancel) =>
        RecordTree.ParseJson(await ReadBodyAsync(request, cancel)) as JsonObject ?? throw CloudException.BadRequest("the body is no JSON object");

    /// <summary>
    /// A value of the wrong type counts as missing: {"provider": 5} is refused just like {}.
    /// </summary>
    private static string Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw CloudException.BadRequest($"\"{name}\" is missing");

    /// <summary>The whole body, refused when it is larger than the service takes.</summary>
    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken cancel)
    {
        // A chunked request has no ContentLength; the comparison with null is then false and the
        // loop below does the counting.
        if (request.ContentLength > MaxBodyBytes) throw new CloudException(CloudException.eKind.TooLarge, "the body is too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Checked before the write, so the buffer never grows past the limit: with 60,000
            // bytes held, a chunk of 8,192 would make 68,192 and is refused. Exactly 65,536 bytes
            // still pass.
            if (buffer.Length + read > MaxBodyBytes) throw new CloudException(CloudException.eKind.TooLarge, "the body is too large");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    // Dot segments, encoded slashes and control characters have no meaning in a record or file path: refuse them
    // before the server's own path clean-up could turn them into some other path.
    private static Task RefuseOddTargets(HttpContext context, RequestDelegate next)
    {
        // RawTarget is the target as the client sent it. Request.Path has already been decoded and
        // cleaned, so dot segments could be gone from it; it serves only as a fallback.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        // The query is cut off first because percent signs are allowed there.
        var path = raw.Split('?', 2)[0];
        // Dots are odd only as a whole segment: "/a/../b" is refused, "/a..b" passes. Any "%" is
        // refused, so a path can hold only characters that are sent unescaped.
        var odd = path.Split('/').Any(part => part is "." or ".." || part.Contains('%') || part.Contains('\\') || part.Any(char.IsControl));
        if (!odd) return next(context);
        // Answered here directly, because AnswerRefusals sits further in and would not catch an
        // exception from this step.
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        return context.Response.WriteAsync("bad path");
    }

    // A refused request gets its status and a one-line reason; nothing it carried has been stored.
    private static async Task AnswerRefusals(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (CloudException e) when (!context.Response.HasStarted)
        {
            // Kinds not listed, bad requests among them, become 400. A new kind that needs its own
            // status must be added here.
            context.Response.StatusCode = e.Kind switch
            {
                CloudException.eKind.Unauthorized => StatusCodes.Status401Unauthorized,
                CloudException.eKind.Forbidden => StatusCodes.Status403Forbidden,
                CloudException.eKind.PreconditionFailed => StatusCodes.Status412PreconditionFailed,
                CloudException.eKind.TooLarge => StatusCodes.Status413PayloadTooLarge,
                CloudException.eKind.Conflict => StatusCodes.Status409Conflict,
                CloudException.eKind.TooManyRequests => StatusCodes.Status429TooManyRequests,
                _ => StatusCodes.Status400BadRequest,
            };
            await context.Response.WriteAsJsonAsync(new { error = e.Message });
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Kestrel throws this itself, for instance when a body passes its size limit, and the
            // status it chose is kept.
            context.Response.StatusCode = e.StatusCode;
            await context.Response.WriteAsJsonAsync(new { error = e.Message });
        }
    }
}
