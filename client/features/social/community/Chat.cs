namespace Obrinax.Client;

/// <summary>One private-chat line as the client keeps it: writer, addressee, text, the conversation it belongs to and the writer's look.</summary>
public sealed class Chat
{
    public int sendId;

    public int receiveId;

    public string msg = string.Empty;

    /// <summary>The conversation key: the other party's <c>uId</c>.</summary>
    public int uid;

    public string headUrl = string.Empty;

    public GENDER_TYPE gender;
}
