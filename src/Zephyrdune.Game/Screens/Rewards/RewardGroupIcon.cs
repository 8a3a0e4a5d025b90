using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>An item type's icon with an amount, for prize lists and the result screen.</summary>
public sealed class RewardGroupIcon : Behaviour
{
    public Image? icon;
    public Label? amountText;

    public void Init(ItemEntry item)
    {
        ArgumentNullException.ThrowIfNull(item);
        SetIcon(GameApplication.Instance?.GetItemEntryData(item.ItemType)?.IconPath);
        SetAmount(item.Amount);
    }

    public void SetIcon(string? path)
    {
        if (icon is not null && !string.IsNullOrEmpty(path))
            SetIcon(GameApplication.GetResourceSprite(path));
    }

    public void SetIcon(Sprite? sprite)
    {
        if (icon is not null && sprite is not null)
            icon.Sprite = sprite;
    }

    /// <summary>A positive amount shows as a decimal number; 0 or less hides the amount.</summary>
    public void SetAmount(int value)
    {
        if (amountText is null)
            return;
        amountText.SceneObject.SetActive(value > 0);
        amountText.Text = value > 0 ? value.ToString(CultureInfo.InvariantCulture) : "";
    }

    public void Destroy() => Destroy(SceneObject);
}
