namespace Obrinax.Client;

/// <summary>
/// A listener of the event bus. Delegates compare equal by receiver and method, and removing one
/// takes out its last occurrence, which is what the bus relies on.
/// </summary>
public delegate void Event_CallBack(object? arg);

/// <summary>One registry entry: a key and the combined listeners under it.</summary>
public sealed class EventArg
{
    public string ArgName = string.Empty;

    public Event_CallBack? CallBack;
}
