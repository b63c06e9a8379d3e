/*
 * Lists the mails held by MailManager and shows the selected one. init binds the controls, then
 * InitData adds the listeners, builds the rows and selects the top one. A selected MailItem raises
 * OpenMailDes with its record, which fills the detail and becomes the target of claim and delete.
 * Those two only send requests: MailManager handles the answers and raises events, on which this
 * window switches its buttons and the rows remove themselves.
 */
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The mail window: one row per mail of the manager's list (top row: its last entry), the detail of the
/// selected mail with its attachment strip, claim and delete; the "no mail" view when there is none.
/// </summary>
public sealed class MailView : WindowBase
{
    public const string ClickSound = "1000";

    public UniversalPanel? panel;

    public SceneObject? item;

    public SceneObject? itemLayout;

    public SceneObject? leftPanel;

    public SceneObject? rightPanel;

    public UiText? title;

    public UiText? receiveTime;

    public UiText? mailDes;

    public SceneObject? accessory;

    /// <summary>
    /// Active when the shown mail has no attachments and hidden when it has some.
    /// </summary>
    public SceneObject? accessoryExist;

    public SceneObject? accessoryItem;

    public SceneObject? accessoryLayout;

    public UiButton? GetBtn;

    public UiButton? deleteBtn;

    public UiButton? close;

    public UiButton? leftBtn;

    public UiButton? rightBtn;

    public UiRect? mask;

    public SceneObject? NoneMail;

    /// <summary>The mail shown in the detail; null until the first one.</summary>
    public mailData? mailData;

    /// <summary>
    /// Set after the three handlers are registered, so OnDestroyed removes them only if InitData
    /// got that far.
    /// </summary>
    private bool listening;

    public override void init(object? param)
    {
        base.init(param);
        initComponent();
        InitData();
    }

    public void initComponent()
    {
        panel = GetComponent<UniversalPanel>();
        // Without a panel the control fields stay null and InitData still runs: its null checks
        // skip the buttons, and it builds no rows because item is null.
        if (panel is null)
        {
            Log.Error("邮件界面模板没有控件绑定");
            return;
        }

        item = panel.GetUniversalObject("F_item");
        itemLayout = panel.GetUniversalObject("F_itemLayout");
        leftPanel = panel.GetUniversalObject("F_leftPanel");
        rightPanel = panel.GetUniversalObject("F_rightPanel");
        title = panel.GetUniversalObject<UiText>("F_title");
        receiveTime = panel.GetUniversalObject<UiText>("F_receiveTime");
        mailDes = panel.GetUniversalObject<UiText>("F_mailDes");
        accessory = panel.GetUniversalObject("F_accessory");
        accessoryExist = panel.GetUniversalObject("F_accessoryExist");
        accessoryItem = panel.GetUniversalObject("F_accessoryItem");
        accessoryLayout = panel.GetUniversalObject("F_accessoryLayout");
        GetBtn = panel.GetUniversalObject<UiButton>("F_GetBtn");
        deleteBtn = panel.GetUniversalObject<UiButton>("F_deleteBtn");
        close = panel.GetUniversalObject<UiButton>("F_close");
        leftBtn = panel.GetUniversalObject<UiButton>("F_leftBtn");
        rightBtn = panel.GetUniversalObject<UiButton>("F_rightBtn");
        mask = panel.GetUniversalObject<UiRect>("F_mask");
        NoneMail = panel.GetUniversalObject("F_NoneMail");
    }

    public void InitData()
    {
        close?.Clicked.AddListener(() =>
        {
            AudioManager.Ins.Play(ClickSound);
            WindowManager.Ins.CloseWindow(UIType.Mail);
        });
        leftBtn?.Clicked.AddListener(() => MoveStrip(0.5f));
        rightBtn?.Clicked.AddListener(() => MoveStrip(-0.5f));
        GetBtn?.Clicked.AddListener(OnGet);
        deleteBtn?.Clicked.AddListener(OnDelete);

        // Registered before the top row is selected, so its mail shows at once.
        EventManager bus = EventManager.Ins;
        bus.AddCListener(CMsgKey.OpenMailDes, OpenMailDes);
        bus.AddCListener(CMsgKey.MailAllDelete, MailAllDelete);
        bus.AddCListener(CMsgKey.GetMailComplete, GetMailComplete);
        listening = true;

        // This is the manager's own list, not a copy, and a read answer re-sorts it. The rows are
        // therefore built before the read request below is sent.
        IReadOnlyList<mailData> list = MailManager.Ins.DicMailData;
        if (list.Count == 0)
        {
            MailAllDelete(null);
            return;
        }

        if (item is null || itemLayout is null)
        {
            return;
        }

        // Walks backwards so that the last entry becomes the top row: three mails give rows for
        // entries 2, 1 and 0. The index handed to Init is the position at build time; later events
        // find a row by its MailId.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            SceneObject row = UniversalPanel.CloneObject(item, itemLayout);
            row.Name = "Mail_" + list[i].MailId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            row.GetComponent<MailItem>()?.Init(list[i], i);
        }

        // One read request for the top mail, whatever its state; its row's opening sends none.
        mailData top = list[^1];
        // Sent once the rows exist, because they register for ReadMailComplete in Init and clear
        // their unread dot on it.
        EventManager.Ins.SendSMsg(EMProtoID.ReadMail, new csReadMaill { MailId = top.MailId });
        if (Rows.FirstOrDefault() is { } first)
        {
            first.OpenWithoutRead = true;
            // Switching the toggle on leads into the row's OpenMailDes, which checks
            // OpenWithoutRead. The flag is cleared even if that throws; left set, the row would
            // never send a read request when opened later.
            try
            {
                if (first.Toggle is { } toggle)
                {
                    toggle.IsOn = true;
                }
                else
                {
                    first.OpenMailDes();
                }
            }
            finally
            {
                first.OpenWithoutRead = false;
            }
        }
    }

    /// <summary>The mail rows shown, top to bottom.</summary>
    public List<MailItem> Rows
    {
        get
        {
            var rows = new List<MailItem>();
            if (itemLayout is null)
            {
                return rows;
            }

            for (int i = 0; i < itemLayout.Transform.ChildCount; i++)
            {
                SceneObject child = itemLayout.Transform.GetChild(i).SceneObject;
                // A deleted row can remain a child until it is really destroyed, so inactive and
                // marked ones are skipped.
                if (child.IsActive && !child.IsMarkedForDestroy && child.GetComponent<MailItem>() is { } row)
                {
                    rows.Add(row);
                }
            }

            return rows;
        }
    }

    /// <summary>The attachment rows shown, in order.</summary>
    public List<AccessoryItem> Attachments
    {
        get
        {
            var rows = new List<AccessoryItem>();
            if (accessoryLayout is null)
            {
                return rows;
            }

            for (int i = 0; i < accessoryLayout.Transform.ChildCount; i++)
            {
                SceneObject child = accessoryLayout.Transform.GetChild(i).SceneObject;
                if (child.IsActive && child.GetComponent<AccessoryItem>() is { } row)
                {
                    rows.Add(row);
                }
            }

            return rows;
        }
    }

    public void OpenMailDes(object? _data)
    {
        if (_data is not mailData shown)
        {
            return;
        }

        // Kept as the target of OnGet and OnDelete, which send its MailId.
        mailData = shown;
        SetText(title, shown.Name);
        SetText(receiveTime, string.Empty);
        SetText(mailDes, shown.Content);
        // With nothing to claim, the mail can be deleted at once, whatever its state.
        if (shown.StageList.Count == 0)
        {
            accessoryExist?.SetActive(true);
            accessory?.SetActive(false);
            ShowDelete(true);
            return;
        }

        accessoryExist?.SetActive(false);
        accessory?.SetActive(true);
        if (accessoryLayout is not null)
        {
            Transform strip = accessoryLayout.Transform;
            // Hides the whole strip first, so attachments of a longer earlier mail do not stay
            // visible behind a shorter one.
            for (int i = 0; i < strip.ChildCount; i++)
            {
                strip.GetChild(i).SceneObject.SetActive(false);
            }

            // Reuses the strip's children and clones only what is missing: with 2 children and 4
            // attachments, rows 0 and 1 are refilled and two are cloned; with 5 children and 3
            // attachments, the last two stay hidden. Without a template the loop ends when the
            // children run out.
            for (int i = 0; i < shown.StageList.Count; i++)
            {
                SceneObject? row = i < strip.ChildCount ? strip.GetChild(i).SceneObject : accessoryItem is null ? null : UniversalPanel.CloneObject(accessoryItem, accessoryLayout);
                if (row is null)
                {
                    break;
                }

                row.SetActive(true);
                row.GetComponent<AccessoryItem>()?.Init(shown.StageList[i]);
            }
        }

        // A mail with attachments offers delete only in state Getitem; in any other state, read
        // ones included, it offers claim.
        ShowDelete(shown.State == mailData.Types.STATE.Getitem);
    }

    /// <summary>
    /// Reached directly from InitData when the list is empty, and by event when the last shown row
    /// is deleted.
    /// </summary>
    public void MailAllDelete(object? _data)
    {
        leftPanel?.SetActive(false);
        rightPanel?.SetActive(false);
        NoneMail?.SetActive(true);
    }

    /// <summary>
    /// Raised by MailManager after a successful claim with a null payload, so there is nothing to
    /// read from it.
    /// </summary>
    public void GetMailComplete(object? _data) => ShowDelete(true);

    protected override void OnDestroyed()
    {
        if (!listening)
        {
            return;
        }

        EventManager bus = EventManager.Ins;
        bus.RemoveEvent(CMsgKey.OpenMailDes, OpenMailDes);
        bus.RemoveEvent(CMsgKey.MailAllDelete, MailAllDelete);
        bus.RemoveEvent(CMsgKey.GetMailComplete, GetMailComplete);
    }

    // Moves the strip only while it starts left of the mask: by half their distance, one way or the other.
    private void MoveStrip(float half)
    {
        AudioManager.Ins.Play(ClickSound);
        if (accessoryLayout is null || mask is null)
        {
            return;
        }

        Vector3 s = accessoryLayout.Transform.LocalPosition;
        float m = mask.Transform.LocalPosition.X;
        // A strip level with the mask or to its right stays put, though the click sound has
        // already played.
        if (s.X >= m)
        {
            return;
        }

        // The product is the new X itself, not an offset added to the old one. With the mask at 0
        // and the strip at -200 the distance is 200, so leftBtn sets 100 and rightBtn sets -100. Y
        // is kept and Z becomes 0.
        accessoryLayout.Transform.LocalPosition = new Vector3(half * (m - s.X), s.Y, 0);
    }

    private void OnGet()
    {
        AudioManager.Ins.Play(ClickSound);
        // Before a first mail has been shown there is no target, so the click only plays its
        // sound.
        if (mailData is { } shown)
        {
            EventManager.Ins.SendSMsg(EMProtoID.GetMailItem, new csGetMailItem { MailId = shown.MailId });
        }
    }

    private void OnDelete()
    {
        AudioManager.Ins.Play(ClickSound);
        if (mailData is { } shown)
        {
            // The window changes nothing here. On success MailManager drops the record and raises
            // DeleteMailComplete; the matching row then removes itself and has a neighbour
            // selected, or raises MailAllDelete if none is left.
            EventManager.Ins.SendSMsg(EMProtoID.DeleteMail, new csDeleteMail { MailId = shown.MailId });
        }
    }

    /// <summary>
    /// Keeps claim and delete exclusive: one is shown exactly when the other is hidden.
    /// </summary>
    private void ShowDelete(bool delete)
    {
        deleteBtn?.SceneObject.SetActive(delete);
        GetBtn?.SceneObject.SetActive(!delete);
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }
}
