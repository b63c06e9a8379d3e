using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One attachment of the shown mail: the item's icon and its amount.</summary>
public sealed class AccessoryItem : Behaviour
{
    public UiImage? icon;

    public UiText? count;

    public UiText? _name;

    /// <summary>An item the resource table does not know shows the reward rows' placeholder icon and name.</summary>
    public void Init(stage data)
    {
        ArgumentNullException.ThrowIfNull(data);
        QzCfResource? resource = JsonDataManager.Ins.GetTemplateData<QzCfResource>(data.ItemId);
        if (resource is null)
        {
            Log.Error("attachment item " + data.ItemId + " has no resource row; shown as " + PropsItem.UnknownName);
        }

        string iconName = resource is null ? PropsItem.UnknownIcon : resource.strIcon ?? string.Empty;
        if (icon is not null)
        {
            icon.Sprite = iconName.Length == 0 ? null : AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(iconName));
            icon.Enabled = icon.Sprite is not null;
        }

        if (_name is not null)
        {
            _name.Text = resource is null ? PropsItem.UnknownName : resource.strName ?? string.Empty;
        }

        if (count is not null)
        {
            count.Text = GameGlobal.UnitConvert(data.Count);
        }
    }
}
