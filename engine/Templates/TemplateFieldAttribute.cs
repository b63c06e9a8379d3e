namespace Obrinax.Engine.Templates;

/// <summary>
/// Lets a template set a non-public field or property of a component. Public fields and properties with
/// a public setter are settable without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class TemplateFieldAttribute : Attribute
{
}
