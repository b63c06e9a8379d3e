namespace Obrinax.Engine;

/// <summary>
/// A part of a <see cref="SceneObject"/>. Created through its parameterless constructor (by
/// <see cref="SceneObject.AddComponent(Type)"/> or a copy); it is attached to its object only after the
/// constructor has run, so use <see cref="SceneObject"/> from the callbacks on, never in the constructor.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    internal bool destroyRequested;
    internal bool destroyed;

    // Set when the end-of-frame destroy of this component (or its object) begins: from then on it is not live.
    internal bool dying;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject =>
        owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to an object yet: use it from its callbacks, not its constructor");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True once the end-of-frame destroy has removed this component (or its object).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>
    /// True from the moment a destroy of this component, its object or an ancestor was asked for. Searches
    /// (<see cref="SceneObject.FindActive"/>, the find-by-type and in-children lookups, <see cref="Transform.FindChild"/>)
    /// skip what is marked even before the end-of-frame destroy.
    /// </summary>
    public bool IsMarkedForDestroy => destroyRequested || destroyed || (owner?.IsMarkedForDestroy ?? false);

    internal SceneObject? Owner => owner;

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(string className) => SceneObject.GetComponent(className);

    /// <summary>See <see cref="SceneObject.GetLiveComponent{T}"/>.</summary>
    public T? GetLiveComponent<T>()
        where T : class => SceneObject.GetLiveComponent<T>();

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => (owner?.Name ?? "(unattached)") + " (" + GetType().Name + ")";
}
