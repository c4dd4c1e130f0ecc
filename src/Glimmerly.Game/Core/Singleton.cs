using Glimmerly.Engine;

namespace Glimmerly.Game.Core;

/// <summary>
/// Base of components reached through a static <see cref="Instance"/>: the first live component of the
/// type, found on first use and cached.
/// </summary>
#pragma warning disable IDE1006 // the base's name is fixed by the components that derive from it
public abstract class Singleton<T> : Component where T : Component
#pragma warning restore IDE1006
{
    private static T? s_instance;

    public static T? Instance
    {
        get
        {
            if (s_instance.IsAlive()) return s_instance;
            s_instance = World.Current?.FindObjectOfType<T>();
            if (s_instance == null)
                World.Current?.Console.LogError("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
            return s_instance;
        }
    }
}
