using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The how-to-play window: a tab per row of the how-to-play table and the picture of the chosen one.</summary>
public sealed class GamePlayView : WindowBase
{
    public UniversalPanel? panel;

    public UiButton? close;

    public SceneObject? layout;

    public SceneObject? item;

    public UiImage? playShow;

    public Dictionary<int, QzCfHowToPlay>? cfHowToPlay;

    public override void init(object? param)
    {
        base.init(param);
        InitCom();
        InitData();
    }

    public void InitCom()
    {
        panel = GetComponent<UniversalPanel>();
        close = panel?.GetUniversalObject<UiButton>("F_close");
        layout = panel?.GetUniversalObject("F_layout");
        item = panel?.GetUniversalObject("F_item");
        playShow = panel?.GetUniversalObject<UiImage>("F_playShow");
    }

    public void InitData()
    {
        close?.Clicked.AddListener(() => WindowManager.Ins.CloseWindow(UIType.GamePlay));
        EventManager.Ins.AddCListener(CMsgKey.PlayStage, PlayStage);
        cfHowToPlay = JsonDataManager.Ins.GetTemplateData<QzCfHowToPlay>();
        if (cfHowToPlay is null || item is null)
        {
            return;
        }

        // An empty table shows the window without tabs; a row without title or picture still gets its tab.
        foreach (QzCfHowToPlay row in cfHowToPlay.Values)
        {
            SceneObject tab = UniversalPanel.CloneObject(item, item.Transform.Parent?.SceneObject);
            tab.SetActive(true);
            PlayItem playItem = tab.GetComponent<PlayItem>() ?? tab.AddComponent<PlayItem>();
            playItem.Init(row);
        }
    }

    /// <summary>Shows the picture <paramref name="data"/> names; one that cannot be loaded keeps the shown one.</summary>
    public void PlayStage(object? data)
    {
        if (data is not string name || name.Length == 0)
        {
            EngineLog.Error("how-to-play: a tab without a picture name; the picture stays");
            return;
        }

        if (AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(name)) is not { } sprite)
        {
            EngineLog.Error("how-to-play: picture " + name + " not loaded; the picture stays");
            return;
        }

        if (playShow is not null)
        {
            playShow.Sprite = sprite;
        }
    }

    protected override void OnDestroyed() => EventManager.Ins.RemoveEvent(CMsgKey.PlayStage, PlayStage);
}
