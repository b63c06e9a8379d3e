using Obrinax.Client;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// The client's process-wide settings as a test found them, put back when it ends; and the plain
/// managers forgotten, so each run of the client starts as a fresh process does.
/// </summary>
internal sealed class ClientState : IDisposable
{
    private readonly ClientSettings settings = ClientSettings.Current;
    private readonly AssetLoadMode mode = AppConst.LoadAssetMode;
    private readonly string version = AppConst.appVersion;

    public NetOptions Net { get; } = NetWorkManager.Options;

    public static void ForgetManagers()
    {
        EventManager.Ins.Destroy();
        WindowManager.Ins.Destroy();
        TimerManager.Ins.Destroy();
        GameManager.Ins.Destroy();
        JsonDataManager.Ins.Destroy();
        ShareManager.Ins.Destroy();
    }

    public void Dispose()
    {
        ClientSettings.Current = settings;
        AppConst.LoadAssetMode = mode;
        AppConst.appVersion = version;
        NetWorkManager.Options = Net;
    }
}
