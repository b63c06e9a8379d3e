/*
 * Shows one seed kind and sends the request to plant it. PlantView clones the row, calls Init,
 * then sets plantTime; later hour changes arrive as SeedTimeNumber messages, and OnPlant joins
 * hours, plot and kind into one csPlant, whose answer PlantView handles.
 */
using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One seed row of the planting window: the kind's name, icon and count, and its plant button.</summary>
public sealed class SeedItem : Behaviour
{
    public const string ClickSound = "1000";

    public UiButton? plantBtn;

    public UiImage? icon;

    public UiText? _name;

    public UiText? count;

    public QzCfResource? cfRes;

    public SeedsData? seedData;

    public int idx;

    /// <summary>
    /// PlantView overwrites this default after Init, because a row cloned after a toggle change has
    /// missed its message.
    /// </summary>
    public int plantTime = 3;

    public void Init(QzCfResource cfRes, int index, SeedsData seedData)
    {
        this.cfRes = cfRes;
        idx = index;
        this.seedData = seedData;
        if (_name is not null)
        {
            _name.Text = cfRes.strName ?? string.Empty;
        }

        if (count is not null)
        {
            count.Text = seedData.Count.ToString(CultureInfo.InvariantCulture);
        }

        if (icon is not null)
        {
            icon.Sprite = string.IsNullOrEmpty(cfRes.strIcon) ? null : AssetManager.Ins.LoadAsset<Obrinax.Engine.Rendering.Sprite>(GameConfigs.GetSprite(cfRes.strIcon));
        }
    }

    protected override void OnCreated()
    {
        plantBtn?.Clicked.AddListener(OnPlant);
        EventManager.Ins.AddCListener(CMsgKey.SeedTimeNumber, OnHour);
    }

    protected override void OnDestroyed() => EventManager.Ins.RemoveEvent(CMsgKey.SeedTimeNumber, OnHour);

    private void OnHour(object? data)
    {
        if (data is int hours)
        {
            plantTime = hours;
        }
    }

    private void OnPlant()
    {
        AudioManager.Ins.Play(ClickSound);
        // Before Init there is no kind to send, so a tap only plays the sound.
        if (cfRes is null)
        {
            return;
        }

        // The kind is taken from the resource row, so iID has to equal the EMSeed value.
        var request = new csPlant { Hour = plantTime, Site = idx, Type = (EMSeed)cfRes.iID };
        Log.Error("种植协议发送");
        EventManager.Ins.SendSMsg(EMProtoID.Plant, request);
    }
}
