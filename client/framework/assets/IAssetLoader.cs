using System.Collections;

namespace Obrinax.Client;

/// <summary>Loads assets by path for <see cref="AssetManager"/>.</summary>
public interface IAssetLoader
{
    /// <summary>A routine that loads across frames and then calls <paramref name="callback"/> with the asset (null when there is none).</summary>
    IEnumerator LoadAssetAsync<T>(string path, Action<T?> callback)
        where T : class;

    /// <summary>The asset at <paramref name="path"/>, or null.</summary>
    T? LoadAsset<T>(string path)
        where T : class;
}
