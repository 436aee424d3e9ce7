using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Fusebox.Platform;

/// <summary>
/// Deep copies of templates. A clone's fields that point into its own template (children, sibling
/// components, button handlers bound to them) are pointed at the clone's counterparts; lists and
/// arrays are copied, events start empty, references to anything else are kept.
/// </summary>
internal static class Cloning
{
    /// <summary>What a component type keeps for <see cref="FieldsOf"/>, in every build.</summary>
    internal const DynamicallyAccessedMemberTypes ReadMembers = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    public static GameObject Clone(GameObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component template, Component clone)>();
        var root = CloneTree(template, map, pairs);
        foreach (var (src, dst) in pairs)
            Remap(dst, map);
        // A separate loop, so an OnCloned hook finds the fields of all the clone's components
        // remapped, not just its own.
        foreach (var (src, dst) in pairs)
            dst.RunOnCloned(src);
        return root;
    }

    private static GameObject CloneTree(GameObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name) { tag = src.tag, layer = src.layer, interfaceClock = src.interfaceClock };
        dst.SetActive(src.ActiveSelf);
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        map[src] = dst;
        foreach (var c in src.components)
        {
            // The memberwise copy brings along the source's owner and life cycle flags, so they
            // are reset: with awoken still true from a live source, the engine would skip Awake on
            // the copy. The enabled state carries over.
            var copy = c.CloneShallow();
            copy.gameObject = dst;
            copy.awoken = false;
            copy.started = false;
            copy.startQueued = false;
            dst.components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children)
            dst.AddChild(CloneTree(child, map, pairs));
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            object? value = f.GetValue(c);
            if (value == null)
                continue;
            object? replaced = RemapValue(value, f.FieldType, map);
            if (!ReferenceEquals(replaced, value))
                f.SetValue(c, replaced);
        }
    }

    private static object? RemapValue(object value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case GameObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case GameEvent:
                return new GameEvent();
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m))
                            copy.SetValue(m, i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = NewListLike(value);
                foreach (var e in list)
                    copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                return copy;
            }
            default:
                return value;
        }
    }

    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var target))
            {
                // With two handlers, one bound to a template component and one to an outside
                // object, the first is rebuilt on the clone and the second kept, in the same
                // order. A lambda that captured locals targets its closure object, which the map
                // does not hold, so it is left alone.
                parts[i] = Delegate.CreateDelegate(p.GetType(), target, p.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    /// <summary>An empty list of the same type as <paramref name="list"/>.</summary>
    // The parameterless constructor: one taking the capacity goes through the reflection binder. A list held by a
    // component's field was made by the game's own code, so its type and constructor are in every build.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "the list's type was constructed by the code that made it")]
    private static IList NewListLike(object list) => (IList)Activator.CreateInstance(list.GetType())!;

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(ReadMembers)] Type type)
    {
        if (fieldsByType.TryGetValue(type, out var known))
            return known;
        var fields = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(Component); cur = BaseOf(cur))
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                    fields.Add(f);
        return fieldsByType.GetOrAdd(type, fields.ToArray());
    }

    // Every class between a component type and Component is a component type too, and keeps its fields by
    // Component's own annotation.
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "a component's base classes are component types")]
    [return: DynamicallyAccessedMembers(ReadMembers)]
    private static Type? BaseOf(Type type) => type.BaseType;
}
