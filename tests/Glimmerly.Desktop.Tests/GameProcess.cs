using System.Diagnostics;
using StbImageSharp;

namespace Glimmerly.Desktop.Tests;

/// <summary>Starts the real desktop program as a child process (one window per process) and reads its screenshot.</summary>
internal static class GameProcess
{
    public static string ProgramPath
    {
        get
        {
            // tests/Glimmerly.Desktop.Tests/bin/<Configuration>/net10.0 → src/Glimmerly.Desktop/bin/<Configuration>/net10.0
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var config = here.Parent!.Name;
            var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "src", "Glimmerly.Desktop", "bin", config, here.Name, "Glimmerly.dll");
        }
    }

    public static (int ExitCode, string Output) RunUnderXvfb(string arguments) =>
        Run(arguments, launcher: "xvfb-run", launcherArgs: "-a -s \"-screen 0 1280x1024x24\" dotnet");

    /// <summary>How to start the program with these arguments: its output read by the test, silent working audio.</summary>
    public static ProcessStartInfo StartInfo(string arguments, string launcher = "dotnet", string launcherArgs = "")
    {
        var start = new ProcessStartInfo(launcher, $"{launcherArgs} \"{ProgramPath}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["ALSOFT_DRIVERS"] = "null";
        return start;
    }

    public static (int ExitCode, string Output) Run(string arguments, int timeoutMs = 120_000, string launcher = "dotnet", string launcherArgs = "")
    {
        using var p = Process.Start(StartInfo(arguments, launcher, launcherArgs))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish: " + arguments);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static ImageResult LoadPng(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    // Every data directory of this test run lives under one folder that is removed when the run ends: each one
    // holds a full copy of the default packs, and a day of test runs would otherwise fill the disk.
    private static readonly Lazy<string> s_runRoot = new(() =>
    {
        var parent = Path.Combine(Path.GetTempPath(), "glimmerly-window-tests");
        RemoveFoldersOfEndedRuns(parent);
        var root = Path.Combine(parent, Environment.ProcessId.ToString());
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return root;
    });

    // The test host is often stopped without its exit handlers running: a run's folder whose process is gone is
    // removed by the next run.
    private static void RemoveFoldersOfEndedRuns(string parent)
    {
        if (!Directory.Exists(parent)) return;
        foreach (var folder in Directory.GetDirectories(parent))
        {
            if (int.TryParse(Path.GetFileName(folder), out var pid) && IsRunning(pid)) continue;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static string TempDir()
    {
        var d = Path.Combine(s_runRoot.Value, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>How many distinct colours (quantised to 5 bits a channel) the picture holds.</summary>
    public static int DistinctColours(ImageResult image)
    {
        var seen = new HashSet<int>();
        var d = image.Data;
        for (var i = 0; i < d.Length; i += 4 * 7)
            seen.Add((d[i] >> 3) << 10 | (d[i + 1] >> 3) << 5 | d[i + 2] >> 3);
        return seen.Count;
    }

    public static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
