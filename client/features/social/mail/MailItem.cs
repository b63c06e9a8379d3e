using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One row of the mail list: the title and the unread dot of one mail, known by its mailId.</summary>
public sealed class MailItem : Behaviour
{
    public UiText? mailName;

    public SceneObject? redDot;

    /// <summary>The record the row was built with.</summary>
    public mailData? data;

    public int index;

    private UiToggle? toggle;
    private bool listening;

    // Set while the window selects its top row, whose read request the window has already sent.
    internal bool OpenWithoutRead;

    public UiToggle? Toggle => toggle ??= GetComponent<UiToggle>();

    public void Init(mailData _data, int inx)
    {
        ArgumentNullException.ThrowIfNull(_data);
        data = _data;
        index = inx;
        if (mailName is not null)
        {
            mailName.Text = _data.Name;
        }

        redDot?.SetActive(_data.State == mailData.Types.STATE.New);
        if (listening)
        {
            return;
        }

        listening = true;
        EventManager bus = EventManager.Ins;
        bus.AddCListener(CMsgKey.ReadMailComplete, CloseredDot);
        bus.AddCListener(CMsgKey.DeleteMailComplete, DeleteMail);
        bus.AddCListener(CMsgKey.ReadDownMail, ReadDownMail);
        Toggle?.ValueChanged.AddListener(on =>
        {
            if (on)
            {
                OpenMailDes();
            }
        });
    }

    /// <summary>Shows the manager's record of this mail (the row's own when the list no longer holds it); an unread one is read first.</summary>
    public void OpenMailDes()
    {
        if (data is null)
        {
            return;
        }

        // The current record: a claimed mail shows delete, a read one stays read.
        mailData shown = MailManager.Ins.Find(data.MailId) ?? data;
        if (shown.State == mailData.Types.STATE.New && !OpenWithoutRead)
        {
            EventManager.Ins.SendSMsg(EMProtoID.ReadMail, new csReadMaill { MailId = shown.MailId });
        }

        if (shown.State != mailData.Types.STATE.New)
        {
            redDot?.SetActive(false);
        }

        EventManager.Ins.SendCMsg(CMsgKey.OpenMailDes, shown);
    }

    public void CloseredDot(object? _data)
    {
        if (_data is not mailData read || data is null || read.MailId != data.MailId)
        {
            return;
        }

        redDot?.SetActive(false);

        // A late answer must not take the view from a mail the player has chosen since.
        if (Toggle is not { IsOn: false })
        {
            EventManager.Ins.SendCMsg(CMsgKey.OpenMailDes, read);
        }
    }

    // The manager has removed the mail; its row goes and the row beside it, as shown, is selected:
    // the one below when the top row went, else the one above.
    public void DeleteMail(object? _data)
    {
        if (_data is not int mailId || data is null || mailId != data.MailId || SceneObject.IsMarkedForDestroy)
        {
            return;
        }

        List<MailItem> shown = ShownRows();
        int at = shown.IndexOf(this);
        SceneObject.SetActive(false);
        shown.Remove(this);
        if (shown.Count == 0)
        {
            EventManager.Ins.SendCMsg(CMsgKey.MailAllDelete, null);
        }
        else
        {
            int k = at <= 0 ? 0 : at - 1;
            Log.Error((at <= 0 ? "获取下一封下标为" : "获取上一封下标为") + k + "邮件");
            EventManager.Ins.SendCMsg(CMsgKey.ReadDownMail, k);
        }

        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Selects this row when it is the <paramref name="_data"/>-th row shown from the top.</summary>
    public void ReadDownMail(object? _data)
    {
        if (_data is not int k || !SceneObject.IsActive || SceneObject.IsMarkedForDestroy || ShownRows().IndexOf(this) != k)
        {
            return;
        }

        if (Toggle is { IsOn: false } t)
        {
            t.IsOn = true;
        }
        else
        {
            OpenMailDes();
        }
    }

    protected override void OnDestroyed()
    {
        if (!listening)
        {
            return;
        }

        EventManager bus = EventManager.Ins;
        bus.RemoveEvent(CMsgKey.ReadMailComplete, CloseredDot);
        bus.RemoveEvent(CMsgKey.DeleteMailComplete, DeleteMail);
        bus.RemoveEvent(CMsgKey.ReadDownMail, ReadDownMail);
    }

    // The rows shown, top to bottom: the active ones under the same parent.
    private List<MailItem> ShownRows()
    {
        var rows = new List<MailItem>();
        if (Transform.Parent is not { } parent)
        {
            return rows;
        }

        for (int i = 0; i < parent.ChildCount; i++)
        {
            SceneObject child = parent.GetChild(i).SceneObject;
            if (child.IsActive && !child.IsMarkedForDestroy && child.GetComponent<MailItem>() is { } row)
            {
                rows.Add(row);
            }
        }

        return rows;
    }
}
