/*
 * Covers creating scene objects, adding components and the lookups: by name, by type over the
 * scene, on one object, down a tree, and for live behaviours only. Several lookup tests share
 * BuildScene, which sets up active, inactive, marked, destroyed and detached objects side by side,
 * so a search can be checked against what it must skip. Its order of calls matters, because
 * host.Step turns earlier destroy marks into finished destroys. The nested behaviours serve as
 * search targets or as cases for how AddComponent constructs a component.
 */
using Obrinax.Engine.Headless;

namespace Obrinax.Engine.Tests.Core;

public sealed class SceneObjectTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    // root
    //   shown
    //   hidden (inactive)
    //     underHidden
    //   twin (inactive)   twin (active)
    // doomed (marked for destroy)   gone (destroyed)   template (detached)
    private SceneObject BuildScene()
    {
        var root = new SceneObject("root");
        new SceneObject("shown", root.Transform).AddComponent<Plain>();
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.AddComponent<Plain>();
        // This object's own flag stays on; it counts as inactive only because its parent is
        // switched off.
        _ = new SceneObject("underHidden", hidden.Transform);
        hidden.SetActive(false);
        // The inactive twin comes first in child order, so a search that stopped at the first
        // matching name would pick the wrong one.
        new SceneObject("twin", root.Transform).SetActive(false);
        new SceneObject("twin", root.Transform).AddComponent<Marker>();
        // Marked before the step, so it is fully destroyed when the method returns. The doomed
        // object is marked after the step and therefore remains in the marked state.
        SceneObject.Destroy(new SceneObject("gone"));
        host.Step();
        SceneObject.Destroy(new SceneObject("doomed"));
        SceneObject.CreateDetached("template");
        return root;
    }

    /// <summary>
    /// The "Shown" case proves that names are compared with regard to case, and "underHidden" that
    /// an inactive parent is enough to hide an object.
    /// </summary>
    [Theory]
    [InlineData("root", true)]
    [InlineData("shown", true)]
    [InlineData("Shown", false)]
    [InlineData("hidden", false)]
    [InlineData("underHidden", false)]
    [InlineData("doomed", false)]
    [InlineData("gone", false)]
    [InlineData("template", false)]
    [InlineData("", false)]
    public void FindActive_sees_only_active_live_scene_objects(string name, bool found)
    {
        BuildScene();
        SceneObject? result = SceneObject.FindActive(name);
        Assert.Equal(found, result is not null);
        if (found)
        {
            Assert.Equal(name, result!.Name);
        }
    }

    [Fact]
    public void FindActive_skips_an_inactive_namesake_for_an_active_one()
    {
        BuildScene();
        SceneObject? twin = SceneObject.FindActive("twin");
        Assert.NotNull(twin);
        Assert.True(twin.IsActive);
        // Only the active twin was given a Marker, so this tells which of the two was returned.
        Assert.NotNull(twin.GetComponent<Marker>());
    }

    [Fact]
    public void FindComponent_returns_the_first_in_scene_order_and_honours_inactive_and_marks()
    {
        SceneObject root = BuildScene();
        // Children keep the order in which they were created: 0 is shown and 1 is hidden.
        Plain shown = root.Transform.GetChild(0).GetComponent<Plain>()!;
        Assert.Same(shown, SceneObject.FindComponent<Plain>());
        Assert.Same(shown, SceneObject.FindComponent<IMark>() as Plain);

        // No step follows, so shown is only marked. The plain search then finds nothing, as the
        // other Plain is inactive, and even with includeInactive the marked one is passed over and
        // hidden is returned.
        SceneObject.Destroy(shown.SceneObject);
        Assert.Null(SceneObject.FindComponent<Plain>());
        Assert.Same(root.Transform.GetChild(1).GetComponent<Plain>(), SceneObject.FindComponent<Plain>(includeInactive: true));
    }

    [Fact]
    public void Components_are_found_by_class_base_class_interface_and_class_name()
    {
        var a = new SceneObject("a");
        var plain = a.AddComponent<Plain>();
        var marker = a.AddComponent<Marker>();

        Assert.Same(plain, a.GetComponent<Plain>());
        Assert.Same(plain, a.GetComponent<IMark>());
        Assert.Same(plain, a.GetComponent<Behaviour>());
        // The transform comes first among an object's components, but it is not a Behaviour, which
        // is why the line above gets plain and this one the transform.
        Assert.Same(a.Transform, a.GetComponent<Component>());
        Assert.Equal([plain, marker], a.GetComponents<Behaviour>());
        // Lookup by text takes the short class name with exact case; a lower-case or
        // namespace-qualified name gives null.
        Assert.Same(marker, a.GetComponent("Marker"));
        Assert.Null(a.GetComponent("marker"));
        Assert.Null(a.GetComponent("Obrinax.Engine.Tests.Core.Marker"));
        // Asking a component searches the object it sits on, so siblings can be found from one
        // another.
        Assert.Same(plain, marker.GetComponent<Plain>());
    }

    [Fact]
    public void In_children_lookups_go_depth_first_and_skip_inactive_unless_asked()
    {
        SceneObject root = BuildScene();
        Plain shown = root.Transform.FindChild("shown")!.GetComponent<Plain>()!;
        Plain hidden = root.Transform.FindChild("hidden")!.GetComponent<Plain>()!;

        Assert.Equal([shown], root.GetComponentsInChildren<Plain>());
        Assert.Equal([shown, hidden], root.GetComponentsInChildren<Plain>(includeInactive: true));
        // The search includes the starting object itself and applies the same rule to it: hidden
        // is inactive, so its own Plain is skipped unless inactive ones are asked for.
        Assert.Null(hidden.SceneObject.GetComponentInChildren<Plain>());
        Assert.Same(hidden, hidden.SceneObject.GetComponentInChildren<Plain>(includeInactive: true));
    }

    // An object under a parent holding two plain behaviours, "first" and "second"; each case spoils some of it.
    [Theory]
    [InlineData("both live", "first")]
    [InlineData("first disabled", "second")]
    [InlineData("first marked for destroy", "second")]
    [InlineData("first destroyed", "second")]
    [InlineData("both disabled", null)]
    [InlineData("object inactive", null)]
    [InlineData("parent inactive", null)]
    [InlineData("object destroyed", null)]
    [InlineData("in a detached template", null)]
    public void GetLiveComponent_gives_the_first_enabled_behaviour_of_a_live_object(string spoiled, string? expected)
    {
        // Being detached is decided at creation, so this case can't be set up in the switch below.
        SceneObject parent = spoiled == "in a detached template" ? SceneObject.CreateDetached("parent") : new SceneObject("parent");
        var o = new SceneObject("o", parent.Transform);
        // Added ahead of both Plain components and never disabled, it gives the test a sibling to
        // ask from and checks that behaviours of another type are passed over.
        Marker marker = o.AddComponent<Marker>();
        Plain first = o.AddComponent<Plain>();
        Plain second = o.AddComponent<Plain>();
        // "both live" and "in a detached template" have no case because nothing needs spoiling
        // after the setup.
        switch (spoiled)
        {
            case "first disabled":
                first.Enabled = false;
                break;
            case "first marked for destroy":
                // Only marked here, whereas the next case also steps to complete the destroy; both
                // must lead to the second behaviour.
                SceneObject.Destroy(first);
                break;
            case "first destroyed":
                SceneObject.Destroy(first);
                host.Step();
                break;
            case "both disabled":
                first.Enabled = false;
                second.Enabled = false;
                break;
            case "object inactive":
                o.SetActive(false);
                break;
            case "parent inactive":
                parent.SetActive(false);
                break;
            case "object destroyed":
                SceneObject.Destroy(parent);
                host.Step();
                break;
        }

        // Attribute arguments can't hold object instances, so the expected result is given as text
        // and turned into the instance here.
        Plain? want = expected switch
        {
            "first" => first,
            "second" => second,
            _ => null,
        };
        Assert.Same(want, o.GetLiveComponent<Plain>());
        Assert.Same(want, o.GetLiveComponent<IMark>());
        // In the "object destroyed" case the marker is gone too, and the call must still give null
        // without throwing.
        Assert.Same(want, marker.GetLiveComponent<Plain>());

        // Only behaviours are live: the transform never is.
        Assert.Null(o.GetLiveComponent<Transform>());
    }

    /// <summary>
    /// Each type is unsuitable in its own way: a bare object already has its Transform, string is
    /// no component, Behaviour is the base class itself, and NeedsArgument has no parameterless
    /// constructor.
    /// </summary>
    public static TheoryData<Type> NotComponents => new()
    {
        typeof(Transform),
        typeof(string),
        typeof(Behaviour),
        typeof(NeedsArgument),
    };

    [Theory]
    [MemberData(nameof(NotComponents))]
    public void AddComponent_refuses_types_it_cannot_make(Type type)
    {
        var a = new SceneObject("a");
        Assert.Throws<ArgumentException>(() => a.AddComponent(type));
        // A refused type must leave nothing half added, so the transform is still the only
        // component.
        Assert.Equal([a.Transform], a.GetComponents<Component>());
    }

    [Fact]
    public void AddComponent_reaches_a_non_public_constructor()
    {
        var a = new SceneObject("a");
        // Hidden's single constructor is private, so creation has to look beyond public
        // constructors.
        Type type = typeof(Hidden);
        Assert.IsType<Hidden>(a.AddComponent(type));
    }

    [Fact]
    public void A_new_object_goes_to_the_scene_root_or_under_its_parent()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);

        // The roots list holds parentless objects only; b is reached through its parent.
        Assert.Contains(a, World.Roots);
        Assert.DoesNotContain(b, World.Roots);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.False(a.KeepAcrossLoads);
        a.KeepAcrossLoads = true;
        Assert.True(a.KeepAcrossLoads);
    }

    [Fact]
    public void Adding_to_a_destroyed_object_fails_clearly()
    {
        var a = new SceneObject("a");
        SceneObject.Destroy(a);
        host.Step();
        // The C# reference outlives the destroyed object, so the call must throw, with the
        // object's name in quotes in the message.
        var e = Assert.Throws<InvalidOperationException>(() => a.AddComponent<Plain>());
        Assert.Contains("'a'", e.Message, StringComparison.Ordinal);
    }

    internal interface IMark
    {
    }

    private class Plain : Behaviour, IMark
    {
    }

    private sealed class Marker : Behaviour
    {
    }

    private sealed class NeedsArgument(int value) : Behaviour
    {
        public int Value { get; } = value;
    }

    private sealed class Hidden : Behaviour
    {
        private Hidden()
        {
        }
    }
}
