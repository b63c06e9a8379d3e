/*
 * Exercises UniversalPanel, which finds a window's child objects and components by prefixed name
 * and clones rows and grids. ApplyData collects the descendants into mValue, the untyped
 * GetUniversalObject searches that list, and the typed one keeps what it finds in a cache.
 * ApplyData has to come after the children are made, because it collects the tree as it stands at
 * that call. Failed lookups are read back from the captured log.
 */
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.UI;

namespace Obrinax.Client.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly SceneObject window = new("Window");

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Hangs the new object under the window unless a parent is given. Siblings keep the order of
    /// the calls, which the collection tests rely on.
    /// </summary>
    private SceneObject Child(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(name, (parent ?? window).Transform);
        o.SetActive(active);
        return o;
    }

    private UniversalPanel Panel() => window.AddComponent<UniversalPanel>();

    [Fact]
    public void Authoring_collects_prefixed_descendants_parents_first_and_marks_repeated_names_once()
    {
        SceneObject first = Child("F_close");
        SceneObject box = Child("F_box", active: false);
        SceneObject second = Child("F_close", box);
        Child("F_");
        Child("R_friend");
        Child("Label");
        SceneObject third = Child("F_close");
        SceneObject a = Child("F_a");
        UniversalPanel panel = Panel();

        panel.ApplyData("F_");

        // Depth first, each parent before its children: second lies in the inactive box and still
        // comes before the later sibling third. The bare F_, the other prefix and Label are left
        // out.
        Assert.Equal([first, box, second, third, a], panel.mValue);
        // The second and third F_close get the same single suffix, so the two share a name and the
        // lookup below returns the earlier one.
        Assert.Equal(["F_close", "F_box", "F_close%%$$", "F_close%%$$", "F_a"], panel.mValue.Select(o => o!.Name));
        Assert.Same(first, panel.GetUniversalObject("F_close"));
        Assert.Same(second, panel.GetUniversalObject("F_close%%$$"));
        Assert.Null(panel.GetUniversalObject("F_"));
        Assert.Null(panel.GetUniversalObject("f_close"));
    }

    [Theory]
    [InlineData("R_", new[] { "R_friend" })]
    [InlineData("S_", new[] { "S_x" })]
    [InlineData("Fx", new string[0])]
    public void Another_prefix_collects_only_its_own(string prefix, string[] expected)
    {
        Child("F_close");
        Child("R_friend");
        Child("S_x");
        UniversalPanel panel = Panel();

        panel.ApplyData(prefix);
        Assert.Equal(expected, panel.mValue.Select(o => o!.Name));
        Assert.Equal(prefix, panel.mKey);
    }

    [Fact]
    public void A_prefix_that_is_not_two_characters_collects_nothing_and_says_so()
    {
        Child("F_close");
        UniversalPanel panel = Panel();

        // Three characters are refused even though F_close starts with them, so the length decides
        // and not the match.
        panel.ApplyData("F_c");
        Assert.Empty(panel.mValue);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("\"F_c\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_child_is_skipped_while_it_is_still_listed()
    {
        SceneObject gone = Child("F_lab");
        SceneObject kept = Child("F_lab");
        UniversalPanel panel = Panel();
        // Sets the list by hand, so that a null entry and a destroyed one both stand before the
        // live match.
        panel.mValue = [null, gone, kept];

        SceneObject.Destroy(gone);
        host.Step();

        Assert.Same(kept, panel.GetUniversalObject("F_lab"));
    }

    [Fact]
    public void A_component_is_found_once_and_then_answered_from_the_cache()
    {
        UiText text = Child("F_lab").AddComponent<UiText>();
        UniversalPanel panel = Panel();
        panel.ApplyData("F_");

        Assert.Same(text, panel.GetUniversalObject<UiText>("F_lab"));
        // With the list emptied a new search would find nothing, so the same answer can only come
        // from the cache.
        panel.mValue = [];
        Assert.Same(text, panel.GetUniversalObject<UiText>("F_lab"));
    }

    [Fact]
    public void Failed_lookups_are_logged_every_time_and_cache_nothing()
    {
        Child("F_lab").AddComponent<UiText>();
        UniversalPanel panel = Panel();
        panel.ApplyData("F_");

        Assert.Null(panel.GetUniversalObject<UiText>("F_nope"));
        Assert.Null(panel.GetUniversalObject<UiText>("F_nope"));
        Assert.Null(panel.GetUniversalObject<UiButton>("F_lab"));
        // The miss above must not be remembered: once the button is added, the same name and type
        // are found.
        UiButton late = panel.GetUniversalObject("F_lab")!.AddComponent<UiButton>();
        Assert.Same(late, panel.GetUniversalObject<UiButton>("F_lab"));

        var plain = log.Entries.Where(e => e.Type == LogType.Log).Select(e => e.Text).ToList();
        Assert.Equal(2, plain.Count(l => l == "没有找到物体：F_nope"));
        Assert.Contains("没有在F_lab物体上找到相应脚本:Obrinax.Engine.UI.UiButton", plain);
    }

    [Fact]
    public void Every_copy_of_a_panel_starts_with_its_own_empty_cache_and_its_own_children()
    {
        SceneObject template = SceneObject.CreateDetached("Row");
        new SceneObject("F_lab", template.Transform).AddComponent<UiText>();
        UniversalPanel original = template.AddComponent<UniversalPanel>();
        original.ApplyData("F_");
        // Fills the original's cache before the copy is made; a cache carried over would hand back
        // the original's text.
        UiText originalText = original.GetUniversalObject<UiText>("F_lab")!;

        UniversalPanel copy = SceneObject.Copy(template).GetComponent<UniversalPanel>()!;
        UiText copied = copy.GetUniversalObject<UiText>("F_lab")!;

        Assert.NotSame(originalText, copied);
        Assert.Same(copy.SceneObject, copied.Transform.Parent?.SceneObject);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cloned_row_is_active_and_sits_in_its_parent_where_the_template_sits_in_its_own(bool toOtherParent)
    {
        SceneObject list = Child("List");
        SceneObject other = Child("Other");
        other.Transform.LocalPosition = new Vector3(500, 500, 0);
        other.Transform.LocalScale = new Vector3(3);
        SceneObject row = Child("Row", list, active: false);
        row.Transform.LocalPosition = new Vector3(10, -20, 0);
        row.Transform.LocalRotation = 15;
        row.Transform.LocalScale = new Vector3(0.5f);

        // Null means the template's own parent. The other parent is shifted and scaled by 3, so a
        // clone that kept its world placement would show different local values, a scale of 0.5 /
        // 3 for one.
        SceneObject copy = UniversalPanel.CloneObject(row, toOtherParent ? other : null);

        Assert.True(copy.IsActive);
        Assert.False(row.IsActive);
        Assert.Same((toOtherParent ? other : list).Transform, copy.Transform.Parent);
        Assert.Equal((row.Transform.LocalPosition, row.Transform.LocalRotation, row.Transform.LocalScale), (copy.Transform.LocalPosition, copy.Transform.LocalRotation, copy.Transform.LocalScale));
    }

    [Fact]
    public void Cloning_a_panel_hands_the_copy_to_the_callback_beside_the_original()
    {
        Child("F_lab");
        UniversalPanel panel = Panel();
        var holder = new SceneObject("Holder");
        // The copy lands beside the original, so the window needs a parent of its own first.
        window.Transform.SetParent(holder.Transform);
        object[]? seen = null;

        UniversalPanel? copy = panel.CloneUniversal((p, args) => seen = args, ["x"]);

        Assert.NotNull(copy);
        Assert.NotSame(panel, copy);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.Equal(["x"], seen);
    }

    /// <summary>
    /// Each row gives the cells listed, the cells wanted, the x of each wanted cell and the active
    /// state of the whole list afterwards.
    /// </summary>
    public static TheoryData<int, int, int[], bool[]> ReuseLists => new()
    {
        // Longer reuse list than asked for: the surplus is switched off, nothing made.
        { 4, 2, [0, 100], [true, true, false, false] },

        // Shorter: the missing cells are made and appended.
        { 1, 3, [0, 100, 200], [true, true, true] },
    };

    [Theory]
    [MemberData(nameof(ReuseLists))]
    public void Grid_copying_moves_the_reuse_list_and_makes_only_what_is_missing(int listed, int count, int[] xs, bool[] active)
    {
        var items = new List<UiRect>();
        for (int i = 0; i < listed; i++)
        {
            items.Add(Child("Cell" + i).AddComponent<UiRect>());
        }

        List<UiRect> made = UniversalPanel.CloneObjectList(new Vector2(100, -50), items, count, 3);

        // New cells are returned and also appended to items: with 1 listed and 3 wanted, made
        // holds 2 and items 3.
        Assert.Equal(Math.Max(0, count - listed), made.Count);
        Assert.Equal(xs, items.Take(count).Select(r => (int)r.Transform.LocalPosition.X));
        Assert.Equal(active, items.Select(r => r.SceneObject.IsActive));
    }

    /// <summary>
    /// The grid's size caps the count: 3 by 2 gives 6 cells although 10000 are asked for, and a
    /// count of 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(10000, 6)]
    [InlineData(0, 0)]
    public void Grid_copying_without_a_reuse_list_makes_the_whole_grid_unless_nothing_is_asked(int count, int expected)
    {
        UiRect cell = Child("Cell").AddComponent<UiRect>();
        cell.Transform.LocalPosition = new Vector3(0, 0, 5);

        // Steps are added to the template's own position: the sixth cell is two x steps and one z
        // step on, (0 + 2 * 10, 0, 5 + 1 * 20) = (20, 0, 25).
        List<UiRect> made = UniversalPanel.CloneObjectList(cell, null, new Vector3(10, 0, 20), 3, 2, null, count);

        Assert.Equal(expected, made.Count);
        if (expected > 0)
        {
            // No y step but a z step: rows go along z.
            Assert.Equal(new Vector3(20, 0, 25), made[^1].Transform.LocalPosition);
        }
    }
}
