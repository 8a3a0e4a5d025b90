/*
 * Builds the visuals of a single road step and keeps them in line with later state changes. Init
 * fills the labels, turns the entries into typed items through AddItem and Spawn, then sorts them
 * and interleaves separators under the same parent. Afterwards SetAvailable and SetClaimed push
 * new state to the spawned items without rebuilding them. Init adds to the lists without emptying
 * them, so it expects a freshly instantiated display. TrophyRoadView owns the display and calls
 * Unbind before Destroy.
 */
using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>One step of the trophy road: its number, the stars it needs and its rewards, grouped by their order with
/// separators between the groups; the border shows whether the star total reaches it.</summary>
public sealed class TrophyRoadStepDisplay : Behaviour
{
    /// <summary>
    /// Joined with the zero-based id, so the first step is registered as TrophyRoadStep_0.
    /// </summary>
    public const string BindingPrefix = "TrophyRoadStep_";

    public Image? borderImage;
    public Color activeColor = Color.White;
    public Color inactiveColor = Color.White;
    public RectTransform? rectTransform;
    public Label? starTargetText;
    public Label? starAmountText;
    public Transform? itemRoot;
    public readonly List<TrophyRoadItem> items = new();
    public readonly List<SceneObject> separators = new();
    public Func<SceneObject>? separatorPrefab;
    public int id;
    public int starTarget;

    public void Init(int id, ItemEntry[]? itemEntries, int starTarget, bool isAvailable, bool hasClaimed)
    {
        // Set before the entries are added, because the items receive this id and their object
        // names contain it.
        this.id = id;
        this.starTarget = starTarget;
        // The step's number, not its star target.
        if (starTargetText is not null)
            starTargetText.Text = (id + 1).ToString(CultureInfo.InvariantCulture);
        if (starAmountText is not null)
            starAmountText.Text = starTarget.ToString(CultureInfo.InvariantCulture);
        UpdateBorder(isAvailable);
        foreach (var entry in itemEntries ?? [])
        {
            // Null entries, types without an item and failed spawns are skipped, so the step still
            // shows its remaining rewards.
            if (entry is not null && AddItem(entry, isAvailable, hasClaimed) is { } item)
                items.Add(item);
        }
        // Highest order first; a stable sort keeps the table's order inside a group.
        var sorted = items.OrderByDescending(i => i.order).ToList();
        // The list is refilled in place as the field is readonly; ToList has already copied the
        // sorted result, so clearing does not empty it.
        items.Clear();
        items.AddRange(sorted);
        var index = 0;
        // Starting at -1 keeps a separator from appearing before the first item. Orders 2, 2, 1
        // give items at sibling indices 0 and 1, a separator at 2 and the last item at 3.
        var previousOrder = -1;
        foreach (var item in items)
        {
            if (item.order != previousOrder && previousOrder >= 0)
                SpawnSeparator(index++);
            item.SetSiblingIndex(index++);
            previousOrder = item.order;
        }
    }

    /// <summary>
    /// Chooses the spawner by entry type and returns null for a type it does not handle. The result
    /// is not stored here; the caller adds it to items.
    /// </summary>
    public TrophyRoadItem? AddItem(ItemEntry entry, bool isAvailable, bool hasClaimed) => entry.ItemType switch
    {
        ItemEntryType.GEM or ItemEntryType.COIN or ItemEntryType.STAMINA => AddTokenItem(entry, isAvailable, hasClaimed),
        ItemEntryType.CHARACTER => AddCharacterItem(entry, isAvailable, hasClaimed),
        ItemEntryType.WEAPON => AddWeaponItem(entry, isAvailable, hasClaimed),
        ItemEntryType.DANCE => AddDanceItem(entry, isAvailable, hasClaimed),
        ItemEntryType.LOOT_BOX => AddLootBoxItem(entry, isAvailable, hasClaimed),
        ItemEntryType.FEATURE_UNLOCK => AddFeatureUnlockItem(entry, isAvailable, hasClaimed),
        _ => null,
    };

    /// <summary>
    /// Passes the entry's amount where the other spawners pass its item id. The first argument is
    /// the step's id, since a claim covers the whole step.
    /// </summary>
    public TrophyRoadItem? AddTokenItem(ItemEntry entry, bool isAvailable, bool hasClaimed) =>
        Spawn<TokenTrophyRoadItem>(entry.ItemType, item => item.Init(id, entry.Amount, isAvailable, hasClaimed));

    public TrophyRoadItem? AddCharacterItem(ItemEntry entry, bool isAvailable, bool hasClaimed) =>
        Spawn<CharacterTrophyRoadItem>(entry.ItemType, item => item.Init(id, entry.ItemId, isAvailable, hasClaimed));

    public TrophyRoadItem? AddWeaponItem(ItemEntry entry, bool isAvailable, bool hasClaimed) =>
        Spawn<WeaponTrophyRoadItem>(entry.ItemType, item => item.Init(id, entry.ItemId, isAvailable, hasClaimed));

    public TrophyRoadItem? AddDanceItem(ItemEntry entry, bool isAvailable, bool hasClaimed) =>
        Spawn<DanceTrophyRoadItem>(entry.ItemType, item => item.Init(id, entry.ItemId, isAvailable, hasClaimed));

    public TrophyRoadItem? AddLootBoxItem(ItemEntry entry, bool isAvailable, bool hasClaimed) =>
        Spawn<LootBoxTrophyRoadItem>(entry.ItemType, item => item.Init(id, entry.ItemId, isAvailable, hasClaimed));

    public TrophyRoadItem? AddFeatureUnlockItem(ItemEntry entry, bool isAvailable, bool hasClaimed) =>
        Spawn<FeatureUnlockTrophyRoadItem>(entry.ItemType, item => item.Init(id, entry.ItemId, isAvailable, hasClaimed));

    /// <summary>
    /// Takes the object for the type, parents and names it, then runs init on its T component. It
    /// is used directly, without instantiating a copy, so each call needs an object of its own.
    /// Returns null without an application, an object or the component.
    /// </summary>
    private T? Spawn<T>(ItemEntryType type, Action<T> init) where T : TrophyRoadItem
    {
        if (GameApplication.Instance?.GetItemTrophyRoadItemPrefab(type) is not { } obj)
            return null;
        obj.Transform.SetParent(itemRoot ?? Transform, false);
        obj.Name = "TrophyRoadItem_" + id.ToString(CultureInfo.InvariantCulture) + "_" + type.ToString().ToLowerInvariant();
        if (obj.GetComponent<T>() is not { } item)
        {
            // The object is already parented by now, so without this it would stay in the row
            // while missing from items.
            EngineObject.Destroy(obj);
            return null;
        }
        init(item);
        return item;
    }

    public void SpawnSeparator(int index)
    {
        if (separatorPrefab is null)
            return;
        var separator = Templates.Instantiate(separatorPrefab, itemRoot ?? Transform);
        separator.Transform.SetSiblingIndex(index);
        separators.Add(separator);
    }

    public void SetAvailable(bool value)
    {
        UpdateBorder(value);
        foreach (var item in items)
            item.SetAvailable(value);
    }

    public void SetClaimed(bool value)
    {
        foreach (var item in items)
            item.SetClaimed(value);
    }

    public void UpdateBorder(bool isAvailable)
    {
        if (borderImage is not null)
            borderImage.Color = isAvailable ? activeColor : inactiveColor;
    }

    /// <summary>Registers the step for the tutorial scripts.</summary>
    public void Bind()
    {
        var hub = GameApplication.Instance;
        // Clears an earlier entry under this name first, so the name leads to this display.
        hub?.RemoveBindingItem(BindingPrefix + id);
        hub?.AddBindingItem(BindingPrefix + id, SceneObject);
    }

    /// <summary>
    /// Removes by name alone, so it must run before a replacement step with the same id is bound.
    /// </summary>
    public void Unbind() => GameApplication.Instance?.RemoveBindingItem(BindingPrefix + id);

    public void Destroy()
    {
        foreach (var item in items)
            item.Destroy();
        foreach (var separator in separators)
            EngineObject.Destroy(separator);
        items.Clear();
        separators.Clear();
        EngineObject.Destroy(SceneObject);
    }

    public int GetId() => id;

    public int GetStarTarget() => starTarget;

    /// <summary>
    /// Cached on first use; the cast throws if the field is unset and the transform is not a
    /// RectTransform.
    /// </summary>
    public RectTransform GetRectTransform() => rectTransform ??= (RectTransform)Transform;

    public float GetWidth() => GetRectTransform().Rect.Width;

    public float GetHeight() => GetRectTransform().Rect.Height;
}
