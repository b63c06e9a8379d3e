namespace Obrinax.Engine;

/// <summary>A source of real time in seconds. Only differences between readings matter.</summary>
public interface IRealClock
{
    double Now { get; }
}
