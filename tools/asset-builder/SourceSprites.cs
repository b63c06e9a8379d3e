using System.Numerics;
using Obrinax.Engine.Animation;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Templates;

namespace Obrinax.AssetBuilder;

/// <summary>
/// The sprites and figures of the source for checking templates: a template's <c>{ "sprite": name }</c> is
/// found when the picture folder holds a picture of that name, <c>{ "dragon": name }</c> when the figure
/// folder holds a figure that reads, matched without regard to case as both loaders do. What is handed out
/// is known again by reference, so an authored tree can be written back.
/// </summary>
internal sealed class SourceSprites : ITemplateAssets
{
    /// <summary>The first folder of every sprite path ("Image/" + name in the source, "/image/" + name in the store).</summary>
    public const string PictureFolder = "image";

    /// <summary>The first folder of every figure path ("Dragon/" + name in the source, "/dragon/" + name in the store).</summary>
    public const string FigureFolder = "dragon";

    private readonly Dictionary<string, ArmatureData> figures = new(StringComparer.Ordinal);
    private readonly Dictionary<ArmatureData, string> figureNames = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<string, Texture> pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> made = new(StringComparer.Ordinal);
    private readonly Dictionary<Sprite, string> names = new(ReferenceEqualityComparer.Instance);

    /// <summary>Records the decoded picture of a source file; only those below the picture folder can be sprites.</summary>
    public void Add(SourceFile file, Texture texture)
    {
        if (file.Folder.Equals(PictureFolder, StringComparison.OrdinalIgnoreCase)
            || file.Folder.StartsWith(PictureFolder + "/", StringComparison.OrdinalIgnoreCase))
        {
            string stem = Path.GetFileNameWithoutExtension(file.Entry);
            pictures.TryAdd(file.Folder.ToLowerInvariant() + "/" + stem, texture);
        }
    }

    /// <summary>Whether a source file lies in the figure folder or below it.</summary>
    public static bool IsFigure(SourceFile file) =>
        file.Folder.Equals(FigureFolder, StringComparison.OrdinalIgnoreCase)
        || file.Folder.StartsWith(FigureFolder + "/", StringComparison.OrdinalIgnoreCase);

    /// <summary>Records a figure that read; <paramref name="name"/> is its path below the figure folder, without extension.</summary>
    public void AddFigure(SourceFile file, ArmatureData figure)
    {
        string key = file.Folder.ToLowerInvariant() + "/" + Path.GetFileNameWithoutExtension(file.Entry);
        if (figures.TryAdd(key, figure))
        {
            figureNames[figure] = key[(FigureFolder.Length + 1)..];
        }
    }

    public object? Find(string kind, string name)
    {
        if (kind == "dragon")
        {
            return figures.GetValueOrDefault((FigureFolder + "/" + name).ToLowerInvariant());
        }

        if (kind != "sprite")
        {
            return null;
        }

        string key = (PictureFolder + "/" + name).ToLowerInvariant();
        if (made.TryGetValue(key, out Sprite? sprite))
        {
            return sprite;
        }

        if (!pictures.TryGetValue(key, out Texture? texture))
        {
            return null;
        }

        sprite = Sprite.Whole(texture, new Vector2(0.5f, 0.5f), name);
        made[key] = sprite;
        names[sprite] = name;
        return sprite;
    }

    public bool TryDescribe(object asset, out string kind, out string name)
    {
        if (asset is Sprite s && names.TryGetValue(s, out string? found))
        {
            kind = "sprite";
            name = found;
            return true;
        }

        if (asset is ArmatureData figure && figureNames.TryGetValue(figure, out string? figureName))
        {
            kind = "dragon";
            name = figureName;
            return true;
        }

        kind = string.Empty;
        name = string.Empty;
        return false;
    }
}
