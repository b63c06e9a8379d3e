using Obrinax.Engine;
using Obrinax.Engine.Platform;
using Obrinax.LocalServer;
using static UserData.Types;

namespace Obrinax.Client.Tests;

/// <summary>
/// The client signed in at an onboarding step of the stand-in server's choosing, with the browser
/// recorded and the client events of the steps counted.
/// </summary>
internal sealed class OnboardingRig : IDisposable
{
    private readonly IBrowser browserBefore = Browser.Current;

    public OnboardingRig(GUIDE? step, string uuid = "100001", string payHost = "http://pay.test")
    {
        Rig = new FeatureRig<OnboardingControls>(s => s.Onboarding, signIn: false);
        Browser.Current = Opened;
        ClientSettings.Current.PayHost = payHost;
        EventManager.Ins.AddCListener(CMsgKey.InitScenes, _ => InitScenes++);
        EventManager.Ins.AddCListener(CMsgKey.GuidanceText, t => GuidanceTexts.Add((string)t!));
        if (step is { } s)
        {
            Server.Signin.SetPlayer(Rig.OpenId, r => (r.Guide, r.Uuid) = (s, uuid));
            Rig.SignIn();
            Step();
        }
    }

    public FeatureRig<OnboardingControls> Rig { get; }

    public RecordingBrowser Opened { get; } = new();

    public int InitScenes { get; private set; }

    public List<string> GuidanceTexts { get; } = [];

    public GameServer Server => Rig.Net.Server;

    public NetRig Net => Rig.Net;

    public Engine.Headless.UiDriver Ui => Rig.Ui;

    public HostActivity Activity => Net.Root!.GetComponent<HostActivity>()!;

    public List<string> Lines => Net.Lines;

    public bool IsOpen(UIType type) => WindowManager.Ins.GetWindow(type) is not null;

    /// <summary>The text of the toast that is up; null when none is.</summary>
    public string? Toast => WindowManager.Ins.GetWindow(UIType.PopText)?.GetComponent<PopTextView>()?.content?.Text;

    public int Count(EMProtoID id) => Server.Received.Count(e => e.Id == id);

    public void Step(int frames = 2) => Net.Host.Step(frames, Engine.Headless.HeadlessHost.DefaultFrameTime);

    public bool Pump(Func<bool> condition) => Net.Pump(condition);

    /// <summary>
    /// Runs frames until the server has <paramref name="n"/> requests of <paramref name="id"/> and the client
    /// has taken in every frame the server sent it by then (the answers among them), then a few more.
    /// </summary>
    public void WaitFor(EMProtoID id, int n = 1)
    {
        Assert.True(Pump(() => Count(id) >= n), "no " + id + " request");
        Assert.True(Net.WaitReceived(Server.Sessions[^1].FramesSent));
        Step(3);
    }

    public void Dispose()
    {
        Browser.Current = browserBefore;
        Rig.Dispose();
    }
}
