namespace Obrinax.Engine;

/// <summary>Something a routine can wait on: the routine resumes on the first frame that sees <see cref="IsDone"/>.</summary>
public interface IRoutineWait
{
    bool IsDone { get; }
}
