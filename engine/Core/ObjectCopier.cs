/*
 * Duplicates an object tree in two passes. The first recreates objects and components and records
 * each original with its counterpart in a map; the second fills the new components' fields by
 * reflection, pointing references into the tree at the counterparts and leaving references outside
 * it as they are. The root enters the scene only after both passes. How to treat each component
 * type's fields, and each collection type, is cached by type in static dictionaries.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Obrinax.Engine;

// The copy contract is documented on SceneObject.Copy.
internal static class ObjectCopier
{
    private const BindingFlags DeclaredFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();
    /// <summary>
    /// A null entry is a cached answer too: values of that type are shared with the original, not
    /// copied.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<object, Map, object>?> CollectionCopiers = new();

    private enum FieldMode
    {
        Plain,
        Clear,
        Remap,
    }

    internal static SceneObject Copy(SceneObject original, Transform? parent) => Build(original, parent, out _);

    /// <summary>
    /// Copies the whole tree of the component's object, then looks up the component's counterpart
    /// in the map; a Transform is found there as well.
    /// </summary>
    internal static Component CopyOf(Component original, Transform? parent)
    {
        Build(original.SceneObject, parent, out Map map);
        return (Component)map[original];
    }

    private static SceneObject Build(SceneObject original, Transform? parent, out Map map)
    {
        if (original.destroyed)
        {
            throw new InvalidOperationException("cannot copy destroyed object '" + original.Name + "'");
        }

        if (parent is not null && parent.SceneObject.destroyed)
        {
            throw new InvalidOperationException("cannot copy '" + original.Name + "' under destroyed object '" + parent.Name + "'");
        }

        // The copy is built as a detached tree, so nothing sees it or calls it before it is complete.
        WorldState world = parent?.SceneObject.world ?? World.State;
        map = new Map();
        var pairs = new List<(Component From, Component To)>();
        SceneObject root = Shell(original, world, null, map, pairs);
        // Needs the finished map: a component on the root may refer to one on a grandchild, whose
        // counterpart must already exist to be found.
        foreach ((Component from, Component to) in pairs)
        {
            CopyFields(from, to, map);
            if (from is Behaviour fromBehaviour)
            {
                ((Behaviour)to).EnabledFlag = fromBehaviour.EnabledFlag;
            }
        }

        // Has to come last, since entering the scene is what runs the copies' callbacks, and those
        // may read any copied field.
        root.Transform.MoveTo(parent, keepWorld: false, toScene: true);
        return root;
    }

    private static SceneObject Shell(SceneObject original, WorldState world, Transform? parent, Map map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(original.Name, world, parent, detached: true);
        copy.SetActiveFlag(original.IsActive);
        copy.Transform.CopyPlacementFrom(original.Transform);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (Component component in original.components)
        {
            // The new object already has its own Transform, which received its placement above.
            // Destroyed components get no map entry, so a reference to one keeps pointing at the
            // original.
            if (component is Transform || component.destroyed)
            {
                continue;
            }

            Component made = SceneObject.CreateComponent(component.GetType());
            copy.AttachCopied(made);
            map[component] = made;
            pairs.Add((component, made));
        }

        foreach (Transform child in original.Transform.children)
        {
            if (!child.SceneObject.destroyed)
            {
                Shell(child.SceneObject, world, copy.Transform, map, pairs);
            }
        }

        return copy;
    }

    private static void CopyFields(Component from, Component to, Map map)
    {
        foreach (FieldPlan plan in Plans.GetOrAdd(from.GetType(), MakePlan))
        {
            object? value = plan.Field.GetValue(from);
            plan.Field.SetValue(to, plan.Mode switch
            {
                FieldMode.Plain => value,
                FieldMode.Clear => null,
                _ => CopyValue(value, map),
            });
        }
    }

    private static FieldPlan[] MakePlan(Type type)
    {
        var plans = new List<FieldPlan>();
        // The walk up the base types is needed because DeclaredOnly yields one level at a time and
        // inherited private fields are not returned otherwise. It stops at the engine's base
        // classes, so owner, routines and live state are never carried over; that is why Build
        // copies the enabled switch by itself.
        for (Type? t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(DeclaredFields))
            {
                Type fieldType = field.FieldType;
                // A skipped field keeps what the copy's constructor gave it, unlike a Clear field,
                // which is overwritten with null.
                if (field.IsDefined(typeof(NotCopiedAttribute), inherit: false) || fieldType.IsDefined(typeof(NotCopiedAttribute), inherit: true))
                {
                    continue;
                }

                // Decided from the declared type. A delegate held in a field declared as object is
                // therefore planned as Remap and becomes null later, in CopyValue.
                FieldMode mode = typeof(Delegate).IsAssignableFrom(fieldType) ? FieldMode.Clear
                    : fieldType.IsValueType || fieldType == typeof(string) ? FieldMode.Plain
                    : FieldMode.Remap;
                plans.Add(new FieldPlan(field, mode));
            }
        }

        return [.. plans];
    }

    private static object? CopyValue(object? value, Map map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                // An object outside the copied tree has no map entry, so original and copy both
                // refer to it.
                return map.TryGetValue(value, out object? copy) ? copy : value;
            case Delegate:
                return null;
            case Array array:
                return CopyArray(array, map);
        }

        Func<object, Map, object>? copier = CollectionCopiers.GetOrAdd(value.GetType(), CollectionCopierFor);
        return copier is null ? value : copier(value, map);
    }

    /// <summary>
    /// Maps one item of a collection without going deeper: a list inside a list stays shared with
    /// the original.
    /// </summary>
    private static object? Element(object? value, Map map) => value switch
    {
        SceneObject or Component => map.TryGetValue(value, out object? copy) ? copy : value,
        Delegate => null,
        _ => value,
    };

    private static Array CopyArray(Array array, Map map)
    {
        Array copy = (Array)array.Clone();
        Type element = array.GetType().GetElementType()!;
        // Clone is already enough for value types and strings; arrays of several dimensions also
        // stop here, with their references unmapped.
        if (array.Rank != 1 || element.IsValueType || element == typeof(string))
        {
            return copy;
        }

        int start = array.GetLowerBound(0);
        for (int i = start; i < start + array.Length; i++)
        {
            // Delegates leave a null in their slot, so length and indexes stay the same, whereas a
            // list drops them.
            copy.SetValue(Element(array.GetValue(i), map), i);
        }

        return copy;
    }

    private static Func<object, Map, object>? CollectionCopierFor(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        Type definition = type.GetGenericTypeDefinition();
        // Matches these exact generic types only; a class derived from List<T> gets no copier and
        // is shared.
        string? name = definition == typeof(List<>) ? nameof(CopyList)
            : definition == typeof(HashSet<>) ? nameof(CopySet)
            : definition == typeof(Dictionary<,>) ? nameof(CopyDictionary)
            : null;
        if (name is null)
        {
            return null;
        }

        MethodInfo method = typeof(ObjectCopier).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type.GetGenericArguments());
        return method.CreateDelegate<Func<object, Map, object>>();
    }

    private static object CopyList<T>(object source, Map map)
    {
        var list = (List<T>)source;
        var copy = new List<T>(list.Count);
        foreach (T item in list)
        {
            object? mapped = Element(item, map);
            // Null from a non-null item means a delegate, which is dropped, while real nulls stay:
            // [a, null, handler] becomes [copy of a, null].
            if (mapped is not null || item is null)
            {
                copy.Add((T)mapped!);
            }
        }

        return copy;
    }

    private static object CopySet<T>(object source, Map map)
    {
        var set = (HashSet<T>)source;
        // Keeps the comparer, so the copy judges equality as the original does.
        var copy = new HashSet<T>(set.Comparer);
        foreach (T item in set)
        {
            object? mapped = Element(item, map);
            if (mapped is not null || item is null)
            {
                copy.Add((T)mapped!);
            }
        }

        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object source, Map map)
        where TKey : notnull
    {
        var dictionary = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>(dictionary.Count, dictionary.Comparer);
        foreach (KeyValuePair<TKey, TValue> entry in dictionary)
        {
            object? value = Element(entry.Value, map);
            if (value is null && entry.Value is not null)
            {
                continue;
            }

            // Keys are remapped too; a delegate key stays as it is rather than becoming null.
            var key = (TKey)(Element(entry.Key, map) ?? entry.Key);
            // The indexer lets a remapped key that equals an earlier one replace its value, where
            // Add would throw.
            copy[key] = (TValue)value!;
        }

        return copy;
    }

    private sealed record FieldPlan(FieldInfo Field, FieldMode Mode);

    /// <summary>
    /// Compares by reference, so an Equals override on a component cannot merge two originals into
    /// one entry.
    /// </summary>
    private sealed class Map() : Dictionary<object, object>(ReferenceEqualityComparer.Instance);
}
