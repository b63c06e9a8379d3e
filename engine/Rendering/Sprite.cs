using System.Numerics;

namespace Obrinax.Engine.Rendering;

/// <summary>Nine-slice borders of a sprite in pixels, in the order the game's data gives them.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0f && Bottom == 0f && Right == 0f && Top == 0f;
}

/// <summary>
/// A rectangle of a texture with a pivot (0..1 of the rectangle, y-down like every drawing coordinate)
/// and nine-slice borders.
/// </summary>
public sealed class Sprite
{
    /// <summary>
    /// Makes a sprite over <paramref name="rect"/> of <paramref name="texture"/>. A rectangle reaching outside
    /// the texture is clipped to it and logged: sprite data comes from asset files.
    /// </summary>
    public Sprite(Texture texture, RectF rect, Vector2 pivot, SpriteBorder border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Name = name ?? string.Empty;
        var bounds = new RectF(0, 0, texture.Width, texture.Height);
        RectF inside = bounds.Intersect(rect);
        if (inside != rect)
        {
            EngineLog.Error("sprite " + Name + ": rectangle " + rect + " reaches outside its " + texture.Width + "x" + texture.Height + " texture; clipped to " + inside);
        }

        Rect = inside;
        Pivot = pivot;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public RectF Rect { get; }

    public Vector2 Pivot { get; }

    public SpriteBorder Border { get; }

    public string Name { get; }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Whole(Texture texture, Vector2 pivot, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), pivot, default, name ?? texture.Name);
    }

    /// <summary>Texture coordinate (0..1) of a point given in the sprite's pixels from its top-left corner.</summary>
    public Vector2 Uv(float x, float y) => new((Rect.X + x) / Texture.Width, (Rect.Y + y) / Texture.Height);
}
