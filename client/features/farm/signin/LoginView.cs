/*
 * Binds the login window's widgets and wires the sign-in button and the user-agreement panel. init
 * looks the widgets up first and attaches the click listeners second, since the listeners need the
 * found buttons. A sign-in press passes the agreement toggle, then ShareManager, and opens the
 * loading window only if that call reports true.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The login window: WeChat sign-in behind the agreement toggle, and the user-agreement panel.</summary>
public sealed class LoginView : WindowBase
{
    public const string ClickSound = "1000";

    public UniversalPanel? panel;

    public UiButton? wxBtn;

    public UiButton? visitorBtn;

    public UiToggle? protocol;

    public UiText? message;

    public SceneObject? protocolPlane;

    public UiButton? close;

    public UiButton? userProtocoBtn;

    public UiButton? privacyBtn;

    public SceneObject? privacylPlane;

    public UiButton? privacyClose;

    public override void init(object? param)
    {
        base.init(param);
        initComponent();
        initData();
    }

    private void initComponent()
    {
        panel = GetComponent<UniversalPanel>();
        if (panel is null)
        {
            // init still calls initData after this return; with the buttons null, its
            // null-conditional calls attach nothing.
            Log.Error("login window template has no widget binding");
            return;
        }

        wxBtn = panel.GetUniversalObject<UiButton>("F_wxBtn");
        visitorBtn = panel.GetUniversalObject<UiButton>("F_visitorBtn");
        protocol = panel.GetUniversalObject<UiToggle>("F_protocol");
        message = panel.GetUniversalObject<UiText>("F_message");
        protocolPlane = panel.GetUniversalObject("F_protocolPlane");
        close = panel.GetUniversalObject<UiButton>("F_close");
        userProtocoBtn = panel.GetUniversalObject<UiButton>("F_userProtocoBtn");
        privacyBtn = panel.GetUniversalObject<UiButton>("F_privacyBtn");
        privacylPlane = panel.GetUniversalObject("F_privacylPlane");
        privacyClose = panel.GetUniversalObject<UiButton>("F_privacyClose");
    }

    private void initData()
    {
        wxBtn?.Clicked.AddListener(OnWxClick);
        visitorBtn?.Clicked.AddListener(() => AudioManager.Ins.Play(ClickSound));
        userProtocoBtn?.Clicked.AddListener(() => protocolPlane?.SetActive(true));
        // Hides the agreement panel only; the login window stays open.
        close?.Clicked.AddListener(() => protocolPlane?.SetActive(false));
    }

    private void OnWxClick()
    {
        AudioManager.Ins.Play(ClickSound);
        // A toggle that is not bound counts as not agreed. The click sound has already played, so
        // a refused press is still heard.
        if (protocol is not { IsOn: true })
        {
            return;
        }

        // A second press while a sign-in is under way starts nothing more.
        if (ShareManager.Ins.OnAuthClick())
        {
            // Nothing here closes the loading window; ScenesManager.InitScenes does so once the
            // farm window has had its first frame.
            WindowManager.Ins.ShowWindow<LoadingView>(UIType.Loading);
        }
    }
}
