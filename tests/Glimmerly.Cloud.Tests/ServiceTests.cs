/*
 * Checks the cloud service from the outside: most tests start a fresh service through ServiceHost,
 * sign in users, send requests and compare status and body. What was stored is then read back,
 * either over HTTP with the owner's token or directly from service.Core, so a refusal that still
 * wrote something is caught. Theories draw their rows from TokenCases, BadInput and
 * TestStores.Kinds, and Forge makes the tokens the service must refuse. The administrator's
 * commands are run in process instead, and their effect is read by opening the same SQLite file
 * once they have finished.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Glimmerly.Cloud.Tests;

/// <summary>The service over HTTP: tokens, refusals, bad input, configuration, analytics and scale-out.</summary>
public sealed class ServiceTests
{
    /// <summary>
    /// Crosses two stores, four tokens and two methods into 16 rows. The token names are plain
    /// words because rows are made before any service or user exists; the test turns each word into
    /// a real token.
    /// </summary>
    public static TheoryData<string, string, string> TokenCases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var kind in new[] { "sqlite", "postgres" })
            foreach (var token in new[] { "none", "forged", "expired", "other user" })
                foreach (var method in new[] { "GET", "PUT" })
                    data.Add(kind, token, method);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(TokenCases))]
    public async Task ARequestWithoutAValidTokenIs401AndWithAnotherUsersIs403AndNothingIsStored(string kind, string token, string method)
    {
        await using var service = await ServiceHost.StartAsync(kind);
        var owner = await service.SignInAsync();
        var other = await service.SignInAsync();
        // Each refused token has one thing to be refused for. The forged one names the owner and
        // is in date, so its signature must give it away; the expired one is signed with the
        // service's own key, so only its times can; the last is a genuine token of the wrong user.
        var sent = token switch
        {
            "none" => null,
            "forged" => Forge(owner.UserId, new byte[32]),
            "expired" => Forge(owner.UserId, service.Core.Options.SigningKey, expired: true),
            _ => other.Token,
        };
        var (status, _) = await service.SendAsync(new HttpMethod(method), $"/v1/db/users/{owner.UserId}/coins", sent, method == "PUT" ? "1000" : null);
        // A genuine token for somebody else's record is 403, because the caller is known but not
        // allowed; the other three identify nobody and are 401.
        Assert.Equal(token == "other user" ? 403 : 401, status);
        // Read with the owner's own token, so the answer shows the record itself and not another
        // refusal. A record that was never written reads as JSON null.
        var (_, stored) = await service.SendAsync(HttpMethod.Get, $"/v1/db/users/{owner.UserId}", owner.Token);
        Assert.Equal("null", stored);
    }

    /// <summary>
    /// Rows of method, path, body and expected status. {me} is filled in by the test, since the
    /// user's id is known only after sign-in. They cover cut-off JSON, a 200,000-character string
    /// (413), 40 nested arrays, paths with dots, escapes or odd characters, repeated names, and
    /// updates that mix a good path with a bad or overlapping one. In those mixed updates the good
    /// value must not be stored either.
    /// </summary>
    public static TheoryData<string, string, string, int> BadInput => new()
    {
        { "PUT", "/v1/db/users/{me}/coins", "{\"a\":", 400 },
        { "PUT", "/v1/db/users/{me}/coins", "[" + new string('1', 10) + ",", 400 },
        { "PUT", "/v1/db/users/{me}/coins", "\"" + new string('x', 200_000) + "\"", 413 },
        { "PUT", "/v1/db/users/{me}/coins", string.Concat(Enumerable.Repeat("[", 40)) + string.Concat(Enumerable.Repeat("]", 40)), 400 },
        { "PUT", "/v1/db/users/{me}/../{me}/coins", "5", 400 },
        { "PUT", "/v1/db/users/{me}/%2e%2e/coins", "5", 400 },
        { "PUT", "/v1/db/users/{me}%2Fcoins", "5", 400 },
        { "PUT", "/v1/db/users/{me}/co%20ins", "5", 400 },
        { "PUT", "/v1/db/users/{me}/co+ins", "5", 400 },
        { "PUT", "/v1/db/users/{me}/co.ins", "5", 400 },
        { "PUT", "/v1/db/users/{me}/{\"x\"}", "5", 400 },
        { "PATCH", "/v1/db", "{\"values\":{\"/users/{me}/coins\":5,\"/users/{me}/co$ns\":1}}", 400 },
        { "PATCH", "/v1/db", "{\"values\":{\"/users/{me}/coins\":5,\"/users/{me}\":1}}", 400 },
        { "PATCH", "/v1/db", "[1,2]", 400 },
        { "PATCH", "/v1/db", "{\"values\":{\"/users/{me}/coins\":5,\"/users/{me}/coins\":6}}", 400 },
        { "PUT", "/v1/db/users/{me}/coins", "{\"a\":1,\"a\":2}", 400 },
        { "POST", "/v1/analytics", "{\"name\":\"x\"}", 400 },
        { "POST", "/v1/analytics", "[{\"name\":\"no spaces\"}]", 400 },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public async Task BadInputGetsAClear4xxAndNothingIsStored(string method, string path, string body, int expected)
    {
        await using var service = await ServiceHost.StartAsync();
        var me = await service.SignInAsync();
        // Paths such as /../ and %2e%2e must reach the service as written: the Uri class used by
        // HttpClient would fold them into an ordinary path and the row would test nothing.
        var (status, answer) = await service.SendRawAsync(method, path.Replace("{me}", me.UserId), me.Token, body.Replace("{me}", me.UserId));
        Assert.Equal(expected, status);
        Assert.False(string.IsNullOrWhiteSpace(answer));
        Assert.Equal("null", (await service.SendAsync(HttpMethod.Get, $"/v1/db/users/{me.UserId}", me.Token)).Body);
        // The analytics rows need this second check, because a wrongly accepted event would not
        // show in the user's record.
        Assert.Equal(0, await service.Core.Store.CountEventsAsync(null));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task RecordsAreWrittenByUpdatesAndConditionalWritesOverHttp(string kind)
    {
        await using var service = await ServiceHost.StartAsync(kind);
        var me = await service.SignInAsync();
        // Doubled braces are literal braces in an interpolated string. The three paths are written
        // by one request, in an order that differs from the one they are read back in.
        var update = $"{{\"values\":{{\"/users/{me.UserId}/packs\":\"12-7-0\",\"/users/{me.UserId}/coins\":97,\"/users/{me.UserId}/saveCounter\":0}}}}";
        Assert.Equal(200, (await service.SendAsync(HttpMethod.Patch, "/v1/db", me.Token, update)).Status);

        using var read = await service.Client.SendAsync(ServiceHost.Request(HttpMethod.Get, $"/v1/db/users/{me.UserId}", me.Token));
        // Names come back sorted, coins before packs before saveCounter, whatever order they were
        // sent in, so the text can be compared exactly.
        Assert.Equal("{\"coins\":97,\"packs\":\"12-7-0\",\"saveCounter\":0}", await read.Content.ReadAsStringAsync());
        // The tag stands for the whole user record as it was with 97 coins; the conditional writes
        // below all reuse it.
        var tag = read.Headers.ETag!.Tag;

        // An ETag carries its own quotation marks, so it has to be escaped as a JSON string before
        // it can stand inside the body.
        var conditional = $"{{\"values\":{{\"/users/{me.UserId}/coins\":50}},\"conditions\":{{\"/users/{me.UserId}\":{JsonValue.Create(tag).ToJsonString()}}}}}";
        Assert.Equal(200, (await service.SendAsync(HttpMethod.Patch, "/v1/db", me.Token, conditional)).Status);
        // The same request fails the second time because the first one changed coins from 97 to
        // 50, which gave the user record a new tag.
        Assert.Equal(412, (await service.SendAsync(HttpMethod.Patch, "/v1/db", me.Token, conditional)).Status);

        var put = ServiceHost.Request(HttpMethod.Put, $"/v1/db/users/{me.UserId}/coins", me.Token, "1");
        put.Headers.IfMatch.Add(new EntityTagHeaderValue(tag));
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await service.Client.SendAsync(put)).StatusCode);
        // Still 50, so the refused PUT of 1 left no trace.
        Assert.Equal("50", (await service.SendAsync(HttpMethod.Get, $"/v1/db/users/{me.UserId}/coins", me.Token)).Body);
        Assert.Equal(200, (await service.SendAsync(HttpMethod.Delete, $"/v1/db/users/{me.UserId}/coins", me.Token)).Status);
        // A deleted value reads as null with a normal answer, just like one that was never
        // written.
        Assert.Equal("null", (await service.SendAsync(HttpMethod.Get, $"/v1/db/users/{me.UserId}/coins", me.Token)).Body);
    }

    [Fact]
    public async Task SignInRefreshAndCredentialsWorkOverHttpAndTheSocialRecordIsTheirOwn()
    {
        await using var service = await ServiceHost.StartAsync();
        var anon = await service.SignInAsync();
        var refreshed = await service.Client.PostAsJsonAsync("/v1/auth/refresh", new { refreshToken = anon.Refresh });
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
        // A refresh token works once: the call above spent it, so sending it again is refused.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.Client.PostAsJsonAsync("/v1/auth/refresh", new { refreshToken = anon.Refresh })).StatusCode);

        // The credential is issued by the service's own token code, so the test can sign in as a
        // social user without contacting the provider.
        var credential = service.Core.Tokens.IssueCredential("facebook", "fb7");
        var signedIn = (await (await service.Client.PostAsJsonAsync("/v1/auth/credential", new { provider = "facebook", credential })).Content.ReadFromJsonAsync<JsonObject>())!;
        Assert.Equal("fb7", (string)signedIn["socialId"]!);
        var token = (string)signedIn["accessToken"]!;
        // The record under packs belongs to the social id and not to the user id: the token from
        // the fb7 credential may write it, while the anonymous user's valid token gets 403 on the
        // next line.
        Assert.Equal(200, (await service.SendAsync(HttpMethod.Put, "/v1/db/packs/fb7", token, "\"12-3-0\"")).Status);
        Assert.Equal(403, (await service.SendAsync(HttpMethod.Get, "/v1/db/packs/fb7", anon.Token)).Status);
        Assert.Equal(401, (await service.Client.PostAsJsonAsync("/v1/auth/credential", new { provider = "facebook", credential = "x.y.z" })).StatusCode switch
        {
            HttpStatusCode.Unauthorized => 401,
            var other => (int)other,
        });

        // Signing out takes both tokens: the access token authorises the call and the refresh
        // token in the body is the one that stops working, as the last check shows.
        var signOut = ServiceHost.Request(HttpMethod.Post, "/v1/auth/signout", token, $"{{\"refreshToken\":\"{(string)signedIn["refreshToken"]!}\"}}");
        Assert.Equal(HttpStatusCode.NoContent, (await service.Client.SendAsync(signOut)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await service.Client.PostAsJsonAsync("/v1/auth/refresh", new { refreshToken = (string)signedIn["refreshToken"]! })).StatusCode);
    }

    [Fact]
    public async Task RemoteConfigurationIsServedWithAnETagAndAnalyticsBatchesAreStored()
    {
        await using var service = await ServiceHost.StartAsync();
        await service.Core.RemoteConfig.PublishAsync(CloudPrincipal.Administrator, "{\"SolveHintCoinCost\":7,\"PuzzleSize_0\":\"3,5,9,7\"}");
        using var first = await service.Client.GetAsync("/v1/config");
        // Published with SolveHintCoinCost first but served with PuzzleSize_0 first: the names are
        // sorted, so equal values give equal text.
        Assert.Equal("{\"PuzzleSize_0\":\"3,5,9,7\",\"SolveHintCoinCost\":7}", await first.Content.ReadAsStringAsync());
        var again = new HttpRequestMessage(HttpMethod.Get, "/v1/config");
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        Assert.Equal(HttpStatusCode.NotModified, (await service.Client.SendAsync(again)).StatusCode);
        // Only the administrator principal may publish; an ordinary user's principal is refused
        // with an exception.
        await Assert.ThrowsAsync<CloudException>(() => service.Core.RemoteConfig.PublishAsync(new CloudPrincipal("u", null), "{}"));

        var me = await service.SignInAsync();
        var batch = "[{\"name\":\"session_started\"},{\"name\":\"pack_bought\",\"params\":{\"pack\":12}}]";
        Assert.Equal(202, (await service.SendAsync(HttpMethod.Post, "/v1/analytics", me.Token, batch)).Status);
        Assert.Equal(401, (await service.SendAsync(HttpMethod.Post, "/v1/analytics", null, batch)).Status);
        // The count is 1 and not 2, which shows both that the accepted batch was stored and that
        // the same batch without a token was not.
        Assert.Equal(1, await service.Core.Store.CountEventsAsync("pack_bought"));
    }

    /// <summary>
    /// Skippable because PostgresDatabase skips the test when no server is there; a plain Fact
    /// would report that skip as a failure.
    /// </summary>
    [SkippableFact]
    public async Task TwoInstancesOnOnePostgresServeTheSameUsersAndRecords()
    {
        var database = TestStores.PostgresDatabase();
        // Both instances need the same signing key, or b would refuse the access token that a
        // issued.
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        await using var a = await ServiceHost.StartAsync(database, key);
        await using var b = await ServiceHost.StartAsync(database, key);
        var me = await a.SignInAsync();
        Assert.Equal(200, (await a.SendAsync(HttpMethod.Put, $"/v1/db/users/{me.UserId}/coins", me.Token, "123")).Status);
        Assert.Equal("123", (await b.SendAsync(HttpMethod.Get, $"/v1/db/users/{me.UserId}/coins", me.Token)).Body);
        // A session begun on one instance is renewed on the other.
        Assert.Equal(HttpStatusCode.OK, (await b.Client.PostAsJsonAsync("/v1/auth/refresh", new { refreshToken = me.Refresh })).StatusCode);
        // The token was spent on b and is refused on a, so the state of a session lives in the
        // shared database and not in one instance's memory.
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Client.PostAsJsonAsync("/v1/auth/refresh", new { refreshToken = me.Refresh })).StatusCode);
    }

    [Fact]
    public async Task SignInsAreRateLimitedPerAddress()
    {
        await using var service = await ServiceHost.StartAsync(more: new Dictionary<string, string?> { ["Cloud:RateLimits:SignInsPerMinute"] = "3" });
        var statuses = new List<HttpStatusCode>();
        // Requests are awaited one at a time, so the list keeps their order: with a limit of 3,
        // the first three pass and the fourth and fifth get 429.
        for (var i = 0; i < 5; i++) statuses.Add((await service.Client.PostAsync("/v1/auth/anonymous", null)).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    /// <summary>
    /// Builds an HMAC-SHA256 access token outside the service's own token code, so that the test
    /// chooses the key and the times.
    /// </summary>
    private static string Forge(string userId, byte[] key, bool expired = false)
    {
        var now = DateTime.UtcNow;
        // The handler's default times are switched off so that only the times given here count.
        // Issue and start lie two hours back to stay before the expiry in both cases: at 12:00 an
        // expired token runs from 10:00 to 11:55, a current one from 10:00 to 12:10.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "glimmerly-cloud",
            Audience = TokenService.AccessAudience,
            Claims = new Dictionary<string, object> { ["sub"] = userId },
            IssuedAt = now.AddHours(-2),
            NotBefore = now.AddHours(-2),
            Expires = expired ? now.AddMinutes(-5) : now.AddMinutes(10),
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(key), SecurityAlgorithms.HmacSha256),
        });
    }
}

/// <summary>The administrator's commands, run as the service's program runs them, against the service's database.</summary>
public sealed class AdminCommandTests
{
    [Fact]
    public async Task GiftsAndConfigurationAreGivenByTheCommandsAndBadOnesChangeNothing()
    {
        var folder = TestFolders.New("admin");
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // These settings are appended to each command, so all four runs open the same database
        // file with the same key.
        string[] settings = [$"--Cloud:Database={Path.Combine(folder, "cloud.db")}", $"--Cloud:SigningKey={key}"];
        var config = Path.Combine(folder, "values.json");
        await File.WriteAllTextAsync(config, "{\"SolveHintCoinCost\":6}");

        Assert.Equal(0, await Glimmerly.Cloud.Service.AdminCommands.RunAsync(["gift", "u1", "50", .. settings]));
        Assert.Equal(0, await Glimmerly.Cloud.Service.AdminCommands.RunAsync(["publish-config", config, .. settings]));
        // Exit code 2 is for an amount that is not a number, and 1 on the next line is for a
        // well-formed command whose user id does not make a valid path.
        Assert.Equal(2, await Glimmerly.Cloud.Service.AdminCommands.RunAsync(["gift", "u1", "many", .. settings]));
        Assert.Equal(1, await Glimmerly.Cloud.Service.AdminCommands.RunAsync(["gift", "../u1", "5", .. settings]));

        using var core = await CloudCore.OpenAsync(new SqliteCloudStore(Path.Combine(folder, "cloud.db")), new CloudOptions { SigningKey = Convert.FromBase64String(key) });
        // Exactly 50 and nothing else: the good gift was given once and neither bad command added
        // to it.
        Assert.Equal("{\"giftCoins\":50}", RecordTree.ToJson((await core.Records.ReadAsync(CloudPrincipal.Administrator, RecordPath.Parse("/users/u1"))).Value));
        Assert.Equal("{\"SolveHintCoinCost\":6}", RecordTree.ToJson((await core.RemoteConfig.GetAsync()).Values));
    }
}
