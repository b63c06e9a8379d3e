/*
 * Checks a text field through simulated clicks, typing, pasting and editing keys. The constructor
 * builds the field with its text and placeholder, and records its change and end-of-editing events
 * in two lists that the tests compare with the expected history. A field has to be clicked before
 * it accepts typing. The cases cover filtering by content type, the length limit, caret movement,
 * loss of focus and password display.
 */
using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Tests.UI;

public sealed class UiInputFieldTests : IDisposable
{
    private readonly UiKit kit = new();
    private readonly List<string> changes = [];
    private readonly List<string> ends = [];
    private readonly UiInputField field;
    private readonly UiText shown;
    private readonly UiText placeholder;

    public UiInputFieldTests()
    {
        UiRect r = UiKit.Rect("D_InputField", kit.Canvas.Transform, Vector2.Zero, new Vector2(600, 100));
        r.SceneObject.AddComponent<UiImage>();
        field = r.SceneObject.AddComponent<UiInputField>();
        shown = UiKit.Text("Text", r.Transform, Vector2.Zero, new Vector2(580, 80), string.Empty);
        placeholder = UiKit.Text("Placeholder", r.Transform, Vector2.Zero, new Vector2(580, 80), "请输入");
        field.TextComponent = shown;
        field.Placeholder = placeholder;
        field.ValueChanged.AddListener(changes.Add);
        field.EditEnded.AddListener(ends.Add);
        // Lies 500 units above the field, clear of its 100-unit height, as a target for presses
        // that should take the focus away.
        UiKit.Button("elsewhere", kit.Canvas.Transform, new Vector2(0, 500), new Vector2(200, 100));
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// A limit of 0 means none. The limit counts UTF-16 units, so the emoji takes two: it fits
    /// within 3 after "a", but within 2 it is dropped whole, not split. A minus counts only in
    /// front, and a decimal keeps its first point. The number pad drops signs and spaces before the
    /// limit applies, leaving the first 11 of 13 digits.
    /// </summary>
    [Theory]
    [InlineData(UiContentType.Standard, 0, "农场ab\n c\t!", "农场ab c!")]
    [InlineData(UiContentType.Standard, 5, "abcdefg", "abcde")]
    [InlineData(UiContentType.Standard, 3, "a😀b", "a😀")]
    [InlineData(UiContentType.Standard, 2, "a😀", "a")]
    [InlineData(UiContentType.IntegerNumber, 0, "-12-3.4x", "-1234")]
    [InlineData(UiContentType.DecimalNumber, 0, "-1.2.3-", "-1.23")]
    [InlineData(UiContentType.Alphanumeric, 0, "ab_中1Z", "ab1Z")]
    [InlineData(UiContentType.NumberPad, 11, "+86 138-0013-8000", "86138001380")]
    public void Typed_text_keeps_to_the_content_type_and_the_limit(UiContentType type, int limit, string typed, string expected)
    {
        field.ContentType = type;
        field.CharacterLimit = limit;
        Assert.True(kit.Driver.Click("D_InputField"));
        Assert.True(field.IsFocused);
        kit.Driver.Type(typed);
        Assert.Equal(expected, field.Text);
        // One typed string raises one change event, carrying the text after filtering.
        Assert.Equal([expected], changes);
    }

    [Fact]
    public void Paste_brings_in_chinese_within_the_limit_and_the_editing_keys_move_and_delete_whole_characters()
    {
        field.CharacterLimit = 6;
        kit.Driver.Click("D_InputField");
        kit.Driver.SetClipboard("你好，世界！再见");
        kit.Driver.Press(InputKey.Paste);
        Assert.Equal("你好，世界！", field.Text);

        kit.Driver.Press(InputKey.Left);
        // The caret stands before the final mark after Left, so Backspace removes the character in
        // front of it, and Delete then removes the first one.
        kit.Driver.Press(InputKey.Backspace);
        kit.Driver.Press(InputKey.Home);
        kit.Driver.Press(InputKey.Delete);
        Assert.Equal("好，世！", field.Text);
        kit.Driver.Press(InputKey.End);
        kit.Driver.Type("😀😀");
        // Four units are in use, so one emoji fills the limit of 6 and the second is refused.
        Assert.Equal("好，世！😀", field.Text);
        // Backspace takes both halves of the emoji at once, and Right at the end of the text does
        // nothing, so the next character lands at index 4 and the caret at 5.
        kit.Driver.Press(InputKey.Backspace);
        kit.Driver.Press(InputKey.Right);
        kit.Driver.Type("農");
        Assert.Equal("好，世！農", field.Text);
        Assert.Equal(5, field.CaretPosition);
    }

    [Fact]
    public void Enter_or_a_press_elsewhere_ends_editing_and_the_placeholder_shows_only_while_empty()
    {
        Assert.Equal(["请输入"], kit.Driver.VisibleTexts());
        kit.Driver.Click("D_InputField");
        kit.Driver.Type("你好");
        Assert.Equal(["你好"], kit.Driver.VisibleTexts());
        kit.Driver.Press(InputKey.Enter);
        Assert.Equal(["你好"], ends);
        Assert.False(field.IsFocused);
        kit.Driver.Type("lost");
        Assert.Equal("你好", field.Text);

        kit.Driver.Click("D_InputField");
        kit.Driver.Click("elsewhere");
        // Ending an edit is reported even when the text did not change in between.
        Assert.Equal(["你好", "你好"], ends);
        Assert.Null(kit.Driver.Ui.FocusedField);

        // Clearing it from code (a sent chat line) reports the change and brings the placeholder back.
        field.Text = string.Empty;
        Assert.Equal(["你好", string.Empty], changes);
        Assert.Equal(["请输入"], kit.Driver.VisibleTexts());
    }

    [Fact]
    public void A_password_shows_one_star_per_character_and_a_deactivated_field_ends_its_editing()
    {
        field.ContentType = UiContentType.Password;
        kit.Driver.Click("D_InputField");
        kit.Driver.Type("密码😀1");
        Assert.Equal("密码😀1", field.Text);
        // Four stars for five UTF-16 units: the emoji counts as one character here, while Text and
        // the end event keep the real content.
        Assert.Equal(["****"], kit.Driver.VisibleTexts());

        field.SceneObject.SetActive(false);
        Assert.Equal(["密码😀1"], ends);
        Assert.Null(kit.Driver.Ui.FocusedField);
    }
}
