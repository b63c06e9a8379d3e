using System.Globalization;
using System.Numerics;
using System.Text;
using Obrinax.Engine;
using Obrinax.Engine.Templates;
using Obrinax.Engine.Tweens;

namespace Obrinax.Client;

/// <summary>Thrown by <see cref="WindowManager.ShowWindow{T}"/> when a window lacks its window class.</summary>
public sealed class WindowException : Exception
{
    public WindowException()
    {
    }

    public WindowException(string message)
        : base(message)
    {
    }

    public WindowException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// The one place windows are made, found and destroyed. A window is open while it has an entry here and
/// its object is not on its way out; closing forgets it at once and the object goes at the end of the frame.
/// </summary>
public sealed class WindowManager : Singleton<WindowManager>
{
    private static readonly CompositeFormat NoWindowClass = CompositeFormat.Parse("预制物{0}上无UI脚本{1}");
    private static readonly CompositeFormat Cloned = CompositeFormat.Parse("克隆{0}界面");
    private static readonly CompositeFormat Closed = CompositeFormat.Parse("关闭{0}界面");

    // Shown at their template scale at once: the screens under everything and the spinner.
    private static readonly string[] WithoutPopIn = ["MainView", "LoginView", "LoadingView", "Farms"];

    /// <summary>The open windows.</summary>
    public readonly Dictionary<UIType, SceneObject> _UIDic = [];

    public Transform? bottomRoot;

    public Transform? topRoot;

    public Transform? farmRoot;

    // Templates name the window and row classes, so they are known before any template loads.
    static WindowManager() => TemplateTypes.Register(typeof(WindowManager).Assembly);

    private WindowManager()
    {
    }

    /// <summary>[bottom root, top root, farm root]; an element that is not a transform leaves its root empty.</summary>
    public override void init(object[] args)
    {
        base.init(args);
        bottomRoot = args?.ElementAtOrDefault(0) as Transform;
        topRoot = args?.ElementAtOrDefault(1) as Transform;
        farmRoot = args?.ElementAtOrDefault(2) as Transform;
        EngineLog.Error("窗口管理器初始化完成");
    }

    /// <summary>
    /// The window of <paramref name="uiType"/>: the open one as it is, or a new copy of its template,
    /// entered, initialised with <paramref name="param"/> and growing in with the pop-in.
    /// </summary>
    /// <exception cref="WindowException">The window has no component of class <typeparamref name="T"/>.</exception>
    /// <exception cref="InvalidOperationException">The template cannot be loaded.</exception>
    public T ShowWindow<T>(UIType uiType, object? param = null)
        where T : WindowBase
    {
        ArgumentNullException.ThrowIfNull(uiType);
        Log.DebugError("打开界面：" + uiType.Name);
        if (GetWindow(uiType) is { } open)
        {
            return open.GetComponent(uiType.Name) is T shown ? shown : throw NoClass<T>(uiType);
        }

        string path = GameConfigs.GetUIPath(uiType.Path);
        SceneObject template = AssetManager.Ins.LoadAsset<SceneObject>(path)
            ?? throw new InvalidOperationException("window template not loaded: " + path);
        SceneObject copy = SceneObject.Copy(template, RootOf(uiType.type));
        copy.Name = uiType.Name;
        if (copy.GetComponent<T>() is not { } window)
        {
            // Not kept: a half-made window would stay on screen with nobody to close it.
            SceneObject.Destroy(copy);
            throw NoClass<T>(uiType);
        }

        _UIDic[uiType] = copy;
        try
        {
            window.init(param);
        }
        catch
        {
            // A window whose set-up failed is not left entered and half-built.
            if (_UIDic.TryGetValue(uiType, out SceneObject? entered) && ReferenceEquals(entered, copy))
            {
                _UIDic.Remove(uiType);
            }

            SceneObject.Destroy(copy);
            throw;
        }

        Log.DebugError(string.Format(CultureInfo.InvariantCulture, Cloned, uiType));
        if (Array.IndexOf(WithoutPopIn, uiType.Name) < 0)
        {
            OpenPopWindow(copy);
        }

        return window;
    }

    /// <summary>Destroys and forgets the open window of <paramref name="uiType"/>; nothing when it is not open.</summary>
    public void CloseWindow(UIType uiType)
    {
        ArgumentNullException.ThrowIfNull(uiType);
        if (GetWindow(uiType) is not { } open)
        {
            return;
        }

        Log.DebugError(string.Format(CultureInfo.InvariantCulture, Closed, uiType));
        SceneObject.Destroy(open);
        _UIDic.Remove(uiType);
    }

    /// <summary>The open window's object, or null.</summary>
    public SceneObject? GetWindow(UIType uiType)
    {
        if (uiType is null || !_UIDic.TryGetValue(uiType, out SceneObject? window))
        {
            return null;
        }

        // Destroyed by other means (its own DestroySelf): on its way out, so no longer open.
        return window.IsMarkedForDestroy ? null : window;
    }

    // Half size, up to 1.2 on real time, then back to 1 on game time.
    private static void OpenPopWindow(SceneObject window)
    {
        Transform t = window.Transform;
        t.LocalScale = new Vector3(0.5f);
        t.TweenScale(new Vector3(1.2f), 0.15f).SetUnscaled().OnComplete(() => t.TweenScale(Vector3.One, 0.15f));
    }

    private static WindowException NoClass<T>(UIType uiType) =>
        new(string.Format(CultureInfo.InvariantCulture, NoWindowClass, uiType.Name, typeof(T).Name));

    private Transform? RootOf(WindowHierarchy layer) => layer switch
    {
        WindowHierarchy.bottom => bottomRoot,
        WindowHierarchy.top => topRoot,
        WindowHierarchy.farm => farmRoot,
        _ => null,
    };
}
