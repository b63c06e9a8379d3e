using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Raylib.Tests;

/// <summary>Reads a decoded screenshot back.</summary>
internal static class Screenshot
{
    public static Color Pixel(Texture t, int x, int y)
    {
        int i = ((y * t.Width) + x) * 4;
        byte[] p = t.Pixels!;
        return new Color(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>The share of pixels in <paramref name="box"/> darker than mid-grey: ink of text.</summary>
    public static float DarkShare(Texture t, RectF box)
    {
        int dark = 0;
        int all = 0;
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
        {
            for (int x = (int)box.X; x < (int)box.Right; x++)
            {
                Color c = Pixel(t, x, y);
                all++;
                dark += c.R + c.G + c.B < 3 * 128 ? 1 : 0;
            }
        }

        return dark / (float)all;
    }
}
