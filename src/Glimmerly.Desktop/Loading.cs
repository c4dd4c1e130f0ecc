using Glimmerly.Engine;
using Glimmerly.Engine.MonoGame;
using Glimmerly.Game.Scenes;
using Glimmerly.Platform.Local;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Desktop;

/// <summary>What the loading threads deliver: the player log, the fonts, then the services and the world with its
/// first scene. The program disposes the player log when it ends.</summary>
internal sealed record LoadingTasks(Task<PlayerLog> PlayerLog, Task<GameFonts> Fonts, Task<EngineServices> Services, Task<World> World);

/// <summary>
/// While the window and its graphics device come up, worker threads load the fonts, open the save and
/// preference databases and the sound device side by side; the world is made once they are all there. All
/// of it is started from a loading thread of its own, which first starts the compile profile and opens the
/// player log, so the window's thread goes straight on to open the window.
/// </summary>
internal static class Loading
{
    /// <param name="dataDir">the data directory, as a full path, already made</param>
    public static LoadingTasks Start(DesktopOptions options, string dataDir)
    {
        var playerLog = new TaskCompletionSource<PlayerLog>();
        var fonts = new TaskCompletionSource<GameFonts>();
        var services = new TaskCompletionSource<EngineServices>();
        var world = new TaskCompletionSource<World>();
        new Thread(() =>
        {
            try
            {
                StartupJitProfile.Start(dataDir);
                var log = new PlayerLog(dataDir);
                playerLog.TrySetResult(log);
                // The console goes to the player log; a development run also shows it, and real errors always reach stderr.
                var console = new EngineConsole(options.Debug ? line => { log.Write(line); Console.WriteLine(line); } : log.Write,
                    Console.Error.WriteLine);
                var started = StartOnLoadingThread(options, dataDir, console);
                Forward(started.Fonts, fonts);
                Forward(started.Services, services);
                Forward(started.World, world);
            }
            catch (Exception e)
            {
                playerLog.TrySetException(e);
                fonts.TrySetException(e);
                services.TrySetException(e);
                world.TrySetException(e);
            }
        }) { IsBackground = true, Name = "Loading" }.Start();
        return new LoadingTasks(playerLog.Task, fonts.Task, services.Task, world.Task);
    }

    private static void Forward<T>(Task<T> from, TaskCompletionSource<T> to) =>
        from.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully) to.TrySetResult(done.Result);
            else if (done.IsCanceled) to.TrySetCanceled();
            else to.TrySetException(done.Exception!.InnerExceptions);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private static (Task<GameFonts> Fonts, Task<EngineServices> Services, Task<World> World) StartOnLoadingThread(DesktopOptions options, string dataDir, EngineConsole console)
    {
        var fonts = LoadFonts();
        // A cloud service serves the store's files too, unless they are fetched from somewhere else.
        var storageUrl = options.StorageUrl ?? (options.CloudUrl == null ? null : new Uri(options.CloudUrl, "storage/"));
        var storage = storageUrl == null ? CloudStorageSettings.Default : new CloudStorageSettings { BaseAddress = storageUrl };
        var services = BuildServices(dataDir, console, fonts, options.Debug, storage, options.CloudUrl, options.DeepLink);
        var world = services.ContinueWith(_ =>
        {
            if (options.Seed is { } seed) tGameSetup.SeedRandom(seed);
            var built = tGameSetup.CreateWorld(services.GetAwaiter().GetResult(), options.Scene);
            built.ApplyPendingScenes();
            StartupTrace.Mark("world built");
            return built;
        }, TaskScheduler.Default);
        return (fonts, services, world);
    }

    private static Task<GameFonts> LoadFonts() => Task.Run(() =>
    {
        var fonts = new GameFonts(GameFonts.DefaultDirectory);
        new FontStashTextMeasurer(fonts).Measure("Glimmerly Puzzles", 120, bold: true);
        StartupTrace.Mark("fonts loaded");
        return fonts;
    });

    /// <summary>The services of the real world: stores in the data directory, the built-in content, the shared fonts.</summary>
    private static Task<EngineServices> BuildServices(string dataDir, EngineConsole console, Task<GameFonts> fonts, bool debugBuild,
        CloudStorageSettings storage, Uri? cloudUrl, string? deepLink = null)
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
            LocalPlatform.AddServices(services, storage, cloudUrl, FirstFrame.Presented, deepLink);
            services.Add<Glimmerly.Game.Platform.IDesktopNotifier>(NotifySendNotifier.FromPath(console.Log));
            services.Add<Glimmerly.Game.Platform.IExternalLinks>(XdgOpenLinks.FromPath(SdlClipboard.TrySetText, console.Log));
            StartupTrace.Mark("services ready");
            return services;
        });
    }
}
