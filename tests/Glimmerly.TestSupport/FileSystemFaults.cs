using System.Diagnostics;

namespace Glimmerly.TestSupport;

/// <summary>
/// Faulty disks for the save tests: a small memory-backed file system that can be filled up, and files or
/// folders made read-only. As root (where file modes do not stop writes) a read-only bind mount is used; for
/// any other user the file mode. Each method returns null when it worked, else why it could not be done, so a
/// test can skip with that reason. Undo every fault with the returned <see cref="IDisposable"/>.
/// </summary>
public static class FileSystemFaults
{
    private static bool IsRoot => Environment.UserName == "root" || GetEffectiveUserIsRoot();

    /// <summary>Mounts an empty memory file system of the given size on <paramref name="folder"/> (made when absent).</summary>
    public static string? TryMountSmallDisk(string folder, long bytes, out IDisposable undo)
    {
        undo = Nothing.Instance;
        if (!OperatingSystem.IsLinux()) return "small disks are mounted on Linux only";
        if (!IsRoot) return "mounting a small disk needs root";
        Directory.CreateDirectory(folder);
        var problem = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder);
        if (problem != null) return "a small disk could not be mounted: " + problem;
        undo = new Unmount(folder);
        return null;
    }

    /// <summary>Writes a filler file until the disk of <paramref name="folder"/> is full; deleting the file frees it.</summary>
    public static string FillDisk(string folder)
    {
        var filler = Path.Combine(folder, "filler.bin");
        var block = new byte[64 * 1024];
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough);
        try
        {
            for (;;) stream.Write(block);
        }
        catch (IOException)
        {
            // Full; fill the last bytes one by one.
        }
        var one = new byte[1];
        try
        {
            for (;;) stream.Write(one);
        }
        catch (IOException)
        {
        }
        return filler;
    }

    /// <summary>Makes a file or folder read-only: for a folder, every file in it too.</summary>
    public static string? TryMakeReadOnly(string path, out IDisposable undo)
    {
        undo = Nothing.Instance;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return "read-only files are made on Unix only";
        if (IsRoot)
        {
            if (!OperatingSystem.IsLinux()) return "as root, read-only files need Linux bind mounts";
            var problem = Run("mount", "--bind", path, path);
            if (problem != null) return "a read-only bind mount could not be made: " + problem;
            problem = Run("mount", "-o", "remount,ro,bind", path, path);
            if (problem != null)
            {
                Run("umount", path);
                return "a read-only bind mount could not be made: " + problem;
            }
            undo = new Unmount(path);
            return null;
        }
        var isFolder = Directory.Exists(path);
        var old = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, isFolder
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute
            : UnixFileMode.UserRead);
        undo = new RestoreMode(path, old);
        return null;
    }

    private static bool GetEffectiveUserIsRoot()
    {
        try
        {
            return File.ReadAllLines("/proc/self/status").Any(l => l.StartsWith("Uid:", StringComparison.Ordinal)
                && l.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(2) == "0");
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Runs a command; null when it succeeded, else its error text.</summary>
    private static string? Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{program} exited with {process.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();
        public void Dispose() { }
    }

    private sealed class Unmount(string path) : IDisposable
    {
        public void Dispose()
        {
            // A lazy unmount does not wait for files that a closed store left open a moment longer.
            if (Run("umount", path) != null) Run("umount", "-l", path);
        }
    }

    private sealed class RestoreMode(string path, UnixFileMode mode) : IDisposable
    {
        public void Dispose()
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
        }
    }
}
