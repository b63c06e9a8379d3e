using System.Collections;
using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Platform;

/// <summary>
/// Stands in for the phone's inbox: an SMS code the stand-in server sends shows as a short notice on the
/// canvas this component sits on. <see cref="Post"/> may be called from any thread; the notice goes up
/// on the main thread on a later frame.
/// </summary>
public sealed class SmsNotice : Behaviour
{
    public const string Prefix = "短信验证码：";

    public static readonly TimeSpan NoticeTime = TimeSpan.FromSeconds(4);

    private static readonly Lock Gate = new();
    private static readonly Queue<string> Inbox = new();

    /// <summary>The notice while it is up.</summary>
    public SceneObject? Notice { get; private set; }

    /// <summary>A code for the notice; the latest one waiting is shown.</summary>
    public static void Post(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        lock (Gate)
        {
            Inbox.Enqueue(code);
        }
    }

    protected override void OnFrame()
    {
        string? code = null;
        lock (Gate)
        {
            while (Inbox.Count > 0)
            {
                code = Inbox.Dequeue();
            }
        }

        if (code is not null)
        {
            Show(code);
        }
    }

    private void Show(string code)
    {
        if (Notice is { IsDestroyed: false })
        {
            SceneObject.Destroy(Notice);
        }

        var notice = new SceneObject("SmsNotice", SceneObject.Transform);
        UiRect rect = notice.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -140f);
        rect.SizeDelta = new Vector2(760f, 120f);
        UiImage ground = notice.AddComponent<UiImage>();
        ground.Color = new Color(43, 25, 12, 210);
        ground.RaycastTarget = false;
        UiText text = StandInPanel.Label(notice.Transform, "Text", Prefix + code, 44f, Vector2.Zero, Vector2.Zero);
        text.Color = new Color(255, 255, 255);
        UiRect labelRect = text.SceneObject.GetComponent<UiRect>()!;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        Notice = notice;
        StartRoutine(TakeDown(notice));
    }

    private static IEnumerator TakeDown(SceneObject notice)
    {
        yield return new WaitSecondsUnscaled(NoticeTime.TotalSeconds);
        if (!notice.IsDestroyed)
        {
            SceneObject.Destroy(notice);
        }
    }
}
