using System.Text.Json;
using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Platform.Local;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Platform.Tests;

public sealed class StorageRegistrationTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "glimmerly-storage-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task ByDefaultTheGameIsServedTheStoreContentBuiltWithIt()
    {
        var services = LocalPlatform.AddServices(NewServices(), CloudStorageSettings.Instant);
        try
        {
            var storage = Assert.IsType<EmbeddedCloudStorage>(services.Find<ICloudFileStorage>());
            Assert.Equal(EmbeddedCloudStorage.DefaultRoot, storage.Root);
            using var catalogue = JsonDocument.Parse(await storage.GetBytesAsync("store/store.json", 1 << 20));
            // The archives are served as files too.
            var archive = Path.Combine(_dataDir, "Packs", "first.zip");
            var firstPack = Directory.GetFiles(Path.Combine(storage.Root, "packs"), "*.zip").Order().First();
            await storage.DownloadFileAsync("packs/" + Path.GetFileName(firstPack), archive, 1 << 30);
            Assert.Equal(new FileInfo(firstPack).Length, new FileInfo(archive).Length);
        }
        finally
        {
            LocalPlatform.Close(services);
        }
    }

    [Fact]
    public void AStorageAddressSelectsTheHttpStorage()
    {
        var services = LocalPlatform.AddServices(NewServices(), new CloudStorageSettings { BaseAddress = new Uri("http://127.0.0.1:9/bucket") });
        try
        {
            var storage = Assert.IsType<HttpCloudStorage>(services.Find<ICloudFileStorage>());
            Assert.Equal("http://127.0.0.1:9/bucket/", storage.BaseAddress.AbsoluteUri);
            Assert.Contains(services.Console.Recent, l => l.Contains("Cloud storage: HTTP at http://127.0.0.1:9/bucket/"));
        }
        finally
        {
            LocalPlatform.Close(services);
        }
    }

    private EngineServices NewServices() => new()
    {
        Console = new EngineConsole(),
        Preferences = new MemoryPreferenceStore(),
        Resources = new FolderResourceStore(),
        Audio = new SilentAudioDevice(),
        Text = new FixedTextMeasurer(),
        Application = new ApplicationInfo { PersistentDataPath = _dataDir },
    };
}
