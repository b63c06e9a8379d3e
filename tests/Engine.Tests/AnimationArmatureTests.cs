/*
 * Checks how skeleton animation data is read and how a figure plays it. TwoBones supplies one
 * small JSON figure that both test classes use. AnimationArmatureTests puts it on a canvas and
 * steps the host by fixed amounts, comparing bone transforms with values worked out by hand.
 * AnimationDataTests needs no scene: it reads altered or generated JSON and looks at the error or
 * the bones that come out, and it checks the easing function alone.
 */
using System.Numerics;
using System.Text;
using Obrinax.Engine.Animation;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.Engine.Tests.UI;

namespace Obrinax.Engine.Tests.Animation;

/// <summary>
/// A two-bone figure: "root" (rest at file (5, −10)) carrying "arm" (rest at (10, 0), turned 10° clockwise).
/// "GO" lasts 1 s at 24 frames a second and loops: root slides by (48, −24) file pixels over the second and
/// doubles its x scale (triples y) at 0.5 s without tweening; arm turns 90° clockwise with an ease-out over
/// the first half and linearly back over the second. "ONCE" slides root by 10 in 0.5 s and plays once.
/// </summary>
internal static class TwoBones
{
    /// <summary>
    /// Tests swap exact pieces of this text, spaces included, so changing its layout can break them
    /// even when the JSON means the same.
    /// </summary>
    public const string Json = """
        {
            "frameRate": 24,
            "armature": [{
                "name": "two",
                "bone": [
                    { "name": "root", "transform": { "x": 5, "y": -10 } },
                    { "name": "arm", "parent": "root", "transform": { "x": 10, "y": 0, "skX": 10, "skY": 10 } }
                ],
                "slot": [ { "name": "body", "parent": "root" }, { "name": "hand", "parent": "arm" } ],
                "skin": [{ "slot": [
                    { "name": "body", "display": [ { "name": "fig/body" } ] },
                    { "name": "hand", "display": [ { "type": "image", "name": "fig/hand", "transform": { "x": 4, "y": 2 } } ] }
                ] }],
                "animation": [
                    {
                        "name": "GO", "duration": 24, "playTimes": 0,
                        "bone": [
                            {
                                "name": "root",
                                "translateFrame": [ { "duration": 24, "tweenEasing": 0, "x": 0, "y": 0 }, { "duration": 0, "x": 48, "y": -24 } ],
                                "scaleFrame": [ { "duration": 12, "x": 1, "y": 1 }, { "duration": 12, "x": 2, "y": 3 } ]
                            },
                            {
                                "name": "arm",
                                "rotateFrame": [ { "duration": 12, "tweenEasing": 1, "rotate": 0 }, { "duration": 12, "tweenEasing": 0, "rotate": 90 }, { "duration": 0, "rotate": 0 } ]
                            }
                        ]
                    },
                    {
                        "name": "ONCE", "duration": 12, "playTimes": 1,
                        "bone": [ { "name": "root", "translateFrame": [ { "duration": 12, "tweenEasing": 0 }, { "duration": 0, "x": 10 } ] } ]
                    }
                ]
            }]
        }
        """;

    /// <summary>
    /// The sizes differ so that a test can tell the images apart; the hand's 6 by 8 is expected as
    /// the size of its image object.
    /// </summary>
    public static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal)
    {
        ["fig/body"] = Sprite.Whole(new Texture(20, 30), new Vector2(0.5f, 0.5f), "body"),
        ["fig/hand"] = Sprite.Whole(new Texture(6, 8), new Vector2(0.5f, 0.5f), "hand"),
    };

    /// <summary>
    /// A name absent from Sprites comes back as null, which is how the missing-sprite error is
    /// provoked.
    /// </summary>
    public static ArmatureData Read(string json = Json) => ArmatureData.Read(Encoding.UTF8.GetBytes(json), "two.json", n => Sprites.GetValueOrDefault(n));
}

public sealed class AnimationArmatureTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so steps add up without rounding: 8 make exactly
    /// one loop of "GO", and positions can be compared without a tolerance.
    /// </summary>
    private const double Dt = 0.125;

    private readonly UiKit kit = new();
    private readonly Armature figure;

    public AnimationArmatureTests()
    {
        UiRect rect = UiKit.Rect("figure", kit.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        figure = rect.SceneObject.AddComponent<Armature>();
        figure.Data = TwoBones.Read();
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Looked up on each use rather than kept, so a test that replaces the figure's Data sees the
    /// bones that are there afterwards.
    /// </summary>
    private Transform Root => figure.FindBone("root")!;

    private Transform Arm => figure.FindBone("arm")!;

    [Theory]
    [InlineData(0, 5f, 10f, 1f, 1f, -10f)]
    [InlineData(2, 17f, 16f, 1f, 1f, -77.5f)]
    [InlineData(4, 29f, 22f, 2f, 3f, -100f)]
    [InlineData(6, 41f, 28f, 2f, 3f, -55f)]
    [InlineData(8, 5f, 10f, 1f, 1f, -10f)]
    [InlineData(10, 17f, 16f, 1f, 1f, -77.5f)]
    [InlineData(42, 17f, 16f, 1f, 1f, -77.5f)]
    public void A_looping_animation_poses_its_bones_from_their_rest_at_each_time(int frames, float x, float y, float scaleX, float scaleY, float armRotation)
    {
        // Frames of 1/8 s: 2 frames is a quarter of the way, 8 a whole loop, 42 five loops and a quarter.
        // Arm: rest −10°, then the file's 90° clockwise (−90° here); a quarter in is 0.75 of it by the ease-out.
        figure.AnimationName = "GO";
        kit.Host.Step(frames, Dt);

        // File y points down and scene y points up, so the rest −10 becomes 10 and the slide −24
        // becomes +24. After 2 steps, a quarter of the loop, x is 5 + 48 × 0.25 = 17 and y is 10 +
        // 24 × 0.25 = 16.
        Assert.Equal(new Vector3(x, y, 0), Root.LocalPosition);
        // Scale frames without "tweenEasing" hold their value until the next one begins: still (1,
        // 1) at a quarter, then (2, 3) from the half on.
        Assert.Equal(new Vector3(scaleX, scaleY, 1), Root.LocalScale);
        // On the way back the turn is linear: after 6 steps half of the 90° is left, so −10 − 45 =
        // −55.
        Assert.Equal(armRotation, Arm.LocalRotation, 3);
        // The arm has no translate frames. It moves with the root through the hierarchy, so its
        // local position stays at rest.
        Assert.Equal(new Vector3(10, 0, 0), Arm.LocalPosition);
        Assert.True(figure.IsPlaying);
    }

    [Fact]
    public void A_finite_animation_holds_its_last_pose_and_naming_it_again_starts_it_over()
    {
        figure.AnimationName = "ONCE";
        // Two steps are 0.25 s, half of the 0.5 s animation, so the root is at 5 + 10 × 0.5 = 10.
        kit.Host.Step(2, Dt);
        Assert.Equal(10f, Root.LocalPosition.X, 3);

        // This runs 2.5 s further, far past the end; the root must stay at 5 + 10 = 15 and not
        // fall back to rest.
        kit.Host.Step(20, Dt);
        Assert.Equal(15f, Root.LocalPosition.X, 3);
        Assert.False(figure.IsPlaying);

        figure.AnimationName = "ONCE";
        // Checked before any step: setting the name poses the figure at once, even when the name
        // is the same as before.
        Assert.Equal(5f, Root.LocalPosition.X, 3);
        kit.Host.Step(1, Dt);
        // One step is a quarter of the animation, so 5 + 10 × 0.25 = 7.5.
        Assert.Equal(7.5f, Root.LocalPosition.X, 3);
    }

    [Fact]
    public void Game_time_drives_it_so_a_slowed_or_stopped_clock_slows_or_stops_the_figure()
    {
        figure.AnimationName = "GO";
        GameClock.TimeScale = 0.5;
        kit.Host.Step(4, Dt);
        // Four steps at half speed are 0.25 s of game time, the same pose as two steps at full
        // speed.
        Assert.Equal(17f, Root.LocalPosition.X, 3);

        GameClock.TimeScale = 0;
        kit.Host.Step(4, Dt);
        Assert.Equal(17f, Root.LocalPosition.X, 3);
    }

    [Fact]
    public void An_unknown_animation_is_logged_once_and_the_figure_goes_back_to_its_rest_pose()
    {
        figure.AnimationName = "GO";
        kit.Host.Step(2, Dt);

        figure.AnimationName = "RUN";
        kit.Host.Step(3, Dt);
        // Naming the unknown animation again, and stepping on, must not add a second error.
        figure.AnimationName = "RUN";
        kit.Host.Step(3, Dt);

        // This is the rest pose from the bone data, not the pose "GO" had reached when the name
        // changed.
        Assert.Equal((new Vector3(5, 10, 0), Vector3.One, -10f), (Root.LocalPosition, Root.LocalScale, Arm.LocalRotation));
        Assert.False(figure.IsPlaying);
        Assert.Single(kit.Log.Of(LogType.Error), e => e.Contains("no animation 'RUN'", StringComparison.Ordinal));

        // Names are exact: "go" is not "GO".
        figure.AnimationName = "go";
        // One error for "RUN" and one for "go": a different unknown name is reported anew.
        Assert.Equal(2, kit.Log.Of(LogType.Error).Count());
    }

    [Fact]
    public void A_name_set_before_the_figure_is_in_the_scene_plays_once_it_is()
    {
        var template = SceneObject.CreateDetached("dog");
        template.AddComponent<UiRect>();
        Armature a = template.AddComponent<Armature>();
        a.Data = TwoBones.Read();
        a.AnimationName = "GO";
        // Outside the scene no bone objects are built, although both the data and the animation
        // name are set.
        Assert.Equal(0, template.Transform.ChildCount);

        // The copy must carry over Data and AnimationName, since nothing sets them on it before
        // the steps.
        Armature copy = SceneObject.Copy(template, kit.Canvas.Transform).GetComponent<Armature>()!;
        kit.Host.Step(2, Dt);

        Assert.Equal(17f, copy.FindBone("root")!.LocalPosition.X, 3);
    }

    [Fact]
    public void The_figure_is_bone_objects_with_their_slots_images_under_them_and_a_copy_takes_its_own_along()
    {
        figure.AnimationName = "GO";
        kit.Host.Step(2, Dt);
        Transform f = figure.Transform;

        // The root bone is the figure's only direct child; everything else hangs below it.
        Assert.Equal(1, f.ChildCount);
        Assert.Same(Root, f.FindChild("root"));
        Assert.Same(Arm, f.FindChild("root/arm"));
        UiImage body = f.FindChild("root/body")!.SceneObject.GetComponent<UiImage>()!;
        UiImage hand = f.FindChild("root/arm/hand")!.SceneObject.GetComponent<UiImage>()!;
        Assert.Equal(("body", "hand"), (body.Sprite!.Name, hand.Sprite!.Name));
        Assert.Equal(new Vector2(6, 8), hand.GetComponent<UiRect>()!.Size);
        // The display's offset (4, 2) in the file becomes (4, −2) because y is flipped.
        Assert.Equal(new Vector3(4, -2, 0), hand.Transform.LocalPosition);

        // A figure is decoration: clicks go through it.
        Assert.False(body.RaycastTarget || hand.RaycastTarget);

        SceneObject copy = SceneObject.Copy(figure.SceneObject, kit.Canvas.Transform);
        kit.Host.Step(2, Dt);
        Armature twin = copy.GetComponent<Armature>()!;
        // One child, not two: the copy must not build a second skeleton beside the bones that were
        // copied with it.
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Same(copy.Transform.FindChild("root"), twin.FindBone("root"));
        // The copy was made at 0.25 s and both then ran 0.25 s more. Both stand at 5 + 48 × 0.5 =
        // 29, so the copy carries on from the source's time; starting over would leave it at 17.
        Assert.Equal((29f, 29f), (Root.LocalPosition.X, twin.FindBone("root")!.LocalPosition.X));
    }

    [Theory]
    [InlineData("body", "hand", new[] { "body", "arm" })]
    [InlineData("hand", "body", new[] { "arm", "body" })]
    public void Slots_draw_in_their_listed_order_within_the_bone_tree(string first, string second, string[] rootChildren)
    {
        // If the text to replace were no longer in the JSON, Replace would change nothing, and the
        // hand-first case would fail on the order.
        string json = TwoBones.Json.Replace(
            "{ \"name\": \"body\", \"parent\": \"root\" }, { \"name\": \"hand\", \"parent\": \"arm\" }",
            Slot(first) + ", " + Slot(second),
            StringComparison.Ordinal);
        figure.Data = TwoBones.Read(json);

        string[] names = [.. Enumerable.Range(0, Root.ChildCount).Select(i => Root.GetChild(i).Name)];
        // The hand hangs under the arm, so listing it first puts the whole arm before the body
        // among the root's children.
        Assert.Equal(rootChildren, names);

        static string Slot(string name) => "{ \"name\": \"" + name + "\", \"parent\": \"" + (name == "body" ? "root" : "arm") + "\" }";
    }
}

public sealed class AnimationDataTests
{
    // A change to the good figure, and the start of the one error it must give (after the file name).
    public static TheoryData<string, string, string> Refused => new()
    {
        { "\"parent\": \"root\", \"transform\"", "\"parent\": \"rot\", \"transform\"", "armature 'two': bone 'arm': unknown parent 'rot'" },
        { "{ \"name\": \"root\", \"transform\"", "{ \"name\": \"root\", \"parent\": \"arm\", \"transform\"", "armature 'two': bone 'root': its parents form a cycle" },
        { "\"fig/hand\"", "\"fig/nope\"", "armature 'two': skin slot 'hand': missing sprite 'fig/nope'" },
        { "\"x\": 48", "\"x\": 1e999", "armature 'two': animation 'GO': bone 'root': \"x\" must be a finite number" },
        { "\"x\": 5,", "\"x\": -1e300,", "armature 'two': bone 'root': \"x\" -1e300 is outside" },
        { "\"duration\": 24, \"playTimes\"", "\"duration\": 10000000, \"playTimes\"", "armature 'two': animation 'GO': \"duration\" 10000000 is outside 0 to 86400" },
        { "\"duration\": 24, \"tweenEasing\"", "\"duration\": 30, \"tweenEasing\"", "armature 'two': animation 'GO': bone 'root': translateFrame: its frames last 30 frames, longer than the animation's 24" },
        { "\"tweenEasing\": 1,", "\"tweenEasing\": 7,", "armature 'two': animation 'GO': bone 'arm': rotateFrame: \"tweenEasing\" 7 is outside -1 to 2" },
        { "\"skY\": 10", "\"skY\": 20", "armature 'two': bone 'arm': skew" },
        { "{ \"name\": \"hand\", \"parent\": \"arm\" }", "{ \"name\": \"body\", \"parent\": \"arm\" }", "armature 'two': two slots named 'body'" },
        { "{ \"name\": \"hand\", \"parent\": \"arm\" }", "{ \"name\": \"hand\", \"parent\": \"leg\" }", "armature 'two': slot 'hand': unknown bone 'leg'" },
        { "\"type\": \"image\"", "\"type\": \"mesh\"", "armature 'two': skin slot 'hand': display type 'mesh' is not supported" },
        { "\"frameRate\": 24,", "\"frameRate\": 0,", "\"frameRate\" 0 is outside 1 to 240" },
        { "\"armature\": [{", "\"armature\": 7, \"x\": [{", "\"armature\" must be a list" },
        { "\"name\": \"two\",", "\"name\": \"two\", \"ik\": [],", "armature 'two': \"ik\" constraints are not supported" },
        { "{ \"duration\": 0, \"rotate\": 0 }", "{ \"duration\": 0, \"rotate\": 0, \"curve\": [0.5, 0, 0.5, 1] }", "armature 'two': animation 'GO': bone 'arm': rotateFrame: frame 2: \"curve\" easing is not supported" },
        { "\"frameRate\": 24,", "\"frameRate\": 24", "not valid JSON" },
    };

    /// <summary>
    /// Some rows differ only in the kind of fault: 1e999 is too large for a double and counts as
    /// not finite, while −1e300 is finite but out of range.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_data_is_refused_whole_with_one_line_naming_the_file_and_the_fault(string find, string replace, string expected)
    {
        // Without this check a find text that no longer matches would leave the figure good, and
        // the test would fail with a misleading message.
        Assert.Contains(find, TwoBones.Json, StringComparison.Ordinal);
        // Replace changes every match, so the find text must pick out one place. "duration": 24
        // alone occurs twice; adding "playTimes" selects the animation's and adding "tweenEasing"
        // the translate frame's.
        string json = TwoBones.Json.Replace(find, replace, StringComparison.Ordinal);

        var e = Assert.Throws<ArmatureDataException>(() => TwoBones.Read(json));

        Assert.StartsWith("two.json: " + expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Each count is one above its limit, so the limit can't be raised unnoticed.
    /// </summary>
    [Theory]
    [InlineData("bone", 257, "\"bone\" has 257 entries, more than 256")]
    [InlineData("animation", 65, "\"animation\" has 65 entries, more than 64")]
    [InlineData("rotateFrame", 1025, "\"rotateFrame\" has 1025 entries, more than 1024")]
    public void Absurd_counts_are_refused(string list, int count, string expected)
    {
        // The rotate frames take 1025 × 1 frames and the animation lasts 2000, so they fit;
        // otherwise the error about frames outlasting the animation could come instead.
        string json = list switch
        {
            "bone" => Figure(string.Join(",", Enumerable.Range(0, count).Select(i => "{\"name\":\"b" + i + "\"}")), "[]"),
            "animation" => Figure("{\"name\":\"b\"}", "[" + string.Join(",", Enumerable.Range(0, count).Select(i => "{\"name\":\"a" + i + "\"}")) + "]"),
            _ => Figure("{\"name\":\"b\"}", "[{\"name\":\"a\",\"duration\":2000,\"bone\":[{\"name\":\"b\",\"rotateFrame\":[" + string.Join(",", Enumerable.Repeat("{\"duration\":1}", count)) + "]}]}]"),
        };

        var e = Assert.Throws<ArmatureDataException>(() => TwoBones.Read(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);

        static string Figure(string bones, string animations) => "{\"armature\":[{\"name\":\"n\",\"bone\":[" + bones + "],\"animation\":" + animations + "}]}";
    }

    [Fact]
    public void Bones_may_name_a_parent_listed_after_them_and_come_out_parents_first()
    {
        string json = """{"armature":[{"bone":[{"name":"tip","parent":"mid"},{"name":"mid","parent":"base"},{"name":"base"}]}]}""";

        ArmatureData data = TwoBones.Read(json);

        Assert.Equal(["base", "mid", "tip"], data.Bones.Select(b => b.Name));
        // Parent is an index into the sorted list, with −1 for a bone that has none. Parents come
        // first, so one forward pass can rely on a parent being done.
        Assert.Equal([-1, 0, 1], data.Bones.Select(b => b.Parent));
    }

    /// <summary>
    /// The expected values fit a blend between p and a curve. For 1 the curve is 1 − (1 − p)², so
    /// 0.5 gives 0.75, and an easing of 0.5 goes half of the way, to 0.625. For −1 it is p², giving
    /// 0.25. For 2 it is (1 − cos πp) / 2, so 0.25 gives about 0.146.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, 0.75f)]
    [InlineData(-1f, 0.5f, 0.25f)]
    [InlineData(2f, 0.25f, 0.1464466f)]
    [InlineData(0.5f, 0.5f, 0.625f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 1f, 1f)]
    public void Easing_leans_from_linear_towards_its_curve_by_its_number(float easing, float p, float eased) =>
        Assert.Equal(eased, Timeline.Ease(p, easing), 5);
}
