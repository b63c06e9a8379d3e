using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The reward window: one row per received item, added below the rows already shown.</summary>
public sealed class GetPropsView : WindowBase
{
    public UniversalPanel? panel;

    public UiButton? close;

    /// <summary>The row template.</summary>
    public SceneObject? item;

    /// <summary>The row container.</summary>
    public SceneObject? layout;

    public override void init(object? param)
    {
        base.init(param);
        panel = GetComponent<UniversalPanel>();
        close = panel?.GetUniversalObject<UiButton>("F_close");
        item = panel?.GetUniversalObject("F_item");
        layout = panel?.GetUniversalObject("F_layout");
        close?.Clicked.AddListener(() => WindowManager.Ins.CloseWindow(UIType.GetProps));
    }

    /// <summary>Adds one row per entry, in list order.</summary>
    public void Init(List<Provide> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (item is null)
        {
            EngineLog.Error("reward window without its row template; " + list.Count + " rewards not shown");
            return;
        }

        foreach (Provide provide in list)
        {
            if (provide is null)
            {
                EngineLog.Error("reward list holds an empty entry; skipped");
                continue;
            }

            UniversalPanel.CloneObject<PropsItem>(item, layout)?.Init(provide);
        }
    }
}
