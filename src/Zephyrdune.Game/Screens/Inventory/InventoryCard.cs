/*
 * Keeps the state and marks of a grid card and turns a tap into an event. The two derived cards
 * take a character or weapon record, pass its values to the shared Fill, and raise the matching
 * select event with the card's id. Locking and VIP rental are stored apart and combined in one
 * place, so either can change without losing the other. The VIP check reads the stored record, so
 * it has an effect only after Init.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>One card of the inventory's grid: picture, rarity, and the locked, equipped and selected marks.</summary>
public class InventoryCard : Behaviour
{
    public Image? cardBackground;
    public Graphic? rarityBackground;
    public Label? rarityText;
    public Image? icon;
    /// <summary>
    /// Stays true while the item is rented; IsUsable gives the combined answer.
    /// </summary>
    public bool isLocked;
    public bool isRent;
    public SceneObject? lockedObject;
    public SceneObject? activeObject;
    public SceneObject? selectedObject;
    public int id;

    public void SetId(int value) => id = value;

    public int GetId() => id;

    public void SetIcon(string? path)
    {
        // An empty path skips the lookup and keeps the picture already shown.
        if (!string.IsNullOrEmpty(path))
            SetIcon(GameApplication.GetResourceSprite(path));
    }

    public void SetIcon(Sprite? sprite)
    {
        // A null sprite likewise leaves the old picture instead of blanking the card.
        if (icon is not null && sprite is not null)
            icon.Sprite = sprite;
    }

    public void SetRarity(ItemRarity rarity)
    {
        // Each card tints its own background; nothing shared changes.
        if (RarityLook.Apply(rarity, rarityBackground, rarityText) is { GradientColor: { } gradient } && cardBackground is not null)
            cardBackground.Color = RarityLook.ToColor(gradient.Item2);
    }

    public void SetLocked(bool value)
    {
        isLocked = value;
        UpdateLockedMark();
    }

    public void SetRent(bool value)
    {
        isRent = value;
        UpdateLockedMark();
    }

    /// <summary>
    /// Locked and not rented shows the mark; locked and rented hides it. Both setters end here, so
    /// their order does not matter.
    /// </summary>
    private void UpdateLockedMark() => lockedObject?.SetActive(isLocked && !isRent);

    public bool IsUsable() => !isLocked || isRent;

    public void SetSelected(bool value) => selectedObject?.SetActive(value);

    public void SetActive(bool value) => activeObject?.SetActive(value);

    public void Destroy() => Destroy(SceneObject);

    /// <summary>Run when the player taps the card.</summary>
    public virtual void OnSelected()
    {
    }

    /// <summary>
    /// The base card ignores VIP; the derived cards turn it into a rental.
    /// </summary>
    public virtual void CheckVIPUnlock(bool isVIP)
    {
    }

    /// <summary>
    /// Leaves isRent as it is, so a card filled again keeps its rental until the next
    /// CheckVIPUnlock.
    /// </summary>
    protected void Fill(int recordId, string? iconPath, ItemRarity rarity, bool locked, bool selected, bool active)
    {
        id = recordId;
        SetIcon(iconPath);
        SetRarity(rarity);
        SetLocked(locked);
        SetSelected(selected);
        SetActive(active);
    }

    /// <summary>
    /// The id travels as the event's payload, which is how a listener knows which card was tapped.
    /// </summary>
    protected static void Raise(string eventName, int id) => EventManager.Instance?.Invoke(eventName, id);
}

/// <summary>A character's card.</summary>
public sealed class InventoryCharacterCard : InventoryCard
{
    public CharacterData? data;

    public void Init(CharacterData characterData, bool isLocked, bool isSelected, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(characterData);
        data = characterData;
        SceneObject.Name = "Character_" + characterData.CharacterId;
        Fill(characterData.CharacterId, characterData.IconPath, characterData.Rarity, isLocked, isSelected, isActive);
    }

    public override void OnSelected() => Raise(EventNames.SelectCharacter, id);

    /// <summary>
    /// Passing false takes the rental back, so a locked card shows its lock again when VIP ends.
    /// Without VideoUnlock, VIP changes nothing.
    /// </summary>
    public override void CheckVIPUnlock(bool isVIP) => SetRent(isVIP && data is { VideoUnlock: true });
}

/// <summary>A weapon's card.</summary>
public sealed class InventoryWeaponCard : InventoryCard
{
    public WeaponData? data;

    public void Init(WeaponData weaponData, bool isLocked, bool isSelected, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(weaponData);
        data = weaponData;
        SceneObject.Name = "Weapon_" + weaponData.WeaponId;
        Fill(weaponData.WeaponId, weaponData.IconPath, weaponData.Rarity, isLocked, isSelected, isActive);
    }

    public override void OnSelected() => Raise(EventNames.SelectWeapon, id);

    /// <summary>
    /// Same rule as for characters: a locked weapon with VideoUnlock is usable under VIP, while one
    /// without it stays locked.
    /// </summary>
    public override void CheckVIPUnlock(bool isVIP) => SetRent(isVIP && data is { VideoUnlock: true });
}
