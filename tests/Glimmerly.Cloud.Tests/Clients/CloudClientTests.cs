using System.Text.Json.Nodes;
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local.Cloud;

namespace Glimmerly.Cloud.Tests.Clients;

/// <summary>The game's cloud clients, in process and over HTTP: one behaviour either way.</summary>
public sealed class CloudClientTests
{
    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task ASessionSurvivesARestartInAFileOnlyTheUserCanReadWithNoTokenInAnyLog(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        var folder = TestFolders.New("device");
        var log = new List<string>();
        var first = new CloudClient(cloud.NewTransport(), folder, log.Add);
        var changes = 0;
        first.Auth.StateChanged += () => changes++;
        var user = await first.Auth.SignInAnonymouslyAsync();
        Assert.Equal(1, changes);
        var file = Path.Combine(folder, Glimmerly.Platform.Local.Cloud.CloudSession.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        await first.Database.UpdateChildrenAsync(new Dictionary<string, object?> { [$"/users/{user.UserId}/coins"] = 97 });

        // The next start is the same user, and its first call renews the access token from the saved refresh token.
        var again = new CloudClient(cloud.NewTransport(), folder, log.Add);
        Assert.Equal(user, again.Auth.CurrentUser);
        var read = await again.Database.GetValueAsync($"/users/{user.UserId}");
        Assert.Equal(97, (int)read.Children["coins"]!);
        var saved = await File.ReadAllTextAsync(file);
        Assert.DoesNotContain(saved, string.Join('\n', log));
        Assert.DoesNotContain(JsonNode.Parse(saved)!["refreshToken"]!.GetValue<string>(), string.Join('\n', log));
    }

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task ReadsTellAbsentFromFailedAndConditionalWritesReportConflicts(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        var device = cloud.NewDevice();
        var user = await device.Auth.SignInAnonymouslyAsync();
        var path = $"/users/{user.UserId}";
        var absent = await device.Database.GetValueAsync(path);
        Assert.False(absent.Exists);

        var tag = await device.Database.UpdateChildrenAsync(new Dictionary<string, object?> { [path + "/coins"] = 5, [path + "/packs"] = "12-5-0" }, absent);
        // The answer's ETag is the record's as written: the next conditional write needs no read first.
        Assert.Equal((await device.Database.GetValueAsync(path)).ETag, tag);
        await device.Database.UpdateChildrenAsync(new Dictionary<string, object?> { [path + "/coins"] = 7 }, new tCloudSnapshot(path, null, tag!));
        var conflict = await Assert.ThrowsAsync<tCloudException>(() =>
            device.Database.UpdateChildrenAsync(new Dictionary<string, object?> { [path + "/coins"] = 6 }, absent));
        Assert.Equal(tCloudException.eKind.Conflict, conflict.Kind);
        var forbidden = await Assert.ThrowsAsync<tCloudException>(() => device.Database.GetValueAsync("/users/someone-else"));
        Assert.Equal(tCloudException.eKind.Forbidden, forbidden.Kind);

        var signedOut = cloud.NewDevice();
        Assert.Equal(tCloudException.eKind.NotSignedIn, (await Assert.ThrowsAsync<tCloudException>(() => signedOut.Database.GetValueAsync(path))).Kind);
    }

    [Fact]
    public async Task AServiceThatIsDownIsUnavailableNotAbsentAndASessionTheServiceEndedSignsOut()
    {
        await using var cloud = await TestCloud.StartAsync("http");
        var device = cloud.NewDevice();
        var user = await device.Auth.SignInAnonymouslyAsync();
        using var nowhere = new CloudClient(new HttpCloudTransport(new Uri("http://127.0.0.1:1/")), TestFolders.New());
        Assert.Equal(tCloudException.eKind.Unavailable, (await Assert.ThrowsAsync<tCloudException>(() => nowhere.Auth.SignInAnonymouslyAsync())).Kind);

        // The refresh token is used up elsewhere (the service forgot it): the next renewal signs the device out.
        var saved = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(FolderOf(device), Glimmerly.Platform.Local.Cloud.CloudSession.FileName)))!;
        await cloud.Core.Auth.RefreshAsync((string)saved["refreshToken"]!);
        var restarted = new CloudClient(cloud.NewTransport(), FolderOf(device));
        var changed = false;
        restarted.Auth.StateChanged += () => changed = true;
        Assert.Equal(tCloudException.eKind.NotSignedIn,
            (await Assert.ThrowsAsync<tCloudException>(() => restarted.Database.GetValueAsync($"/users/{user.UserId}"))).Kind);
        Assert.True(changed);
        Assert.Null(restarted.Auth.CurrentUser);
    }

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task RemoteConfigurationArrivesAndAnalyticsAreSentOnlyWhenAllowed(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        await cloud.Core.RemoteConfig.PublishAsync(CloudPrincipal.Administrator, "{\"SolveHintCoinCost\":9,\"GPIncentrating\":true}");
        var device = cloud.NewDevice();
        device.RemoteConfig.SetDefaults(new Dictionary<string, object> { ["SolveHintCoinCost"] = 5, ["PuzzleCoins"] = "0,0,0,0" });
        await device.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.True(await device.RemoteConfig.ActivateAsync());
        Assert.True(device.RemoteConfig.TryGetValue("SolveHintCoinCost", out var cost));
        Assert.Equal("9", cost);
        Assert.True(device.RemoteConfig.TryGetValue("PuzzleCoins", out var coins));
        Assert.Equal("0,0,0,0", coins);
        await device.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.False(await device.RemoteConfig.ActivateAsync());

        await device.Auth.SignInAnonymouslyAsync();
        device.Analytics.LogEvent(tAnalyticsEvents.SessionStarted);
        device.Analytics.LogEvent(tAnalyticsEvents.PackBought, new Dictionary<string, object> { ["pack"] = 12 });
        await device.Analytics.FlushAsync();
        device.Analytics.TrackingAllowed = false;
        device.Analytics.LogEvent(tAnalyticsEvents.PictureFinished);
        await device.Analytics.FlushAsync();
        Assert.Equal(2, await cloud.Core.Store.CountEventsAsync(null));
    }

    private static string FolderOf(CloudClient client) => Path.GetDirectoryName(client.Session.FilePath)!;
}
