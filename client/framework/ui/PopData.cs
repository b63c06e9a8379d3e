namespace Obrinax.Client;

/// <summary>A question for the confirm dialog, filled field by field by its asker.</summary>
public sealed class PopData
{
    /// <summary>A title for the question; the dialog does not show it.</summary>
    public string? title;

    /// <summary>The question shown.</summary>
    public string? Text;

    /// <summary>Runs on confirm, before the dialog closes.</summary>
    public Action? notarize;

    /// <summary>Runs on cancel instead of closing; without it cancel closes the dialog.</summary>
    public Action? cancel;

    /// <summary>Only confirm answers: cancel and close are hidden, so a step that can only go on is never left without a way on.</summary>
    public bool required;
}

/// <summary>One received item for the reward window: its resource row and the amount.</summary>
public sealed class Provide
{
    public QzCfResource? resource;

    public int count;
}
