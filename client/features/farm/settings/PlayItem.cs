using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One tab of the how-to-play window: its row, its title and its toggle.</summary>
public sealed class PlayItem : Behaviour
{
    public QzCfHowToPlay? cfHowToPlay;

    public UiText? title;

    public UiToggle? toggle;

    // Wired as soon as the tab exists, so turning it on always shows its picture.
    protected override void OnCreated()
    {
        toggle ??= GetComponent<UiToggle>();
        title ??= GetComponentInChildren<UiText>(includeInactive: true);
        toggle?.ValueChanged.AddListener(on =>
        {
            if (on)
            {
                EventManager.Ins.SendCMsg(CMsgKey.PlayStage, cfHowToPlay?.strIocn);
            }
        });
    }

    public void Init(QzCfHowToPlay row)
    {
        ArgumentNullException.ThrowIfNull(row);
        cfHowToPlay = row;
        if (title is not null)
        {
            title.Text = row.strTitle ?? string.Empty;
        }

        if (row.iStep == 1)
        {
            if (toggle is not null)
            {
                toggle.IsOn = true;
            }

            EventManager.Ins.SendCMsg(CMsgKey.PlayStage, row.strIocn);
        }
    }
}
