using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>Turns its object by 2 degrees about its own z axis every frame while active.</summary>
public sealed class Rotate : Behaviour
{
    public const float DegreesPerFrame = 2f;

    protected override void OnFrame() => Transform.LocalRotation += DegreesPerFrame;
}
