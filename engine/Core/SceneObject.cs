using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Obrinax.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a <see cref="Transform"/> and components.
/// <para>
/// Creating one puts it in the scene of the current <see cref="World"/> (at the root unless a parent is
/// given). <see cref="CreateDetached"/> makes a template instead: a tree outside the scene that no search
/// sees and whose behaviours get no callbacks, meant to be copied with <see cref="Copy(SceneObject, Transform?)"/>.
/// </para>
/// <para>
/// Destroy contract. <see cref="Destroy(SceneObject?)"/> only marks the object: from that moment it and its
/// subtree count as <see cref="IsMarkedForDestroy"/> and every search (<see cref="FindActive"/>,
/// <see cref="FindComponent{T}"/>, the in-children lookups, <see cref="Transform.FindChild"/>) skips them, while the
/// tree itself is unchanged (child counts, sibling indices, the object's own components). At the end of
/// the frame the whole subtree is disabled (disable callbacks), then destroyed (destroy callbacks, parent
/// first), its routines end, it leaves its parent, and <see cref="IsDestroyed"/> turns true. Code that must
/// see an object as gone at once keeps its own record, as a window table does.
/// </para>
/// </summary>
public sealed class SceneObject
{
    internal readonly WorldState world;
    internal readonly List<Component> components = new(4);
    internal bool detachedRoot;
    internal bool destroyRequested;
    internal bool dying;
    internal bool destroyed;
    private string name;
    private bool active = true;

    /// <summary>Creates an active object at the root of the scene.</summary>
    public SceneObject(string name)
        : this(name, null)
    {
    }

    /// <summary>Creates an active object under <paramref name="parent"/> (identity local placement), or at the root of the scene.</summary>
    public SceneObject(string name, Transform? parent)
        : this(name, parent?.SceneObject.world ?? World.State, parent, detached: false)
    {
    }

    internal SceneObject(string name, WorldState world, Transform? parent, bool detached)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        this.world = world;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is not null)
        {
            if (parent.SceneObject.destroyed)
            {
                throw new InvalidOperationException("cannot create '" + name + "' under destroyed object '" + parent.Name + "'");
            }

            Transform.parent = parent;
            parent.children.Add(Transform);
        }
        else if (detached)
        {
            detachedRoot = true;
        }
        else
        {
            world.Roots.Add(this);
        }
    }

    public string Name
    {
        get => name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            name = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool IsActive => active;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool IsActiveInTree
    {
        get
        {
            for (SceneObject? o = this; o is not null; o = o.Transform.parent?.SceneObject)
            {
                if (!o.active)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Marks the object to be kept when a scene is loaded; there is only one scene, so this is a kept, readable flag.</summary>
    public bool KeepAcrossLoads { get; set; }

    /// <summary>True once the end-of-frame destroy has removed the object.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True from the moment a destroy of this object or an ancestor was asked for (see the class remarks).</summary>
    public bool IsMarkedForDestroy
    {
        get
        {
            for (SceneObject? o = this; o is not null; o = o.Transform.parent?.SceneObject)
            {
                if (o.destroyRequested || o.destroyed)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>True for a template tree made by <see cref="CreateDetached"/> (and anything under it).</summary>
    public bool IsDetached => Root.detachedRoot;

    internal SceneObject Root
    {
        get
        {
            SceneObject o = this;
            while (o.Transform.parent is not null)
            {
                o = o.Transform.parent.SceneObject;
            }

            return o;
        }
    }

    // Live objects get callbacks: in the scene, active in the tree, not being destroyed, world not closing.
    internal bool IsLive
    {
        get
        {
            if (world.Closing)
            {
                return false;
            }

            SceneObject o = this;
            while (true)
            {
                if (!o.active || o.dying || o.destroyed)
                {
                    return false;
                }

                Transform? up = o.Transform.parent;
                if (up is null)
                {
                    return !o.detachedRoot;
                }

                o = up.SceneObject;
            }
        }
    }

    /// <summary>Creates a template root outside the scene: no search sees it and its behaviours get no callbacks.</summary>
    public static SceneObject CreateDetached(string name) => new(name, World.State, null, detached: true);

    /// <summary>Sets the object's own active flag; enable/disable callbacks follow at once for the whole subtree.</summary>
    public void SetActive(bool value)
    {
        if (active == value || destroyed)
        {
            return;
        }

        active = value;
        WorldState.RefreshTree(this);
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Creates a component through its parameterless constructor (which may be non-public) and attaches it.
    /// On a live object its created and enable callbacks run before this returns; its first-frame call
    /// comes in the next first-frame phase.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (destroyed)
        {
            throw new InvalidOperationException("cannot add " + type.Name + " to destroyed object '" + name + "'");
        }

        Component component = CreateComponent(type);
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour behaviour)
        {
            WorldState.Refresh(behaviour);
        }

        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (class, base class or interface), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T found && !components[i].destroyRequested && !components[i].destroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The first component that is a <typeparamref name="T"/> and a live behaviour: enabled, its object active
    /// in the scene (not in a detached template), not destroyed; like <see cref="GetComponent{T}"/> it skips a
    /// component marked for destroy. Null when there is none.
    /// </summary>
    public T? GetLiveComponent<T>()
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsLive: true, destroyRequested: false } and T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component whose class name (without namespace) is exactly <paramref name="className"/>, or null.</summary>
    public Component? GetComponent(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.destroyRequested && !c.destroyed && string.Equals(c.GetType().Name, className, StringComparison.Ordinal))
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive: true, recurse: false);
        return [.. found];
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or below, depth first in child order. Without
    /// <paramref name="includeInactive"/> inactive objects (and their subtrees) are skipped; objects marked for
    /// destroy below this one always are.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !IsActiveInTree)
        {
            return null;
        }

        return FirstBelow<T>(this, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        if (includeInactive || IsActiveInTree)
        {
            Collect(this, found, includeInactive, recurse: true);
        }

        return [.. found];
    }

    /// <summary>The first active object of the scene named exactly <paramref name="name"/>, in scene order; skips objects marked for destroy.</summary>
    public static SceneObject? FindActive(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        List<SceneObject> roots = World.State.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject? found = FindActiveIn(roots[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first <typeparamref name="T"/> anywhere in the scene, in scene order; skips objects marked for destroy and, unless asked, inactive ones.</summary>
    public static T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        List<SceneObject> roots = World.State.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject root = roots[i];
            if (root.destroyRequested || (!includeInactive && !root.active))
            {
                continue;
            }

            T? found = FirstBelow<T>(root, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Marks the object for the end-of-frame destroy (see the class remarks). Null or an already destroyed object is ignored.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject is null || sceneObject.destroyed || sceneObject.destroyRequested)
        {
            return;
        }

        sceneObject.destroyRequested = true;
        sceneObject.world.QueueDestroy(sceneObject);
    }

    /// <summary>
    /// Marks a component for the end-of-frame destroy: then it is disabled, gets its destroy callback and is
    /// removed from its object. A <see cref="Transform"/> cannot be destroyed on its own (logged, ignored).
    /// </summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.destroyed || component.destroyRequested || component.Owner is null)
        {
            return;
        }

        if (component is Transform)
        {
            EngineLog.Error("a transform cannot be destroyed on its own; destroy its object '" + component.Name + "' instead");
            return;
        }

        component.destroyRequested = true;
        component.SceneObject.world.QueueDestroy(component);
    }

    /// <summary>
    /// Copies an object tree with its components.
    /// <list type="bullet">
    /// <item>Objects keep name, active flag and local placement; the copy goes under <paramref name="parent"/>
    /// (local placement kept) or to the root of the scene, also when the original is a detached template.
    /// Keep-across-loads is not copied.</item>
    /// <item>Each component is made through its parameterless constructor; then every instance field of its
    /// class chain (public and not, up to the engine's <see cref="Behaviour"/>/<see cref="Component"/>) is set
    /// from the original, plus the enabled switch.</item>
    /// <item>Fields marked <see cref="NotCopiedAttribute"/>, or of a type marked with it, keep their constructor value.</item>
    /// <item>References to objects, transforms and components inside the copied tree point to their copies; references outside stay.</item>
    /// <item>Arrays, <see cref="List{T}"/>, <see cref="Dictionary{TKey, TValue}"/> and <see cref="HashSet{T}"/> become new
    /// collections (so a copy never shares a container with its original), with their elements remapped as above.</item>
    /// <item>Delegates are not copied: delegate fields are null and delegate elements of collections are left out
    /// (arrays get null), so a copy never calls into the original's listeners.</item>
    /// <item>Any other reference (strings, assets, records, class instances) is shared, and structs are copied
    /// as they are: references inside them are not remapped.</item>
    /// </list>
    /// Callbacks of the copy run once the whole tree is built: created and enable at once when it is active in
    /// the scene, first frame in the next first-frame phase.
    /// </summary>
    public static SceneObject Copy(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCopier.Copy(original, parent);
    }

    /// <summary>Copies the component's object tree (see <see cref="Copy(SceneObject, Transform?)"/>) and returns the copy's matching component.</summary>
    public static T Copy<T>(T original, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed || original.Owner is null)
        {
            throw new InvalidOperationException("cannot copy a destroyed or unattached " + original.GetType().Name);
        }

        return (T)ObjectCopier.CopyOf(original, parent);
    }

    public override string ToString() => name;

    internal static Component CreateComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException(type.FullName + " is not a concrete component class", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("every object has its one transform already", nameof(type));
        }

        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException(type.FullName + " has no parameterless constructor", nameof(type));
        }
    }

    internal void AttachCopied(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    internal void SetActiveFlag(bool value) => active = value;

    private static SceneObject? FindActiveIn(SceneObject o, string name)
    {
        if (!o.active || o.destroyRequested || o.destroyed)
        {
            return null;
        }

        if (string.Equals(o.name, name, StringComparison.Ordinal))
        {
            return o;
        }

        List<Transform> children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject? found = FindActiveIn(children[i].SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // The starting object is searched whatever its marks; below it, marked subtrees (and inactive ones unless asked) are skipped.
    private static T? FirstBelow<T>(SceneObject o, bool includeInactive)
        where T : class
    {
        T? own = o.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        List<Transform> children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (child.destroyRequested || child.destroyed || (!includeInactive && !child.active))
            {
                continue;
            }

            T? found = FirstBelow<T>(child, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void Collect<T>(SceneObject o, List<T> found, bool includeInactive, bool recurse)
        where T : class
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            Component c = o.components[i];
            if (c is T match && !c.destroyRequested && !c.destroyed)
            {
                found.Add(match);
            }
        }

        if (!recurse)
        {
            return;
        }

        List<Transform> children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (child.destroyRequested || child.destroyed || (!includeInactive && !child.active))
            {
                continue;
            }

            Collect(child, found, includeInactive, recurse);
        }
    }
}
