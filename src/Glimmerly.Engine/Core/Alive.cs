namespace Glimmerly.Engine;

public static class ComponentExtensions
{
    /// <summary>True when the component exists, is not destroyed and belongs to the running world.
    /// Single instances kept in statics check this so that nothing from a finished world leaks into a new one.</summary>
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && c.GameObject.World == World.Current;
}
