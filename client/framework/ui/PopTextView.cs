using System.Collections;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The toast: one line of text that closes itself 1.5 s after its first text.</summary>
public sealed class PopTextView : WindowBase
{
    /// <summary>Seconds of game time a toast stays up after its first text.</summary>
    public const float ShowSeconds = 1.5f;

    public UiText? text;

    public UiText? content;

    public UniversalPanel? panel;

    public override void init(object? param)
    {
        base.init(param);
        panel = GetComponent<UniversalPanel>();
        content = panel?.GetUniversalObject<UiText>("F_lab");
    }

    /// <summary>Shows <paramref name="content"/> at once; the first text's close routine ends the toast and every later one.</summary>
    public void SetText(string content)
    {
        if (this.content is not null)
        {
            this.content.Text = content;
        }

        StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitSeconds(ShowSeconds);
        WindowManager.Ins.CloseWindow(UIType.PopText);
        StopAllRoutines();
    }
}
