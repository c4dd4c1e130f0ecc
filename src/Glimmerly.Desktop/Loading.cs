using Glimmerly.Engine;
using Glimmerly.Engine.MonoGame;
using Glimmerly.Game.Scenes;
using Glimmerly.Platform.Local;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Desktop;

/// <summary>What the loading threads deliver: the fonts first, then the services and the world with its first scene.</summary>
internal sealed record LoadingTasks(Task<GameFonts> Fonts, Task<EngineServices> Services, Task<World> World);

/// <summary>
/// While the window and its graphics device come up, worker threads load the fonts, open the save and
/// preference databases and the sound device side by side, and run the game's first frame once in a
/// throwaway world, so that the types and code the real world's first frame needs are loaded by the time
/// it is built. The real world is made only after all of it has finished. All of it is started from a
/// loading thread of its own, so the window's thread goes straight on to open the window.
/// </summary>
internal static class Loading
{
    public static LoadingTasks Start(DesktopOptions options)
    {
        var fonts = new TaskCompletionSource<GameFonts>();
        var services = new TaskCompletionSource<EngineServices>();
        var world = new TaskCompletionSource<World>();
        new Thread(() =>
        {
            try
            {
                var started = StartOnLoadingThread(options);
                Forward(started.Fonts, fonts);
                Forward(started.Services, services);
                Forward(started.World, world);
            }
            catch (Exception e)
            {
                fonts.TrySetException(e);
                services.TrySetException(e);
                world.TrySetException(e);
            }
        }) { IsBackground = true, Name = "Loading" }.Start();
        return new LoadingTasks(fonts.Task, services.Task, world.Task);
    }

    private static void Forward<T>(Task<T> from, TaskCompletionSource<T> to) =>
        from.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully) to.TrySetResult(done.Result);
            else if (done.IsCanceled) to.TrySetCanceled();
            else to.TrySetException(done.Exception!.InnerExceptions);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private static LoadingTasks StartOnLoadingThread(DesktopOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "GlimmerlyPuzzles"));
        Directory.CreateDirectory(dataDir);
        var console = new EngineConsole(Console.WriteLine);
        var fonts = LoadFonts();
        var warmedUp = RunThrowawayWorld(fonts);
        var storage = options.StorageUrl == null ? CloudStorageSettings.Default : new CloudStorageSettings { BaseAddress = options.StorageUrl };
        var services = BuildServices(dataDir, console, fonts, options.Debug, storage);
        var world = Task.WhenAll(services, warmedUp).ContinueWith(_ =>
        {
            if (options.Seed is { } seed) tGameSetup.SeedRandom(seed);
            var built = tGameSetup.CreateWorld(services.GetAwaiter().GetResult(), options.Scene);
            built.ApplyPendingScenes();
            StartupTrace.Mark("world built");
            return built;
        }, TaskScheduler.Default);
        return new LoadingTasks(fonts, services, world);
    }

    private static Task<GameFonts> LoadFonts() => Task.Run(() =>
    {
        var fonts = new GameFonts(GameFonts.DefaultDirectory);
        new FontStashTextMeasurer(fonts).Measure("Glimmerly Puzzles", 120, bold: true);
        StartupTrace.Mark("fonts loaded");
        return fonts;
    });

    /// <summary>The throwaway world's run. Worlds share the game's statics, so the real world must not be made
    /// until this has finished.</summary>
    private static Task RunThrowawayWorld(Task<GameFonts> fonts) =>
        fonts.ContinueWith(loaded => RunThrowawayWorld(new FontStashTextMeasurer(loaded.GetAwaiter().GetResult())),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    /// <summary>The services of the real world: stores in the data directory, the built-in content, the shared fonts.</summary>
    private static Task<EngineServices> BuildServices(string dataDir, EngineConsole console, Task<GameFonts> fonts, bool debugBuild,
        CloudStorageSettings storage)
    {
        var preferences = Task.Run(() =>
        {
                var store = LocalPlatform.CreatePreferences(dataDir, console);
            StartupTrace.Mark("preferences open");
            return store;
        });
        var audio = Task.Run(() =>
        {
                var device = new MonoGameAudioDevice(console);
            device.Open();
            StartupTrace.Mark("sound device open");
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
            LocalPlatform.AddServices(services, storage);
            StartupTrace.Mark("services ready");
            return services;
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
            StartupTrace.Mark("throwaway world run");
        }
        catch (Exception e)
        {
            // Warming up is only a head start; the real start reports anything that really fails.
            Console.Error.WriteLine("Warm-up: " + e.Message);
        }
    }
}
