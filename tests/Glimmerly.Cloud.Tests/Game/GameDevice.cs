using Glimmerly.Cloud.Tests.Clients;
using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Platform.Local;
using Glimmerly.Platform.Local.Cloud;
using Glimmerly.TestSupport;

namespace Glimmerly.Cloud.Tests.Game;

/// <summary>
/// The real game, headless, as one device: its own data directory and its cloud clients on the test's service.
/// One device runs at a time (the game keeps its objects in statics); a second device is another data directory.
/// </summary>
public sealed class GameDevice : IDisposable
{
    private readonly bool _ownsDataDir;

    private GameDevice(HeadlessHost host, CloudClient client, string dataDir, bool ownsDataDir)
    {
        _ownsDataDir = ownsDataDir;
        Host = host;
        Client = client;
        DataDir = dataDir;
    }

    public HeadlessHost Host { get; }
    public CloudClient Client { get; }
    public string DataDir { get; }
    public tPlayer Player => tPlayer.Get() ?? throw new InvalidOperationException("no player");

    public static GameDevice Start(TestCloud cloud, string? dataDir = null) => Start(cloud.NewTransport(), dataDir);

    public static GameDevice Start(ICloudTransport transport, string? dataDir = null)
    {
        var dir = dataDir ?? TestFolders.New("device");
        var client = new CloudClient(transport, dir);
        var host = new HeadlessHost(dataDir: dir, configure: services =>
        {
            services.Find<CloudClient>()?.Dispose();
            services.Add(client);
            services.Add<ICloudAuth>(client.Auth);
            services.Add<ICloudDatabase>(client.Database);
            services.Add<IAnalytics>(client.Analytics);
            services.Add<IRemoteConfigService>(client.RemoteConfig);
            // The friends and games networks of the same service.
            services.Find<Glimmerly.Platform.Local.Social.SocialNetworks>()?.Dispose();
            Glimmerly.Platform.Local.Social.SocialNetworks.Create(transport, dir, null).Register(services);
        });
        var device = new GameDevice(host, client, dir, dataDir == null);
        device.WaitFor(() => tPlayer.Get()?.IsLoaded() == true);
        return device;
    }

    /// <summary>Steps frames, with real time passing for the service's answers, until the condition holds.</summary>
    public void WaitFor(Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the game did not get there; its log:\n" + string.Join('\n', Host.ConsoleLines.TakeLast(40)));
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps until the signed-in user's record has been merged and nothing is on its way to the service.</summary>
    public void WaitForCloud(double seconds = 20)
    {
        WaitFor(() => Player.IsCloudRecordMerged(), seconds);
        Settle();
    }

    /// <summary>Steps a while with real time passing, so what was sent has arrived and been handled.</summary>
    public void Settle(int frames = 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(3);
        }
    }

    public string UserId => Player.GetFirebaseUserID();

    public bool LogHas(string text) => Host.ConsoleLines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        tPlayerStatics.Reset();
        if (!_ownsDataDir) return;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run's folder goes at the next run.
        }
    }
}

/// <summary>Returns the game's statics between devices.</summary>
internal static class tPlayerStatics
{
    public static void Reset() => DataFixtures.ResetGameStatics();
}
