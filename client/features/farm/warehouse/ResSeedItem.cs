/*
 * Fills and blanks one reusable slot: WarehouseView conceals it, then calls SeedInit or ResInit,
 * which turn handover back on and overwrite the name, text and icon.
 */
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One store slot: a seed with its shelf life, or a resource with its amount; a free slot shows its frame only.</summary>
public sealed class ResSeedItem : Behaviour
{
    /// <summary>
    /// Holds the shelf life after SeedInit but the amount after ResInit, because both tabs reuse
    /// the slot.
    /// </summary>
    public UiText? time;

    public UiText? _name;

    public UiImage? icon;

    public UiImage? iconBg;

    public SceneObject? handover;

    public void SeedInit(Seed seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        Show();
        SetText(_name, GameGlobal.GetResName(seed.Type) + "种子");
        SetText(time, TimeHelp.GetDay(seed.Time));
        SetIcon(seed.Type);
    }

    /// <summary>
    /// Takes the amount as a decimal already checked by Amounts.Count, so data supplies just the
    /// kind.
    /// </summary>
    public void ResInit(resourceData data, decimal count)
    {
        ArgumentNullException.ThrowIfNull(data);
        Show();
        SetText(_name, GameGlobal.GetResName(data.Type) + "资源");
        SetText(time, GameGlobal.UnitConvert(count));
        SetIcon(data.Type);
    }

    public void Show() => handover?.SetActive(true);

    public void Conceal() => handover?.SetActive(false);

    private void SetIcon(EMSeed type)
    {
        if (icon is null)
        {
            return;
        }

        QzCfResource? row = JsonDataManager.Ins.GetTemplateData<QzCfResource>((int)type);
        // A kind without a row or icon path gets null, which clears the picture left by the slot's
        // previous entry.
        icon.Sprite = string.IsNullOrEmpty(row?.strIcon) ? null : AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(row.strIcon));
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }
}
