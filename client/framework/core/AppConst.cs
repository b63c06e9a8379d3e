using System.Text;
using Obrinax.Engine;

namespace Obrinax.Client;

public enum AssetLoadMode
{
    /// <summary>Assets built into the application.</summary>
    Resources = 0,

    /// <summary>Asset bundles in the local asset store; the mode the client ships with.</summary>
    AssetBundler = 1,
}

/// <summary>The client's built-in constants; the server and storage addresses come from <see cref="ClientSettings"/>.</summary>
public static class AppConst
{
    public const string appVersionName = "AppVersion.txt";

    public const string packetVersion = "versions6.0";

    public const int chatCount = 50;

    public const bool release = true;

    public const bool heart = true;

    public const bool hotMore = true;

    /// <summary>Replaced by the server's version text during the hot update.</summary>
    public static string appVersion = "versions2.3.28";

    public static string initAppVersion = "versions1.1.1";

    /// <summary>Sound switch: on at every start, never stored.</summary>
    public static bool music = true;

    public static AssetLoadMode LoadAssetMode = AssetLoadMode.AssetBundler;

    private static readonly CompositeFormat StoragePattern = CompositeFormat.Parse("/Asset/{0}");

    public static string ip => ClientSettings.Current.ServerAddress;

    public static int port => 8085;

    public static bool debug => true;

    public static bool Test => false;

    public static string LOCAL_RES_URL => AppEnv.PersistentDataPath + "/Dovrel";

    public static string DLL_URL => AppEnv.StreamingAssetsPath;

    public static string SERVER_VER_URL => StorageUrl(appVersionName);

    public static string SERVER_RES_URL => ServerResUrlOf(appVersion);

    /// <summary>What <see cref="SERVER_RES_URL"/> is once <see cref="appVersion"/> is <paramref name="version"/>.</summary>
    public static string ServerResUrlOf(string version) => StorageUrl(version);

    private static string StorageUrl(string name) => ClientSettings.Current.StorageBaseUrl + string.Format(null, StoragePattern, name);
}
