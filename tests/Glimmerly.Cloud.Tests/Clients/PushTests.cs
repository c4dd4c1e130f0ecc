using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Glimmerly.Cloud.Service;
using Glimmerly.Platform.Local.Cloud;
using Glimmerly.Platform.Local.Push;

namespace Glimmerly.Cloud.Tests.Clients;

/// <summary>Push notifications end to end: registration, delivery to one user or all, reconnection, and bad pushes.</summary>
public sealed class PushTests
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);

    /// <summary>What a device's push client receives, in order.</summary>
    private sealed class Inbox
    {
        private readonly Channel<IReadOnlyDictionary<string, string>> _pushes = Channel.CreateUnbounded<IReadOnlyDictionary<string, string>>();
        private readonly Channel<string> _registrations = Channel.CreateUnbounded<string>();
        public Inbox(PushClient client, List<string> log)
        {
            Log = log;
            client.Received += f => _pushes.Writer.TryWrite(f);
            client.Registered += id => _registrations.Writer.TryWrite(id);
        }

        /// <summary>The client's console lines.</summary>
        public List<string> Log { get; }

        /// <summary>The pushes the client said it dropped.</summary>
        public string[] Dropped()
        {
            lock (Log) return Log.Where(l => l.EndsWith(" could not be read and was dropped", StringComparison.Ordinal)).Select(l => l.Split(' ')[3]).ToArray();
        }

        public async Task<IReadOnlyDictionary<string, string>> NextAsync()
        {
            using var timeout = new CancellationTokenSource(s_wait);
            return await _pushes.Reader.ReadAsync(timeout.Token);
        }

        public async Task<string> RegisteredAsync()
        {
            using var timeout = new CancellationTokenSource(s_wait);
            return await _registrations.Reader.ReadAsync(timeout.Token);
        }

        public bool TryTake(out IReadOnlyDictionary<string, string>? push) => _pushes.Reader.TryRead(out push);
    }

    private static (PushClient Client, Inbox Inbox) Listen(CloudSession session, IPushTransport transport, string? known = null)
    {
        var log = new List<string>();
        var client = new PushClient(session, transport, line => { lock (log) log.Add(line); })
        {
            MinBackoff = TimeSpan.FromMilliseconds(100),
            MaxBackoff = TimeSpan.FromMilliseconds(800),
        };
        var inbox = new Inbox(client, log);
        client.SetLogLevel(Glimmerly.Game.Platform.ePushLogLevel.Debug);
        client.Initialize("tests");
        client.SetEnabled(true);
        client.Register(known);
        return (client, inbox);
    }

    private static IPushTransport PushTransport(TestCloud cloud) =>
        cloud.Kind == "http" ? new HttpPushTransport(cloud.Service.Address) : new EmbeddedPushTransport(() => Task.FromResult(cloud.Core));

    private static async Task WaitConnected(PushClient client)
    {
        var end = DateTime.UtcNow + s_wait;
        while (!client.IsConnected && DateTime.UtcNow < end) await Task.Delay(20);
        Assert.True(client.IsConnected, "the push client never connected");
    }

    private static Dictionary<string, string> Message(string body) => new() { ["kind"] = "message", ["body"] = body };

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task APushReachesItsUserAndAPushForAllReachesEveryone_AndADeviceKeepsItsRegistration(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        var a = cloud.NewDevice();
        var b = cloud.NewDevice();
        var userA = await a.Auth.SignInAnonymouslyAsync();
        await b.Auth.SignInAnonymouslyAsync();
        var (clientA, inboxA) = Listen(a.Session, PushTransport(cloud));
        var (clientB, inboxB) = Listen(b.Session, PushTransport(cloud));
        using (clientA)
        using (clientB)
        {
            var registration = await inboxA.RegisteredAsync();
            Assert.True(PushOutbox.IsRegistrationId(registration));
            await inboxB.RegisteredAsync();
            await WaitConnected(clientA);
            await WaitConnected(clientB);

            await cloud.Core.Push.SendAsync(CloudPrincipal.Administrator, userA.UserId, Message("for A"));
            var seq = await cloud.Core.Push.SendAsync(CloudPrincipal.Administrator, null, Message("for all"));
            var first = await inboxA.NextAsync();
            Assert.Equal("for A", first["body"]);
            Assert.Equal("message", first["kind"]);
            Assert.Equal("for all", (await inboxA.NextAsync())["body"]);
            var toB = await inboxB.NextAsync();
            Assert.Equal("for all", toB["body"]);
            Assert.Equal(seq.ToString(System.Globalization.CultureInfo.InvariantCulture), toB["id"]);
            Assert.False(inboxB.TryTake(out _));

            // The same device after a restart brings its registration and keeps it.
            clientA.Dispose();
            var (again, inboxAgain) = Listen(a.Session, PushTransport(cloud), registration);
            using (again) Assert.Equal(registration, await inboxAgain.RegisteredAsync());
        }
    }

    [Fact]
    public async Task ASignOutClosesTheConnection_AndTheNextPlayerGetsARegistrationAndPushesOfTheirOwn()
    {
        await using var cloud = await TestCloud.StartAsync("embedded");
        var device = cloud.NewDevice();
        var first = await device.Auth.SignInAnonymouslyAsync();
        var (client, inbox) = Listen(device.Session, PushTransport(cloud));
        using (client)
        {
            var firstRegistration = await inbox.RegisteredAsync();
            await WaitConnected(client);
            device.Auth.SignOut();
            var end = DateTime.UtcNow + s_wait;
            while (client.IsConnected && DateTime.UtcNow < end) await Task.Delay(20);
            Assert.False(client.IsConnected);
            Assert.Equal(0, cloud.Core.PushHub.ListenerCount);

            var second = await device.Auth.SignInAnonymouslyAsync();
            var secondRegistration = await inbox.RegisteredAsync();
            Assert.NotEqual(firstRegistration, secondRegistration);
            await WaitConnected(client);
            await cloud.Core.Push.SendAsync(CloudPrincipal.Administrator, first.UserId, Message("for the first"));
            await cloud.Core.Push.SendAsync(CloudPrincipal.Administrator, second.UserId, Message("for the second"));
            Assert.Equal("for the second", (await inbox.NextAsync())["body"]);
            Assert.False(inbox.TryTake(out _));
        }
    }

    [Fact]
    public async Task TheStreamIsRefusedWithoutATokenWithAnotherUsersRegistrationOrWithNone()
    {
        await using var service = await ServiceHost.StartAsync();
        var owner = await service.SignInAsync();
        var other = await service.SignInAsync();
        var (status, body) = await service.SendAsync(HttpMethod.Post, "/v1/push/registrations", owner.Token, "{}");
        Assert.Equal(200, status);
        var registration = (string)System.Text.Json.Nodes.JsonNode.Parse(body)!["registrationId"]!;

        Assert.Equal(401, (await service.SendAsync(HttpMethod.Post, "/v1/push/registrations", null, "{}")).Status);
        Assert.Equal(401, (await service.SendAsync(HttpMethod.Get, "/v1/push/stream?registration=" + registration, null)).Status);
        Assert.Equal(403, (await service.SendAsync(HttpMethod.Get, "/v1/push/stream?registration=" + registration, other.Token)).Status);
        Assert.Equal(400, (await service.SendAsync(HttpMethod.Get, "/v1/push/stream", owner.Token)).Status);
        Assert.Equal(413, (await service.SendAsync(HttpMethod.Post, "/v1/push/registrations", owner.Token, "{\"registrationId\":\"" + new string('x', 5000) + "\"}")).Status);
        // Another user's registration brought along is not taken over: that user gets one of their own.
        var (_, taken) = await service.SendAsync(HttpMethod.Post, "/v1/push/registrations", other.Token, "{\"registrationId\":\"" + registration + "\"}");
        Assert.DoesNotContain(registration, taken, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> BadPushes => new()
    {
        { "no fields", "" },
        { "nine fields", "a=1 b=1 c=1 d=1 e=1 f=1 g=1 h=1 i=1" },
        { "a long text", "body=" + new string('x', 513) },
        { "a control character", "body=line\u0007bell" },
        { "a bad field name", "bo/dy=x" },
        { "its own id", "id=7" },
        { "too large in all", string.Join(' ', Enumerable.Range(0, 8).Select(i => $"f{i}=" + new string('é', 500))) },
    };

    [Theory]
    [MemberData(nameof(BadPushes))]
    public async Task ABadPushIsRefusedAndNothingIsSent(string why, string fields)
    {
        await using var service = await ServiceHost.StartAsync();
        var push = fields.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => f.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var e = await Assert.ThrowsAsync<CloudException>(() => service.Core.Push.SendAsync(CloudPrincipal.Administrator, null, push));
        Assert.True(e.Kind is CloudException.eKind.BadRequest or CloudException.eKind.TooLarge, why);
        Assert.Equal(0, await service.Core.Push.LatestAsync());
        // Only the administrator sends.
        await Assert.ThrowsAsync<CloudException>(() => service.Core.Push.SendAsync(new CloudPrincipal("u1", null), null, Message("hello")));
    }

    [Fact]
    public async Task AMalformedOrHugePushIsDroppedAndTheConnectionCarriesOn()
    {
        await using var cloud = await TestCloud.StartAsync("embedded");
        var device = cloud.NewDevice();
        await device.Auth.SignInAnonymouslyAsync();
        var events = new StringBuilder()
            .Append(": a comment, and an event of another kind\n\nevent: other\nid: 1\ndata: {\"body\":\"not a push\"}\n\n")
            .Append("id: 2\ndata: {\"body\":\n\n")
            .Append("id: 3\ndata: {\"body\":{\"nested\":1}}\n\n")
            .Append("id: 4\ndata: {\"body\":\"").Append('x', 20_000).Append("\"}\n\n")
            .Append("id: 5\ndata: {").Append(string.Join(',', Enumerable.Range(0, 20).Select(i => $"\"k{i}\":1"))).Append("}\n\n")
            .Append("id: 6\r\ndata: {\"kind\":\"pack\",\"pack\":135,\r\ndata: \"body\":\"New\\nFlags\"}\r\n\r\n")
            .ToString();
        var handler = new CannedPushService(events);
        var (client, inbox) = Listen(device.Session, new HttpPushTransport(new Uri("http://push.test/"), handler));
        using (client)
        {
            var push = await inbox.NextAsync();
            Assert.Equal("6", push["id"]);
            Assert.Equal("135", push["pack"]);
            // What a notification shows is one line.
            Assert.Equal("New Flags", push["body"]);
            Assert.False(inbox.TryTake(out _));
            Assert.Equal(["2", "3", "4", "5"], inbox.Dropped());
        }
    }

    [Fact]
    public async Task AfterTheServiceRestartsTheDeviceReconnectsAndGetsWhatWasSentMeanwhile_AndTheAdministratorsCommandsPush()
    {
        var folder = TestFolders.New("restart");
        var database = Path.Combine(folder, "cloud.db");
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var port = FreePort();
        var settings = new Dictionary<string, string?> { ["Urls"] = $"http://127.0.0.1:{port}", ["Cloud:Database"] = database };
        var service = await ServiceHost.StartAsync(signingKey: Convert.FromBase64String(key), more: settings);
        var session = new CloudSession(new HttpCloudTransport(service.Address), TestFolders.New("device"));
        var user = await session.SignInAnonymouslyAsync();
        var (client, inbox) = Listen(session, new HttpPushTransport(service.Address));
        using (client)
        {
            await WaitConnected(client);
            await service.Core.Push.SendAsync(CloudPrincipal.Administrator, user.UserId, Message("before"));
            Assert.Equal("before", (await inbox.NextAsync())["body"]);

            await service.DisposeAsync();
            // While the service is down the administrator sends a push (the command writes to the store itself).
            Assert.Equal(0, await AdminCommands.RunAsync(["push", user.UserId, "135", "A new pack is in the store", $"--Cloud:Database={database}", $"--Cloud:SigningKey={key}"]));
            service = await ServiceHost.StartAsync(signingKey: Convert.FromBase64String(key), more: settings);
            var meanwhile = await inbox.NextAsync();
            Assert.Equal("A new pack is in the store", meanwhile["body"]);
            Assert.Equal("pack", meanwhile["kind"]);
            Assert.Equal("135", meanwhile["pack"]);
            Assert.True(client.Connections >= 2);

            // Coins given by the command push "you were given coins" to that user, through the store.
            Assert.Equal(0, await AdminCommands.RunAsync(["gift", user.UserId, "50", $"--Cloud:Database={database}", $"--Cloud:SigningKey={key}"]));
            var gift = await inbox.NextAsync();
            Assert.Equal("coins", gift["kind"]);
            Assert.Equal("50", gift["coins"]);
            Assert.Equal("You were given 50 coins", gift["body"]);
        }
        session.Dispose();
        await service.DisposeAsync();
    }

    [Fact]
    public async Task ThePushAndGiftCommandsRunAgainstAGamesDataDirectoryLeaveNoKeyFileThere()
    {
        // The game's embedded service keeps its own key under another name; the commands sign nothing lasting.
        var folder = TestFolders.New("game-data");
        var database = Path.Combine(folder, EmbeddedCloudTransport.DatabaseFileName);
        Assert.Equal(0, await AdminCommands.RunAsync(["push", "all", "135", "A new pack is in the store", $"--Cloud:Database={database}"]));
        Assert.Equal(0, await AdminCommands.RunAsync(["gift", "someone", "50", $"--Cloud:Database={database}"]));
        Assert.True(File.Exists(database));
        Assert.False(File.Exists(database + ".key"));

        // A credential is checked later by the service with the same key, so that command keeps it.
        Assert.Equal(0, await AdminCommands.RunAsync(["credential", "facebook", "123", $"--Cloud:Database={database}"]));
        Assert.True(File.Exists(database + ".key"));
    }

    [SkippableFact]
    public async Task APushSentThroughOneInstanceReachesADeviceListeningOnAnother()
    {
        var database = TestStores.PostgresDatabase();
        var key = RandomNumberGenerator.GetBytes(32);
        await using var sender = await ServiceHost.StartAsync(postgres: database, signingKey: key);
        await using var listener = await ServiceHost.StartAsync(postgres: database, signingKey: key);
        var session = new CloudSession(new HttpCloudTransport(listener.Address), TestFolders.New("device"));
        var user = await session.SignInAnonymouslyAsync();
        var (client, inbox) = Listen(session, new HttpPushTransport(listener.Address));
        using (client)
        {
            await WaitConnected(client);
            await sender.Core.Push.SendAsync(CloudPrincipal.Administrator, user.UserId, Message("from the other instance"));
            Assert.Equal("from the other instance", (await inbox.NextAsync())["body"]);
        }
        session.Dispose();
    }

    [Fact]
    public async Task TheRealServiceAsAChildProcessDeliversAPushTheCommandSends()
    {
        var folder = TestFolders.New("child");
        var database = Path.Combine(folder, "cloud.db");
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var port = FreePort();
        var dll = Path.Combine(AppContext.BaseDirectory, "Glimmerly.Cloud.Service.dll");
        using var service = StartChild(dll, folder, $"--Urls=http://127.0.0.1:{port}", $"--Cloud:Database={database}", $"--Cloud:SigningKey={key}");
        try
        {
            var address = new Uri($"http://127.0.0.1:{port}/");
            await WaitHealthy(address, service);
            var session = new CloudSession(new HttpCloudTransport(address), TestFolders.New("device"));
            await session.SignInAnonymouslyAsync();
            var (client, inbox) = Listen(session, new HttpPushTransport(address));
            using (client)
            {
                await WaitConnected(client);
                using (var command = StartChild(dll, folder, "push", "all", "137", "Sport and Fun is in the store", $"--Cloud:Database={database}", $"--Cloud:SigningKey={key}"))
                {
                    Assert.True(command.WaitForExit(60_000));
                    Assert.Equal(0, command.ExitCode);
                }
                var push = await inbox.NextAsync();
                Assert.Equal("Sport and Fun is in the store", push["body"]);
                Assert.Equal("137", push["pack"]);
            }
            session.Dispose();
        }
        finally
        {
            service.Kill(entireProcessTree: true);
            service.WaitForExit(10_000);
        }
    }

    private static Process StartChild(string dll, string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static async Task WaitHealthy(Uri address, Process service)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        var end = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < end)
        {
            Assert.False(service.HasExited, "the service ended");
            try
            {
                if ((await http.GetAsync("/health")).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not up yet.
            }
            await Task.Delay(100);
        }
        Assert.Fail("the service never answered");
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>A push service that registers anyone and serves one canned event stream, then is unavailable.</summary>
    private sealed class CannedPushService(string events) : HttpMessageHandler
    {
        private int _streams;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.Method == HttpMethod.Post)
                return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"registrationId\":\"AAAAAAAAAAAAAAAAAAAAAA\"}") });
            if (Interlocked.Increment(ref _streams) > 1) return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable));
            var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(events)));
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("text/event-stream");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }
}
