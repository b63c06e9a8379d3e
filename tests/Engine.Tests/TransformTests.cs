/*
 * Checks how scene objects are placed and ordered in a hierarchy: composing and inverting parent
 * transforms, changing parents, sibling order and lookup by path. Each test builds a small tree of
 * SceneObject instances, with the parent's Transform given in the constructor, and reads the
 * results back through Transform or the static World. The host field is created before the test
 * body and disposed after it, and xUnit makes a new instance of the class per test case, so no
 * tree is carried over in a field. Positions that go through rotation or scale are compared by
 * AssertNear, the others exactly.
 */
using System.Numerics;
using Obrinax.Engine.Headless;

namespace Obrinax.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void World_placement_follows_the_chain_of_parents()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = 15;
        child.Transform.LocalScale = new Vector3(0.5f, 3, 1);

        // The local point (1, 0) is scaled by 2 to (2, 0), turned 90 degrees counter-clockwise to
        // (0, 2), then moved by the parent's (10, 0). Rotations add up, 90 + 15, and scales
        // multiply per axis: 2 × 0.5, 2 × 3, 1 × 1.
        AssertNear(new Vector3(10, 2, 0), child.Transform.WorldPosition);
        Assert.Equal(105, child.Transform.WorldRotation, 4);
        Assert.Equal(new Vector3(1, 6, 1), child.Transform.WorldScale);

        // The setter has to run the chain backwards: (10, 4) minus (10, 0) is (0, 4), turned back
        // by 90 degrees it is (4, 0), and divided by scale 2 it is (2, 0).
        child.Transform.WorldPosition = new Vector3(10, 4, 0);
        AssertNear(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_placement(bool keepWorld)
    {
        var layer = new SceneObject("layer");
        layer.Transform.LocalPosition = new Vector3(100, 50, 0);
        layer.Transform.LocalScale = new Vector3(2, 2, 2);
        var item = new SceneObject("item");
        item.Transform.LocalPosition = new Vector3(10, 10, 0);
        item.Transform.LocalScale = new Vector3(1, 1, 1);

        item.Transform.SetParent(layer.Transform, keepWorld);

        if (keepWorld)
        {
            AssertNear(new Vector3(10, 10, 0), item.Transform.WorldPosition);
            Assert.Equal(Vector3.One, item.Transform.WorldScale);
        }
        else
        {
            // The untouched local values now count from the layer: 100 + 2 × 10 = 120 and 50 + 2 ×
            // 10 = 70.
            Assert.Equal(new Vector3(10, 10, 0), item.Transform.LocalPosition);
            AssertNear(new Vector3(120, 70, 0), item.Transform.WorldPosition);
        }

        // Either way the item must leave the root list when it gains a parent, or it would sit in
        // the hierarchy twice.
        Assert.DoesNotContain(item, World.Roots);
        Assert.Same(item.Transform, layer.Transform.GetChild(0));
    }

    [Fact]
    public void SetParent_refuses_a_cycle()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        // Both a descendant and the object itself are refused as parent; the last assert shows
        // that the failed calls left the old link in place.
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(a.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed()
    {
        var list = new SceneObject("list");
        // Spreading into an array runs the lazy Select once; enumerating it again would create
        // four more rows.
        SceneObject[] rows = [.. Enumerable.Range(0, 4).Select(i => new SceneObject("row" + i, list.Transform))];

        rows[3].Transform.SetAsFirstSibling();
        rows[1].Transform.SetAsLastSibling();
        // An index past the end is clamped to the last place. The order goes 3012, then 3021, and
        // this turns it into 3012.
        rows[2].Transform.SiblingIndex = 99;

        Assert.Equal(["row3", "row0", "row1", "row2"], Names(list.Transform));
        Assert.Equal(2, rows[1].Transform.SiblingIndex);

        // A negative index is clamped to 0 in the same way.
        rows[2].Transform.SiblingIndex = -5;
        Assert.Equal(["row2", "row3", "row0", "row1"], Names(list.Transform));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Transform.GetChild(4));
    }

    [Fact]
    public void Roots_have_sibling_order_too()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetAsFirstSibling();
        Assert.Equal(0, b.Transform.SiblingIndex);
        Assert.Equal(1, a.Transform.SiblingIndex);
    }

    /// <summary>
    /// "twin/only" must get past the first twin, which has no such child, and try the second.
    /// Inactive children are found and destroyed ones are not, even before a frame has run. Names
    /// are case-sensitive, empty segments match nothing, and "title" fails because it is a
    /// grandchild.
    /// </summary>
    [Theory]
    [InlineData("panel", "panel")]
    [InlineData("panel/title", "panel/title")]
    [InlineData("panel/list/row", "panel/list/row")]
    [InlineData("twin/only", "twin#2/only")]
    [InlineData("off", "off")]
    [InlineData("Panel", null)]
    [InlineData("panel/", null)]
    [InlineData("panel//title", null)]
    [InlineData("/panel", null)]
    [InlineData("", null)]
    [InlineData("doomed", null)]
    [InlineData("title", null)]
    public void FindChild_walks_relative_paths(string path, string? expected)
    {
        var root = new SceneObject("root");
        var panel = new SceneObject("panel", root.Transform);
        _ = new SceneObject("title", panel.Transform);
        var list = new SceneObject("list", panel.Transform);
        _ = new SceneObject("row", list.Transform);
        _ = new SceneObject("twin", root.Transform);
        var twin2 = new SceneObject("twin", root.Transform);
        _ = new SceneObject("only", twin2.Transform);
        new SceneObject("off", root.Transform).SetActive(false);
        SceneObject.Destroy(new SceneObject("doomed", root.Transform));

        Transform? found = root.Transform.FindChild(path);

        Assert.Equal(expected, found is null ? null : PathOf(found, root.Transform));
    }

    /// <summary>
    /// Climbs from the found transform to the root, putting each name in front, so the result reads
    /// from the top down. The root's own name is left out.
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var names = new List<string>();
        for (Transform? at = t; at is not null && at != root; at = at.Parent)
        {
            // Two siblings share the name "twin", so the later one gets a suffix; without it the
            // test could not tell which of them was found.
            bool twinAfterFirst = at.Name == "twin" && at.SiblingIndex > 0 && at.Parent!.GetChild(at.SiblingIndex - 1).Name == "twin";
            names.Insert(0, twinAfterFirst ? at.Name + "#2" : at.Name);
        }

        return string.Join('/', names);
    }

    private static string[] Names(Transform parent) =>
        [.. Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name)];

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
