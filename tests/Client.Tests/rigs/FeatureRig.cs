using Obrinax.Engine.Headless;
using Obrinax.Engine.Social;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>
/// One feature's windows against the stand-in server: the whole client started over real TCP (the
/// network rig), clicked and typed by widget name (the window rig's driver), and signed in through the
/// login window unless told not to. A feature's test then needs two calls: <see cref="SetServer"/> sets
/// the server's state of this feature through its control object (<c>server.Signin</c>, <c>server.Mail</c>),
/// and <see cref="Open{T}"/> opens a window by its <see cref="UIType"/>.
/// </summary>
/// <typeparam name="TFeature">The stand-in server's control object of the feature.</typeparam>
internal sealed class FeatureRig<TFeature> : IDisposable
    where TFeature : class
{
    private readonly Func<GameServer, TFeature> feature;

    /// <param name="notices">Whether the announcement window of the scene start stays up; by default it is closed once it opens.</param>
    public FeatureRig(Func<GameServer, TFeature> feature, string openId = "wx-feature-openid", bool signIn = true, Action<ClientSettings>? settings = null, bool notices = false)
    {
        this.feature = feature;
        OpenId = openId;
        // Features move the clock by hours; the heartbeat's own tests drive its periods.
        Net = new NetRig(heartPeriod: NetRig.Unreached);
        settings?.Invoke(ClientSettings.Current);
        Net.StartClient();
        if (!notices)
        {
            Obrinax.TestSupport.NoticesCloser.Arm();
        }

        Ui = new UiDriver(Net.Host);
        Link.Identity = new SocialIdentity(openId, "田园", 2, "浙江", "http://127.0.0.1/head.png");
        Assert.True(Net.Pump(() => WindowManager.Ins.GetWindow(UIType.Login) is not null), "the login window did not open");
        if (signIn)
        {
            SignIn();
        }
    }

    public NetRig Net { get; }

    public UiDriver Ui { get; }

    /// <summary>The text of the toast that is up; null when none is.</summary>
    public string? Toast => WindowManager.Ins.GetWindow(UIType.PopText)?.GetComponent<PopTextView>()?.content?.Text;

    /// <summary>The identity the social sign-in answers with: the account the feature's state is set on.</summary>
    public string OpenId { get; }

    public SocialLink Link => Net.Root!.pellix!;

    /// <summary>Sets the stand-in server's state of this feature.</summary>
    public void SetServer(Action<TFeature> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        set(feature(Net.Server));
    }

    /// <summary>Opens the window of <paramref name="type"/> as the game does and runs its first frame.</summary>
    public T Open<T>(UIType type, object? param = null)
        where T : WindowBase
    {
        T window = WindowManager.Ins.ShowWindow<T>(type, param);
        Net.Host.Step();
        return window;
    }

    /// <summary>Agrees to the terms and presses the WeChat button, then runs until the player is signed in.</summary>
    public void SignIn()
    {
        Ui.Find<UiToggle>("F_protocol")!.IsOn = true;
        Assert.True(Ui.Click("F_wxBtn"));
        Assert.True(Net.Pump(() => PlayerManager.Ins.user is not null && WindowManager.Ins.GetWindow(UIType.Login) is null), "not signed in");
    }

    /// <summary>
    /// Runs until the scene start after the sign-in is over: the farm and the main screen are up (a window
    /// opened before the main screen would lie beneath it) and the loading cover, which takes the clicks meanwhile, is down.
    /// </summary>
    public void WaitForScene() =>
        Assert.True(Net.Pump(() => WindowManager.Ins.GetWindow(UIType.Farms) is not null && WindowManager.Ins.GetWindow(UIType.Main) is not null
            && Net.Root!.loadingPanel is { IsActive: false }), "the scene did not start");

    public void Dispose()
    {
        Ui.Dispose();
        Net.Dispose();
    }
}
