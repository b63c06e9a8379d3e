using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>What the social rows share: the row-list rule of the three tabs, cuts of player text, badges and amounts.</summary>
public static class SocialRows
{
    /// <summary>
    /// Fills <paramref name="container"/> with one row per entry: child i is reused, or the template cloned
    /// under it, made active and initialised with entry i. The first child is hidden first when asked, and
    /// rows beyond the entries are hidden, so no row of an earlier list can be pressed.
    /// </summary>
    public static List<T> Fill<T>(SceneObject? container, SceneObject? template, int count, Action<T, int> init, bool hideFirst = true)
        where T : Component
    {
        var rows = new List<T>();
        if (container is null || template is null)
        {
            return rows;
        }

        Transform parent = container.Transform;
        if (hideFirst && parent.ChildCount > 0)
        {
            parent.GetChild(0).SceneObject.SetActive(false);
        }

        for (int i = 0; i < count; i++)
        {
            SceneObject row = i < parent.ChildCount ? parent.GetChild(i).SceneObject : UniversalPanel.CloneObject(template, container);
            row.SetActive(true);
            if (row.GetComponent<T>() is { } item)
            {
                init(item, i);
                rows.Add(item);
            }
        }

        for (int i = count; i < parent.ChildCount; i++)
        {
            parent.GetChild(i).SceneObject.SetActive(false);
        }

        return rows;
    }

    /// <summary>The first <paramref name="units"/> UTF-16 units of <paramref name="text"/>, one fewer when the cut would split a surrogate pair.</summary>
    public static string Head(string text, int units)
    {
        if (text.Length <= units)
        {
            return text;
        }

        return char.IsHighSurrogate(text[units - 1]) ? text[..(units - 1)] : text[..units];
    }

    public static void Badge(UiImage? image, GENDER_TYPE gender)
    {
        if (image is not null)
        {
            image.Sprite = AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(GameGlobal.GetGender(gender)));
        }
    }

    /// <summary>An amount as decimal text of at most 15 significant digits, no exponent, no trailing zeros; null when it is not a finite amount.</summary>
    public static string? Amount(double count)
    {
        if (!double.IsFinite(count) || count < 0 || count >= 1e28)
        {
            return null;
        }

        decimal d = decimal.Parse(count.ToString("G15", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        return d.ToString("0.############################", CultureInfo.InvariantCulture);
    }

    /// <summary>The resources of a steal answer that can be shown: a known kind and an amount; each other one is logged and left out.</summary>
    public static List<(string Name, string Amount)> Taken(scVegeteal answer)
    {
        var shown = new List<(string, string)>();
        foreach (resourceData entry in answer.Data)
        {
            if (entry.Type is < EMSeed.Cotton or > EMSeed.Gold || Amount(entry.Count) is not { } amount)
            {
                Log.Error("偷取结果有无法显示的资源，已跳过");
                continue;
            }

            shown.Add((GameGlobal.GetResName(entry.Type), amount));
        }

        return shown;
    }
}
