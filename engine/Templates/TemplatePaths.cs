namespace Obrinax.Engine.Templates;

// References inside a template are paths of names from its root ("" is the root itself). Names may
// repeat among siblings, so a path can fit several objects; "nth" picks one of them in tree order.
internal static class TemplatePaths
{
    internal static void Matches(SceneObject root, string path, List<SceneObject> into)
    {
        if (path.Length == 0)
        {
            into.Add(root);
            return;
        }

        Collect(root.Transform, path.Split('/'), 0, into);
    }

    // The path and nth of an object under root, or null when it lies outside the tree.
    internal static (string Path, int Nth)? Describe(SceneObject root, SceneObject target)
    {
        var names = new List<string>();
        SceneObject o = target;
        while (!ReferenceEquals(o, root))
        {
            Transform? up = o.Transform.Parent;
            if (up is null)
            {
                return null;
            }

            names.Add(o.Name);
            o = up.SceneObject;
        }

        names.Reverse();
        string path = string.Join("/", names);
        var matches = new List<SceneObject>();
        Matches(root, path, matches);
        return (path, matches.IndexOf(target));
    }

    private static void Collect(Transform at, string[] names, int index, List<SceneObject> into)
    {
        string name = names[index];
        if (name.Length == 0)
        {
            return;
        }

        for (int i = 0; i < at.ChildCount; i++)
        {
            Transform child = at.GetChild(i);
            SceneObject o = child.SceneObject;
            if (o.IsMarkedForDestroy || !string.Equals(o.Name, name, StringComparison.Ordinal))
            {
                continue;
            }

            if (index == names.Length - 1)
            {
                into.Add(o);
            }
            else
            {
                Collect(child, names, index + 1, into);
            }
        }
    }
}
