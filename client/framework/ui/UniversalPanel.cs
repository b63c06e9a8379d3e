using System.Numerics;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// A window's (or an inner panel's) widgets by name. Authoring collects the children whose names start
/// with the panel's two-character prefix into <see cref="mValue"/>, stored with the template; at run time
/// widgets are looked up there by exact name and their components cached per name. Also the copying of
/// list rows from a row template, and grid copying.
/// </summary>
public sealed class UniversalPanel : Behaviour
{
    /// <summary>Marker appended to the second and later children of one name when they are collected.</summary>
    public const string DuplicateMarker = "%%$$";

    /// <summary>The default prefix: the widgets of a window.</summary>
    public const string DefaultKey = "F_";

    /// <summary>The collected children, stored with the template.</summary>
    public List<SceneObject?> mValue = [];

    /// <summary>The prefix the panel was collected with.</summary>
    public string mKey = DefaultKey;

    // Each copy of a template starts with an empty cache of its own.
    [NotCopied]
    private readonly Dictionary<string, Component> mDicPools = new(StringComparer.Ordinal);

    /// <summary>
    /// The authoring step for a whole template: every panel in it, inactive ones included and outer ones
    /// first, collects with its own prefix. The asset builder runs this on each template before writing it.
    /// </summary>
    /// <returns>The panels found, in the order they collected.</returns>
    public static IReadOnlyList<UniversalPanel> ApplyTemplate(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        UniversalPanel[] panels = template.GetComponentsInChildren<UniversalPanel>(includeInactive: true);
        foreach (UniversalPanel panel in panels)
        {
            panel.ApplyData(panel.mKey);
        }

        return panels;
    }

    /// <summary>
    /// Authoring: collects this object and every descendant (inactive too, parents first) whose name is
    /// longer than two characters and starts with <paramref name="keyName"/>. A name met again gets
    /// <see cref="DuplicateMarker"/> appended, so every collected name but the marked ones is unique.
    /// </summary>
    public void ApplyData(string keyName)
    {
        ArgumentNullException.ThrowIfNull(keyName);
        mValue = [];
        if (keyName.Length != 2)
        {
            EngineLog.Error("panel '" + Name + "': prefix \"" + keyName + "\" is not two characters; nothing collected");
            return;
        }

        mKey = keyName;
        var names = new HashSet<string>(StringComparer.Ordinal);
        Collect(SceneObject, keyName, names);
    }

    /// <summary>The first collected object still there whose name is exactly <paramref name="keyName"/>, or null.</summary>
    public SceneObject? GetUniversalObject(string keyName)
    {
        foreach (SceneObject? o in mValue)
        {
            if (o is { IsDestroyed: false } && string.Equals(o.Name, keyName, StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The <typeparamref name="T"/> of the child named <paramref name="key"/>, cached once found; null (logged) when there is none.</summary>
    public T? GetUniversalObject<T>(string key)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(key);
        if (mDicPools.TryGetValue(key, out Component? cached))
        {
            return cached as T;
        }

        SceneObject? child = GetUniversalObject(key);
        if (child is null)
        {
            Log.DebugError("没有找到物体：" + key);
            return null;
        }

        T? found = child.GetComponent<T>();
        if (found is null)
        {
            Log.DebugError("没有在" + key + "物体上找到相应脚本:" + typeof(T).FullName);
            return null;
        }

        mDicPools[key] = found;
        return found;
    }

    /// <summary>
    /// A copy of a row template, active, under <paramref name="_parent"/> (or beside the template) at the
    /// template's local position, rotation and scale.
    /// </summary>
    public static SceneObject CloneObject(SceneObject mainObject, SceneObject? _parent)
    {
        ArgumentNullException.ThrowIfNull(mainObject);
        Transform? parent = _parent?.Transform ?? mainObject.Transform.Parent;
        SceneObject copy = SceneObject.Copy(mainObject, parent);
        copy.SetActive(true);
        Transform from = mainObject.Transform;
        copy.Transform.LocalScale = from.LocalScale;
        copy.Transform.LocalRotation = from.LocalRotation;
        copy.Transform.LocalPosition = from.LocalPosition;
        return copy;
    }

    /// <summary><see cref="CloneObject(SceneObject, SceneObject?)"/>, then the copy's <typeparamref name="T"/>.</summary>
    public static T? CloneObject<T>(SceneObject go, SceneObject? _parent)
        where T : Component => CloneObject(go, _parent).GetComponent<T>();

    /// <summary>Copies this panel's object beside it, hands the copy's panel and <paramref name="agre"/> to <paramref name="callback"/>, returns it.</summary>
    public UniversalPanel? CloneUniversal(Action<UniversalPanel, object[]> callback, object[] agre)
    {
        ArgumentNullException.ThrowIfNull(callback);
        UniversalPanel? copy = CloneObject<UniversalPanel>(SceneObject, null);
        if (copy is not null)
        {
            callback(copy, agre);
        }

        return copy;
    }

    /// <summary>
    /// Grid copying: cells step by <paramref name="nextPos"/> from the start object's local position,
    /// <paramref name="xNum"/> per row; rows advance along z when the step has no y but a z. With a reuse
    /// list its first <paramref name="count"/> entries are moved (and made when missing) and the rest
    /// deactivated; without one the whole grid is made. Gives the items made.
    /// </summary>
    public static List<T> CloneObjectList<T>(T cloneTemp, SceneObject? starPos, Vector3 nextPos, int xNum, int yNum, List<T>? nList, int count)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(cloneTemp);
        var made = new List<T>();
        SceneObject start = starPos ?? cloneTemp.SceneObject;
        bool zMode = nextPos.Y == 0f && nextPos.Z != 0f;
        int used = 0;
        for (int r = 0; r < yNum && used < count; r++)
        {
            for (int c = 0; c < xNum; c++)
            {
                if (used >= count)
                {
                    break;
                }

                Vector3 p = start.Transform.LocalPosition;
                var cell = new Vector3(p.X + (nextPos.X * c), p.Y + (nextPos.Y * r), zMode ? p.Z + (nextPos.Z * r) : p.Z);
                if (nList is not null)
                {
                    int k = used++;
                    if (k < nList.Count)
                    {
                        nList[k].Transform.LocalPosition = cell;
                        continue;
                    }
                }

                T? item = CloneObject<T>(cloneTemp.SceneObject, null);
                if (item is null)
                {
                    continue;
                }

                item.Transform.LocalPosition = cell;
                made.Add(item);
                nList?.Add(item);
            }
        }

        if (nList is not null)
        {
            for (int i = 0; i < nList.Count; i++)
            {
                nList[i].SceneObject.SetActive(i < used);
            }
        }

        return made;
    }

    /// <summary>Grid copying on x and y, the first entry of <paramref name="nList"/> as template and first cell.</summary>
    public static List<T> CloneObjectList<T>(Vector2 nextPos, List<T> nList, int count, int x)
        where T : Component => FromFirst(nList, new Vector3(nextPos.X, nextPos.Y, 0f), x, 999, count);

    /// <summary>Grid copying with rows along z, the first entry of <paramref name="nList"/> as template and first cell.</summary>
    public static List<T> CloneObjectListZ<T>(Vector2 nextPos, List<T> nList, int count, int x)
        where T : Component => FromFirst(nList, new Vector3(nextPos.X, 0f, nextPos.Y), x, 999, count);

    /// <summary>A whole <paramref name="xNum"/> × <paramref name="yNum"/> grid (up to 10000 cells) from the first entry of <paramref name="nList"/>.</summary>
    public static List<T> CloneObjectList<T>(Vector3 nextPos, int xNum, int yNum, List<T> nList)
        where T : Component => FromFirst(nList, nextPos, xNum, yNum, 10000);

    private static List<T> FromFirst<T>(List<T> nList, Vector3 step, int columns, int rows, int count)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(nList);
        if (nList.Count == 0)
        {
            EngineLog.Error("grid copy of " + typeof(T).Name + ": the reuse list is empty, so there is no template; nothing made");
            return [];
        }

        return CloneObjectList(nList[0], nList[0].SceneObject, step, columns, rows, nList, count);
    }

    private void Collect(SceneObject o, string key, HashSet<string> names)
    {
        string name = o.Name;
        if (name.Length > 2 && name.StartsWith(key, StringComparison.Ordinal))
        {
            if (!names.Add(name))
            {
                name += DuplicateMarker;
                o.Name = name;
                names.Add(name);
            }

            mValue.Add(o);
        }

        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            Collect(o.Transform.GetChild(i).SceneObject, key, names);
        }
    }
}
