using System.Diagnostics;

namespace Glimmerly.Cloud.Tests;

/// <summary>
/// Temporary folders of this test run, all under one folder named after the process. They go when the run ends;
/// folders left by runs that were killed go at the start of the next run.
/// </summary>
public static class TestFolders
{
    private const string Prefix = "glimmerly-cloud-tests-";
    private static readonly Lazy<string> s_root = new(MakeRoot);

    /// <summary>A new, empty folder.</summary>
    public static string New(string name = "t") =>
        Directory.CreateDirectory(Path.Combine(s_root.Value, name + "-" + Guid.NewGuid().ToString("N")[..12])).FullName;

    private static string MakeRoot()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            if (int.TryParse(Path.GetFileName(old)[Prefix.Length..], out var pid) && IsRunning(pid)) continue;
            TryDelete(old);
        }
        var root = Path.Combine(Path.GetTempPath(), Prefix + Environment.ProcessId);
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);
        return root;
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
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next run.
        }
    }
}
