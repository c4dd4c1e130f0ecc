/*
 * Runs the headless game against a cloud service to check that a player's save survives a second
 * device, a change of user and a service outage. A test starts a cloud or a service host, starts a
 * GameDevice on it, changes the player in the game and steps frames until a condition holds. It
 * then compares the device with the record read straight from the service's core, so both ends are
 * checked. The waits come before the checks because the game takes in the service's answers while
 * its frames are stepped. The two outage tests use a real HTTP host on a fixed port, so that a
 * service can come up at the address the device already holds.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Glimmerly.Cloud.Tests.Clients;
using Glimmerly.Game.Player;
using Glimmerly.Platform.Local;
using Glimmerly.Platform.Local.Cloud;

namespace Glimmerly.Cloud.Tests.Game;

/// <summary>Several devices of one player, a service that goes away and comes back.</summary>
[Collection(GameCollection.Name)]
public sealed class DevicesTests
{
    /// <summary>
    /// Reads as administrator, bypassing the device's own view of the record. The cast lets a
    /// missing record through as null despite the null-forgiving mark, so call it only once the
    /// user's record has been written.
    /// </summary>
    private static async Task<JsonObject> RecordOf(CloudCore core, string userId) =>
        (JsonObject)(await core.Records.ReadAsync(CloudPrincipal.Administrator, RecordPath.Parse("/users/" + userId))).Value!;

    /// <summary>
    /// Takes a device from its anonymous user to the user behind socialId, using a credential
    /// issued directly by the core instead of a sign-in screen. The same socialId on another device
    /// leads to the same user, which the convergence test relies on.
    /// </summary>
    private static void SignInWithFacebook(GameDevice device, CloudCore core, string socialId)
    {
        // The anonymous sign-in has to be complete first: its ID is what the wait below compares
        // against to notice the change of user.
        device.WaitForCloud();
        var anonymous = device.UserId;
        var credential = core.Tokens.IssueCredential("facebook", socialId);
        device.Player.FacebookFirebaseLogin(credential);
        // A new ID alone is not enough, as the new user's record may still be unread; both
        // conditions must hold before callers touch levels or coins.
        device.WaitFor(() => device.UserId != anonymous && device.Player.IsCloudRecordMerged());
        device.Settle();
        Assert.True(device.LogHas("FacebookFirebaseLogin | SignInWithCredentialAsync | FB User signed in successfully: " + device.UserId));
        // Neither the network's credential nor the service's tokens reach the log.
        Assert.False(device.LogHas(credential));
        // The refresh token is taken from the client's session file, so the log is searched for
        // the value really in use.
        var session = JsonNode.Parse(File.ReadAllText(device.Client.Session.FilePath))!;
        Assert.False(device.LogHas((string)session["refreshToken"]!));
    }

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task SigningOutSignsInAgainByTheRuleAsANewAnonymousUser(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        using var device = GameDevice.Start(cloud);
        device.WaitForCloud();
        var first = device.UserId;
        device.Player.FirebaseLogout();
        // The ID is empty while nobody is signed in, so both the empty ID and the old one are
        // ruled out before the merge counts.
        device.WaitFor(() => device.UserId != "" && device.UserId != first && device.Player.IsCloudRecordMerged());
        Assert.True(device.LogHas("Signed out " + first));
        Assert.True(device.LogHas("AuthStateChanged | Firebase Anon Login"));
        device.Settle();
        Assert.Equal(device.Player.GetCoins(), (int)(await RecordOf(cloud.Core, device.UserId))["coins"]!);
    }

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task TwoDevicesOfOnePlayerConvergeOnLevelsCoinsAndGifts(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        string userId;
        int coins;
        // Passing the folder explicitly keeps GameDevice.Dispose from deleting it, so the first
        // device's local save and session are still there for the third start. The test deletes it
        // itself at the end.
        var firstDir = TestFolders.New("device");
        using (var first = GameDevice.Start(cloud, firstDir))
        {
            SignInWithFacebook(first, cloud.Core, "fb-both");
            userId = first.UserId;
            first.Player.AddPack(12, false).m_level = 10;
            first.Player.AddCoins(50);
            first.Player.Save();
            first.Settle();
            coins = first.Player.GetCoins();
        }

        using (var second = GameDevice.Start(cloud))
        {
            SignInWithFacebook(second, cloud.Core, "fb-both");
            Assert.Equal(userId, second.UserId);
            Assert.Equal(10, second.Player.GetPackFromID(12)!.m_level);
            Assert.Equal(coins, second.Player.GetCoins());
            // The gift goes into the service's record only; the device learns of it through the
            // read requested on the next line.
            await cloud.Core.Records.SetAsync(CloudPrincipal.Administrator, RecordPath.Parse($"/users/{userId}/giftCoins"), JsonValue.Create(30));
            second.Player.GetDataFromFirebaseUser(false);
            second.WaitFor(() => second.Player.GetCoins() == coins + 30);
            second.Player.AddPack(12, false).m_level = 11;
            second.Player.Save();
            second.Settle();
        }

        // The first device comes back signed in as before, a level and a gift behind: it catches up, adding the gift once.
        using (var again = GameDevice.Start(cloud, firstDir))
        {
            again.WaitFor(() => again.UserId == userId && again.Player.IsCloudRecordMerged());
            again.Settle();
            // The folder still held level 10 and the coins from before the gift. Ending at coins +
            // 30, not coins + 60, shows that the gift was counted once.
            Assert.Equal(11, again.Player.GetPackFromID(12)!.m_level);
            Assert.Equal(coins + 30, again.Player.GetCoins());
        }
        var record = await RecordOf(cloud.Core, userId);
        Assert.Equal(coins + 30, (int)record["coins"]!);
        // The gift entry is gone from the record once it has been added to the coins, so a later
        // read finds nothing to add again.
        Assert.Null(record["giftCoins"]);
        Assert.Contains("12-11-0", (string)record["packs"]!);
        // Pooled SQLite connections can keep the save file open, which would make deleting the
        // folder fail on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(firstDir, true);
    }

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task ADeviceWithStaleLevelsReadsAndMergesBeforeItWritesAndNeverLowersALevel(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        using var device = GameDevice.Start(cloud);
        device.WaitForCloud();
        // Level 3 is set in memory and not saved yet, so the record written next is ahead of the
        // device when Save runs.
        device.Player.AddPack(12, false).m_level = 3;
        // Another device of the player writes meanwhile.
        await cloud.Core.Records.SetAsync(CloudPrincipal.Administrator, RecordPath.Parse($"/users/{device.UserId}"),
            JsonNode.Parse("{\"packs\":\"12-30-0\",\"coins\":400,\"saveCounter\":50}"));
        device.Player.Save();
        // Save would send level 3, but the device has to take over level 30 from the record; the
        // wait ends once that merge shows in the player.
        device.WaitFor(() => device.Player.GetPackFromID(12)!.m_level == 30);
        device.Settle();
        Assert.Equal(400, device.Player.GetCoins());
        var record = await RecordOf(cloud.Core, device.UserId);
        Assert.Contains("12-30-0", (string)record["packs"]!);
        Assert.Equal(400, (int)record["coins"]!);
    }

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task SavesBeforeTheFirstMergeOfASignedInUserNeverOverwriteTheirRecord(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        var credential = cloud.Core.Tokens.IssueCredential("facebook", "fb-old");
        // Signing in through the core creates the user before any device exists, so there is an
        // older record to protect. The device later presents the same credential and gets the same
        // user.
        var existing = await cloud.Core.Auth.SignInWithCredentialAsync("facebook", credential);
        await cloud.Core.Records.SetAsync(CloudPrincipal.Administrator, RecordPath.Parse($"/users/{existing.UserId}"),
            JsonNode.Parse("{\"packs\":\"12-40-0\",\"coins\":500,\"saveCounter\":50}"));

        using var device = GameDevice.Start(cloud);
        device.WaitForCloud();
        device.Player.FacebookFirebaseLogin(credential);
        // A fresh profile saves every frame while the sign-in and its read are on their way.
        device.WaitFor(() =>
        {
            device.Player.Save();
            return device.UserId == existing.UserId && device.Player.IsCloudRecordMerged();
        });
        device.Settle();
        // The record is checked as well as the device: a save sent too early would show here as a
        // fresh profile's coins in place of 500.
        var record = await RecordOf(cloud.Core, existing.UserId);
        Assert.Contains("12-40-0", (string)record["packs"]!);
        Assert.Equal(500, (int)record["coins"]!);
        Assert.Equal(40, device.Player.GetPackFromID(12)!.m_level);
    }

    [Fact]
    public async Task AServiceStoppedDuringASaveLosesNothingLocallyAndTheNextSaveArrivesWhenItIsBack()
    {
        var folder = TestFolders.New("service");
        var key = RandomNumberGenerator.GetBytes(32);
        // Both hosts get the same port, database file and signing key, so the second one answers
        // at the device's address, knows its user and accepts the tokens issued by the first.
        var settings = new Dictionary<string, string?> { ["Urls"] = $"http://127.0.0.1:{FreePort()}", ["Cloud:Database"] = Path.Combine(folder, "cloud.db") };
        var service = await ServiceHost.StartAsync(signingKey: key, more: settings);
        using var device = GameDevice.Start(new HttpCloudTransport(service.Address));
        device.WaitForCloud();
        var userId = device.UserId;

        device.Player.AddCoins(5);
        device.Player.Save();
        // Stopped straight after Save, with no frames stepped in between, so that save may not
        // have reached the service.
        await service.DisposeAsync();
        device.Player.AddCoins(5);
        device.Player.Save();
        device.Settle(120);
        // A fresh profile has 97 coins, and the two additions of 5 make 107.
        Assert.Equal(107, device.Player.GetCoins());
        // A new store over the same file shows what is on disk, not what the running game holds in
        // memory.
        Assert.Equal(107, new SqliteSaveStore(Path.Combine(device.DataDir, SqliteSaveStore.DefaultFileName)).GetInt("Coins"));

        await using var back = await ServiceHost.StartAsync(signingKey: key, more: settings);
        device.Player.AddCoins(1);
        device.Player.Save();
        // 107 + 1 = 108: the single save after the restart also carries the coins that were added
        // while the service was away.
        device.WaitFor(() => Coins(back.Core, userId) == 108);
    }

    [Fact]
    public async Task AGameStartedWhileTheServiceIsDownPlaysFromItsLocalSaveAndSignsInOnceItIsBack()
    {
        var settings = new Dictionary<string, string?> { ["Urls"] = $"http://127.0.0.1:{FreePort()}" };
        using var device = GameDevice.Start(new HttpCloudTransport(new Uri(settings["Urls"]! + "/")));
        // Waiting for the logged error makes sure that the checks below see the game after a
        // failed sign-in, not before its first attempt.
        device.WaitFor(() => device.LogHas("FirebaseAnonLogin | SignInAnonymouslyAsync | Error: "));
        device.Settle();
        Assert.True(device.Player.IsLoaded());
        Assert.Equal(97, device.Player.GetCoins());
        Assert.Equal("", device.UserId);

        await using var service = await ServiceHost.StartAsync(more: settings);
        // The test makes no sign-in call here; the game has to try again by itself while frames
        // are stepped, hence 60 seconds instead of the default 20.
        device.WaitFor(() => device.Player.IsCloudRecordMerged(), 60);
        device.Settle();
        Assert.Equal(97, Coins(service.Core, device.UserId));
    }

    /// <summary>
    /// Blocks instead of awaiting because it is called inside WaitFor's synchronous condition. A
    /// missing value gives null, which equals no number, so the polling simply goes on.
    /// </summary>
    private static int? Coins(CloudCore core, string userId)
    {
        var node = core.Records.ReadAsync(CloudPrincipal.Administrator, RecordPath.Parse($"/users/{userId}/coins")).GetAwaiter().GetResult();
        return node.Value == null ? null : (int)node.Value;
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The number is read before the listener is
    /// disposed on return, which releases the port for the service.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
