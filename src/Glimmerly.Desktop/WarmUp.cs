using Glimmerly.Engine;
using Glimmerly.Engine.MonoGame;
using Glimmerly.Game.Scenes;
using Glimmerly.Platform.Local;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Desktop;

/// <summary>
/// While the window and its graphics device come up, worker threads load the fonts, open the save and
/// preference databases, and run the first frames of the game once in a throwaway world, so that the code
/// the first real frame needs is already compiled. The real world is made only after all of it has finished.
/// </summary>
internal static class WarmUp
{
    public static Task<GameFonts> LoadFonts() => Task.Run(() =>
    {
        var fonts = new GameFonts(GameFonts.DefaultDirectory);
        var measurer = new FontStashTextMeasurer(fonts);
        measurer.Measure("Glimmerly Puzzles", 120, bold: true);
        RunThrowawayWorld(measurer);
        return fonts;
    });

    /// <summary>The services of the real world: stores in the data directory, the built-in content, the shared fonts.</summary>
    public static Task<EngineServices> BuildServices(string dataDir, EngineConsole console, Task<GameFonts> fonts, bool debugBuild,
        CloudStorageSettings storage) => Task.Run(async () =>
    {
        WriteThrowawayStore();
        var preferences = LocalPlatform.CreatePreferences(dataDir, console);
        var (language, locale) = ApplicationInfo.FromCulture(System.Globalization.CultureInfo.CurrentCulture);
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        var audio = new MonoGameAudioDevice(console);
        audio.Open();
        var services = new EngineServices
        {
            Console = console,
            Preferences = preferences,
            Resources = new FolderResourceStore(Path.Combine(content, "Resources"), Path.Combine(content, "Assets")),
            Audio = audio,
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

    // The first frames write the preferences; a write to a scratch database compiles that path ahead.
    private static void WriteThrowawayStore()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-warmup-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            using (var scratch = LocalPlatform.CreatePreferences(dir, new EngineConsole()))
            {
                scratch.SetInt("warm", 1);
                scratch.SetString("up", "yes");
                scratch.Save();
            }
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a head start.
        }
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
            var drawList = new FrameDrawList();
            for (var i = 0; i < 3; i++)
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
