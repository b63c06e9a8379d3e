using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>Adds a component to a scene object; nothing in the client uses it.</summary>
public sealed class DllManager : HeskSingleton<DllManager>
{
    /// <summary>Never set or read.</summary>
    public DllManager? Instance;

    public override void Init() => base.Init();

    /// <summary>Adds a <typeparamref name="T"/> to <paramref name="entity"/>; <paramref name="compotentName"/> is not used.</summary>
    public T AddCompotent<T>(SceneObject entity, string compotentName)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(entity);
        return entity.AddComponent<T>();
    }
}
