/*
 * Puts up a small window whose button counts clicks. Build registers this assembly's component
 * types, loads the template file from the program's folder and copies it under a new canvas.
 * Assets resolves the template's pictures and knows a single one, the plot that MakePlot paints in
 * memory. After that SampleView reacts to clicks by rewriting its text.
 */
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Templates;
using Obrinax.Engine.UI;

namespace Obrinax.Desktop;

/// <summary>The sample window: a picture, a text and a button that counts harvests.</summary>
public sealed class SampleView : Behaviour
{
    public UiButton? harvest;

    public UiText? status;

    private int count;

    protected override void OnCreated() => harvest?.Clicked.AddListener(OnHarvest);

    private void OnHarvest()
    {
        count++;
        // A click counts even when there is no text to show it.
        if (status is not null)
        {
            status.Text = "已收获 " + count + " 次";
        }
    }
}

/// <summary>Builds the sample window from its template under a letterboxed canvas.</summary>
internal static class SampleScreen
{
    public static readonly Color Background = new(236, 228, 205);

    public static SceneObject Build()
    {
        TemplateTypes.Register(typeof(SampleView).Assembly);
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "SampleView.zembra"));
        SceneObject template = TemplateLoader.Load(json, "SampleView.zembra", new Assets());

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        return SceneObject.Copy(template, canvas.Transform);
    }

    private sealed class Assets : ITemplateAssets
    {
        private readonly Sprite plot = Sprite.Whole(MakePlot(), new Vector2(0.5f, 0.5f), "plot");

        public object? Find(string kind, string name) => kind == "sprite" && name == "plot" ? plot : null;

        /// <summary>
        /// The names are filled in even for a foreign asset, so only the result tells whether they
        /// apply.
        /// </summary>
        public bool TryDescribe(object asset, out string kind, out string name)
        {
            (kind, name) = ("sprite", "plot");
            return ReferenceEquals(asset, plot);
        }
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
                    // A remainder keeps its sign in C#, so rows 6 to 9 (-4 to -1) pass too: the
                    // furrows are rows 6-14, 38-42, 66-70 and 94-98.
                    c = new Color(115, 76, 48);
                }

                foreach (int sx in (int[])[32, 64, 96])
                {
                    float dx = x - sx;
                    float dy = y - 60;
                    // Two leaves, ellipses centred 8 pixels either side of the sprout: for 32 they
                    // span columns 15-33 and 31-49, rows 54-66. Tested before the stem, they cover
                    // its top.
                    if ((dx - 8) * (dx - 8) + (dy * dy * 2.2f) < 90 || (dx + 8) * (dx + 8) + (dy * dy * 2.2f) < 90)
                    {
                        c = new Color(88, 170, 64);
                    }
                    else if (MathF.Abs(dx) < 2 && dy > 0 && dy < 22)
                    {
                        c = new Color(60, 130, 46);
                    }
                }

                // Row by row, four bytes a pixel: x 1, y 2 starts at (2 * 128 + 1) * 4 = 1028.
                int i = ((y * N) + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        return new Texture(N, N, px) { Name = "plot" };
    }
}
