using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One row of the reward window: icon, name and amount of an item.</summary>
public sealed class PropsItem : Behaviour
{
    /// <summary>Shown for an item the resource table does not know.</summary>
    public const string UnknownIcon = "common/icon/unknown";

    /// <summary>The name shown for an item the resource table does not know.</summary>
    public const string UnknownName = "未知物品";

    public UiImage? icon;

    public UiText? count;

    public UiText? _name;

    /// <summary>Fills the row; an unknown item still gets a row, with a placeholder icon and name.</summary>
    public void Init(Provide provide)
    {
        ArgumentNullException.ThrowIfNull(provide);
        QzCfResource? resource = provide.resource;
        if (resource is null)
        {
            EngineLog.Error("reward of " + provide.count + " without its resource row; shown as " + UnknownName);
        }

        string iconName = resource is null ? UnknownIcon : resource.strIcon ?? string.Empty;
        if (icon is not null)
        {
            // A picture that cannot be loaded leaves the icon without one (not a blank square); name and amount still show.
            icon.Sprite = iconName.Length == 0 ? null : AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(iconName));
            icon.Enabled = icon.Sprite is not null;
        }

        if (_name is not null)
        {
            _name.Text = resource is null ? UnknownName : resource.strName ?? string.Empty;
        }

        if (count is not null)
        {
            count.Text = GameGlobal.UnitConvert(provide.count);
        }
    }
}
