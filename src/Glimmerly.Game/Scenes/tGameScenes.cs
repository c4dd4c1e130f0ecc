using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Scenes;

/// <summary>Registers every scene of the game by name; the splash scene is the first.</summary>
public static class tGameScenes
{
    public const string c_firstScene = tSplashScene.c_name;

    /// <summary>Every scene the game can load.</summary>
    public static readonly string[] s_names =
        [tSplashScene.c_name, tCommonScenes.c_storeCommon, tCommonScenes.c_gameCommon, tStoreCommonScene.c_storeScene, tStoreCommonScene.c_gameScene];

    public static void Register(SceneManager scenes)
    {
        scenes.Register(tSplashScene.c_name, tSplashScene.Build);
        scenes.Register(tCommonScenes.c_storeCommon, tCommonScenes.BuildStoreCommon);
        scenes.Register(tCommonScenes.c_gameCommon, tCommonScenes.BuildGameCommon);
        scenes.Register(tStoreCommonScene.c_storeScene, tPackStoreScene.Build);
        scenes.Register(tStoreCommonScene.c_gameScene, tGameScene.Build);
    }
}
