/*
 * Checks the friends and games networks over HTTP, from the clients the game uses down to raw
 * requests and the administrator's command. Most tests start a service host of their own, so
 * accounts, limits and locks do not leak from one to another. Client tests look at results and at
 * the kind of tNetworkException, while the table of bad requests looks at status codes. The
 * befriend test runs without a host: it prepares a database file, runs the command on it and
 * reopens the file to see what changed.
 */
using System.Net;
using System.Text.Json.Nodes;
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local.Social;

namespace Glimmerly.Cloud.Tests.Networks;

/// <summary>The networks over HTTP, through the game's own clients, and the service's answers to bad requests.</summary>
public sealed class NetworkServiceTests
{
    /// <summary>
    /// Walks one player through sign-up, use, resume and sign-out on both networks. The order
    /// matters: each later step works with the session, score or unlock left by the one before.
    /// </summary>
    [Fact]
    public async Task TheGamesClientsSignUpSignInAndUseBothNetworksOverHttpAndKeepTheirSessionsPrivately()
    {
        // The demo option provides the other players; the board and invite counts below depend on
        // it.
        await using var service = await ServiceHost.StartAsync(more: new Dictionary<string, string?> { ["Cloud:Demo"] = "true", ["Cloud:DemoPassword"] = "demo-password-1" });
        var dir = TestFolders.New("client");
        using var transport = new HttpSocialTransport(service.Address);
        var friends = new FriendsNetworkClient(transport, dir, service.Address.Authority, deepLink: "glimmerly://c/featuredpackid=7");
        var login = await friends.SignUpAsync("newbie", "New Bie", "password-1", grantPublish: true);
        Assert.Equal("New Bie", login.Name);
        var me = JsonNode.Parse(await friends.GraphGetAsync("me?fields=name,picture,permissions"))!;
        Assert.Equal("New Bie", (string?)me["name"]);
        await friends.GraphPostAsync("/me/scores", new Dictionary<string, string> { ["score"] = "77" });
        var board = JsonNode.Parse(await friends.GraphGetAsync("/" + Glimmerly.Cloud.Networks.FriendsNetwork.AppId + "/scores"))!["data"]!.AsArray();
        // Seven rows are the new player and six others; the invite further down goes to the same
        // number of others, six.
        Assert.Equal(7, board.Count);
        Assert.Contains(board, r => (long)r!["score"]! == 77);
        var invite = JsonNode.Parse(await friends.AppRequestAsync("Come and play", null))!;
        Assert.Equal(6, invite["to"]!.AsArray().Count);
        Assert.Contains("\"id\"", await friends.FeedShareAsync(new tFeedShare("https://x", "I play", " ", "d", "https://p")));
        // The start's link from the command line first, then what the network keeps (nothing here).
        Assert.Equal("glimmerly://c/featuredpackid=7", await friends.GetDeferredAppLinkAsync());
        Assert.Equal("", await friends.GetDeferredAppLinkAsync());

        // The picture address works for a plain download, and only as given.
        using var pictures = new PictureDownloads();
        var url = (string)me["picture"]!["data"]!["url"]!;
        // 0x89 is the first byte of the PNG signature, so the download is an image and not an
        // error text.
        Assert.Equal(0x89, (await pictures.DownloadAsync(url, 1 << 20))[0]);
        // Putting an x in front of the signature's value is enough for the service to refuse the
        // address.
        await Assert.ThrowsAsync<HttpRequestException>(() => pictures.DownloadAsync(url.Replace("sig=", "sig=x"), 1 << 20));

        // A second client over the same folder is still signed in; the file is the user's alone.
        var file = Path.Combine(dir, FriendsNetworkClient.SessionFileName);
        // The session is read from the folder when the client is constructed, with no call to the
        // service.
        Assert.Equal(login.UserId, new FriendsNetworkClient(transport, dir, "").CurrentLogin?.UserId);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain("password-1", await File.ReadAllTextAsync(file));
        // SignOut removes the session file before it returns, while telling the service goes on in
        // the SignedOut task. That task must be awaited before the token can be expected to be
        // refused.
        friends.SignOut();
        Assert.False(File.Exists(file));
        // The network refuses the signed-out token from then on, wherever a copy of it is.
        await friends.SignedOut;
        // Goes through the transport with the old token, since the signed-out client no longer
        // holds it.
        Assert.Equal(tNetworkException.eKind.WrongCredentials,
            (await Assert.ThrowsAsync<tNetworkException>(() => transport.GetAsync("v1/friends/graph/me", login.AccessToken, default))).Kind);

        // The same user name can sign up again because the two networks keep separate accounts.
        // Both clients also share one folder without disturbing each other.
        var games = new GamesNetworkClient(transport, dir, "");
        var player = await games.SignUpAsync("newbie", "New Bie", "password-1");
        await games.SubmitScoreAsync(Glimmerly.Cloud.Networks.GamesNetwork.LeaderboardId, 4321);
        Assert.Contains(await games.LoadScoresAsync(Glimmerly.Cloud.Networks.GamesNetwork.LeaderboardId), s => s.PlayerID == player.PlayerID && s.Score == 4321);
        // The first report at 100 returns the achievement it unlocked. The repeat returns null,
        // which lets a caller announce an unlock just once.
        Assert.Equal("First Picture", (await games.ReportProgressAsync("1packcomplete", 100))?.Name);
        Assert.Null(await games.ReportProgressAsync("1packcomplete", 100));
        Assert.True((await games.LoadAchievementsAsync())[0].Unlocked);
        // A client that read the kept session before it is signed out holds a copy of its token.
        var stale = new GamesNetworkClient(transport, dir, "");
        var copy = new GamesNetworkClient(transport, dir, "");
        // Resuming gives the copy a session and an auth code of its own, while stale stays on the
        // shared token. That is why the sign-out below ends stale but not copy.
        var resumed = await copy.ResumeAsync();
        Assert.Equal(player.PlayerID, resumed.PlayerID);
        Assert.NotEqual(player.ServerAuthCode, resumed.ServerAuthCode);
        games.SignOut();
        await games.SignedOut;
        Assert.Equal(tNetworkException.eKind.WrongCredentials, (await Assert.ThrowsAsync<tNetworkException>(() => stale.ResumeAsync())).Kind);
        // The session the copy resumed is a session of its own, which that sign-out does not end.
        Assert.Equal(player.PlayerID, (await copy.ResumeAsync()).PlayerID);
    }

    /// <summary>
    /// Two limits are told apart here: a lock on one account after repeated wrong passwords, and a
    /// cap on sign-ins from one address.
    /// </summary>
    [Fact]
    public async Task WrongPasswordsAreToldApartFromTheLockAndFromTheAddressLimit()
    {
        await using var service = await ServiceHost.StartAsync(more: new Dictionary<string, string?> { ["Cloud:RateLimits:NetworkSignInsPerMinute"] = "8" });
        using var transport = new HttpSocialTransport(service.Address);
        var friends = new FriendsNetworkClient(transport, TestFolders.New("client"), "");
        await friends.SignUpAsync("ann", "Ann", "password-1", false);
        var kinds = new List<tNetworkException.eKind>();
        // Of the seven tries, the first five are answered as wrong credentials. The sixth and
        // seventh meet the account's lock and come back as RateLimited. With the sign-up, that
        // makes eight calls from this address, so the one for bob below is the ninth.
        for (var i = 0; i < 7; i++)
            kinds.Add((await Assert.ThrowsAsync<tNetworkException>(() => friends.SignInAsync("ann", "wrong-password", false))).Kind);
        Assert.Equal(Enumerable.Repeat(tNetworkException.eKind.WrongCredentials, 5).Concat(Enumerable.Repeat(tNetworkException.eKind.RateLimited, 2)), kinds);
        // The address's own limit (a different user name, after 8 sign-ins a minute).
        Assert.Equal(tNetworkException.eKind.RateLimited, (await Assert.ThrowsAsync<tNetworkException>(() => friends.SignInAsync("bob", "wrong-password", false))).Kind);
    }

    [Fact]
    public async Task AServiceThatIsDownIsToldAsUnavailable()
    {
        // Binding to port 0 and stopping again yields a port on which nothing listens, so the
        // connection fails at once instead of reaching some other service.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var transport = new HttpSocialTransport(new Uri($"http://127.0.0.1:{port}/"));
        var e = await Assert.ThrowsAsync<tNetworkException>(() => new GamesNetworkClient(transport, TestFolders.New("client"), "").SignInAsync("ann", "password-1"));
        Assert.Equal(tNetworkException.eKind.Unavailable, e.Kind);
    }

    /// <summary>
    /// Columns are method, path, body, token and expected status. A null token sends none,
    /// "friends" and "games" stand for a real token of that network, and any other text is sent as
    /// it is. The friends token on a games path expects 401, because a token is valid only for its
    /// own network.
    /// </summary>
    public static TheoryData<string, string, string?, string?, int> BadRequests => new()
    {
        { "POST", "/v1/friends/signin", "{not json", null, 400 },
        { "POST", "/v1/friends/signup", "[1,2]", null, 400 },
        { "POST", "/v1/friends/signup", """{"userName":"x y","password":"password-1"}""", null, 400 },
        { "GET", "/v1/friends/graph/me", null, null, 401 },
        { "GET", "/v1/friends/graph/me", null, "forged.token.here", 401 },
        { "GET", "/v1/friends/graph/me?fields=name,secret", null, "friends", 400 },
        { "GET", "/v1/friends/graph/somebody/picture", null, "friends", 403 },
        { "GET", "/v1/friends/graph/other-app/scores", null, "friends", 400 },
        { "POST", "/v1/friends/graph/me/scores", """{"score":"-5"}""", "friends", 400 },
        { "POST", "/v1/friends/apprequests", """{"message":""}""", "friends", 400 },
        { "GET", "/v1/games/achievements", null, "friends", 401 },
        { "POST", "/v1/games/achievements/1packcomplete", """{"progress":"lots"}""", "games", 400 },
        { "POST", "/v1/games/leaderboards/CgkIglimmerlyLB/scores", """{"score":1e300}""", "games", 400 },
        { "GET", "/v1/friends/pictures/100000000000001.png?exp=1&sig=abc", null, null, 404 },
        { "GET", "/v1/elsewhere/pictures/1.png", null, null, 404 },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadNetworkRequestsGetAClearRefusal(string method, string path, string? body, string? token, int expected)
    {
        await using var service = await ServiceHost.StartAsync();
        // The accounts are made directly in the core, so the request under test is the only one
        // sent over HTTP.
        var tokens = new Dictionary<string, string>
        {
            ["friends"] = (await service.Core.Friends.SignUpAsync("ann", "Ann", "password-1", false)).AccessToken,
            ["games"] = (await service.Core.Games.SignUpAsync("ann", "Ann", "password-1", service.Address)).AccessToken,
        };
        // A name found in the dictionary becomes its token; the forged one is not found and falls
        // back to itself.
        var (status, answer) = await service.SendAsync(new HttpMethod(method), path, token == null ? null : tokens.GetValueOrDefault(token, token), body);
        Assert.Equal(expected, status);
        // A 404 is exempt because its answer need not carry an error text.
        if (status != 404) Assert.Contains("error", answer);
    }

    /// <summary>
    /// Uses the same password that the demo service above is configured with, so the 401 comes from
    /// the missing player and not from a different password.
    /// </summary>
    [Fact]
    public async Task AServiceWithoutTheDemoOptionHasNoDemoPlayers()
    {
        await using var service = await ServiceHost.StartAsync();
        var (status, _) = await service.SendAsync(HttpMethod.Post, "/v1/friends/signin", null,
            """{"userName":"ava","password":"demo-password-1"}""");
        Assert.Equal(401, status);
    }
}

/// <summary>The administrator's command that makes two new accounts friends.</summary>
public sealed class BefriendCommandTests
{
    /// <summary>
    /// Exit code 0 means that the friendship was made, 1 that a name was unknown. The unknown name
    /// is tried in both positions, so each argument is seen to be looked up.
    /// </summary>
    [Fact]
    public async Task TwoNewAccountsBecomeFriendsByTheCommandAndAnUnknownNameChangesNothing()
    {
        var folder = TestFolders.New("admin");
        // The command takes the key as base64 text and the core takes it as bytes; both must stand
        // for the same key, just as both must name the same database file.
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        string[] settings = [$"--Cloud:Database={Path.Combine(folder, "cloud.db")}", $"--Cloud:SigningKey={key}"];
        string annId;
        // The block closes this core before the command opens the same database for itself.
        using (var core = await CloudCore.OpenAsync(new SqliteCloudStore(Path.Combine(folder, "cloud.db")), new CloudOptions { SigningKey = Convert.FromBase64String(key) }))
        {
            annId = (await core.Friends.SignUpAsync("ann", "Ann", "password-1", false)).UserId;
            await core.Friends.SignUpAsync("bob", "Bob", "password-1", false);
        }
        Assert.Equal(0, await Glimmerly.Cloud.Service.AdminCommands.RunAsync(["befriend", "ann", "bob", .. settings]));
        Assert.Equal(1, await Glimmerly.Cloud.Service.AdminCommands.RunAsync(["befriend", "ann", "nobody", .. settings]));
        Assert.Equal(1, await Glimmerly.Cloud.Service.AdminCommands.RunAsync(["befriend", "nobody", "ann", .. settings]));
        using var again = await CloudCore.OpenAsync(new SqliteCloudStore(Path.Combine(folder, "cloud.db")), new CloudOptions { SigningKey = Convert.FromBase64String(key) });
        // The list holds display names, so Bob and not bob. Having him as the sole entry shows
        // that the two failed commands added nothing to Ann's friends.
        Assert.Equal(["Bob"], (await again.Store.ListFriendsAsync(Glimmerly.Cloud.Networks.FriendsNetwork.Name, annId)).Select(f => f.Name));
    }
}
