using System.Diagnostics;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local;

/// <summary>
/// Desktop notifications through the freedesktop notification service, by way of its command-line client
/// `notify-send`. The notification offers an "Open" action and the client waits for it, so a click is reported.
/// Title and text are passed as separate arguments, never through a shell.
/// </summary>
public sealed class NotifySendNotifier(string? executable, Action<string> log) : IDesktopNotifier
{
    public const string AppName = "Glimmerly Puzzles";
    public const string OpenAction = "open";

    /// <summary>The notifier for this machine: `notify-send` from the PATH, or none when it is not installed.</summary>
    public static NotifySendNotifier FromPath(Action<string> log) => new(FindOnPath("notify-send"), log);

    public event Action<IReadOnlyDictionary<string, string>>? NotificationClicked;

    public bool Show(IReadOnlyDictionary<string, string> fields)
    {
        if (executable == null) return false;
        var info = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--app-name=" + AppName);
        info.ArgumentList.Add("--action=" + OpenAction + "=Open");
        info.ArgumentList.Add("--wait");
        info.ArgumentList.Add(fields.GetValueOrDefault("title", AppName));
        info.ArgumentList.Add(fields.GetValueOrDefault("body", ""));
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log("Desktop notification could not be shown: " + e.Message);
            return false;
        }
        if (process == null) return false;
        // The client stays until the notification is clicked or closed; its answer is read off the game's thread.
        _ = Task.Run(async () =>
        {
            using (process)
            {
                var answer = await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (answer.Trim() is OpenAction or "default") NotificationClicked?.Invoke(fields);
            }
        });
        return true;
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
