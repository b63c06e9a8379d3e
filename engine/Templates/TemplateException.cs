namespace Obrinax.Engine.Templates;

/// <summary>One problem of a template: the file, the node's path (empty for the file as a whole) and what is wrong.</summary>
public sealed record TemplateError(string File, string NodePath, string Message)
{
    public override string ToString() => NodePath.Length == 0 ? File + ": " + Message : File + ": " + NodePath + ": " + Message;
}

/// <summary>A template that could not be loaded or written; the message lists every problem found, one a line.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException()
        : this([])
    {
    }

    public TemplateException(string message)
        : base(message)
    {
        Errors = [];
    }

    public TemplateException(string message, Exception innerException)
        : base(message, innerException)
    {
        Errors = [];
    }

    public TemplateException(IReadOnlyList<TemplateError> errors)
        : base(string.Join("\n", errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<TemplateError> Errors { get; }
}
