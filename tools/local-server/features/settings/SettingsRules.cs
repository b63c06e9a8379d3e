namespace Obrinax.LocalServer;

/// <summary>One feedback form as the server received it, with the answer it got.</summary>
public sealed record Feedback(int Phone, string Message, int System, bool Accepted);

/// <summary>An account's feedback forms.</summary>
public sealed class FeedbackSlice
{
    public List<Feedback> Forms { get; } = [];
}

/// <summary>The feedback form (43): a form with a message is taken; a test may make the next answer fail. Plain code under the lock.</summary>
public sealed class SettingsRules
{
    public const string EmptyMessage = "留言为空";

    public const string Refused = "反馈暂不可用";

    /// <summary>When set, the next form is answered with a failure (and the flag clears).</summary>
    public bool FailNext { get; set; }

    public scGetService Service(FeedbackSlice slice, csGetService request)
    {
        ArgumentNullException.ThrowIfNull(slice);
        ArgumentNullException.ThrowIfNull(request);
        string problem = FailNext ? Refused : request.Message.Length == 0 ? EmptyMessage : string.Empty;
        FailNext = false;
        slice.Forms.Add(new Feedback(request.Phone, request.Message, request.System, problem.Length == 0));
        return problem.Length == 0 ? new scGetService { Res = EMRes.Succsess } : new scGetService { Res = EMRes.Fail, ErroCode = problem };
    }
}
