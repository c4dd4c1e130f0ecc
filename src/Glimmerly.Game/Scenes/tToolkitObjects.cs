using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>The interface toolkit's objects that live for the whole run: the message box and the two sound
/// managers. Built into "StoreCommon", so they exist whichever scene the game starts in.</summary>
public static class tToolkitObjects
{
    public static void Build(Transform commonRoot)
    {
        new GameObject("Sound", commonRoot).AddComponent<tSound>();
        new GameObject("StoreSound", commonRoot).AddComponent<tStoreSound>();
        new GameObject("MessageBox", commonRoot) { Layer = tSceneKit.c_commonLayer }.AddComponent<tMessageBox>();
    }
}
