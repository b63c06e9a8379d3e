using Obrinax.Client;
using Obrinax.Engine;

namespace Obrinax.AssetBuilder;

/// <summary>
/// The authoring a template gets on its way into the store, after it has loaded cleanly: the widget
/// binding, each panel collecting its prefixed children.
/// </summary>
internal static class TemplateAuthoring
{
    /// <summary>
    /// Runs the panels' collection over <paramref name="root"/>. The built-in loader reads the source as it
    /// stands, so when the collection differs from what the source holds a note says so. This is also the
    /// place for the check that every widget a window binds is in its tree, once windows can say which they bind:
    /// such a problem goes to <paramref name="problems"/> as "<paramref name="file"/>: …".
    /// </summary>
    /// <returns>Whether the tree changed, so that the tree as written back is stored instead of the source bytes.</returns>
    public static bool Apply(SceneObject root, string file, List<string> problems, List<string> notes)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(problems);
        ArgumentNullException.ThrowIfNull(notes);
        UniversalPanel[] panels = root.GetComponentsInChildren<UniversalPanel>(includeInactive: true);
        if (panels.Length == 0)
        {
            return false;
        }

        var lists = panels.Select(p => p.mValue.ToList()).ToList();
        var objects = new List<SceneObject>();
        Walk(root, objects);
        string[] names = [.. objects.Select(o => o.Name)];

        UniversalPanel.ApplyTemplate(root);

        bool changed = !objects.Select(o => o.Name).SequenceEqual(names, StringComparer.Ordinal);
        for (int i = 0; i < panels.Length; i++)
        {
            if (!panels[i].mValue.SequenceEqual(lists[i], ReferenceEqualityComparer.Instance))
            {
                changed = true;
                notes.Add(file + ": panel " + Path(panels[i].SceneObject, root) + " collects [" + string.Join(", ", panels[i].mValue.Select(o => o?.Name)) + "], the source lists ["
                    + string.Join(", ", lists[i].Select(o => o?.Name)) + "]; the store gets the collected list, built-in assets keep the source's");
            }
        }

        return changed;
    }

    private static void Walk(SceneObject node, List<SceneObject> into)
    {
        into.Add(node);
        for (int i = 0; i < node.Transform.ChildCount; i++)
        {
            Walk(node.Transform.GetChild(i).SceneObject, into);
        }
    }

    private static string Path(SceneObject node, SceneObject root)
    {
        var parts = new List<string>();
        for (SceneObject? o = node; o is not null && o != root; o = o.Transform.Parent?.SceneObject)
        {
            parts.Insert(0, o.Name);
        }

        return parts.Count == 0 ? root.Name : string.Join("/", parts);
    }
}
