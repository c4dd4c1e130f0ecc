using Glimmerly.Engine;
using Glimmerly.Engine.MonoGame;
using Glimmerly.Game.Scenes;

namespace Glimmerly.Desktop;

/// <summary>
/// While the window and its graphics device come up, a worker thread loads the fonts and runs the first
/// frames of the game once in a throwaway world, so that the code the first real frame needs is already
/// compiled. The real world is made only after this has finished.
/// </summary>
internal static class WarmUp
{
    public static Task<GameFonts> Start() => Task.Run(() =>
    {
        var fonts = new GameFonts(GameFonts.DefaultDirectory);
        var measurer = new FontStashTextMeasurer(fonts);
        measurer.Measure("Glimmerly Puzzles", 120, bold: true);
        measurer.Measure("Puzzles", 72, bold: true);
        try
        {
            var services = new EngineServices
            {
                Console = new EngineConsole(),
                Preferences = new MemoryPreferenceStore(),
                Resources = new FolderResourceStore(),
                Audio = new SilentAudioDevice(),
                Text = measurer,
                Application = new ApplicationInfo { PersistentDataPath = Path.Combine(Path.GetTempPath(), "glimmerly-warmup") },
            };
            var world = tGameSetup.CreateWorld(services);
            var drawList = new FrameDrawList();
            for (var i = 0; i < 3; i++)
            {
                world.Step(1f / 60f, PointerFrame.None);
                drawList.Build(world);
            }
        }
        catch (Exception e)
        {
            // Warming up is only a head start; the real start reports anything that really fails.
            Console.Error.WriteLine("Warm-up: " + e.Message);
        }
        return fonts;
    });
}
