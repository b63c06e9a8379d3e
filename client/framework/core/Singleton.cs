using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>Base of the plain managers: one instance per class, created on first use, no scene presence.</summary>
public abstract class Singleton<T>
    where T : Singleton<T>
{
    private static readonly Lock Gate = new();

    protected static T? _Ins;

    static Singleton()
    {
        Singletons.SignUp(typeof(T), () =>
        {
            lock (Gate)
            {
                _Ins = null;
            }
        });
    }

    public static T Ins
    {
        get
        {
            T? ins = _Ins;
            if (ins is not null)
            {
                return ins;
            }

            // The heartbeat thread reaches managers the main thread has long created; the lock only
            // keeps a stray early call from building a second instance.
            lock (Gate)
            {
                if (_Ins is null)
                {
                    _Ins = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                    EngineLog.Log("单例初始化->" + typeof(T).Name);
                }

                return _Ins;
            }
        }
    }

    /// <summary>Called once by the start order (or the root's first frame).</summary>
    public virtual void init(object[] args)
    {
    }

    public void Destroy()
    {
        lock (Gate)
        {
            _Ins = null;
        }
    }
}
