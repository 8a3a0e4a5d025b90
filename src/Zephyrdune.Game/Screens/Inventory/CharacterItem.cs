/*
 * Shows one selectable entry that stands for either a character or a weapon. Setting one record
 * clears the other and moves the item's single event subscription to the matching unlock event, so
 * the lock mark disappears when that record's id is announced. Name and prefab lookups read
 * whichever record is set. A click reports the item's own ID, which is separate from the record's
 * id, and destruction ends the subscription.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>A list item of a character or a weapon: avatar, rarity, the locked, selected and in-use marks; it hides its lock
/// when the item is unlocked.</summary>
public sealed class CharacterItem : Behaviour
{
    public Image? avatar;
    public SceneObject? lockedGroup;
    public SceneObject? SelectedObj;
    public SceneObject? InUsedObj;
    public Action<int>? onSelectedEvent;
    public CharacterData? characterData;
    public WeaponData? weaponData;
    public SceneObject? rarityGroup;
    public Graphic? rarityBackgroundImage;
    public Label? rarityText;
    /// <summary>
    /// Negative means no ID was assigned; a click then plays its sound but notifies nobody.
    /// </summary>
    private int _id = -1;
    /// <summary>
    /// Name of the event OnUnlock was last registered for, needed to remove it from the right
    /// event; null when there is none.
    /// </summary>
    private string? _listening;

    public int ID
    {
        get => _id;
        set => _id = value;
    }

    public string GetItemName() => characterData?.Name ?? weaponData?.Name ?? "";

    /// <summary>
    /// Read from the lock object itself, so an item without a lockedGroup counts as unlocked.
    /// </summary>
    public bool IsLocked => lockedGroup is { ActiveSelf: true };

    public void SetAvatar(Sprite? sprite)
    {
        if (avatar is not null)
            avatar.Sprite = sprite;
    }

    public void SetLocked(bool isLocked) => lockedGroup?.SetActive(isLocked);

    public void SetSelected(bool isSelected) => SelectedObj?.SetActive(isSelected);

    public void SetInUsed(bool isInUsed) => InUsedObj?.SetActive(isInUsed);

    public void SetCharacterData(CharacterData? data)
    {
        // Null leaves the current record and its subscription in place.
        if (data is null)
            return;
        Listen(EventNames.UnlockCharacter);
        characterData = data;
        weaponData = null;
    }

    public CharacterData? GetCharacterData() => characterData;

    public void SetWeaponData(WeaponData? data)
    {
        if (data is null)
            return;
        Listen(EventNames.UnlockWeapon);
        weaponData = data;
        characterData = null;
    }

    public WeaponData? GetWeaponData() => weaponData;

    /// <summary>
    /// Drops the former subscription first, so an item reused for another record does not react to
    /// its old event.
    /// </summary>
    private void Listen(string eventName)
    {
        StopListening();
        EventManager.Instance?.AddListener(eventName, OnUnlock);
        _listening = eventName;
    }

    private void StopListening()
    {
        if (_listening is not null)
            EventManager.Instance?.RemoveListener(_listening, OnUnlock);
        _listening = null;
    }

    private void OnUnlock(EventMessage? message)
    {
        // With no record set this is null, which equals no id, so the lock stays.
        int? mine = characterData?.CharacterId ?? weaponData?.WeaponId;
        if (message?.data is int id && id == mine)
            lockedGroup?.SetActive(false);
    }

    public void SetRarity(ItemRarity rarity)
    {
        if (RarityLook.Find(rarity) is not { } data)
            return;
        if (rarityBackgroundImage is not null)
            rarityBackgroundImage.Color = RarityLook.ToColor(data.Color);
        if (rarityText is not null)
            rarityText.Text = data.Abbr ?? "";
    }

    public void OnCharacterSelected()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        if (_id >= 0)
            onSelectedEvent?.Invoke(_id);
    }

    public SceneObject? GetItemPrefab()
    {
        // Falls through to the weapon's path when there is no character or its path is null; an
        // empty path yields no prefab.
        var path = characterData?.PrefabPath ?? weaponData?.PrefabPath;
        return string.IsNullOrEmpty(path) ? null : GameApplication.GetResourcePrefab(path);
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }
}
