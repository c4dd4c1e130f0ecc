using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Scenes;

/// <summary>Registers every scene of the game by name; the splash scene is the first.</summary>
public static class tGameScenes
{
    public const string c_firstScene = tSplashScene.c_name;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(tSplashScene.c_name, tSplashScene.Build);
        scenes.Register(tCommonScenes.c_storeCommon, tCommonScenes.BuildStoreCommon);
        scenes.Register(tCommonScenes.c_gameCommon, tCommonScenes.BuildGameCommon);
        scenes.Register(tStoreCommonScene.c_storeScene, s => tPlaceholderScene.Build(s, tStoreCommonScene.c_storeScene, isStore: true));
        scenes.Register(tStoreCommonScene.c_gameScene, s => tPlaceholderScene.Build(s, tStoreCommonScene.c_gameScene, isStore: false));
    }
}
