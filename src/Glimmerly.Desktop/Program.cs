using Glimmerly.Engine;
using Glimmerly.Engine.MonoGame;
using Glimmerly.Game.Scenes;
using Glimmerly.Platform.Local;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.Desktop;

/// <summary>The desktop program: reads the command line, picks the backends and runs the game in a window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (Environment.GetEnvironmentVariable("GLIMMERLY_TRACE_STARTUP") == "1")
            Console.WriteLine($"trace {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms: main");
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Glimmerly: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (options.Scene != null && !tGameScenes.s_names.Contains(options.Scene))
        {
            Console.Error.WriteLine($"Glimmerly: --scene {options.Scene} is not a scene; the scenes are {string.Join(", ", tGameScenes.s_names)}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        IPointerSource? script = null;
        HostOptions? hostOptions = null;
        if (options.InputFile != null)
        {
            try
            {
                var events = ScriptedPointer.Parse(File.ReadAllText(options.InputFile));
                script = new ScriptedPointer(events, () => hostOptions?.Height ?? options.Height);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"Glimmerly: --input {options.InputFile}: {e.Message}");
                Console.Error.WriteLine(DesktopOptions.Usage);
                return 2;
            }
        }

        if (options.Headless) Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        var dataDir = Path.GetFullPath(options.DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "GlimmerlyPuzzles"));
        Directory.CreateDirectory(dataDir);
        var console = new EngineConsole(Console.WriteLine);
        var fonts = WarmUp.LoadFonts();
        var warmedUp = WarmUp.RunThrowawayWorld(fonts);
        var storage = options.StorageUrl == null ? CloudStorageSettings.Default : new CloudStorageSettings { BaseAddress = options.StorageUrl };
        var services = WarmUp.BuildServices(dataDir, console, fonts, options.Debug, storage);

        hostOptions = new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            SizeGiven = options.SizeGiven,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            ScriptedInput = script,
            Headless = options.Headless,
            ReportFirstFrame = options.ReportFirstFrame,
            ReportFps = options.ReportFps,
            Fonts = fonts,
        };

        // The world and its first scene are built on a worker thread too, once the services are there and the
        // throwaway world is done; the window steps its first frame there as well and then takes it over.
        var world = Task.WhenAll(services, warmedUp).ContinueWith(_ =>
        {
            if (options.Seed is { } seed) tGameSetup.SeedRandom(seed);
            var built = tGameSetup.CreateWorld(services.GetAwaiter().GetResult(), options.Scene);
            built.ApplyPendingScenes();
            return built;
        }, TaskScheduler.Default);

        using (var host = new MonoGameHost(hostOptions, world))
            host.Run();
        if (services.IsCompletedSuccessfully) LocalPlatform.Close(services.Result);
        return 0;
    }

}
