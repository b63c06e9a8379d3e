using System.Text;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.UI;

public enum UiContentType
{
    /// <summary>Any characters but control characters (the field is one line).</summary>
    Standard,

    /// <summary>Digits, with one minus sign in front.</summary>
    IntegerNumber,

    /// <summary>Digits and one decimal point, with one minus sign in front.</summary>
    DecimalNumber,

    /// <summary>Latin letters and digits.</summary>
    Alphanumeric,

    /// <summary>Digits only, as a phone's number pad types them.</summary>
    NumberPad,

    /// <summary>Like <see cref="Standard"/>, shown as one '*' per character.</summary>
    Password,
}

/// <summary>
/// A one-line text entry. A click focuses it (caret at the end); typed text, the editing keys and paste go
/// to the focused field; Enter, a press elsewhere or the field going inactive ends the editing.
/// Text that does not fit <see cref="ContentType"/> is left out, and nothing beyond <see cref="CharacterLimit"/>
/// is taken (lengths count UTF-16 units; a character is never split).
/// </summary>
public sealed class UiInputField : UiControl
{
    private string text = string.Empty;
    private int characterLimit;
    private UiContentType contentType;
    private UiText? textComponent;
    private UiGraphic? placeholder;
    private int caret;

    [NotCopied]
    private bool focused;

    /// <summary>Raised with the new text whenever it changes: once per edit, paste or assignment.</summary>
    public UiEvent<string> ValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends.</summary>
    public UiEvent<string> EditEnded { get; } = new();

    /// <summary>The text; what is assigned goes through the content type and the limit like typed text.</summary>
    public string Text
    {
        get => text;
        set
        {
            string filtered = Filter(string.Empty, value ?? string.Empty, string.Empty);
            Replace(filtered, Math.Min(caret, filtered.Length));
        }
    }

    /// <summary>Most UTF-16 units the text may have; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            if (value < 0)
            {
                EngineLog.Error("input field '" + (Owner?.Name ?? "?") + "': character limit " + value + " refused; it stays " + characterLimit);
                return;
            }

            characterLimit = value;
            Text = text;
        }
    }

    public UiContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            Text = text;
            Show();
        }
    }

    /// <summary>The text widget that shows what was entered.</summary>
    public UiText? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent is not null)
            {
                textComponent.caretIndex = -1;
            }

            textComponent = value;
            Show();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public UiGraphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Show();
        }
    }

    public bool IsFocused => focused;

    /// <summary>The caret, as a UTF-16 index into <see cref="Text"/>.</summary>
    public int CaretPosition => caret;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Show();
    }

    protected override void OnDisabled()
    {
        if (focused)
        {
            EndEdit();
        }

        base.OnDisabled();
    }

    internal override void Click(UiHost host) => host.Focus(this);

    internal void BeginEdit()
    {
        focused = true;
        caret = text.Length;
        Show();
    }

    internal void EndEdit()
    {
        if (!focused)
        {
            return;
        }

        focused = false;
        Show();
        EditEnded.Invoke(text);
    }

    // Typed text first, then the keys, Enter last so that the frame's edits are in the text it reports.
    internal void HandleInput(IInput input)
    {
        IReadOnlyList<int> typed = input.TypedCodePoints;
        if (typed.Count > 0)
        {
            var sb = new StringBuilder(typed.Count);
            foreach (int cp in typed)
            {
                if (Rune.IsValid(cp))
                {
                    sb.Append(char.ConvertFromUtf32(cp));
                }
            }

            Insert(sb.ToString());
        }

        if (input.WasKeyPressed(InputKey.Backspace) && caret > 0)
        {
            int n = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
            Replace(text.Remove(caret - n, n), caret - n);
        }

        if (input.WasKeyPressed(InputKey.Delete) && caret < text.Length)
        {
            int n = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
            Replace(text.Remove(caret, n), caret);
        }

        if (input.WasKeyPressed(InputKey.Left) && caret > 0)
        {
            MoveCaret(caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? caret - 2 : caret - 1);
        }

        if (input.WasKeyPressed(InputKey.Right) && caret < text.Length)
        {
            MoveCaret(caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? caret + 2 : caret + 1);
        }

        if (input.WasKeyPressed(InputKey.Home))
        {
            MoveCaret(0);
        }

        if (input.WasKeyPressed(InputKey.End))
        {
            MoveCaret(text.Length);
        }

        if (input.WasKeyPressed(InputKey.Paste))
        {
            Insert(input.GetClipboardText());
        }

        if (input.WasKeyPressed(InputKey.Enter))
        {
            EndEdit();
        }
    }

    private void Insert(string added)
    {
        string before = text[..caret];
        string after = text[caret..];
        string accepted = Filter(before, added, after);
        if (accepted.Length > 0)
        {
            Replace(before + accepted + after, caret + accepted.Length);
        }
    }

    // The part of `added` that may go between `before` and `after`, character by character.
    private string Filter(string before, string added, string after)
    {
        var sb = new StringBuilder();
        int room = characterLimit > 0 ? characterLimit - before.Length - after.Length : int.MaxValue;
        bool minus = before.StartsWith('-') || (before.Length == 0 && after.StartsWith('-'));
        bool point = before.Contains('.', StringComparison.Ordinal) || after.Contains('.', StringComparison.Ordinal);
        foreach (Rune r in added.EnumerateRunes())
        {
            int at = before.Length + sb.Length;
            if (!Allows(r, at, ref minus, ref point))
            {
                continue;
            }

            if (r.Utf16SequenceLength > room)
            {
                break;
            }

            room -= r.Utf16SequenceLength;
            sb.Append(r.ToString());
        }

        return sb.ToString();
    }

    private bool Allows(Rune r, int at, ref bool minus, ref bool point)
    {
        if (Rune.IsControl(r) || r.Value is 0x2028 or 0x2029)
        {
            return false;
        }

        bool digit = r.Value is >= '0' and <= '9';
        switch (contentType)
        {
            case UiContentType.IntegerNumber:
            case UiContentType.DecimalNumber:
                if (r.Value == '-')
                {
                    // Only in front, only once.
                    if (at != 0 || minus)
                    {
                        return false;
                    }

                    minus = true;
                    return true;
                }

                if (at == 0 && minus)
                {
                    // Nothing goes in front of the minus sign.
                    return false;
                }

                if (r.Value == '.' && contentType == UiContentType.DecimalNumber && !point)
                {
                    point = true;
                    return true;
                }

                return digit;
            case UiContentType.Alphanumeric:
                return digit || r.Value is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z');
            case UiContentType.NumberPad:
                return digit;
            default:
                return true;
        }
    }

    private void Replace(string value, int newCaret)
    {
        bool changed = !string.Equals(value, text, StringComparison.Ordinal);
        text = value;
        caret = Math.Clamp(newCaret, 0, text.Length);
        Show();
        if (changed)
        {
            ValueChanged.Invoke(text);
        }
    }

    private void MoveCaret(int to)
    {
        caret = Math.Clamp(to, 0, text.Length);
        Show();
    }

    private void Show()
    {
        if (textComponent is not null)
        {
            textComponent.Text = contentType == UiContentType.Password ? text.Masked('*') : text;
            textComponent.caretIndex = focused ? text.RuneCount(caret) : -1;
        }

        if (placeholder is not null && placeholder.Owner is not null)
        {
            placeholder.Enabled = text.Length == 0;
        }
    }
}
