using System.Reflection;

namespace Obrinax.Engine.Templates;

/// <summary>
/// The component classes templates may name, by class name without namespace. The engine's own are
/// registered from the start; the client registers its assemblies (window classes and the like) before
/// it loads templates. A name stands for one class only: registering another class under a taken name fails.
/// Safe from any thread.
/// </summary>
public static class TemplateTypes
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);

    static TemplateTypes() => Register(typeof(TemplateTypes).Assembly);

    /// <summary>The interface layer's rectangle component, which a node's "rect" block makes and fills.</summary>
    public static Type RectComponent => typeof(UI.UiRect);

    /// <summary>Registers a concrete component class with a parameterless constructor (of any visibility).</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsTemplateComponent(type))
        {
            throw new ArgumentException(type.FullName + " is not a concrete component class with a parameterless constructor", nameof(type));
        }

        lock (Gate)
        {
            Add(type);
        }
    }

    /// <summary>Registers every concrete component class of <paramref name="assembly"/> that has a parameterless constructor.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }

        Type[] found = [.. types.Where(IsTemplateComponent).OrderBy(t => t.FullName, StringComparer.Ordinal)];
        lock (Gate)
        {
            // Checked first, so a clash leaves the registry as it was.
            foreach (Type type in found)
            {
                if (ByName.TryGetValue(type.Name, out Type? taken) && taken != type)
                {
                    throw Clash(type, taken);
                }
            }

            var seen = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (Type type in found)
            {
                if (seen.TryGetValue(type.Name, out Type? twin))
                {
                    throw Clash(type, twin);
                }

                seen[type.Name] = type;
            }

            foreach (Type type in found)
            {
                ByName[type.Name] = type;
            }
        }
    }

    /// <summary>The class registered under <paramref name="name"/> (exact, case-sensitive).</summary>
    public static bool TryFind(string name, out Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out Type? found))
            {
                type = found;
                return true;
            }
        }

        type = typeof(Component);
        return false;
    }

    /// <summary>True when <paramref name="type"/> is registered under its own name.</summary>
    public static bool IsRegistered(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate)
        {
            return ByName.TryGetValue(type.Name, out Type? found) && found == type;
        }
    }

    private static void Add(Type type)
    {
        if (ByName.TryGetValue(type.Name, out Type? taken))
        {
            if (taken == type)
            {
                return;
            }

            throw Clash(type, taken);
        }

        ByName[type.Name] = type;
    }

    private static ArgumentException Clash(Type type, Type taken) =>
        new("component name '" + type.Name + "' of " + type.FullName + " is taken by " + taken.FullName, nameof(type));

    private static bool IsTemplateComponent(Type type) =>
        typeof(Component).IsAssignableFrom(type)
        && !typeof(Transform).IsAssignableFrom(type)
        && type.IsClass
        && !type.IsAbstract
        && !type.ContainsGenericParameters
        && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
