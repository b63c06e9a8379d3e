using System.Numerics;

namespace Obrinax.Engine.Rendering;

/// <summary>
/// What the widget layer draws through. Coordinates are window pixels, y-down, origin top-left.
/// A frame is bracketed by <see cref="BeginFrame"/> and <see cref="EndFrame"/>; draw calls outside a
/// frame are ignored by the window backend.
/// </summary>
public interface IGraphics
{
    /// <summary>Width of the drawing area in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawing area in pixels.</summary>
    int Height { get; }

    /// <summary>Raised with the new width and height when the drawing area changes size (seen at the start of a frame).</summary>
    event Action<int, int>? Resized;

    /// <summary>Starts a frame: clears to <paramref name="clear"/>, latches this frame's input and empties the clip stack.</summary>
    void BeginFrame(Color clear);

    /// <summary>Ends the frame and presents it.</summary>
    void EndFrame();

    /// <summary>
    /// Draws the <paramref name="source"/> part of <paramref name="texture"/> (texture pixels; a negative width or
    /// height mirrors) into <paramref name="destination"/>, rotated by <paramref name="rotationDegrees"/> clockwise
    /// about <paramref name="pivot"/>, which is given in 0..1 of the destination (0, 0 = its top-left corner).
    /// </summary>
    void DrawQuad(Texture texture, RectF source, RectF destination, float rotationDegrees, Vector2 pivot, Color tint);

    /// <summary>
    /// Draws a triangle list (every three vertices one triangle, either winding) with texture coordinates in
    /// 0..1; sliced and filled images are built from this.
    /// </summary>
    void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices);

    /// <summary>Restricts drawing to <paramref name="rect"/> intersected with the current clip, until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    /// <summary>Restores the clip that was current before the last <see cref="PushClip"/>.</summary>
    void PopClip();

    /// <summary>The clip in force, or null when drawing is unrestricted.</summary>
    RectF? Clip { get; }
}
