using Obrinax.Client;
using Obrinax.Engine;

namespace Obrinax.TestSupport;

/// <summary>
/// The scene start shows the notices as a board over the main screen, which takes the taps until it is
/// closed. Tests of the main screen and of what it opens close it first, as a player does: this closes
/// the first announcement window that opens, at the end of the frame it shows up in, then goes.
/// </summary>
public sealed class NoticesCloser : Behaviour
{
    /// <summary>Whether the armed closer has closed the window (and gone).</summary>
    public static bool Closed { get; private set; }

    public static void Arm()
    {
        Closed = false;
        new SceneObject("notices-closer").AddComponent<NoticesCloser>();
    }

    protected override void OnFrame()
    {
        if (WindowManager.Ins.GetWindow(UIType.Announcement) is null)
        {
            return;
        }

        WindowManager.Ins.CloseWindow(UIType.Announcement);
        Closed = true;
        SceneObject.Destroy(SceneObject);
    }
}
