using Glimmerly.Engine;
using Glimmerly.Engine.MonoGame;
using Glimmerly.Game.Scenes;
using Glimmerly.Platform.Local;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Desktop;

/// <summary>
/// While the window and its graphics device come up, worker threads load the fonts, open the save and
/// preference databases and the sound device side by side, and run the game's first frame once in a
/// throwaway world, so that the types and code the real world's first frame needs are loaded by the time
/// it is built. The real world is made only after all of it has finished.
/// </summary>
internal static class WarmUp
{
    public static Task<GameFonts> LoadFonts() => Task.Run(() =>
    {
        var fonts = new GameFonts(GameFonts.DefaultDirectory);
        new FontStashTextMeasurer(fonts).Measure("Glimmerly Puzzles", 120, bold: true);
        return fonts;
    });

    /// <summary>The throwaway world's run. Worlds share the game's statics, so the real world must not be made
    /// until this has finished.</summary>
    public static Task RunThrowawayWorld(Task<GameFonts> fonts) =>
        fonts.ContinueWith(loaded => RunThrowawayWorld(new FontStashTextMeasurer(loaded.GetAwaiter().GetResult())),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    /// <summary>The services of the real world: stores in the data directory, the built-in content, the shared fonts.</summary>
    public static Task<EngineServices> BuildServices(string dataDir, EngineConsole console, Task<GameFonts> fonts, bool debugBuild,
        CloudStorageSettings storage)
    {
        var preferences = Task.Run(() => LocalPlatform.CreatePreferences(dataDir, console));
        var audio = Task.Run(() =>
        {
            var device = new MonoGameAudioDevice(console);
            device.Open();
            return device;
        });
        return Task.Run(async () =>
        {
            var (language, locale) = ApplicationInfo.FromCulture(System.Globalization.CultureInfo.CurrentCulture);
            var content = Path.Combine(AppContext.BaseDirectory, "Content");
            var services = new EngineServices
            {
                Console = console,
                Preferences = await preferences.ConfigureAwait(false),
                Resources = new FolderResourceStore(Path.Combine(content, "Resources"), Path.Combine(content, "Assets")),
                Audio = await audio.ConfigureAwait(false),
                Text = new FontStashTextMeasurer(await fonts.ConfigureAwait(false)),
                Application = new ApplicationInfo
                {
                    PersistentDataPath = dataDir,
                    IsDebugBuild = debugBuild,
                    SystemLanguage = language,
                    LocaleName = locale,
                },
            };
            return LocalPlatform.AddServices(services, storage);
        });
    }

    private static void RunThrowawayWorld(ITextMeasurer measurer)
    {
        try
        {
            var services = new EngineServices
            {
                Console = new EngineConsole(),
                Preferences = new MemoryPreferenceStore(),
                Resources = new FolderResourceStore(),
                Audio = new SilentAudioDevice(),
                Text = measurer,
                Application = new ApplicationInfo { PersistentDataPath = Path.Combine(Path.GetTempPath(), "glimmerly-warmup") },
            };
            var world = tGameSetup.CreateWorld(services);
            world.ApplyPendingScenes();
            var drawList = new FrameDrawList();
            for (var i = 0; i < 2; i++)
            {
                world.Step(1f / 60f, PointerFrame.None);
                drawList.Build(world);
            }
        }
        catch (Exception e)
        {
            // Warming up is only a head start; the real start reports anything that really fails.
            Console.Error.WriteLine("Warm-up: " + e.Message);
        }
    }
}
