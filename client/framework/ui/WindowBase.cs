using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The component every window template carries. <see cref="WindowManager"/> makes the window and calls
/// <see cref="init"/> once; closing destroys it, and the destroy hook runs at the end of that frame.
/// </summary>
public abstract class WindowBase : Behaviour
{
    /// <summary>True while the window's object is active in the scene hierarchy.</summary>
    public bool IsShow => SceneObject.IsActiveInTree;

    /// <summary>Runs once, when the window is created, with the opener's parameter.</summary>
    public virtual void init(object? param)
    {
    }

    public virtual void Show() => SceneObject.SetActive(true);

    public virtual void Hide() => SceneObject.SetActive(false);

    /// <summary>Runs the destroy hook, then destroys the object; the manager's entry stays and counts as not open.</summary>
    public void DestroySelf()
    {
        OnDestroyed();
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>The window's destroy hook: empty here; the engine calls it when the object is destroyed.</summary>
    protected override void OnDestroyed()
    {
    }
}
