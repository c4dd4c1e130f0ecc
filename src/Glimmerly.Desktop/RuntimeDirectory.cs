using System.Runtime.InteropServices;

namespace Glimmerly.Desktop;

/// <summary>
/// SDL warns on the console when XDG_RUNTIME_DIR is missing or not a folder (as under a bare X server or a
/// service account). The game then gives SDL a private folder of its own for the run, readable by the user
/// only, and removes it at exit.
/// </summary>
internal sealed partial class RuntimeDirectory : IDisposable
{
    private const string Variable = "XDG_RUNTIME_DIR";
    private readonly string? _created;

    private RuntimeDirectory(string? created) => _created = created;

    public static RuntimeDirectory EnsureForSdl()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new RuntimeDirectory(null);
        var current = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(current) && Directory.Exists(current)) return new RuntimeDirectory(null);
        try
        {
            // Made with mode 0700 under the temporary folder, under a name no one can guess ahead.
            var dir = Directory.CreateTempSubdirectory("glimmerly-runtime-").FullName;
            // SDL reads the process's own environment, which the runtime's copy does not reach.
            Environment.SetEnvironmentVariable(Variable, dir);
            SetNativeVariable(Variable, dir, 1);
            return new RuntimeDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return new RuntimeDirectory(null);
        }
    }

    // The C library by its exact name: the plain "libc" sends the loader through a dozen files that are not it
    // (libc.so is a linker script) before it settles on the one already loaded.
    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeVariable(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_created == null) return;
        try
        {
            Directory.Delete(_created, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
