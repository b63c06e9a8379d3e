using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// Path rules from an asset name to the path the asset loader takes. With assets built in the case
/// is kept; the bundle form is lower-cased because bundle names are (the root is left as it is).
/// </summary>
public static class GameConfigs
{
    // Read on each use, as the hot update's own store path is: a data path set after the first use is followed.
    public static string StreamingAssetABRootPath => AppEnv.PersistentDataPath + "/Dovrel/win";

    public static string StreamingAssetManifestPath => AppEnv.PersistentDataPath + "/Dovrel/win/win";

    public static string GameResPath => AppEnv.DataPath + "/GameRes";

    public static string GameResExportPath => AppEnv.StreamingAssetsPath + "/" + AppConst.appVersion + "/win";

    public static string assetRoot => BuiltIn ? "Assets/GameRes/" : StreamingAssetABRootPath;

    private static bool BuiltIn => AppConst.LoadAssetMode == AssetLoadMode.Resources;

    public static string GetUIPath(string name) => Rule("Zembras/", ".zembra", "/Zembras/", name);

    public static string GetSprite(string name) => Rule("Image/", ".png", "/image/", name);

    public static string GetAudioAtlasPath(string name) => Rule("Audio/", ".mp3", "/Audio/", name);

    public static string GetJson(string name) => Rule("Json/", ".json", "/Json/", name);

    public static string GetLua(string name) => Rule("velk/", ".txt", "/velk/", name);

    public static string GetSpriteAtlasPath(string name) => Rule("Atlas/", "atlas", "/atlas/", name);

    public static string GetDragon(string name) => Rule("Dragon/", ".asset", "/Dragon/", name);

    private static string Rule(string prefix, string suffix, string bundlePrefix, string name) =>
        BuiltIn ? assetRoot + prefix + name + suffix : assetRoot + (bundlePrefix + name).ToLowerInvariant();
}
