/*
 * Checks how HeskSingleton finds, creates, keeps and forgets its instance, and how ObjectPool
 * stores scene objects under their names. Every test gets its own HeadlessHost, and those that
 * destroy an object call host.Step before looking again, so that the destruction has taken effect.
 */
using Obrinax.Engine;
using Obrinax.Engine.Headless;

namespace Obrinax.Client.Tests;

public sealed class HeskSingletonTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public HeskSingletonTests()
    {
        TestEnv.Ensure();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Being a type of its own, it gets its own static instance, apart from those of the program's
    /// managers.
    /// </summary>
    private sealed class ProbeManager : HeskSingleton<ProbeManager>
    {
    }

    [Fact]
    public void A_named_object_without_the_component_gets_it_and_is_kept()
    {
        // Has the right name but no component, so the existing component on "elsewhere" is
        // preferred at first.
        var named = new SceneObject(nameof(ProbeManager));
        var elsewhere = new SceneObject("elsewhere").AddComponent<ProbeManager>();
        Assert.Same(elsewhere, ProbeManager.Ins);

        // Only once that instance is gone does the lookup look again, and the name wins.
        SceneObject.Destroy(elsewhere.SceneObject);
        host.Step();
        ProbeManager ins = ProbeManager.Ins;
        Assert.Same(named, ins.SceneObject);
        Assert.True(named.KeepAcrossLoads);
    }

    [Fact]
    public void A_second_component_does_not_replace_the_registered_one()
    {
        var first = new SceneObject("first").AddComponent<ProbeManager>();
        var second = new SceneObject("second").AddComponent<ProbeManager>();
        host.Step();
        Assert.Same(first, ProbeManager.Ins);
        Assert.True(first.SceneObject.KeepAcrossLoads);
        // The second component stays alive but unregistered, and is not kept across loads.
        Assert.False(second.SceneObject.KeepAcrossLoads);
    }

    [Fact]
    public void Without_any_an_object_named_after_the_class_is_made_and_quit_forgets_it()
    {
        ProbeManager made = ProbeManager.Ins;
        Assert.Equal(nameof(ProbeManager), made.Name);
        Assert.True(made.SceneObject.KeepAcrossLoads);
        Assert.Same(made, ProbeManager.Ins);

        // Ending the host clears the static instance, so under the next host Ins makes a new
        // object instead of returning the dead one.
        host.Dispose();
        using var next = new HeadlessHost();
        Assert.NotSame(made, ProbeManager.Ins);
        next.Dispose();
    }

    [Fact]
    public void Pool_hands_out_in_recycle_order_and_skips_destroyed_objects()
    {
        ObjectPool pool = ObjectPool.Ins;
        Assert.Null(pool.GetObj("sound"));

        var a = new SceneObject("sound");
        var gone = new SceneObject("sound");
        var b = new SceneObject("sound");
        pool.RecycleObj(a);
        pool.RecycleObj(gone);
        pool.RecycleObj(b);
        Assert.False(a.IsActive);
        SceneObject.Destroy(gone);
        host.Step();

        // First in, first out: a, then b because gone was destroyed while pooled, then null.
        // Recycling switched them off; GetObj switches them on again.
        Assert.Same(a, pool.GetObj("sound"));
        Assert.True(a.IsActive);
        Assert.Same(b, pool.GetObj("sound"));
        Assert.True(b.IsActive);
        Assert.Null(pool.GetObj("sound"));
    }
}
