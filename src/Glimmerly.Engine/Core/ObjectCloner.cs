using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Glimmerly.Engine;

/// <summary>Marks a class whose instances are shared, never copied, when an object tree is copied.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute;

/// <summary>
/// Copies an object tree from a template. Every object, its name, layer, tag, active flag, transform and
/// components are copied. In the copied components' fields:
/// <list type="bullet">
/// <item>objects, transforms and components inside the template tree point to their copies; outside it they are kept;</item>
/// <item>assets (meshes, materials, textures, clips, anything marked <see cref="SharedAssetAttribute"/>), strings
/// and delegates are shared;</item>
/// <item>arrays and lists are copied element by element under the same rules;</item>
/// <item>other plain objects (state pairs, tweens, small records) are copied deeply.</item>
/// </list>
/// Fields marked [NonSerialized] are left at their default value.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> s_fields = new();
    private static readonly ConditionalWeakTable<Type, StrongBox<bool>> s_shared = new();

    public static GameObject Clone(World world, GameObject template, Transform? parent, bool keepWorld)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(world, template, parent, map);
        if (keepWorld)
        {
            root.Transform.Position = template.Transform.Position;
            root.Transform.Rotation = template.Transform.Rotation;
        }
        var copier = new Copier(map);
        foreach (var (source, copy) in map.ToArray())
            if (source is Component sc && copy is Component cc) copier.CopyFields(sc, cc);
        return root;
    }

    private static GameObject CopyTree(World world, GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        // Copies keep the template's name: name-based notifications depend on it.
        var copy = new GameObject(world, source.Name, parent)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var c in source.Components)
        {
            if (c.Destroyed) continue;
            var cc = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            map[c] = cc;
        }
        // Attach after all components of this object are mapped; fields are copied once the whole tree exists.
        foreach (var c in source.Components)
            if (map.TryGetValue(c, out var cc)) copy.AddComponent((Component)cc);

        foreach (var child in source.Transform.Children) CopyTree(world, child.GameObject, copy.Transform, map);
        return copy;
    }

    internal static FieldInfo[] FieldsOf(Type type) => s_fields.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false)) list.Add(f);
        return list.ToArray();
    });

    private sealed class Copier(Dictionary<object, object> map)
    {
        public void CopyFields(Component source, Component copy)
        {
            copy.Enabled = source.Enabled;
            foreach (var f in FieldsOf(source.GetType())) f.SetValue(copy, CopyValue(f.GetValue(source)));
        }

        private object? CopyValue(object? value)
        {
            if (value == null) return null;
            if (map.TryGetValue(value, out var mapped)) return mapped;
            var type = value.GetType();
            if (type.IsPrimitive || type.IsEnum || value is string || value is Delegate) return value;
            if (value is GameObject || value is Transform || value is Component) return value;
            if (IsShared(type)) return value;
            if (type.IsValueType) return CopyStruct(value, type);
            if (value is Array array) return CopyArray(array);
            if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CopyList(list, type);
            if (value is IEnumerable) return value; // other collections are shared
            return CopyObject(value, type);
        }

        // Asked for every field value copied: kept per type, as reading attributes is slow.
        private static bool IsShared(Type type) => s_shared.GetValue(type, static t => new StrongBox<bool>(
            t.IsDefined(typeof(SharedAssetAttribute), inherit: true)
            || Array.Exists(t.GetInterfaces(), i => i.IsDefined(typeof(SharedAssetAttribute), inherit: false)))).Value;

        private object CopyStruct(object value, Type type)
        {
            var fields = FieldsOf(type);
            if (fields.Length == 0 || Array.TrueForAll(fields, f => f.FieldType.IsPrimitive || f.FieldType.IsEnum)) return value;
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in fields) f.SetValue(boxed, CopyValue(f.GetValue(value)));
            return boxed;
        }

        private Array CopyArray(Array array)
        {
            var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
            map[array] = copy;
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
            return copy;
        }

        private IList CopyList(IList list, Type type)
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[list] = copy;
            foreach (var item in list) copy.Add(CopyValue(item));
            return copy;
        }

        private object CopyObject(object value, Type type)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var f in FieldsOf(type)) f.SetValue(copy, CopyValue(f.GetValue(value)));
            return copy;
        }
    }
}
