using System.Text;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Animation;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Templates;

namespace Obrinax.AssetBuilder;

/// <summary>
/// What the builder refuses before it writes anything. Each problem starts with the source path of the
/// file it is about, so the message leads straight to it.
/// </summary>
internal static class AssetChecks
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Two files that are one in lower case, and files the bundle loader could never ask for.</summary>
    public static void Names(IReadOnlyList<SourceFile> files, List<string> problems)
    {
        var seen = new Dictionary<(string Bundle, string Entry), SourceFile>();
        foreach (SourceFile f in files)
        {
            if (!seen.TryAdd((f.Bundle, f.Entry), f))
            {
                problems.Add(f.Relative + ": the same file as " + seen[(f.Bundle, f.Entry)].Relative + " once names are lower case");
                continue;
            }

            if (f.Entry.EndsWith(AssetDecoders.SpriteDataSuffix, StringComparison.Ordinal))
            {
                continue;
            }

            // The bundle loader's rule: the request's file name without its extension, with ".lua" added
            // when the path below the root holds "lua" anywhere.
            string stem = Path.GetFileNameWithoutExtension(f.Entry);
            string request = f.Folder.ToLowerInvariant() + "/" + stem;
            string asked = Path.GetFileNameWithoutExtension(stem) + (request.Contains("lua", StringComparison.Ordinal) ? ".lua" : string.Empty);
            if (asked != stem)
            {
                problems.Add(f.Relative + ": a load of \"" + request + "\" asks its bundle for \"" + asked + "\", not \"" + stem + "\", so this file can never be loaded from the store");
            }
        }
    }

    /// <summary>Decodes every picture as the client will; those that fail are problems, the rest become the template checks' sprites.</summary>
    public static Dictionary<SourceFile, Texture> Pictures(IReadOnlyList<SourceFile> files, SourceSprites sprites, List<string> problems)
    {
        var decoded = new Dictionary<SourceFile, Texture>();

        // Decoded side by side (the bulk of a build), then taken in the files' order.
        SourceFile[] pictures = [.. files.Where(f => PictureExtensions.Contains(f.Extension))];
        var textures = new Texture?[pictures.Length];
        Parallel.For(0, pictures.Length, i => textures[i] = Texture.Decode(pictures[i].Bytes, pictures[i].Entry));
        for (int i = 0; i < pictures.Length; i++)
        {
            SourceFile f = pictures[i];
            Texture? texture = textures[i];
            if (texture is null)
            {
                problems.Add(f.Relative + ": not a picture the client can decode (PNG or JPEG, 1 to " + Texture.MaxSide + " pixels a side)");
                continue;
            }

            decoded[f] = texture;
            sprites.Add(f, texture);
        }

        return decoded;
    }

    /// <summary>
    /// A picture's import data ("x.png.sprite"): beside its picture, an object of the known members, each
    /// with its count of numbers, and borders and rectangle that fit the picture.
    /// </summary>
    public static void ImportData(IReadOnlyList<SourceFile> files, Dictionary<SourceFile, Texture> pictures, List<string> problems)
    {
        foreach (SourceFile f in files.Where(f => f.Entry.EndsWith(AssetDecoders.SpriteDataSuffix, StringComparison.Ordinal)))
        {
            string pictureEntry = f.Entry[..^AssetDecoders.SpriteDataSuffix.Length];
            Texture? texture = pictures.FirstOrDefault(p => p.Key.Bundle == f.Bundle && p.Key.Entry == pictureEntry).Value;
            if (texture is null)
            {
                problems.Add(f.Relative + ": import data without its picture " + pictureEntry);
                continue;
            }

            object? parsed;
            try
            {
                parsed = Json.Parser.Parse(Encoding.UTF8.GetString(f.Bytes));
            }
            catch (JsonTextException e)
            {
                problems.Add(f.Relative + ": not valid import data: " + e.Message);
                continue;
            }

            if (parsed is not Dictionary<string, object?> data)
            {
                problems.Add(f.Relative + ": import data must be an object {\"pivot\":[x,y],\"border\":[left,bottom,right,top],\"rect\":[x,y,width,height]}");
                continue;
            }

            foreach (string key in data.Keys.Where(k => k is not ("pivot" or "border" or "rect")).Order(StringComparer.Ordinal))
            {
                problems.Add(f.Relative + ": unknown member \"" + key + "\" (pivot, border and rect are known)");
            }

            float[]? rect = Numbers(f, data, "rect", 4, problems);
            float[]? border = Numbers(f, data, "border", 4, problems);
            Numbers(f, data, "pivot", 2, problems);
            float width = texture.Width;
            float height = texture.Height;
            if (rect is not null)
            {
                if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > texture.Width || rect[1] + rect[3] > texture.Height)
                {
                    problems.Add(f.Relative + ": rect lies outside the " + texture.Width + "x" + texture.Height + " picture");
                }

                width = rect[2];
                height = rect[3];
            }

            if (border is not null && (border.Any(b => b < 0) || border[0] + border[2] > width || border[1] + border[3] > height))
            {
                problems.Add(f.Relative + ": border [" + string.Join(",", border) + "] does not fit the " + width + "x" + height + " sprite");
            }
        }
    }

    /// <summary>
    /// Reads every figure (a ".json" file below the figure folder) as the client will, its sprites from the
    /// source's pictures; a refused one is a problem, the rest become what templates may name.
    /// </summary>
    public static void Figures(IReadOnlyList<SourceFile> files, SourceSprites sprites, List<string> problems)
    {
        foreach (SourceFile f in files.Where(SourceSprites.IsFigure))
        {
            if (f.Extension != ".json")
            {
                problems.Add(f.Relative + ": the figure folder holds figures only (\".json\" files)");
                continue;
            }

            try
            {
                sprites.AddFigure(f, ArmatureData.Read(f.Bytes, f.Relative, name => sprites.Find("sprite", name) as Sprite));
            }
            catch (ArmatureDataException e)
            {
                problems.Add(e.Message);
            }
        }
    }

    /// <summary>
    /// Loads every template as the client will (unknown components and fields, broken references and
    /// missing sprites are the loader's findings), then authors it; the bytes to store, by file.
    /// </summary>
    public static Dictionary<SourceFile, byte[]> Templates(IReadOnlyList<SourceFile> files, SourceSprites sprites, List<string> problems, List<string> notes)
    {
        var stored = new Dictionary<SourceFile, byte[]>();
        foreach (SourceFile f in files.Where(f => f.Extension == ".zembra"))
        {
            SceneObject root;
            try
            {
                root = TemplateLoader.Load(f.Bytes, f.Relative, sprites);
            }
            catch (TemplateException e)
            {
                problems.AddRange(e.Errors.Count > 0 ? e.Errors.Select(x => x.ToString()) : [f.Relative + ": " + e.Message]);
                continue;
            }
            catch (Exception e)
            {
                problems.Add(f.Relative + ": cannot be loaded: " + e.Message);
                continue;
            }

            int before = problems.Count;
            if (!TemplateAuthoring.Apply(root, f.Relative, problems, notes) || problems.Count > before)
            {
                continue;
            }

            try
            {
                stored[f] = Encoding.UTF8.GetBytes(TemplateWriter.Write(root, f.Relative, sprites, TemplateWriter.LeadingComment(Encoding.UTF8.GetString(f.Bytes))));
            }
            catch (TemplateException e)
            {
                problems.AddRange(e.Errors.Select(x => x.ToString()));
            }
        }

        return stored;
    }

    /// <summary>
    /// Every template as the template writer lays it out, its leading comment kept: the text by file, for
    /// the files whose bytes that changes. A template that does not load is a problem, as in a build.
    /// </summary>
    public static Dictionary<SourceFile, byte[]> Formatted(IReadOnlyList<SourceFile> files, SourceSprites sprites, List<string> problems)
    {
        var changed = new Dictionary<SourceFile, byte[]>();
        foreach (SourceFile f in files.Where(f => f.Extension == ".zembra"))
        {
            try
            {
                SceneObject root = TemplateLoader.Load(f.Bytes, f.Relative, sprites);
                string text = TemplateWriter.Write(root, f.Relative, sprites, TemplateWriter.LeadingComment(Encoding.UTF8.GetString(f.Bytes)));
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                if (!bytes.AsSpan().SequenceEqual(f.Bytes))
                {
                    changed[f] = bytes;
                }
            }
            catch (TemplateException e)
            {
                problems.AddRange(e.Errors.Count > 0 ? e.Errors.Select(x => x.ToString()) : [f.Relative + ": " + e.Message]);
            }
        }

        return changed;
    }

    private static float[]? Numbers(SourceFile f, Dictionary<string, object?> data, string key, int count, List<string> problems)
    {
        if (!data.TryGetValue(key, out object? value))
        {
            return null;
        }

        if (value is List<object?> list && list.Count == count && list.All(v => v is int or double))
        {
            return [.. list.Select(DictionaryOlvan.GetFloat)];
        }

        problems.Add(f.Relative + ": \"" + key + "\" wants " + count + " numbers");
        return null;
    }
}
