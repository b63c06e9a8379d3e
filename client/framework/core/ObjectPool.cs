using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>Inactive scene objects kept for reuse, by object name.</summary>
public sealed class ObjectPool : HeskSingleton<ObjectPool>
{
    public readonly Dictionary<string, List<SceneObject>> pool = [];

    /// <summary>The oldest pooled object of that name, activated; null when there is none.</summary>
    public SceneObject? GetObj(string objName)
    {
        if (!pool.TryGetValue(objName, out List<SceneObject>? list))
        {
            return null;
        }

        // An object destroyed while it waited here is gone for good: drop it rather than hand it out.
        while (list.Count > 0)
        {
            SceneObject obj = list[0];
            list.RemoveAt(0);
            if (!obj.IsMarkedForDestroy)
            {
                obj.SetActive(true);
                return obj;
            }
        }

        return null;
    }

    public void RecycleObj(SceneObject obj)
    {
        obj.SetActive(false);
        if (!pool.TryGetValue(obj.Name, out List<SceneObject>? list))
        {
            list = [];
            pool[obj.Name] = list;
        }

        list.Add(obj);
    }
}
