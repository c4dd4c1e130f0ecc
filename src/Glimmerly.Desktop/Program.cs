using System.Runtime.InteropServices;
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
        StartupTrace.Mark("main");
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

        StartupTrace.Mark("options read");
        if (options.Headless) Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        var dataDir = options.DataDirectory;
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Glimmerly: the data directory {dataDir} cannot be made: {e.Message}");
            return 2;
        }
        using var runtimeDir = RuntimeDirectory.EnsureForSdl();
        var loading = Loading.Start(options, dataDir);
        StartupTrace.Mark("loading started");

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
            FrameLogPath = options.FrameLog,
            Fonts = loading.Fonts,
        };

        StartupTrace.Mark("window asked for");
        var host = new MonoGameHost(hostOptions, loading.World);
        RaiseOnNotificationClick(loading.Services, host);
        // Asked to stop by the system (a log-out, kill, Ctrl+C in a terminal), the game closes as from its
        // window, saving first, instead of being cut off.
        using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close))
        using (PosixSignalRegistration.Create(PosixSignal.SIGINT, Close))
            host.Run();
        host.Finish();
        StartupTrace.Mark("window closed");
        if (loading.Services.IsCompletedSuccessfully) LocalPlatform.Close(loading.Services.Result);
        if (loading.PlayerLog.IsCompletedSuccessfully) loading.PlayerLog.Result.Dispose();
        StartupTrace.Mark("services closed");
        StartupTrace.Print();
        // Everything the game keeps is saved and closed. The window, the graphics and the sound device are left for
        // the end of the process to take down all at once: closing them one by one took about 25 ms at every exit
        // and keeps nothing. The host stays reachable until then, so no finalizer starts on them meanwhile.
        GC.SuppressFinalize(host);
        GC.KeepAlive(host);
        return 0;

        void Close(PosixSignalContext context)
        {
            // A second ask ends the process at once, as it would have without this handler: a game that cannot
            // take the first (stuck in a long load, say) can still be stopped.
            if (host.CloseRequested) return;
            context.Cancel = true;
            host.RequestClose();
        }
    }

    /// <summary>A click on one of the game's desktop notifications brings its window to the front (the game itself
    /// opens the store at the pack the notification names).</summary>
    internal static void RaiseOnNotificationClick(Task<EngineServices> services, MonoGameHost host) =>
        services.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully && done.Result.Find<Glimmerly.Game.Platform.IDesktopNotifier>() is { } notifier)
                notifier.NotificationClicked += _ => host.RequestRaise();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
