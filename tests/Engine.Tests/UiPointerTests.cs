/*
 * Drives the interface through simulated pointer input and checks which objects react, in what
 * order, and what is on screen afterwards. Tests build buttons, masks or a slider in a new UiKit
 * world, then use the driver's Click and Drag or the Press, Move and Release helpers. Pointer
 * changes take effect when a frame runs, so each helper ends with a step. Pixel positions come
 * from canvas units by halving and offsetting from (270, 480), with y turned over.
 */
using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Tests.UI;

public sealed class UiPointerTests : IDisposable
{
    private readonly UiKit kit = new();

    public void Dispose() => kit.Dispose();

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("an image above", false)]
    [InlineData("an image above that is no raycast target", true)]
    [InlineData("an inactive image above", true)]
    [InlineData("a switched-off image above", true)]
    [InlineData("a non-interactable button above", false)]
    [InlineData("an image below", true)]
    public void A_click_reaches_the_button_only_when_nothing_takes_the_pointer_above_it(string cover, bool reaches)
    {
        // Two counters tell a click that is merely blocked from one that lands on the covering
        // button instead.
        int below = 0;
        int above = 0;
        UiRect layer = UiKit.Stretch("layer", kit.Canvas.Transform);
        UiButton target = UiKit.Button("target", layer.Transform, Vector2.Zero, new Vector2(200, 200), () => below++);
        if (cover != "nothing")
        {
            // The cover spans x -150 to 250 and y -200 to 200, so it overlaps the whole target.
            // Being added later under the same parent it lies above the target, until a case
            // changes that.
            UiRect c = UiKit.Rect("cover", layer.Transform, new Vector2(50, 0), new Vector2(400, 400));
            UiImage image = c.SceneObject.AddComponent<UiImage>();
            // Full transparency does not let the pointer through: the plain "an image above" case
            // keeps this colour and still expects the click to be blocked.
            image.Color = Color.Transparent;
            switch (cover)
            {
                case "an image above that is no raycast target":
                    image.RaycastTarget = false;
                    break;
                case "an inactive image above":
                    c.SceneObject.SetActive(false);
                    break;
                case "a switched-off image above":
                    image.Enabled = false;
                    break;
                case "a non-interactable button above":
                    UiButton b = c.SceneObject.AddComponent<UiButton>();
                    b.Clicked.AddListener(() => above++);
                    // A button that is not interactable still takes the pointer away from what
                    // lies below, yet its own listener must not run, so above stays 0.
                    b.Interactable = false;
                    break;
                case "an image below":
                    c.Transform.SetAsFirstSibling();
                    break;
            }
        }

        kit.Driver.Step();
        // Click reports whether the pointer got through to the named object, so its result has to
        // agree with the listener's count.
        Assert.Equal(reaches, kit.Driver.Click("target"));
        Assert.Equal(reaches ? 1 : 0, below);
        Assert.Equal(0, above);
        Assert.False(target.IsPressed);
    }

    [Fact]
    public void Pressing_one_button_and_letting_go_over_another_clicks_neither()
    {
        var clicks = new List<string>();
        UiKit.Button("left", kit.Canvas.Transform, new Vector2(-200, 0), new Vector2(100, 100), () => clicks.Add("left"));
        UiButton right = UiKit.Button("right", kit.Canvas.Transform, new Vector2(200, 0), new Vector2(100, 100), () => clicks.Add("right"));

        // Pixel x 170 is canvas x (170 - 270) × 2 = -200, the centre of the left button; 370 is
        // the centre of the right one.
        Press(new Vector2(170, 480));
        Assert.False(right.IsPressed);
        Move(new Vector2(370, 480));
        Release();
        Assert.Empty(clicks);

        // An ordinary press and release on the right button must still click, which shows that the
        // abandoned press left nothing behind.
        Press(new Vector2(370, 480));
        Assert.True(right.IsPressed);
        Release();
        Assert.Equal(["right"], clicks);
    }

    // Button events between frames, frames split by '|': 'v' down, '^' up. Then the clicks counted and
    // whether the button is left pressed.
    [Theory]
    [InlineData("v|^", 1, false)]
    [InlineData("v^", 1, false)]
    [InlineData("v^|v^", 2, false)]
    [InlineData("v|^v", 1, true)]
    [InlineData("v|^v|^", 2, false)]
    [InlineData("v|^v^", 2, false)]
    [InlineData("v^v", 1, true)]
    [InlineData("|^|", 0, false)]
    public void Presses_and_releases_inside_one_frame_click_as_a_player_tapped(string events, int clicks, bool leftPressed)
    {
        int clicked = 0;
        UiButton button = UiKit.Button("ok", kit.Canvas.Transform, Vector2.Zero, new Vector2(200, 200), () => clicked++);
        // A frame runs before any input so that the button is in place when the first press
        // arrives.
        kit.Driver.Step();
        kit.Driver.Graphics.MovePointer(270, 480);
        // Splitting keeps empty pieces, so "|^|" runs three frames: an idle one, one with a
        // release that had no press, and another idle one.
        foreach (string frame in events.Split('|'))
        {
            foreach (char e in frame)
            {
                // Several changes may be made before a single step. For "v^v" the frame sees down,
                // up, down: the first pair counts as one click and the last press leaves the
                // button held.
                kit.Driver.Graphics.SetButton(PointerButton.Left, e == 'v');
            }

            kit.Driver.Step();
        }

        Assert.Equal(clicks, clicked);
        Assert.Equal(leftPressed, button.IsPressed);
    }

    [Fact]
    public void A_mask_cuts_hits_and_texts_outside_it_and_a_click_aims_at_what_shows()
    {
        int clicks = 0;
        UiRect window = UiKit.Rect("window", kit.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        window.SceneObject.AddComponent<UiMask>();
        // The button covers x -100 to 300, but the mask shows only -100 to 100 of it.
        UiKit.Button("wide", window.Transform, new Vector2(100, 0), new Vector2(400, 100), () => clicks++);
        UiKit.Text("inside", window.Transform, new Vector2(0, 70), new Vector2(100, 40), "看得见");
        UiKit.Text("outside", window.Transform, new Vector2(0, 300), new Vector2(100, 40), "看不见");
        UiRect gone = UiKit.Rect("gone", window.Transform, new Vector2(0, -400), new Vector2(50, 50));
        gone.SceneObject.AddComponent<UiImage>();
        kit.Driver.Step();

        // The button reaches 150 units right of the mask, which ends at 100 (pixel 320).
        Tap(new Vector2(340, 480));
        Assert.Equal(0, clicks);
        // The driver picks a point in the visible part of the button. An object wholly outside the
        // mask, such as "gone", has no such point, and Click returns false.
        Assert.True(kit.Driver.Click("wide"));
        Assert.Equal(1, clicks);
        Assert.False(kit.Driver.Click("gone"));
        Assert.Equal(["看得见"], kit.Driver.VisibleTexts());
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_ends_only_itself()
    {
        var ran = new List<string>();
        UiButton button = UiKit.Button("ok", kit.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        button.Clicked.AddListener(() => ran.Add("first"));
        // The throwing listener sits between two others, so the test sees both that the earlier
        // one ran and that the later one is still reached.
        button.Clicked.AddListener(() => throw new InvalidOperationException("handler broke"));
        button.Clicked.AddListener(() => ran.Add("third"));

        Assert.True(kit.Driver.Click("ok"));
        Assert.Equal(["first", "third"], ran);
        Assert.Contains(kit.Log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("handler broke", StringComparison.Ordinal));
        // The second click proves that the failure neither removed a listener nor left the button
        // stuck.
        Assert.True(kit.Driver.Click("ok"));
        Assert.Equal(["first", "third", "first", "third"], ran);
    }

    [Fact]
    public void A_headless_click_by_name_or_path_shows_its_effect_on_screen()
    {
        UiRect panel = UiKit.Stretch("panel", kit.Canvas.Transform);
        UiText label = UiKit.Text("F_lab", panel.Transform, new Vector2(0, 300), new Vector2(600, 60), "未收获");
        int harvests = 0;
        UiKit.Button("F_harvest", panel.Transform, Vector2.Zero, new Vector2(200, 100), () => label.Text = "本次收获资源<木>:" + ++harvests);

        // Click runs the frames it needs by itself, so no step is required before it or before
        // reading the texts.
        Assert.True(kit.Driver.Click("F_harvest"));
        Assert.Equal(["本次收获资源<木>:1"], kit.Driver.VisibleTexts());
        Assert.True(kit.Driver.Click("Canvas/panel/F_harvest"));
        // A bare name, a full path and a partial path all find the same button. For a missing
        // object Find returns null, while Click throws.
        Assert.True(kit.Driver.Click("panel/F_harvest"));
        Assert.Equal(["本次收获资源<木>:3"], kit.Driver.VisibleTexts());
        Assert.Null(kit.Driver.Find("panel/F_missing"));
        Assert.Throws<InvalidOperationException>(() => kit.Driver.Click("F_missing"));
    }

    [Fact]
    public void A_click_is_handled_in_the_input_phase_before_the_frame_calls_of_that_frame()
    {
        var journal = new List<string>();
        UiButton b = UiKit.Button("ok", kit.Canvas.Transform, Vector2.Zero, new Vector2(100, 100), () => journal.Add("click"));
        b.SceneObject.AddComponent<FrameJournal>().Journal = journal;
        kit.Driver.Step();
        // Drops what the first step recorded, leaving just the frames that Click runs.
        journal.Clear();

        kit.Driver.Click("ok");
        // Click takes two frames, one for the press and one for the release. The click comes
        // before the second "frame", so frame code already sees its effects in the same frame.
        Assert.Equal(["frame", "click", "frame"], journal);
    }

    [Fact]
    public void A_slider_takes_the_pointer_at_once_and_keeps_its_fill_at_the_value()
    {
        var values = new List<float>();
        UiRect track = UiKit.Rect("slider", kit.Canvas.Transform, Vector2.Zero, new Vector2(400, 40));
        track.SceneObject.AddComponent<UiImage>();
        UiSlider slider = track.SceneObject.AddComponent<UiSlider>();
        UiRect fill = UiKit.Stretch("fill", track.Transform);
        slider.FillRect = fill;
        slider.ValueChanged.AddListener(values.Add);
        // Setting the value from code also raises ValueChanged, hence the leading 0.25 in the
        // list, and it resizes the fill at once to 400 × 0.25 = 100.
        slider.Value = 0.25f;
        Assert.Equal(new Vector2(100, 40), fill.Size);

        // The track spans pixels 170..370; a drag ends beyond its right end.
        kit.Driver.Drag(new Vector2(320, 480), new Vector2(100, 0), frames: 2);
        // Pressing at pixel 320 gives (320 - 170) / 200 = 0.75 straight away, before any movement.
        // The drag ends at 420, where the value is held at 1 and reported once.
        Assert.Equal([0.25f, 0.75f, 1f], values);
        Assert.Equal(new Vector2(400, 40), fill.Size);

        // NaN would spread into the fill's size, so assigning it must leave the last value in
        // place.
        slider.Value = float.NaN;
        Assert.Equal(1f, slider.Value);
    }

    private void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>
    /// The pointer is moved before the button goes down, so the press lands at the new place, and
    /// both changes are handled in one frame.
    /// </summary>
    private void Press(Vector2 at)
    {
        kit.Driver.Graphics.MovePointer(at.X, at.Y);
        kit.Driver.Graphics.SetButton(PointerButton.Left, true);
        kit.Driver.Step();
    }

    private void Move(Vector2 to)
    {
        kit.Driver.Graphics.MovePointer(to.X, to.Y);
        kit.Driver.Step();
    }

    /// <summary>
    /// Lets go wherever the pointer was last moved to.
    /// </summary>
    private void Release()
    {
        kit.Driver.Graphics.SetButton(PointerButton.Left, false);
        kit.Driver.Step();
    }

    /// <summary>
    /// Writes an entry per frame into a list that the test shares with its click listener, which
    /// makes their relative order visible. Until the test assigns its own list, entries go to a
    /// private one.
    /// </summary>
    private sealed class FrameJournal : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        protected override void OnFrame() => Journal.Add("frame");
    }
}
