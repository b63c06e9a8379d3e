namespace Obrinax.Engine.Templates;

/// <summary>
/// Where a template's asset references (<c>{ "sprite": "common/icon/x" }</c>) are looked up. The kind is the
/// reference's key ("sprite", "font", …), the name its value.
/// </summary>
public interface ITemplateAssets
{
    /// <summary>The asset of <paramref name="kind"/> named <paramref name="name"/>, or null when there is none.</summary>
    object? Find(string kind, string name);

    /// <summary>For writing a template back: the kind and name under which <paramref name="asset"/> is found; false when it is not a known asset.</summary>
    bool TryDescribe(object asset, out string kind, out string name);
}
