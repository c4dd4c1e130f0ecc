using System.Collections.Concurrent;
using System.Reflection;

namespace Glimmerly.Engine;

/// <summary>
/// Calls a method by name on a component, as name-based notifications need. The lookup is cached per type
/// and name; a type without such a method is skipped silently.
/// </summary>
internal sealed class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private readonly ConcurrentDictionary<(Type, string), MethodInfo?> _cache = new();

    public bool Invoke(Component target, string method, object? argument)
    {
        var info = _cache.GetOrAdd((target.GetType(), method), static key => Lookup(key.Item1, key.Item2));
        if (info == null) return false;
        var parameters = info.GetParameters();
        if (parameters.Length == 0) info.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
        else if (argument == null || parameters[0].ParameterType.IsInstanceOfType(argument)) info.Invoke(target, BindingFlags.DoNotWrapExceptions, null, [argument], null);
        else return false;
        return true;
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        MethodInfo? best = null;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var count = m.GetParameters().Length;
                if (count > 1) continue;
                // Prefer the one-argument form when both exist.
                if (best == null || count == 1) best = m;
            }
            if (best != null) return best;
        }
        return best;
    }
}
