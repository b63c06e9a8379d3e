using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The spinner shown while the client waits for the server; no buttons, no pop-in.</summary>
public sealed class LoadingView : WindowBase
{
    /// <summary>What the wait says while the connection to the game server is being made again.</summary>
    public const string ReconnectingText = "连接已断开\n正在重新连接…";

    public UniversalPanel? panel;

    /// <summary>The spinner.</summary>
    public UiRect? mum;

    /// <summary>The line under the spinner: what is being waited for.</summary>
    public UiText? tip;

    /// <summary>Degrees the spinner turns per frame.</summary>
    public readonly float speed = 1f;

    public override void init(object? param)
    {
        base.init(param);
        panel = GetComponent<UniversalPanel>();
        mum = panel?.GetUniversalObject<UiRect>("F_mum");
        tip = panel?.GetUniversalObject<UiText>("F_tip");
    }

    /// <summary>Tells the player that the link to the game server was lost and is being made again.</summary>
    public void ShowReconnecting()
    {
        if (tip is not null && tip.Text != ReconnectingText)
        {
            tip.Text = ReconnectingText;
        }
    }

    protected override void OnFrame()
    {
        if (mum is not null)
        {
            mum.Transform.LocalRotation += speed;
        }
    }
}
