using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Cloud;
using Glimmerly.Cloud.Networks;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Social;

/// <summary>
/// The networks of the service's core in the game's own process: the same paths and JSON as over HTTP, with the
/// refusals the service would answer. The embedded service is a demo service: its networks have the demo players.
/// Pictures get addresses under <see cref="PictureBase"/>, which the picture downloads serve from the core.
/// </summary>
public sealed class EmbeddedSocialTransport : ISocialTransport
{
    /// <summary>The address the embedded networks' pictures live under; never looked up on the internet.</summary>
    public static readonly Uri PictureBase = new("http://embedded.glimmerly.invalid/");

    private readonly Lazy<Task<CloudCore>> _core;

    public EmbeddedSocialTransport(Task<CloudCore> core, string dataDirectory) =>
        _core = new Lazy<Task<CloudCore>>(async () =>
        {
            var open = await core.ConfigureAwait(false);
            await open.SeedDemoAccountsAsync(DemoPlayersPassword.For(dataDirectory)).ConfigureAwait(false);
            return open;
        });

    /// <summary>The core with its demo players seeded.</summary>
    public Task<CloudCore> Core => _core.Value;

    public Task<string> GetAsync(string pathAndQuery, string? accessToken, CancellationToken cancel) =>
        Call(async core =>
        {
            var (path, query) = Split(pathAndQuery);
            switch (path.Split('/', 4))
            {
                case ["v1", "friends", "graph", var graph]:
                    return await core.Friends.GraphGetAsync(await core.Friends.AuthenticateAsync(accessToken), graph, query("fields"), PictureBase, cancel, query("day"));
                case ["v1", "friends", "applink"]:
                    return await core.Friends.TakeAppLinkAsync(await core.Friends.AuthenticateAsync(accessToken), cancel);
                case ["v1", "games", "leaderboards", var rest] when rest.EndsWith("/scores", StringComparison.Ordinal):
                    var rows = await core.Games.LoadScoresAsync(await core.Games.AuthenticateAsync(accessToken), rest[..^"/scores".Length], PictureBase, cancel);
                    return new JsonObject
                    {
                        ["data"] = new JsonArray(rows.Select(r => (JsonNode)new JsonObject
                        {
                            ["rank"] = r.Rank, ["playerId"] = r.PlayerId, ["name"] = r.Name, ["score"] = r.Score, ["pictureUrl"] = r.PictureUrl,
                        }).ToArray()),
                    };
                case ["v1", "games", "achievements"]:
                    var list = await core.Games.LoadAchievementsAsync(await core.Games.AuthenticateAsync(accessToken), cancel);
                    return new JsonObject
                    {
                        ["data"] = new JsonArray(list.Select(a => (JsonNode)new JsonObject
                        {
                            ["id"] = a.Id, ["name"] = a.Name, ["description"] = a.Description, ["unlocked"] = a.Unlocked,
                        }).ToArray()),
                    };
                default:
                    throw CloudException.BadRequest("unknown path");
            }
        });

    public Task<string> PostAsync(string path, string? accessToken, string json, CancellationToken cancel) =>
        Call(async core =>
        {
            var body = JsonNode.Parse(json) as JsonObject ?? throw CloudException.BadRequest("the body is no JSON object");
            switch (path.Trim('/').Split('/', 4))
            {
                case ["v1", "friends", "signup"]:
                    return Friends(await core.Friends.SignUpAsync(Text(body, "userName"), Text(body, "name"), Text(body, "password"), Flag(body, "publish") ?? false, cancel));
                case ["v1", "friends", "signin"]:
                    return Friends(await core.Friends.SignInAsync(Text(body, "userName"), Text(body, "password"), Flag(body, "publish"), cancel));
                case ["v1", "friends", "graph", "me/scores"]:
                    return await core.Friends.PostScoreAsync(await core.Friends.AuthenticateAsync(accessToken), Text(body, "score"), cancel, Text(body, "day"));
                case ["v1", "friends", "graph", "me/friends"]:
                    return await core.Friends.BefriendAsync(await core.Friends.AuthenticateAsync(accessToken), Text(body, "userName"), cancel);
                case ["v1", "friends", "apprequests"]:
                    var to = body["to"] is JsonArray a ? a.Select(n => (string?)n ?? "").ToArray() : null;
                    return await core.Friends.AppRequestAsync(await core.Friends.AuthenticateAsync(accessToken), Text(body, "message"), to, cancel);
                case ["v1", "friends", "feed"]:
                    return await core.Friends.FeedAsync(await core.Friends.AuthenticateAsync(accessToken), body, cancel);
                case ["v1", "friends", "signout"]:
                    await core.Friends.SignOutAsync(accessToken, cancel);
                    return Success();
                case ["v1", "games", "signout"]:
                    await core.Games.SignOutAsync(accessToken, cancel);
                    return Success();
                case ["v1", "games", "signup"]:
                    return Games(await core.Games.SignUpAsync(Text(body, "userName"), Text(body, "name"), Text(body, "password"), PictureBase, cancel));
                case ["v1", "games", "signin"]:
                    return Games(await core.Games.SignInAsync(Text(body, "userName"), Text(body, "password"), PictureBase, cancel));
                case ["v1", "games", "resume"]:
                    return Games(await core.Games.ResumeAsync(await core.Games.AuthenticateAsync(accessToken), PictureBase, cancel));
                case ["v1", "games", "leaderboards", var rest] when rest.EndsWith("/scores", StringComparison.Ordinal):
                    await core.Games.SubmitScoreAsync(await core.Games.AuthenticateAsync(accessToken), rest[..^"/scores".Length], (long)Number(body, "score"), cancel);
                    return Success();
                case ["v1", "games", "achievements", var id]:
                    var unlocked = await core.Games.ReportProgressAsync(await core.Games.AuthenticateAsync(accessToken), id, Number(body, "progress"), cancel);
                    return new JsonObject { ["success"] = true, ["unlocked"] = GamesNetwork.ToJson(unlocked) };
                default:
                    throw CloudException.BadRequest("unknown path");
            }
        });

    /// <summary>The PNG of one of the embedded networks' picture addresses, or null.</summary>
    public async Task<byte[]?> ReadPictureAsync(Uri address, CancellationToken cancel)
    {
        var core = await Core.ConfigureAwait(false);
        var parts = address.AbsolutePath.Trim('/').Split('/');
        if (parts is not ["v1", var network, "pictures", var file] || !file.EndsWith(".png", StringComparison.Ordinal)) return null;
        var (_, query) = Split(address.PathAndQuery);
        return await core.Pictures.ReadAsync(network, file[..^4], query("exp"), query("sig"), cancel).ConfigureAwait(false);
    }

    public void Dispose()
    {
        // The core belongs to the embedded cloud service, which closes it.
    }

    private async Task<string> Call(Func<CloudCore, Task<JsonObject>> call)
    {
        CloudCore core;
        try
        {
            core = await Core.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            throw new tNetworkException(tNetworkException.eKind.Unavailable, "the network could not start", e);
        }
        try
        {
            return (await call(core).ConfigureAwait(false)).ToJsonString();
        }
        catch (CloudException e)
        {
            throw SocialErrors.FromStatus(e.Kind switch
            {
                CloudException.eKind.Unauthorized => 401,
                CloudException.eKind.Forbidden => 403,
                CloudException.eKind.Conflict => 409,
                CloudException.eKind.TooManyRequests => 429,
                CloudException.eKind.TooLarge => 413,
                _ => 400,
            }, e.Message);
        }
        catch (JsonException e)
        {
            throw new tNetworkException(tNetworkException.eKind.Refused, "the body is no JSON object", e);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
        {
            throw new tNetworkException(tNetworkException.eKind.Unavailable, "the network failed", e);
        }
    }

    private static (string Path, Func<string, string?> Query) Split(string pathAndQuery)
    {
        var parts = pathAndQuery.TrimStart('/').Split('?', 2);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (parts.Length > 1)
        {
            foreach (var pair in parts[1].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=', 2);
                values[Uri.UnescapeDataString(kv[0])] = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            }
        }
        return (parts[0], key => values.TryGetValue(key, out var v) ? v : null);
    }

    private static JsonObject Friends(FriendsSession s) => new()
    {
        ["accessToken"] = s.AccessToken, ["userId"] = s.UserId, ["name"] = s.Name,
        ["permissions"] = new JsonArray(s.Permissions.Select(p => (JsonNode)p).ToArray()),
    };

    private static JsonObject Games(GamesSession s) => new()
    {
        ["accessToken"] = s.AccessToken, ["playerId"] = s.PlayerId, ["name"] = s.Name, ["pictureUrl"] = s.PictureUrl, ["serverAuthCode"] = s.ServerAuthCode,
    };

    private static JsonObject Success() => new() { ["success"] = true };

    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue v ? v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => null,
        } : null;

    private static bool? Flag(JsonObject body, string name) =>
        body[name] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;

    private static double Number(JsonObject body, string name) =>
        body[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && d >= 0 && d <= long.MaxValue
            ? d : throw CloudException.BadRequest($"\"{name}\" is a number, 0 or more");
}
