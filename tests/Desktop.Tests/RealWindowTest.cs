using System.Numerics;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Raylib.Tests;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// What every real-window test of the program shares beyond the local stack: the player's sign-in, and
/// reading a text's box and ink off a screenshot.
/// </summary>
public abstract class RealWindowTest : LocalStackTest
{
    // Close to a text's own colour: the cores of its strokes, not what lies behind them.
    protected const int InkTolerance = 40;

    // Frames a view is up before its picture: pictures, avatars and layout have settled by then.
    protected const int SettleFrames = 40;

    protected RealWindowTest(XvfbDisplay display, string folderPrefix)
        : base(folderPrefix)
    {
        _ = display;
    }

    /// <summary>Signs in as a player does, agreeing and then pressing the WeChat button, once the login window is up and connected.</summary>
    protected static bool TrySignIn()
    {
        if (WindowManager.Ins.GetWindow(UIType.Login)?.GetComponent<LoginView>() is not { wxBtn: { } wx, protocol: { } agree } || !NetWorkManager.Ins.IsConnected)
        {
            return false;
        }

        agree.IsOn = true;
        wx.Clicked.Invoke();
        return true;
    }

    /// <summary>The widget's rectangle in window pixels.</summary>
    protected static RectF WindowBox(UiCanvas canvas, UiRect rect)
    {
        Vector3[] corners = rect.WorldCorners;
        Vector2 topLeft = canvas.CanvasToWindow(new Vector2(corners[1].X, corners[1].Y));
        Vector2 bottomRight = canvas.CanvasToWindow(new Vector2(corners[3].X, corners[3].Y));
        return new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    /// <summary>The share of the box's pixels, within the picture, that are close to the colour.</summary>
    protected static float InkShare(Texture t, RectF box, Color colour)
    {
        int ink = 0;
        int all = 0;
        byte[] p = t.Pixels!;
        for (int y = Math.Max(0, (int)box.Y); y < Math.Min(t.Height, (int)box.Bottom); y++)
        {
            for (int x = Math.Max(0, (int)box.X); x < Math.Min(t.Width, (int)box.Right); x++)
            {
                int i = ((y * t.Width) + x) * 4;
                bool near = Math.Abs(p[i] - colour.R) <= InkTolerance
                    && Math.Abs(p[i + 1] - colour.G) <= InkTolerance
                    && Math.Abs(p[i + 2] - colour.B) <= InkTolerance;
                ink += near ? 1 : 0;
                all++;
            }
        }

        return all == 0 ? 0f : ink / (float)all;
    }
}
