namespace Obrinax.Engine.UI;

/// <summary>
/// Clips everything under its object to the object's rectangle (the upright box around it when rotated),
/// for drawing and for hits alike: what is cut away cannot be seen or touched. The object's own widgets
/// are not clipped by it.
/// </summary>
public sealed class UiMask : Behaviour
{
}
