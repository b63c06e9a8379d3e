using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Desktop;

/// <summary>What the window shows until the widget layer draws the game: a picture and some text.</summary>
internal sealed class SampleScreen
{
    public static readonly Color Background = new(236, 228, 205);

    private static readonly Color Ink = new(52, 40, 28);

    private readonly Sprite plot = Sprite.Whole(MakePlot(), new Vector2(0.5f, 0.5f), "plot");
    private readonly Font font = Font.Default;

    public void Draw(IGraphics g)
    {
        float w = g.Width;
        var title = TextLayout.Create(font, "欢迎来到农场", 44, new RectF(0, 60, w, 70), new TextLayoutOptions(HorizontalAlign.Center));
        g.DrawText(title, Ink);
        var subtitle = TextLayout.Create(font, "Welcome to the farm — Obrinax", 24, new RectF(0, 130, w, 40), new TextLayoutOptions(HorizontalAlign.Center));
        g.DrawText(subtitle, Ink);

        float size = MathF.Min(w - 80, 320);
        var destination = new RectF((w - size) / 2, 210, size, size);
        g.DrawQuad(plot.Texture, plot.Rect, destination, 0f, Vector2.Zero, Color.White);

        var box = new RectF(40, 210 + size + 40, w - 80, 200);
        g.FillRect(box, new Color(255, 250, 235));
        g.PushClip(box);
        const string Story = "今天阳光很好，适合播种。先把种子种进土里，浇水以后等它慢慢长大，成熟了就可以收获。Plant seeds, water them, and harvest when they are ripe.";
        var paragraph = TextLayout.Create(font, Story, 22, new RectF(box.X + 16, box.Y + 12, box.Width - 32, box.Height - 24), new TextLayoutOptions(Truncate: true));
        g.DrawText(paragraph, Ink);
        g.PopClip();
    }

    // A patch of soil with furrows and three sprouts, drawn pixel by pixel.
    private static Texture MakePlot()
    {
        const int N = 128;
        var px = new byte[N * N * 4];
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                Color c = new(139, 94, 60);
                if (x < 6 || y < 6 || x >= N - 6 || y >= N - 6)
                {
                    c = new Color(96, 62, 38);
                }
                else if ((y - 10) % 28 < 5)
                {
                    c = new Color(115, 76, 48);
                }

                foreach (int sx in (int[])[32, 64, 96])
                {
                    float dx = x - sx;
                    float dy = y - 60;
                    if ((dx - 8) * (dx - 8) + (dy * dy * 2.2f) < 90 || (dx + 8) * (dx + 8) + (dy * dy * 2.2f) < 90)
                    {
                        c = new Color(88, 170, 64);
                    }
                    else if (MathF.Abs(dx) < 2 && dy > 0 && dy < 22)
                    {
                        c = new Color(60, 130, 46);
                    }
                }

                int i = ((y * N) + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        return new Texture(N, N, px) { Name = "plot" };
    }
}
