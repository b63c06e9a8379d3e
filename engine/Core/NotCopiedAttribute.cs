namespace Obrinax.Engine;

/// <summary>
/// Keeps a field out of <see cref="SceneObject.Copy(SceneObject, Transform?)"/>: the copy keeps the value its
/// constructor gave. On a class or struct it applies to every field of that type, which is how a listener
/// holder or a runtime cache makes sure each copy owns a fresh one instead of sharing the original's.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class NotCopiedAttribute : Attribute
{
}
