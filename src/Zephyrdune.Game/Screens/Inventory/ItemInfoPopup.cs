/*
 * Fills an info popup from the record it is opened with. Each sealed popup's OnLoaded accepts one
 * record type and hands its name, rarity, icon path and buff ids to the shared Show, which sets
 * the header and then calls AddBuffDisplay once per id. UI references left null are skipped, so a
 * template may leave out parts.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>A small popup about one character or weapon: its picture, name, rarity and one line per buff.</summary>
public abstract class ItemInfoPopup : UIView
{
    public Image? image;
    public Label? nameText;
    public Transform? buffDisplayRoot;
    public Func<SceneObject>? buffDisplayPrefab;
    public Graphic? rarityBackground;
    public Label? rarirtyText;
    public readonly List<BuffInfoDisplay> buffDisplays = [];

    /// <summary>
    /// Appends buff lines without clearing earlier ones, so it is meant to run once per popup; a
    /// second call would list the buffs again.
    /// </summary>
    protected void Show(string? displayName, ItemRarity rarity, string? iconPath, int[]? buffIds)
    {
        if (nameText is not null)
            nameText.Text = GameApplication.ProcessText(displayName ?? "");
        RarityLook.Apply(rarity, rarityBackground, rarirtyText);
        // An empty path or a missing sprite leaves the picture as the template built it.
        if (image is not null && !string.IsNullOrEmpty(iconPath) && GameApplication.GetResourceSprite(iconPath) is { } sprite)
            image.Sprite = sprite;
        foreach (var id in buffIds ?? [])
            AddBuffDisplay(id);
    }

    public void AddBuffDisplay(int buffId)
    {
        // An id without a buff record adds no line, and the remaining ids are still handled.
        if (GameApplication.Instance?.GetBuffData(buffId) is not { } data || buffDisplayPrefab is null || buffDisplayRoot is null)
            return;
        if (Templates.Instantiate(buffDisplayPrefab, buffDisplayRoot).GetComponent<BuffInfoDisplay>() is { } line)
        {
            line.Init(data);
            buffDisplays.Add(line);
        }
    }
}

/// <summary>The info popup of a character.</summary>
public sealed class CharacterInfoPopup : ItemInfoPopup
{
    public const string TemplatePath = "UI/Views/CharacterInfoPopup";

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        // Null or another record type leaves the template's content unchanged.
        if (userData is CharacterData data)
            Show(data.DisplayName, data.Rarity, data.IconPath, data.BuffIds);
    }
}

/// <summary>The info popup of a weapon.</summary>
public sealed class WeaponInfoPopup : ItemInfoPopup
{
    public const string TemplatePath = "UI/Views/WeaponInfoPopup";

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        if (userData is WeaponData data)
            Show(data.DisplayName, data.Rarity, data.IconPath, data.BuffIds);
    }
}
