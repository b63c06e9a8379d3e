using System.Collections;
using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The announcement window: one row per notice with its title and time, the selected notice's picture,
/// and two counters in place of the list when the server has none to give.
/// </summary>
public sealed class AnnouncementView : WindowBase
{
    public UniversalPanel? panel;

    public SceneObject? contents;

    public SceneObject? item;

    public UiImage? des;

    public UiButton? close;

    public UiText? people;

    public UiText? maxGole;

    /// <summary>The notice list the rows were made from; null until a successful answer.</summary>
    public scGetNotices? notices;

    private bool listening;

    // The picture being fetched: its routine and the hidden image it lands on first, so only the
    // selected notice's picture ever reaches the picture area.
    private Routine? loading;
    private SceneObject? landing;

    /// <summary>The address of the picture last asked for; empty before any.</summary>
    public string Loading { get; private set; } = string.Empty;

    public override void init(object? param)
    {
        base.init(param);
        panel = GetComponent<UniversalPanel>();
        if (panel is null)
        {
            Log.Error("公告界面模板没有控件绑定");
            return;
        }

        contents = panel.GetUniversalObject("F_content");
        item = panel.GetUniversalObject("F_item");
        des = panel.GetUniversalObject<UiImage>("F_des");
        close = panel.GetUniversalObject<UiButton>("F_close");
        people = panel.GetUniversalObject<UiText>("F_people");
        maxGole = panel.GetUniversalObject<UiText>("F_maxGole");

        EventManager bus = EventManager.Ins;
        bus.AddSListener(EMProtoID.GetNotices, GetNotices);
        listening = true;
        bus.SendSMsg(EMProtoID.GetNotices, new csGetNotices());
        bus.AddSListener(EMProtoID.Announcement, Announcement);
        close?.Clicked.AddListener(() => WindowManager.Ins.CloseWindow(UIType.Announcement));
    }

    /// <summary>The notice rows, in notice order.</summary>
    public List<UiToggle> Rows
    {
        get
        {
            var rows = new List<UiToggle>();
            if (contents is null)
            {
                return rows;
            }

            for (int i = 0; i < contents.Transform.ChildCount; i++)
            {
                SceneObject child = contents.Transform.GetChild(i).SceneObject;
                if (!child.IsMarkedForDestroy && child.GetComponent<UiToggle>() is { } toggle)
                {
                    rows.Add(toggle);
                }
            }

            return rows;
        }
    }

    public void GetNotices(object? _data)
    {
        if (EXFunc.TryDeserialize<scGetNotices>(_data) is not { } answer)
        {
            return;
        }

        if (answer.Res != EMRes.Succsess)
        {
            EventManager.Ins.SendSMsg(EMProtoID.Announcement, new csAnnouncement());
            return;
        }

        // A later answer replaces the rows: one set only.
        foreach (UiToggle old in Rows)
        {
            old.IsOn = false;
            SceneObject.Destroy(old.SceneObject);
        }

        notices = answer;
        if (item is null || contents is null)
        {
            return;
        }

        for (int i = 0; i < answer.Notices.Count; i++)
        {
            Notice notice = answer.Notices[i];
            SceneObject row = UniversalPanel.CloneObject(item, contents);
            row.Name = "Notice_" + i.ToString(CultureInfo.InvariantCulture);
            UiToggle? toggle = row.GetComponent<UiToggle>();
            if (i == 0 && toggle is not null)
            {
                toggle.IsOn = true;
            }

            SetChildText(row, "title", notice.Title);
            SetChildText(row, "time", notice.Time);

            // The row names its own notice.
            toggle?.ValueChanged.AddListener(on =>
            {
                if (on)
                {
                    Load(notice.PictureUrl);
                }
            });
        }

        if (answer.Notices.Count > 0)
        {
            Load(answer.Notices[0].PictureUrl);
        }
    }

    public void Announcement(object? _data)
    {
        if (EXFunc.TryDeserialize<scAnnouncement>(_data) is not { } answer)
        {
            return;
        }

        if (people is not null)
        {
            people.Text = answer.People.ToString(CultureInfo.InvariantCulture);
        }

        if (maxGole is not null)
        {
            maxGole.Text = answer.MaxGole.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDestroyed()
    {
        if (!listening)
        {
            return;
        }

        EventManager bus = EventManager.Ins;
        bus.RemoveEvent(EMProtoID.GetNotices, GetNotices);
        bus.RemoveEvent(EMProtoID.Announcement, Announcement);
    }

    // A new selection ends the fetch under way, and its landing image goes with it.
    private void Load(string url)
    {
        if (des is null)
        {
            return;
        }

        StopRoutine(loading);
        if (landing is not null)
        {
            SceneObject.Destroy(landing);
        }

        Loading = url ?? string.Empty;
        landing = SceneObject.Copy(des.SceneObject, des.Transform.Parent);
        landing.SetActive(false);
        UiImage? image = landing.GetComponent<UiImage>();
        if (image is null)
        {
            return;
        }

        image.Sprite = null;
        loading = StartRoutine(Fetch(image, landing, Loading));
    }

    private IEnumerator Fetch(UiImage image, SceneObject carrier, string url)
    {
        yield return PlayerManager.Ins.GetHeadIco(image, url);

        // A failed fetch applies nothing: the routine waits until the next selection or the window's end.
        yield return new WaitUntil(() => image.Sprite is not null);
        if (des is not null && ReferenceEquals(carrier, landing))
        {
            des.Sprite = image.Sprite;
        }
    }

    private static void SetChildText(SceneObject row, string name, string value)
    {
        if (row.Transform.FindChild(name)?.SceneObject.GetComponent<UiText>() is { } text)
        {
            text.Text = value;
        }
    }
}
