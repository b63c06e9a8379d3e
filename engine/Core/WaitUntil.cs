namespace Obrinax.Engine;

/// <summary>Yielded by a routine: resume on the first later frame whose check finds the condition true.</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        this.condition = condition;
    }

    public bool IsDone => condition();
}
