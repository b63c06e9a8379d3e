/*
 * Works out by reflection which fields and properties of a component class a template may set, and
 * which kind of value each .NET type can take. TemplateMembers.Of has Discover walk the class
 * chain and caches the resulting TemplateMember array, in which Find looks up a key from a file.
 * KindOf caches the answer of Classify, which goes back to KindOf for element types.
 * TemplateValues picks its JSON reader by that kind, and a TemplateMember gets or sets the value
 * on a live object. Both caches are static and shared between threads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Templates;

// What a template can say about a value of a given type.
internal enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    Decimal,
    String,
    Enum,
    Vector,
    Color,
    Nullable,
    List,
    Array,
    ObjectRef,
    ComponentRef,
    Asset,
}

// A settable field or property of a component, as templates see it.
internal sealed class TemplateMember
{
    private readonly FieldInfo? fieldInfo;
    private readonly PropertyInfo? property;

    internal TemplateMember(FieldInfo field, bool notCopied)
    {
        fieldInfo = field;
        Name = field.Name;
        Type = field.FieldType;
        // Set does not test this flag, so a caller that must respect readonly fields has to look
        // at it first.
        ReadOnly = field.IsInitOnly;
        NotCopied = notCopied;
    }

    /// <summary>
    /// ReadOnly stays false here, because Discover passes in only properties that have a setter.
    /// </summary>
    internal TemplateMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    internal string Name { get; }

    // The name used in files: the member's name with a lower-case first letter, unless that is taken.
    internal string Key { get; set; } = string.Empty;

    internal Type Type { get; }

    internal bool ReadOnly { get; }

    internal bool NotCopied { get; }

    /// <summary>
    /// A property with a setter but no getter is listed too, and Get throws on it, so check this
    /// before calling Get.
    /// </summary>
    internal bool CanRead => fieldInfo is not null || property!.GetGetMethod(nonPublic: true) is not null;

    internal object? Get(object target) => fieldInfo is not null ? fieldInfo.GetValue(target) : property!.GetValue(target);

    internal void Set(object target, object? value)
    {
        if (fieldInfo is not null)
        {
            fieldInfo.SetValue(target, value);
        }
        else
        {
            property!.SetValue(target, value);
        }
    }
}

internal static class TemplateMembers
{
    /// <summary>
    /// DeclaredOnly lets Discover take one class at a time, which keeps base members first and also
    /// reaches private members of base classes.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Callers share the cached arrays, so they must not change them. Two threads may both run
    /// Discover for one type, but only one result is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> Members = new();
    private static readonly ConcurrentDictionary<Type, ValueKind> Kinds = new();

    internal static TemplateMember[] Of(Type componentType) => Members.GetOrAdd(componentType, Discover);

    // By the name used in files first, then by the member's own name.
    internal static TemplateMember? Find(Type componentType, string key)
    {
        TemplateMember[] members = Of(componentType);
        foreach (TemplateMember m in members)
        {
            if (string.Equals(m.Key, key, StringComparison.Ordinal))
            {
                return m;
            }
        }

        // Reached only when no Key fits, so a key match anywhere in the list wins. "Speed" still
        // finds a member whose Key is "speed", while "SPEED" does not, as both passes are
        // case-sensitive.
        foreach (TemplateMember m in members)
        {
            if (string.Equals(m.Name, key, StringComparison.Ordinal))
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>
    /// Classify calls back into this method for element types. That is allowed because GetOrAdd
    /// runs its factory outside the dictionary's locks.
    /// </summary>
    internal static ValueKind KindOf(Type type) => Kinds.GetOrAdd(type, Classify);

    // The element type of a list, array or nullable.
    internal static Type Inner(Type type) =>
        type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];

    internal static string TypeName(Type type)
    {
        // Must come before the generic case, since a nullable is itself generic: int? gives
        // "Int32?" rather than "Nullable<Int32>".
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return TypeName(inner) + "?";
        }

        if (type.IsArray)
        {
            return TypeName(type.GetElementType()!) + "[]";
        }

        if (type.IsGenericType)
        {
            string name = type.Name;
            // Reflection names List<int> "List`1", so the part from the tick on is cut and the
            // result is "List<Int32>". A type nested in a generic class may have no tick of its
            // own.
            int tick = name.IndexOf('`', StringComparison.Ordinal);
            return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
        }

        return type.Name;
    }

    private static TemplateMember[] Discover(Type type)
    {
        var chain = new List<Type>();
        // Stops below Component, so members that Component itself declares are not offered to
        // templates.
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }

        // Base classes first, each in declaration order, so written files keep a stable order.
        chain.Reverse();
        var found = new List<TemplateMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Type t in chain)
        {
            var declared = new List<(int Token, TemplateMember Member)>();
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                // Skips the backing fields of auto-properties, which are found as properties
                // below. Other fields count when public or marked with TemplateFieldAttribute.
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) || !(f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute), true)))
                {
                    continue;
                }

                // The mark may sit on the field or on the field's type, where it is inherited from
                // base classes as well.
                bool notCopied = f.IsDefined(typeof(NotCopiedAttribute), false) || f.FieldType.IsDefined(typeof(NotCopiedAttribute), true);
                declared.Add((f.MetadataToken, new TemplateMember(f, notCopied)));
            }

            foreach (PropertyInfo p in t.GetProperties(Declared))
            {
                // Asks for non-public setters too, so that a marked property with a private setter
                // still counts.
                MethodInfo? setter = p.GetSetMethod(nonPublic: true);
                if (setter is null || p.GetIndexParameters().Length > 0)
                {
                    continue;
                }

                // An override is the same member as the one it overrides, found in its base class already.
                bool marked = p.IsDefined(typeof(TemplateFieldAttribute), true);
                // For an override, GetBaseDefinition names the base class that first declared the
                // setter, so it is skipped here. Setting through the base entry still runs the
                // override by virtual dispatch.
                if (!(setter.IsPublic || marked) || (setter.IsVirtual && setter.GetBaseDefinition().DeclaringType != t))
                {
                    continue;
                }

                declared.Add((p.MetadataToken, new TemplateMember(p)));
            }

            // A token's top byte is its metadata table, so within one class all fields sort ahead
            // of all properties.
            foreach ((_, TemplateMember member) in declared.OrderBy(d => d.Token))
            {
                // A member hidden by a later class of the same name keeps the later one.
                if (names.Add(member.Name))
                {
                    found.Add(member);
                }
                else
                {
                    // The later member takes over the slot of the hidden one, so its place in the
                    // order is still that of the base class.
                    found[found.FindIndex(m => m.Name == member.Name)] = member;
                }
            }
        }

        // Needs the full set of names, so it runs after the walk. "Speed" gets the key "speed",
        // but if the class also has a member named "speed", "Speed" keeps its own name and the two
        // keys stay distinct.
        foreach (TemplateMember m in found)
        {
            string camel = char.ToLowerInvariant(m.Name[0]) + m.Name[1..];
            m.Key = camel != m.Name && names.Contains(camel) ? m.Name : camel;
        }

        return [.. found];
    }

    /// <summary>
    /// The order of tests matters: string is also IEnumerable, and enums, vectors, colours and
    /// nullables are value types, so each must be caught before the general refusal near the end.
    /// </summary>
    private static ValueKind Classify(Type type)
    {
        if (type == typeof(bool))
        {
            return ValueKind.Bool;
        }

        if (type == typeof(sbyte) || type == typeof(byte) || type == typeof(short) || type == typeof(ushort)
            || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong))
        {
            return ValueKind.Integer;
        }

        if (type == typeof(float) || type == typeof(double))
        {
            return ValueKind.Float;
        }

        if (type == typeof(decimal))
        {
            return ValueKind.Decimal;
        }

        if (type == typeof(string))
        {
            return ValueKind.String;
        }

        if (type.IsEnum)
        {
            return ValueKind.Enum;
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            return ValueKind.Vector;
        }

        if (type == typeof(Color))
        {
            return ValueKind.Color;
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            // A nullable is only as good as its inner type: int? is Nullable, DateTime? is
            // Unsupported.
            return KindOf(underlying) == ValueKind.Unsupported ? ValueKind.Unsupported : ValueKind.Nullable;
        }

        if (type.IsArray)
        {
            // One level of nesting only: int[] and int?[] pass, while int[][], List<int>[] and
            // int[,] are refused.
            return type.GetArrayRank() == 1 && KindOf(type.GetElementType()!) is not (ValueKind.Unsupported or ValueKind.List or ValueKind.Array)
                ? ValueKind.Array : ValueKind.Unsupported;
        }

        // Matches List<> exactly. A class derived from it, or a field typed IList<int>, falls
        // through to the IEnumerable test and is refused.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return KindOf(type.GetGenericArguments()[0]) is not (ValueKind.Unsupported or ValueKind.List or ValueKind.Array)
                ? ValueKind.List : ValueKind.Unsupported;
        }

        if (type == typeof(SceneObject))
        {
            return ValueKind.ObjectRef;
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            return ValueKind.ComponentRef;
        }

        // Other classes are assets (sprites, fonts, clips); collections, delegates and structs are run-time state.
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type) || type.IsValueType || type.IsPointer || type.IsByRef)
        {
            return ValueKind.Unsupported;
        }

        // Interfaces that are not collections, and object itself, end here too. Whether a found
        // value really fits is tested by TemplateValues.
        return ValueKind.Asset;
    }
}
