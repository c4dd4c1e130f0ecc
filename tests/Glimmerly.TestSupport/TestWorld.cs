using Glimmerly.Engine;

namespace Glimmerly.TestSupport;

/// <summary>A bare world for engine and geometry tests: no scenes, memory preferences, silent audio.</summary>
public static class TestWorld
{
    public static World Create(string? dataDir = null, bool debugBuild = true)
    {
        var console = new EngineConsole();
        var services = new EngineServices
        {
            Console = console,
            Preferences = new MemoryPreferenceStore(),
            Resources = new FolderResourceStore(),
            Audio = new SilentAudioDevice(),
            Text = new FixedTextMeasurer(),
            Application = new ApplicationInfo
            {
                PersistentDataPath = dataDir ?? Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N")),
                IsDebugBuild = debugBuild,
            },
        };
        var world = new World(services);
        world.MakeCurrent();
        return world;
    }

    /// <summary>Steps one frame of the given seconds with no pointer.</summary>
    public static void Frame(this World world, float seconds = 1f / 60f) => world.Step(seconds, PointerFrame.None);
}
