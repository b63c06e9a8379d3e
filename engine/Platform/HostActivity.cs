using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Platform;

/// <summary>One call the client made into the host activity: the method and its arguments.</summary>
public sealed record HostCall(string Method, IReadOnlyList<string> Args);

/// <summary>
/// The host activity the game runs in, as far as the identity check needs it: calls by method name
/// ("InitAuthentication", "StartAuthentication" with the token). The outcome comes back on the main thread,
/// on a later frame, as a <see cref="SceneMessage"/> to <see cref="AnswerObject"/>'s
/// <see cref="AnswerMethod"/> with the result code as text. On this machine the check is a stand-in:
/// tests queue the codes it answers; with <see cref="ShowsPanel"/> it asks the player on a small panel of its own.
/// The token is never logged.
/// </summary>
public sealed class HostActivity : Behaviour
{
    public const string AnswerMethod = "GetAuthenticationValue";

    public const string PanelTitle = "实名认证（本机模拟）";

    public static readonly IReadOnlyList<(string Label, string Code)> PanelButtons = [("通过", "0"), ("不通过", "1"), ("退出", "2")];

    private static HostActivity? current;

    private readonly List<HostCall> calls = [];
    private readonly List<(int Frame, string? Code)> pending = [];

    /// <summary>The engine's current activity: the latest one made, while it lives.</summary>
    public static HostActivity? Current => current is { IsDestroyed: false } c ? c : null;

    /// <summary>The scene object whose components take the answer.</summary>
    public string AnswerObject { get; set; } = string.Empty;

    /// <summary>Codes (as text, or null for none) the next checks answer with, in order.</summary>
    public Queue<string?> Script { get; } = new();

    /// <summary>With no scripted code, ask the player on the panel; otherwise such a check never answers.</summary>
    public bool ShowsPanel { get; set; }

    public IReadOnlyList<HostCall> Calls => calls;

    /// <summary>The panel while it is up.</summary>
    public SceneObject? Panel { get; private set; }

    public void Call(string method, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        calls.Add(new HostCall(method, [.. args]));
        EngineLog.Log("host activity: " + method);
        if (method != "StartAuthentication")
        {
            return;
        }

        string token = args.Length > 0 ? args[0] ?? string.Empty : string.Empty;
        if (token.Length == 0)
        {
            Answer("2");
        }
        else if (Script.Count > 0)
        {
            Answer(Script.Dequeue());
        }
        else if (ShowsPanel)
        {
            ShowPanel();
        }
    }

    /// <summary>Sends <paramref name="code"/> back on a later frame.</summary>
    public void Answer(string? code) => pending.Add((GameClock.FrameNumber, code));

    protected override void OnCreated() => current = this;

    protected override void OnFrame()
    {
        if (pending.Count == 0)
        {
            return;
        }

        DeliverDue(GameClock.FrameNumber);
    }

    // Apart from the frame callback, so a frame with nothing pending makes no closure.
    private void DeliverDue(int frame)
    {
        List<(int Frame, string? Code)> due = pending.FindAll(p => p.Frame < frame);
        pending.RemoveAll(p => p.Frame < frame);
        foreach ((_, string? code) in due)
        {
            SceneMessage.Send(AnswerObject, AnswerMethod, code);
        }
    }

    private void ShowPanel()
    {
        if (Panel is { IsDestroyed: false })
        {
            return;
        }

        SceneObject board = StandInPanel.Create(SceneObject.Transform, "HostActivityPanel", PanelTitle, "请确认本人身份信息", new Vector2(860f, 560f));
        SceneObject panel = board.Transform.Parent!.SceneObject;
        for (int i = 0; i < PanelButtons.Count; i++)
        {
            (string label, string code) = PanelButtons[i];
            UiButton button = StandInPanel.Button(board.Transform, "Btn" + code, label, new Vector2((i - 1) * 270f, -150f));
            button.Clicked.AddListener(() =>
            {
                SceneObject.Destroy(panel);
                Panel = null;
                Answer(code);
            });
        }

        Panel = panel;
    }
}

/// <summary>The plain board the stand-ins show their own questions on: a veil, a board, a title and a line.</summary>
public static class StandInPanel
{
    public static readonly Color Ink = new(74, 44, 23);

    public static SceneObject Create(Transform parent, string name, string title, string line, Vector2 size)
    {
        var veil = new SceneObject(name, parent);
        UiRect veilRect = veil.AddComponent<UiRect>();
        veilRect.AnchorMin = Vector2.Zero;
        veilRect.AnchorMax = Vector2.One;
        veilRect.SizeDelta = Vector2.Zero;
        veil.AddComponent<UiImage>().Color = new Color(43, 25, 12, 150);
        var board = new SceneObject("Board", veil.Transform);
        board.AddComponent<UiRect>().SizeDelta = size;
        board.AddComponent<UiImage>().Color = new Color(250, 240, 214);
        Label(board.Transform, "Title", title, 52f, new Vector2(0f, (size.Y / 2f) - 80f), new Vector2(size.X - 60f, 80f));
        Label(board.Transform, "Line", line, 40f, new Vector2(0f, 20f), new Vector2(size.X - 80f, size.Y - 320f));
        return board;
    }

    public static UiButton Button(Transform board, string name, string label, Vector2 at)
    {
        var obj = new SceneObject(name, board);
        UiRect rect = obj.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(240f, 110f);
        rect.AnchoredPosition = at;
        obj.AddComponent<UiImage>().Color = new Color(112, 168, 72);
        UiButton button = obj.AddComponent<UiButton>();
        UiText text = Label(obj.Transform, "Label", label, 44f, Vector2.Zero, Vector2.Zero);
        text.Color = new Color(255, 255, 255);
        UiRect textRect = text.SceneObject.GetComponent<UiRect>()!;
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        return button;
    }

    public static UiText Label(Transform parent, string name, string value, float size, Vector2 at, Vector2 box)
    {
        var obj = new SceneObject(name, parent);
        UiRect rect = obj.AddComponent<UiRect>();
        rect.AnchoredPosition = at;
        rect.SizeDelta = box;
        UiText text = obj.AddComponent<UiText>();
        text.Text = value;
        text.FontSize = size;
        text.Color = Ink;
        text.Horizontal = HorizontalAlign.Center;
        text.Vertical = VerticalAlign.Middle;
        text.RaycastTarget = false;
        return text;
    }
}
