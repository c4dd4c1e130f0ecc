using System.Diagnostics;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local;

/// <summary>
/// Hands web and "mailto:" addresses to the desktop's own handler through `xdg-open`, the address passed as
/// one argument and never through a shell. Only http, https and mailto addresses are handed on. A handler
/// that is still running after a few seconds (a browser that `xdg-open` waits for) counts as having taken
/// the address. The clipboard is the one the program hands in (the window's, when there is one).
/// </summary>
public sealed class XdgOpenLinks(string? executable, Func<string, bool>? clipboard, Action<string> log) : IExternalLinks
{
    /// <summary>How long `xdg-open` may take to say whether a program took the address.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(8);

    /// <summary>The links of this machine: `xdg-open` from the PATH, or none when it is not installed.</summary>
    public static XdgOpenLinks FromPath(Func<string, bool>? clipboard, Action<string> log) =>
        new(NotifySendNotifier.FindOnPath("xdg-open"), clipboard, log);

    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "mailto";

    public async Task<bool> OpenAsync(string url)
    {
        if (executable == null || !IsOpenable(url)) return false;
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(url);
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log("xdg-open could not start: " + e.Message);
            return false;
        }
        if (process == null) return false;
        using (process)
        {
            // Read both streams so a chatty handler never blocks on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            using var wait = new CancellationTokenSource(AnswerWait);
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            if (process.ExitCode != 0) log("xdg-open found no program for the address (exit code " + process.ExitCode + ")");
            return process.ExitCode == 0;
        }
    }

    public bool CopyText(string text) => clipboard?.Invoke(text) ?? false;
}
