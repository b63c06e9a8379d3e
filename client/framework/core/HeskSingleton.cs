using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// Base of the managers that live in the scene: one component per class, on an object that is kept
/// across scene loads, found by the class name or created on first use.
/// </summary>
public abstract class HeskSingleton<T> : Behaviour
    where T : HeskSingleton<T>
{
    protected static T? m_Ins;

    static HeskSingleton()
    {
        Singletons.SignUp(typeof(T), () => m_Ins = null);
    }

    public static T Ins
    {
        get
        {
            if (m_Ins is { IsDestroyed: false })
            {
                return m_Ins;
            }

            string name = typeof(T).Name;
            SceneObject? named = SceneObject.FindActive(name);
            T ins = named is not null
                ? named.GetComponent<T>() ?? named.AddComponent<T>()
                : SceneObject.FindComponent<T>() ?? new SceneObject(name).AddComponent<T>();
            m_Ins = ins;
            ins.SceneObject.KeepAcrossLoads = true;
            return ins;
        }
    }

    /// <summary>Called once by the start order.</summary>
    public virtual void Init()
    {
    }

    /// <summary>The first component of the class registers itself; a later one leaves the registration alone.</summary>
    protected override void OnCreated()
    {
        if (m_Ins is null or { IsDestroyed: true })
        {
            m_Ins = (T)this;
            SceneObject.KeepAcrossLoads = true;
        }
    }

    protected override void OnQuit() => m_Ins = null;
}
