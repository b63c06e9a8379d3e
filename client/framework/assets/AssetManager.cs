using System.Globalization;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>One cached asset, by path.</summary>
public sealed class CacheDataInfo
{
    public CacheDataInfo(string name, object? obj)
    {
        CacheName = name;
        CacheObj = obj;
    }

    /// <summary>Real time since start, in seconds, of the entry's last use.</summary>
    public float StartTick;

    /// <summary>The loaded asset, shared with every caller; the cache does not own it.</summary>
    public object? CacheObj;

    public string CacheName;
}

/// <summary>
/// Every asset load goes through here: a cache by path, swept on game time and expired on real time,
/// in front of the loader of the current mode.
/// </summary>
public sealed class AssetManager : HeskSingleton<AssetManager>
{
    public AssetLoadMode assetLoadMode = AppConst.LoadAssetMode;

    /// <summary>Seconds of game time between sweeps; negative switches the sweep off (it is off until <see cref="InitMode"/>).</summary>
    public float ClearCacheDuration = -1f;

    /// <summary>Seconds an entry may stay unused before a sweep removes it.</summary>
    public float CacheDataStayTime;

    public IAssetLoader? editorLoader;

    /// <summary>Game time gathered towards the next sweep.</summary>
    public float cacheTimeTemp;

    public readonly Dictionary<string, CacheDataInfo> cacheDataDic = [];

    private readonly Lock cacheGate = new();

    private static float Now => GameClock.RealTimeSinceStart;

    /// <summary>Picks the loader of <paramref name="mode"/> and the sweep's interval and stay time.</summary>
    public void InitMode(AssetLoadMode mode, float duration, float cacheStayTime)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[AssetManager]初始化 当前加载模式:{0} 定时清理缓冲间隔:{1}s", mode, duration));
        assetLoadMode = mode;
        ClearCacheDuration = duration;
        CacheDataStayTime = cacheStayTime;
        Log.DebugError("本次加载资源方式" + mode);
        switch (mode)
        {
            case AssetLoadMode.AssetBundler:
                editorLoader = new AssetBundleLoader(GameConfigs.StreamingAssetABRootPath, GameConfigs.StreamingAssetManifestPath);
                break;
            case AssetLoadMode.Resources:
                editorLoader = new EditorAssetLoader();
                break;
        }
    }

    /// <summary>
    /// The asset at <paramref name="path"/>: from the cache (refreshing its entry) or from the loader. A
    /// cached object of another type gives null and stays cached.
    /// </summary>
    public T? LoadAsset<T>(string path)
        where T : class
    {
        if (cacheDataDic.TryGetValue(path, out CacheDataInfo? hit))
        {
            hit.StartTick = Now;
            return hit.CacheObj as T;
        }

        if (editorLoader is null)
        {
            EngineLog.Error("[AssetManager] no loader before InitMode: " + path);
            return null;
        }

        return editorLoader.LoadAsset<T>(path);
    }

    public CacheDataInfo? queryCache(string path) => cacheDataDic.GetValueOrDefault(path);

    /// <summary>Stores <paramref name="obj"/> under <paramref name="path"/>; an existing entry keeps its object and is only refreshed.</summary>
    public void pushCache(string path, object? obj)
    {
        lock (cacheGate)
        {
            if (!cacheDataDic.TryGetValue(path, out CacheDataInfo? info))
            {
                info = new CacheDataInfo(path, obj);
                cacheDataDic[path] = info;
            }

            info.StartTick = Now;
        }
    }

    public void RemoveCache() => cacheDataDic.Clear();

    /// <summary>A hit calls back at once; a miss runs the loader's routine on this manager.</summary>
    public void LoadAssetAsync<T>(string path, Action<T?> onLoadComplate)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(onLoadComplate);
        if (cacheDataDic.TryGetValue(path, out CacheDataInfo? hit))
        {
            hit.StartTick = Now;
            onLoadComplate(hit.CacheObj as T);
            return;
        }

        if (editorLoader is null)
        {
            EngineLog.Error("[AssetManager] no loader before InitMode: " + path);
            onLoadComplate(null);
            return;
        }

        StartRoutine(editorLoader.LoadAssetAsync(path, onLoadComplate));
    }

    /// <summary>Removes every entry whose last use lies more than the stay time back.</summary>
    public void updateCache()
    {
        float now = Now;
        foreach (CacheDataInfo info in cacheDataDic.Values.ToArray())
        {
            if (now > info.StartTick + CacheDataStayTime)
            {
                EngineLog.Log("过期清理:" + info.CacheName);
                cacheDataDic.Remove(info.CacheName);
            }
        }
    }

    // The sweep counts game time (it pauses with the game); expiry counts real time.
    protected override void OnFrame()
    {
        if (ClearCacheDuration < 0)
        {
            return;
        }

        cacheTimeTemp += GameClock.FrameTime;
        if (cacheTimeTemp >= ClearCacheDuration)
        {
            updateCache();
            cacheTimeTemp -= ClearCacheDuration;
        }
    }
}
