/*
 * Checks the geometry that an image produces for filled and sliced sprites, and how it takes on
 * its sprite's native size. The constructor sets up one image with a sprite covering a whole 100 ×
 * 100 texture, and each test changes its mode or sprite. Draw renders it once and returns the
 * flushed vertices, three per triangle. Area sums those triangles, so the tests can compare the
 * covered surface without depending on how the mesh is divided.
 */
using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Tests.UI;

// Meshes are read in the image's own space (identity mapping, y up) from a 100 × 100 rectangle at the origin.
public sealed class UiImageTests : IDisposable
{
    private readonly UiKit kit = new();
    private readonly UiImage image;

    public UiImageTests()
    {
        UiRect r = UiKit.Rect("img", kit.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        image = r.SceneObject.AddComponent<UiImage>();
        image.Sprite = Sprite.Whole(new Texture(100, 100), new Vector2(0.5f, 0.5f));
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The last four numbers are the bounds x0, y0, x1, y1 that the mesh must stay within. Radial
    /// fills turn around the centre: a clockwise quarter from the top lies in the upper right, a
    /// counter-clockwise one in the upper left. The row with amount 0 expects an empty mesh, for
    /// which the bounds checks pass trivially.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, UiFillOrigin.Left, true, 0.3f, 0f, 0f, 30f, 100f)]
    [InlineData(UiFillMethod.Horizontal, UiFillOrigin.Right, true, 0.3f, 70f, 0f, 100f, 100f)]
    [InlineData(UiFillMethod.Vertical, UiFillOrigin.Bottom, true, 0.25f, 0f, 0f, 100f, 25f)]
    [InlineData(UiFillMethod.Vertical, UiFillOrigin.Top, true, 0.25f, 0f, 75f, 100f, 100f)]
    [InlineData(UiFillMethod.Radial360, UiFillOrigin.Top, true, 0.25f, 50f, 50f, 100f, 100f)]
    [InlineData(UiFillMethod.Radial360, UiFillOrigin.Top, false, 0.25f, 0f, 50f, 50f, 100f)]
    [InlineData(UiFillMethod.Radial360, UiFillOrigin.Bottom, true, 0.125f, 0f, 0f, 50f, 50f)]
    [InlineData(UiFillMethod.Radial360, UiFillOrigin.Left, true, 0.5f, 0f, 50f, 100f, 100f)]
    [InlineData(UiFillMethod.Radial360, UiFillOrigin.Right, true, 0.75f, 0f, 0f, 100f, 100f)]
    [InlineData(UiFillMethod.Radial360, UiFillOrigin.Right, true, 0f, 0f, 0f, 0f, 0f)]
    public void A_filled_image_covers_its_share_on_the_side_it_starts_from(UiFillMethod method, UiFillOrigin origin, bool clockwise, float amount, float x0, float y0, float x1, float y1)
    {
        image.Mode = UiImageMode.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        Vertex[] mesh = Draw();

        // The area proves how much is covered and the bounds below prove on which side; neither is
        // enough alone.
        Assert.Equal(amount * 10000f, Area(mesh), 2);
        Assert.All(mesh, v => Assert.InRange(v.Position.X, x0 - 1e-3f, x1 + 1e-3f));
        Assert.All(mesh, v => Assert.InRange(v.Position.Y, y0 - 1e-3f, y1 + 1e-3f));

        // Texture coordinates follow the position (texture y runs down).
        Assert.All(mesh, v => Assert.True(Vector2.Distance(new Vector2(v.Position.X / 100f, 1f - (v.Position.Y / 100f)), v.Uv) < 1e-5f));
    }

    /// <summary>
    /// At width 100 the inner lines lie at 10 and 100 - 30 = 70. At width 20 the side borders need
    /// 40, so they are halved to 5 and 15 and meet at x = 5. The vertical borders still fit and
    /// keep their size.
    /// </summary>
    [Theory]
    [InlineData(100f, new float[] { 0, 10, 70, 100 }, new float[] { 0, 20, 60, 100 })]
    [InlineData(20f, new float[] { 0, 5, 5, 20 }, new float[] { 0, 20, 60, 100 })]
    public void A_sliced_image_keeps_its_borders_and_shrinks_them_only_when_they_do_not_fit(float width, float[] xs, float[] ys)
    {
        // Borders: left 10, bottom 20, right 30, top 40 (sprite pixels = canvas units).
        image.Sprite = new Sprite(new Texture(100, 100), new RectF(0, 0, 100, 100), new Vector2(0.5f, 0.5f), new SpriteBorder(10, 20, 30, 40));
        image.Mode = UiImageMode.Sliced;
        image.GetComponent<UiRect>()!.SizeDelta = new Vector2(width, 100);

        Vertex[] mesh = Draw();

        // Where the borders meet, two lines fall together, so duplicates are removed on both sides
        // before comparing.
        Assert.Equal(xs.Distinct(), mesh.Select(v => v.Position.X).Distinct().Order());
        Assert.Equal(ys.Distinct(), mesh.Select(v => v.Position.Y).Distinct().Order());
        Assert.Equal(width * 100f, Area(mesh), 2);
        // The inner corner of the top-left slice keeps its texture point, 10 from the left and 40
        // from the top, even when the border is drawn narrower.
        Assert.Contains(mesh, v => v.Position == new Vector2(xs[1], ys[2]) && Vector2.Distance(v.Uv, new Vector2(0.1f, 0.4f)) < 1e-5f);
    }

    [Fact]
    public void Native_size_is_the_sprite_size_with_the_anchors_drawn_together()
    {
        image.Sprite = new Sprite(new Texture(128, 64), new RectF(0, 0, 64, 32), Vector2.Zero);
        UiRect r = image.GetComponent<UiRect>()!;
        r.AnchorMin = new Vector2(0.2f, 0.1f);
        r.AnchorMax = Vector2.One;
        image.SetNativeSize();
        // The size comes from the sprite's 64 × 32 rectangle, not its 128 × 64 texture. AnchorMax
        // moves onto AnchorMin, since spread anchors would add a share of the parent's size.
        Assert.Equal((new Vector2(0.2f, 0.1f), new Vector2(64, 32)), (r.AnchorMax, r.Size));
    }

    private Vertex[] Draw()
    {
        UiRect r = image.GetComponent<UiRect>()!;
        image.Draw(kit.Driver.Graphics, Matrix3x2.Identity, Vector2.Zero, r.Size);
        // LastFlushed is static and reflects the latest flush, so it is copied straight after
        // drawing.
        return UiMesh.LastFlushed.ToArray();
    }

    /// <summary>
    /// Half the cross product of two edges, per triangle. The absolute value makes winding
    /// irrelevant, and overlapping triangles count twice, so an overlap shows up as too large an
    /// area.
    /// </summary>
    private static float Area(Vertex[] mesh)
    {
        float sum = 0f;
        for (int i = 0; i + 2 < mesh.Length; i += 3)
        {
            Vector2 a = mesh[i].Position;
            Vector2 b = mesh[i + 1].Position;
            Vector2 c = mesh[i + 2].Position;
            sum += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2f;
        }

        return sum;
    }
}
