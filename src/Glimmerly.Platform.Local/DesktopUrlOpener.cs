using System.Diagnostics;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local;

/// <summary>
/// Opens web addresses with the desktop's opener (xdg-open), started directly with the address as its one
/// argument: no shell ever reads it. Only absolute http and https addresses are opened.
/// </summary>
public sealed class DesktopUrlOpener(Action<string>? log = null, string opener = "xdg-open") : IUrlOpener
{
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !url.Any(char.IsControl);

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            log?.Invoke("UrlOpener | not a web address; not opened");
            return false;
        }
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return false;
            // The opener's own chatter is read and dropped, so it never blocks on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log?.Invoke("UrlOpener | " + opener + " could not be started: " + e.Message);
            return false;
        }
    }
}
