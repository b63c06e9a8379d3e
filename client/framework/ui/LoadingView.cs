using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The spinner shown while the client waits for the server; no buttons, no pop-in.</summary>
public sealed class LoadingView : WindowBase
{
    public UniversalPanel? panel;

    /// <summary>The spinner.</summary>
    public UiRect? mum;

    /// <summary>Degrees the spinner turns per frame.</summary>
    public readonly float speed = 1f;

    public override void init(object? param)
    {
        base.init(param);
        panel = GetComponent<UniversalPanel>();
        mum = panel?.GetUniversalObject<UiRect>("F_mum");
    }

    protected override void OnFrame()
    {
        if (mum is not null)
        {
            mum.Transform.LocalRotation += speed;
        }
    }
}
