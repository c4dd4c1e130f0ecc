using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Scenes;

/// <summary>Makes a world ready to run the game: fresh program-wide state, the scenes registered, the first scene asked for.</summary>
public static class tGameSetup
{
    public static World CreateWorld(EngineServices services, string? firstScene = null)
    {
        tLog.ResetStatics();
        var world = new World(services);
        world.MakeCurrent();
        tGameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(firstScene ?? tGameScenes.c_firstScene);
        return world;
    }
}
