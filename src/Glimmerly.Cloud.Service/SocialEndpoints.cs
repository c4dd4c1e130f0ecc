/*
 * Sets up rate limiting and HTTP routes that translate between web requests and the two networks
 * held by CloudCore. AddServices has to run while the builder is still open, because MapAsync
 * attaches routes to the policy names registered there. MapAsync takes the core from the
 * container, optionally seeds it, then maps the routes. A typical handler authenticates the bearer
 * token, reads the body through the small parsing helpers, calls the core and shapes the result as
 * JSON. Refusals are thrown as CloudException and no handler here catches them, so they pass on to
 * the host's pipeline.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Glimmerly.Cloud;
using Glimmerly.Cloud.Networks;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Net.Http.Headers;

namespace Glimmerly.Cloud.Service;

/// <summary>
/// The friends network (/v1/friends) and the games network (/v1/games) over HTTP, and their pictures. Each network
/// call carries that network's own access token as a bearer token; sign-ups and sign-ins are limited per client
/// address (and wrong passwords per user name by the core); a picture address carries its own signed permission.
/// Started with Cloud:Demo=true, the service seeds the demo players.
/// </summary>
public static class SocialEndpoints
{
    /// <summary>
    /// Names the policy in both AddServices and RequireRateLimiting; a route that asks for a policy
    /// name nobody registered fails when it is requested.
    /// </summary>
    private const string NetworkSignInPolicy = "network-sign-in";
    private const string CallPolicy = "network-call";

    /// <summary>The rate limits of the networks, beside the service's own.</summary>
    public static void AddServices(WebApplicationBuilder builder)
    {
        // The second argument is the limit used when the key is absent from configuration.
        var perMinute = builder.Configuration.GetValue("Cloud:RateLimits:NetworkSignInsPerMinute", 10);
        var perSecond = builder.Configuration.GetValue("Cloud:RateLimits:RequestsPerSecond", 20);
        var burst = builder.Configuration.GetValue("Cloud:RateLimits:RequestBurst", 100);
        // Configure adds to the options rather than replacing them, so these policies sit
        // alongside whatever else configures the rate limiter.
        builder.Services.Configure<RateLimiterOptions>(limits =>
        {
            // Counts per client address in whole windows: with the default of 10, the eleventh
            // call within a minute is refused and the count starts again with the next window.
            // Routes under this policy share the count, so a friends sign-in and a games sign-in
            // from one address draw on the same 10. Connections without an address share the ""
            // partition.
            limits.AddPolicy(NetworkSignInPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1) }));
            // The bucket starts full and refills each second up to its limit. With the defaults,
            // an idle address can send 100 calls at once, then 20 a second; an emptied bucket
            // needs 5 seconds to fill again. No queue is set, so calls beyond that are refused
            // instead of waiting.
            limits.AddPolicy(CallPolicy, context => RateLimitPartition.GetTokenBucketLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new TokenBucketRateLimiterOptions { TokenLimit = burst, TokensPerPeriod = perSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1) }));
        });
    }

    /// <summary>
    /// Awaits the demo seeding before mapping any route, so a failed seeding stops the mapping as
    /// well.
    /// </summary>
    public static async Task MapAsync(WebApplication app)
    {
        var core = app.Services.GetRequiredService<CloudCore>();
        if (app.Configuration.GetValue("Cloud:Demo", false))
        {
            var password = app.Configuration["Cloud:DemoPassword"];
            // Demo mode has no built-in password: a missing or blank one ends the start with a
            // message naming the setting.
            if (string.IsNullOrWhiteSpace(password))
                throw new InvalidOperationException("Cloud:Demo needs the demo players' password in Cloud:DemoPassword (or Cloud__DemoPassword)");
            await core.SeedDemoAccountsAsync(password);
        }
        var publicUrl = app.Configuration["Cloud:PublicUrl"];

        Uri Base(HttpRequest request) => string.IsNullOrWhiteSpace(publicUrl) ? new Uri($"{request.Scheme}://{request.Host}/") : new Uri(publicUrl);

        // The same prefix is mapped twice, here and below, so that password calls get the stricter
        // limit and the rest the general one. A new route's group decides its limit.
        var friendsSignIn = app.MapGroup("/v1/friends").RequireRateLimiting(NetworkSignInPolicy);
        friendsSignIn.MapPost("/signup", async (HttpRequest request, CancellationToken cancel) =>
        {
            var body = await ReadObjectAsync(request, cancel);
            // A missing "publish" counts as false at sign-up, while sign-in below passes null on,
            // so the core can tell "not said" from "no".
            return Results.Json(Friends(await core.Friends.SignUpAsync(Text(body, "userName"), Text(body, "name"), Text(body, "password"),
                Flag(body, "publish") ?? false, cancel)));
        });
        friendsSignIn.MapPost("/signin", async (HttpRequest request, CancellationToken cancel) =>
        {
            var body = await ReadObjectAsync(request, cancel);
            return Results.Json(Friends(await core.Friends.SignInAsync(Text(body, "userName"), Text(body, "password"), Flag(body, "publish"), cancel)));
        });

        var friends = app.MapGroup("/v1/friends").RequireRateLimiting(CallPolicy);
        // The catch-all takes the rest of the address, slashes included, so "me/friends" arrives
        // as one path and the core decides what it means.
        friends.MapGet("/graph/{**path}", async (string path, HttpRequest request, CancellationToken cancel) =>
        {
            var me = await core.Friends.AuthenticateAsync(Bearer(request));
            return Json(await core.Friends.GraphGetAsync(me, path, request.Query["fields"], Base(request), cancel, request.Query["day"]));
        });
        friends.MapPost("/graph/me/scores", async (HttpRequest request, CancellationToken cancel) =>
        {
            var me = await core.Friends.AuthenticateAsync(Bearer(request));
            // The score may come as a form or as JSON. Both end up as text, so {"score": 120} and
            // score=120 reach the core alike as "120".
            string? score, day;
            if (request.HasFormContentType)
            {
                var form = await request.ReadFormAsync(cancel);
                (score, day) = (form["score"], form["day"]);
            }
            else
            {
                var body = await ReadObjectAsync(request, cancel);
                (score, day) = (Text(body, "score"), Text(body, "day"));
            }
            return Json(await core.Friends.PostScoreAsync(me, score, cancel, day));
        });
        friends.MapPost("/graph/me/friends", async (HttpRequest request, CancellationToken cancel) =>
        {
            var me = await core.Friends.AuthenticateAsync(Bearer(request));
            return Json(await core.Friends.BefriendAsync(me, Text(await ReadObjectAsync(request, cancel), "userName"), cancel));
        });
        friends.MapPost("/apprequests", async (HttpRequest request, CancellationToken cancel) =>
        {
            var me = await core.Friends.AuthenticateAsync(Bearer(request));
            var body = await ReadObjectAsync(request, cancel);
            // One entry that is not a string refuses the whole request; without an array, null
            // goes to the core.
            var to = body["to"] is JsonArray list ? list.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s
                : throw CloudException.BadRequest("\"to\" is a list of user IDs")).ToArray() : null;
            return Json(await core.Friends.AppRequestAsync(me, Text(body, "message"), to, cancel));
        });
        friends.MapPost("/feed", async (HttpRequest request, CancellationToken cancel) =>
        {
            var me = await core.Friends.AuthenticateAsync(Bearer(request));
            return Json(await core.Friends.FeedAsync(me, await ReadObjectAsync(request, cancel), cancel));
        });
        friends.MapGet("/applink", async (HttpRequest request, CancellationToken cancel) =>
            Json(await core.Friends.TakeAppLinkAsync(await core.Friends.AuthenticateAsync(Bearer(request)), cancel)));
        friends.MapPost("/signout", async (HttpRequest request, CancellationToken cancel) =>
        {
            // The token goes straight to the core without a separate authentication step.
            await core.Friends.SignOutAsync(Bearer(request), cancel);
            return Results.Json(new { success = true });
        });

        var gamesSignIn = app.MapGroup("/v1/games").RequireRateLimiting(NetworkSignInPolicy);
        gamesSignIn.MapPost("/signup", async (HttpRequest request, CancellationToken cancel) =>
        {
            var body = await ReadObjectAsync(request, cancel);
            return Results.Json(Games(await core.Games.SignUpAsync(Text(body, "userName"), Text(body, "name"), Text(body, "password"), Base(request), cancel)));
        });
        gamesSignIn.MapPost("/signin", async (HttpRequest request, CancellationToken cancel) =>
        {
            var body = await ReadObjectAsync(request, cancel);
            return Results.Json(Games(await core.Games.SignInAsync(Text(body, "userName"), Text(body, "password"), Base(request), cancel)));
        });
        // Starts from a valid access token instead of a password, yet counts against the sign-in
        // limit.
        gamesSignIn.MapPost("/resume", async (HttpRequest request, CancellationToken cancel) =>
            Results.Json(Games(await core.Games.ResumeAsync(await core.Games.AuthenticateAsync(Bearer(request)), Base(request), cancel))));

        var games = app.MapGroup("/v1/games").RequireRateLimiting(CallPolicy);
        games.MapPost("/signout", async (HttpRequest request, CancellationToken cancel) =>
        {
            await core.Games.SignOutAsync(Bearer(request), cancel);
            return Results.Json(new { success = true });
        });
        games.MapGet("/leaderboards/{board}/scores", async (string board, HttpRequest request, CancellationToken cancel) =>
        {
            var me = await core.Games.AuthenticateAsync(Bearer(request));
            var rows = await core.Games.LoadScoresAsync(me, board, Base(request), cancel);
            return Results.Json(new { data = rows.Select(r => new { rank = r.Rank, playerId = r.PlayerId, name = r.Name, score = r.Score, pictureUrl = r.PictureUrl }) });
        });
        games.MapPost("/leaderboards/{board}/scores", async (string board, HttpRequest request, CancellationToken cancel) =>
        {
            var me = await core.Games.AuthenticateAsync(Bearer(request));
            // The body is read and the number checked before the core is called, so a refused
            // score submits nothing.
            await core.Games.SubmitScoreAsync(me, board, Number(await ReadObjectAsync(request, cancel), "score"), cancel);
            return Results.Json(new { success = true });
        });
        games.MapGet("/achievements", async (HttpRequest request, CancellationToken cancel) =>
        {
            var me = await core.Games.AuthenticateAsync(Bearer(request));
            var list = await core.Games.LoadAchievementsAsync(me, cancel);
            return Results.Json(new { data = list.Select(a => new { id = a.Id, name = a.Name, description = a.Description, unlocked = a.Unlocked }) });
        });
        games.MapPost("/achievements/{id}", async (string id, HttpRequest request, CancellationToken cancel) =>
        {
            var me = await core.Games.AuthenticateAsync(Bearer(request));
            var unlocked = await core.Games.ReportProgressAsync(me, id, Number(await ReadObjectAsync(request, cancel), "progress"), cancel);
            return Json(new JsonObject { ["success"] = true, ["unlocked"] = GamesNetwork.ToJson(unlocked) });
        });

        app.MapGet("/v1/{network}/pictures/{id}.png", async (string network, string id, HttpRequest request, HttpResponse response, CancellationToken cancel) =>
        {
            // Other network names get 404 before the picture store is asked.
            if (network is not (FriendsNetwork.Name or GamesNetwork.Name)) return Results.NotFound();
            // No bearer token is read here: the permission is in the "exp" and "sig" query values,
            // which the core receives with the network and ID.
            var png = await core.Pictures.ReadAsync(network, id, request.Query["exp"], request.Query["sig"], cancel);
            if (png == null) return Results.NotFound();
            // Only the client's own cache may keep the picture, not a shared one, for 86400
            // seconds, which is one day.
            response.Headers[HeaderNames.CacheControl] = "private, max-age=86400";
            return Results.Bytes(png, "image/png");
        }).RequireRateLimiting(CallPolicy);
    }

    /// <summary>
    /// The property names here are the JSON names clients read, so renaming one changes the
    /// protocol.
    /// </summary>
    private static object Friends(FriendsSession s) => new { accessToken = s.AccessToken, userId = s.UserId, name = s.Name, permissions = s.Permissions };

    private static object Games(GamesSession s) => new
    {
        accessToken = s.AccessToken,
        playerId = s.PlayerId,
        name = s.Name,
        pictureUrl = s.PictureUrl,
        serverAuthCode = s.ServerAuthCode,
    };

    /// <summary>
    /// Writes the node tree exactly as the core built it, without the serializer options
    /// Results.Json would apply.
    /// </summary>
    private static IResult Json(JsonObject body) => Results.Text(body.ToJsonString(), "application/json");

    /// <summary>
    /// "Bearer abc" gives "abc". A missing header or another scheme gives null, which is passed on
    /// for the core to judge; the prefix is compared case-sensitively.
    /// </summary>
    private static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    private static async Task<JsonObject> ReadObjectAsync(HttpRequest request, CancellationToken cancel)
    {
        // A declared length over the limit is refused before any of the body is read.
        if (request.ContentLength > CloudServiceApp.MaxBodyBytes) throw new CloudException(CloudException.eKind.TooLarge, "the body is too large");
        try
        {
            // Valid JSON of another kind, such as [1] or null, ends in the same refusal as broken
            // JSON. The exception thrown here is no JsonException, so the catch below does not
            // touch it.
            return await JsonNode.ParseAsync(request.Body, cancellationToken: cancel) as JsonObject ?? throw CloudException.BadRequest("the body is no JSON object");
        }
        catch (JsonException)
        {
            throw CloudException.BadRequest("the body is no JSON object");
        }
    }

    /// <summary>
    /// Numbers are accepted as their JSON text, so 120 becomes "120". A missing field, null, true,
    /// an array or an object gives null, leaving the core to refuse a required value.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>()
        : body[name] is JsonValue n && n.GetValueKind() == JsonValueKind.Number ? n.ToJsonString() : null;

    /// <summary>
    /// Three answers: true, false, or null when the field is missing or not a boolean; the text
    /// "true" also gives null.
    /// </summary>
    private static bool? Flag(JsonObject body, string name) =>
        body[name] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;

    /// <summary>
    /// Unlike Text and Flag, this refuses instead of returning null. A fraction is cut off, so 12.9
    /// becomes 12, while -1, the text "12" and a missing field are bad requests.
    /// </summary>
    private static long Number(JsonObject body, string name) =>
        body[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && d is >= 0 and <= long.MaxValue
            ? (long)d : throw CloudException.BadRequest($"\"{name}\" is a number, 0 or more");
}
