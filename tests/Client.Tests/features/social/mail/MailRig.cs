/*
 * Builds a client for the mail tests and gives them shortcuts into it. The constructor creates the
 * feature rig signed out, lets the caller fill the server's mailbox and only then signs in, so the
 * first list answer already carries those mails. The window, dot and request members are worked
 * out at each call and so show the current state. Receive goes past the server and hands the
 * client an answer directly.
 */
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>A signed-in player over the stand-in server, the main screen up and the mail list answered.</summary>
internal sealed class MailRig : IDisposable
{
    public MailRig(string openId = "wx-mail-openid", Action<MailControls>? before = null)
    {
        Feature = new FeatureRig<MailControls>(server => server.Mail, openId, signIn: false);
        before?.Invoke(Server);
        Feature.SignIn();
        // The request check matters for an empty mailbox, where the manager's count of 0 equals
        // the server's before any answer.
        Assert.True(Net.Pump(() => WindowManager.Ins.GetWindow(UIType.Main) is not null && Net.Server.Received.Any(e => e.Id == EMProtoID.Mail) && MailManager.Ins.DicMailData.Count == Server.Mails(OpenId).Count), "no main screen or mail list");
        Net.Host.Step(2);
    }

    public FeatureRig<MailControls> Feature { get; }

    public NetRig Net => Feature.Net;

    public Obrinax.Engine.Headless.UiDriver Ui => Feature.Ui;

    public string OpenId => Feature.OpenId;

    public MailControls Server => Net.Server.Mail;

    /// <summary>
    /// Null while the mail window is closed; RowNames and ClickRow need it open.
    /// </summary>
    public MailView? Window => WindowManager.Ins.GetWindow(UIType.Mail)?.GetComponent<MailView>();

    public List<string> RowNames => [.. Window!.Rows.Select(r => r.mailName!.Text)];

    public bool MailDot => Ui.Find<UiButton>("F_mailBtn")!.Transform.GetChild(0).SceneObject.IsActive;

    /// <summary>
    /// Each id is parsed with its own message type. Any other id yields 0 per request, so the count
    /// still holds.
    /// </summary>
    public List<int> Sent(EMProtoID id) => [.. Net.Server.Received.Where(e => e.Id == id).Select(e => id switch
    {
        EMProtoID.ReadMail => csReadMaill.Parser.ParseFrom(e.Payload).MailId,
        EMProtoID.DeleteMail => csDeleteMail.Parser.ParseFrom(e.Payload).MailId,
        EMProtoID.GetMailItem => csGetMailItem.Parser.ParseFrom(e.Payload).MailId,
        _ => 0,
    })];

    public List<string> Errors => [.. Net.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text)];

    public List<string> Exceptions => [.. Net.Log.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Text)];

    public static void Receive(EMProtoID id, IMessage message) => EventManager.Ins.ReceiveSMsg(id, message.ToByteArray());

    /// <summary>Opens the mail window and runs until the top mail's read answer is in.</summary>
    public MailView Open()
    {
        // Counted before opening, so that a reopened window waits for its own read and not an
        // earlier one. With no mails nothing is sent, and waiting would fail.
        int reads = Sent(EMProtoID.ReadMail).Count;
        MailView window = Feature.Open<MailView>(UIType.Mail);
        if (MailManager.Ins.DicMailData.Count > 0)
        {
            Assert.True(Net.Pump(() => Sent(EMProtoID.ReadMail).Count > reads), "no read request");
            Net.Host.Step(3);
        }

        return window;
    }

    /// <summary>
    /// The index follows the order on screen, 0 being the top row.
    /// </summary>
    public void ClickRow(int shown) => Assert.True(Ui.Click(Window!.Rows[shown].SceneObject.Name), "row " + shown);

    public static mailData Mail(int id, string name, mailData.Types.STATE state, long sendTime, params (int Item, int Count)[] items)
    {
        var mail = new mailData { MailId = id, Name = name, State = state, SendTime = sendTime, Content = name + "的正文" };
        mail.StageList.AddRange(items.Select(i => new stage { ItemId = i.Item, Count = i.Count }));
        return mail;
    }

    public void Dispose() => Feature.Dispose();
}
