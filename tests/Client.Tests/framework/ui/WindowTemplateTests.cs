/*
 * Takes the template files in the source assets as test cases, so a new file is covered without a
 * change here. The first test opens the window through reflection and looks for failed lookups in
 * the log and for unset fields. The second applies the authoring step to a copy and compares the
 * widget lists before and after.
 */
using System.Reflection;
using Obrinax.Engine;
using Obrinax.Engine.Templates;

namespace Obrinax.Client.Tests;

/// <summary>Every template of the game, opened the way the game opens it: a broken one fails here, not in a player's hands.</summary>
public sealed class WindowTemplateTests : IDisposable
{
    /// <summary>
    /// Openings of the messages logged when a lookup fails. They must follow the client's wording,
    /// or the first test stops noticing failures.
    /// </summary>
    private static readonly string[] BindingFailures = ["没有找到物体：", "没有在"];

    private readonly WindowRig rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<string> Templates()
    {
        var names = new TheoryData<string>();
        // Ordinal order keeps the cases in the same sequence whatever the culture; subfolders are
        // not searched.
        foreach (string file in Directory.GetFiles(Path.Combine(WindowRig.SourceAssets, "Zembras"), "*.zembra").Order(StringComparer.Ordinal))
        {
            names.Add(Path.GetFileNameWithoutExtension(file));
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_widget_a_window_binds_is_there_with_the_component_its_class_asks_for(string name)
    {
        UIType? type = UIType.All.SingleOrDefault(t => t.Path == name);
        // A template without a descriptor has no window to open, so the case passes.
        if (type is null)
        {
            return;
        }

        Assert.True(TemplateTypes.TryFind(type.Name, out Type windowClass), "no window class " + type.Name);
        // The window class is known only at run time, so the generic method is closed through
        // reflection.
        MethodInfo show = typeof(WindowManager).GetMethod(nameof(WindowManager.ShowWindow))!.MakeGenericMethod(windowClass);
        // Limits the log check to entries written by this show.
        int mark = rig.Log.Entries.Count;

        var window = (WindowBase)show.Invoke(rig.Windows, [type, null])!;

        // Component lookups report what they miss; plain objects and the references a template sets must be there.
        Assert.Empty(rig.Log.Entries.Skip(mark).Where(e => BindingFailures.Any(f => e.Text.StartsWith(f, StringComparison.Ordinal))).Select(e => e.Text));
        foreach (Component part in window.GetComponentsInChildren<Component>(includeInactive: true).Where(c => c.GetType().Assembly == typeof(WindowBase).Assembly && c is not UniversalPanel))
        {
            foreach (FieldInfo field in part.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                bool plainObject = field.FieldType == typeof(SceneObject);
                // A window's own component fields are left to the log check; other parts have
                // theirs checked here.
                bool templateReference = part is not WindowBase && typeof(Component).IsAssignableFrom(field.FieldType);
                if (plainObject || templateReference)
                {
                    Assert.True(field.GetValue(part) is not null, name + ": " + part.GetType().Name + "." + field.Name + " is not set");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_stored_widget_lists_are_what_authoring_gives(string name)
    {
        SceneObject template = AssetManager.Ins.LoadAsset<SceneObject>(GameConfigs.GetUIPath(name))!;
        SceneObject copy = SceneObject.Copy(template);
        UniversalPanel[] panels = copy.GetComponentsInChildren<UniversalPanel>(includeInactive: true);
        // ToList takes the snapshot now; a lazy query would run after ApplyTemplate and compare
        // the new lists with themselves.
        var stored = panels.Select(p => p.mValue.Select(o => (o, o?.Name)).ToList()).ToList();

        UniversalPanel.ApplyTemplate(copy);

        Assert.Equal(stored, panels.Select(p => p.mValue.Select(o => (o, o?.Name)).ToList()));
    }
}
