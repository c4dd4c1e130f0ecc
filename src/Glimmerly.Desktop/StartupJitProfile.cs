using System.Runtime;
using Glimmerly.Engine.MonoGame;

namespace Glimmerly.Desktop;

/// <summary>
/// Has the runtime note which methods a start compiles, in a file in the data directory, and on the next
/// start compile them on spare cores ahead of the threads that need them, so the window's thread finds most
/// of its code ready. The file only speeds things up: the runtime ignores one written by another build of the
/// game, and a missing or unwritable one just means an ordinary start.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <param name="dataDir">the data directory, already made</param>
    public static void Start(string dataDir)
    {
        ProfileOptimization.SetProfileRoot(dataDir);
        ProfileOptimization.StartProfile(FileName);
        StartupTrace.Mark("compile profile started");
    }
}
