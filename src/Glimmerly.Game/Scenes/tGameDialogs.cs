using Glimmerly.Engine;

namespace Glimmerly.Game.Scenes;

/// <summary>The game's dialogs that live for the whole run (the hint message and the hint offer popup).
/// Built into "StoreCommon", so they exist whichever scene the game starts in.</summary>
public static class tGameDialogs
{
    public static void Build(Transform commonRoot)
    {
    }
}
