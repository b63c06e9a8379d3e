namespace Obrinax.AssetBuilder;

/// <summary>The source cannot become a store; one line per problem, each naming its file.</summary>
public sealed class AssetBuildException : Exception
{
    public AssetBuildException()
        : this([])
    {
    }

    public AssetBuildException(string message)
        : base(message) => Problems = [message];

    public AssetBuildException(string message, Exception innerException)
        : base(message, innerException) => Problems = [message];

    public AssetBuildException(IReadOnlyList<string> problems)
        : base(string.Join("\n", problems)) => Problems = problems;

    public IReadOnlyList<string> Problems { get; }
}
