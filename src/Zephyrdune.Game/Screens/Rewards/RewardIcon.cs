using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The small icon of one item that displays and lists create per entry; each item type's template fills it.</summary>
public class RewardIcon : Behaviour
{
    public Image? icon;
    public SceneObject? infoPanel;
    public Label? infoText;
    public LayoutElement? layoutElement;

    /// <summary>Creates the icon template of the entry's type under <paramref name="root"/>, sized and filled; null (with
    /// an error line) when the type has no icon template.</summary>
    public static RewardIcon? Create(Transform root, ItemEntry entry, float layoutSize)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(entry);
        var path = GameApplication.Instance?.GetItemEntryData(entry.ItemType)?.RewardIconPath;
        if (string.IsNullOrEmpty(path) || GameApplication.GetResourcePrefab(path) is not { } obj)
        {
            Log.Error("No reward icon for the item type " + entry.ItemType);
            return null;
        }
        obj.Transform.SetParent(root, false);
        if (obj.GetComponent<RewardIcon>() is not { } rewardIcon)
        {
            Log.Error("The reward icon template '" + path + "' has no RewardIcon");
            Destroy(obj);
            return null;
        }
        rewardIcon.SetLayoutSize(layoutSize);
        rewardIcon.Init(entry);
        return rewardIcon;
    }

    public virtual void Init(ItemEntry item)
    {
    }

    public void SetIcon(Sprite? sprite)
    {
        if (icon is not null && sprite is not null)
            icon.Sprite = sprite;
    }

    public void SetIcon(string? path)
    {
        if (icon is not null && !string.IsNullOrEmpty(path))
            SetIcon(GameApplication.GetResourceSprite(path));
    }

    public void SetInfo(string text)
    {
        infoPanel?.SetActive(true);
        if (infoText is not null)
            infoText.Text = text;
    }

    public void ClearInfo()
    {
        infoPanel?.SetActive(false);
        if (infoText is not null)
            infoText.Text = "";
    }

    public void SetInfoVisible(bool value) => infoPanel?.SetActive(value);

    public void SetLayoutSize(float value)
    {
        if (layoutElement is not null)
            layoutElement.PreferredWidth = value;
    }
}
