namespace Obrinax.Engine.UI;

/// <summary>
/// A widget's notification without a value. Listeners run in the order added; one added twice runs twice.
/// A copy of a widget never shares this list: the type is kept out of copies, so each copy starts with
/// the empty list its constructor made.
/// </summary>
[NotCopied]
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes one registration of <paramref name="listener"/> (the first); nothing when it is not registered.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>
    /// Calls the listeners registered now (one added or removed by a listener takes effect from the next
    /// call). A listener that throws is logged at error level and the others still run.
    /// </summary>
    public void Invoke()
    {
        if (listeners.Count == 0)
        {
            return;
        }

        Action[] now = [.. listeners];
        foreach (Action listener in now)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}

/// <summary>A widget's notification carrying a value; see <see cref="UiEvent"/>.</summary>
[NotCopied]
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        Action<T>[] now = [.. listeners];
        foreach (Action<T> listener in now)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
