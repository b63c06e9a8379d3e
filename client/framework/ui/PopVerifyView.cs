using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The confirm dialog: a question with confirm, cancel and close buttons, driven by a <see cref="PopData"/>.</summary>
public sealed class PopVerifyView : WindowBase
{
    /// <summary>The click sound of the dialog's buttons.</summary>
    public const string ClickSound = "1000";

    public UiButton? colse;

    public UiButton? confirm;

    public UiButton? cancel;

    public UiText? lab;

    public PopData? _data;

    public UniversalPanel? panel;

    public override void init(object? param)
    {
        base.init(param);
        panel = GetComponent<UniversalPanel>();
        colse = panel?.GetUniversalObject<UiButton>("F_colse");
        confirm = panel?.GetUniversalObject<UiButton>("F_confirm");
        cancel = panel?.GetUniversalObject<UiButton>("F_cancel");
        lab = panel?.GetUniversalObject<UiText>("F_lab");
        colse?.Clicked.AddListener(OnClose);
        confirm?.Clicked.AddListener(OnConfirm);
        cancel?.Clicked.AddListener(OnCancel);
    }

    /// <summary>Asks <paramref name="data"/>: a later question replaces the shown one and its actions.</summary>
    public void Init(PopData data)
    {
        _data = data;
        if (lab is not null)
        {
            lab.Text = data?.Text ?? string.Empty;
        }

        bool optional = data is not { required: true };
        colse?.SceneObject.SetActive(optional);
        cancel?.SceneObject.SetActive(optional);
    }

    private static void Click() => AudioManager.Ins.Play(ClickSound);

    private static void Close() => WindowManager.Ins.CloseWindow(UIType.popVerify);

    private void OnClose()
    {
        Click();
        Close();
    }

    // Without a confirm action the answer is still given: the dialog closes rather than ignore the press.
    private void OnConfirm()
    {
        Click();
        _data?.notarize?.Invoke();
        Close();
    }

    private void OnCancel()
    {
        Click();
        if (_data?.cancel is { } action)
        {
            action();
            return;
        }

        Close();
    }
}
