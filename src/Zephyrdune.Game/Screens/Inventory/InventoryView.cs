/*
 * Runs the character and weapon grid of the inventory screen and keeps it in step with the
 * equipped, unlocked and VIP state. OnLoaded subscribes to events and calls SelectMode, which
 * fills the grid through Populate; that clears the old cards, spawns new ones in order and starts
 * ScrollToRow for the equipped one. From then on the select, equip and unlock handlers act only
 * while their kind is on screen, and update the card marks, the big display or GameApplication.
 * The card list, the id map, activeCard and selectedCard describe one kind at a time and are reset
 * together by ClearCards.
 */
using System.Collections;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>The Items tab: every character or weapon in a sorted grid scrolled to the equipped one; a tap selects a card,
/// equips it when it can be used, and shows it in the big display above the grid.</summary>
public sealed class InventoryView : UIView
{
    public const string TemplatePath = BottomBarView.InventoryViewPath;

    /// <summary>
    /// The values are indexes into tabButtons; NONE lies outside the array and means that no grid
    /// has been chosen.
    /// </summary>
    public enum DisplayMode
    {
        NONE = -1,
        CHARACTER = 0,
        WEAPON = 1,
    }

    public CustomizeButton?[] tabButtons = new CustomizeButton?[2];
    public Func<SceneObject>? characterCardPrefab;
    public Func<SceneObject>? weaponCardPrefab;
    public Transform? cardRoot;
    /// <summary>
    /// Holds the cards in spawn order, which is also display order, so an index divided by the
    /// column count gives the row.
    /// </summary>
    public readonly List<InventoryCard> cards = [];
    /// <summary>
    /// Finds the same cards by id. A character and a weapon may share an id, because the map holds
    /// one kind at a time.
    /// </summary>
    public readonly Dictionary<int, InventoryCard> cardIdMap = [];
    /// <summary>
    /// The card with the equipped mark. It can differ from selectedCard, for example while a locked
    /// item is being looked at. Populate leaves both null when the equipped item has no card.
    /// </summary>
    public InventoryCard? activeCard;
    public InventoryCard? selectedCard;
    public DisplayMode mode = DisplayMode.NONE;
    public InventoryItemBigDisplay? bigDisplay;
    public ScrollRect? itemScrollRect;
    public GridLayoutGroup? itemLayoutGroup;
    public float itemViewportHeight;
    public float itemHeight;
    public float itemOffset;
    /// <summary>
    /// 0 stands for no fixed column count, which RowOf and ContentHeight handle as a case of their
    /// own.
    /// </summary>
    public int itemPerRow;

    /// <summary>The mode the inventory opens in: the last one chosen while the program runs.</summary>
    public static DisplayMode cachedDisplayMode = DisplayMode.NONE;

    /// <summary>
    /// Stays set after the routine ends, so IsScrolling has to check IsDone as well as null.
    /// </summary>
    private Routine? _scroll;

    /// <summary>Whether the scroll to the equipped row still waits for the grid's layout.</summary>
    public bool IsScrolling => _scroll is { IsDone: false };

    private static GameApplication? Hub => GameApplication.Instance;

    protected override void Awake()
    {
        base.Awake();
        // The sizes are copied once, so the grid must be set up and assigned before Awake, and
        // later changes to it are not picked up. The template's values give 292, 22 and 4.
        if (itemLayoutGroup is { } grid)
        {
            itemHeight = grid.CellSize.Y;
            itemOffset = grid.Spacing.Y;
            itemPerRow = grid.Constraint == GridLayoutGroup.ConstraintKind.FixedColumnCount ? grid.ConstraintCount : 0;
        }
    }

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        // Every listener added here is removed in OnUnloaded. A new event needs a line in both, or
        // the event manager would keep calling a view that is no longer loaded.
        if (EventManager.Instance is { } events)
        {
            events.AddListener(EventNames.SelectCharacter, OnSelectCharacter);
            events.AddListener(EventNames.SetActiveCharacter, OnSetActiveCharacter);
            events.AddListener(EventNames.UnlockCharacter, OnUnlockCharacter);
            events.AddListener(EventNames.SelectWeapon, OnSelectWeapon);
            events.AddListener(EventNames.SetActiveWeapon, OnSelectActiveWeapon);
            events.AddListener(EventNames.UnlockWeapon, OnUnlockWeapon);
            events.AddListener(EventNames.VipStatusChange, OnVIPStatusChange);
        }
        // The first opening of a run starts with characters. SelectMode stores NONE as well when
        // given it, so this also covers a mode that was reset.
        if (cachedDisplayMode == DisplayMode.NONE)
            cachedDisplayMode = DisplayMode.CHARACTER;
        SelectMode(cachedDisplayMode);
    }

    public override void OnUnloaded()
    {
        base.OnUnloaded();
        if (EventManager.Instance is { } events)
        {
            events.RemoveListener(EventNames.SelectCharacter, OnSelectCharacter);
            events.RemoveListener(EventNames.SetActiveCharacter, OnSetActiveCharacter);
            events.RemoveListener(EventNames.UnlockCharacter, OnUnlockCharacter);
            events.RemoveListener(EventNames.SelectWeapon, OnSelectWeapon);
            events.RemoveListener(EventNames.SetActiveWeapon, OnSelectActiveWeapon);
            events.RemoveListener(EventNames.UnlockWeapon, OnUnlockWeapon);
            events.RemoveListener(EventNames.VipStatusChange, OnVIPStatusChange);
        }
    }

    public override void OnActivated()
    {
        base.OnActivated();
        Hub?.ShowBottomBar(true);
    }

    public override void OnDeactivated()
    {
        Hub?.ShowBottomBar(false);
        base.OnDeactivated();
    }

    protected override void OnDestroy()
    {
        // Stops a waiting scroll and drops the cards before the base class finishes the teardown.
        ClearCards();
        base.OnDestroy();
    }

    // ---- modes ----

    public void SelectMode(DisplayMode newMode)
    {
        // Choosing the current mode again ends here, so the grid keeps its cards, selection and
        // scroll position.
        if (newMode == mode)
            return;
        if (mode != DisplayMode.NONE)
            Tab(mode)?.SetEnable(false);
        // Set before the grid is filled, because the event handlers compare against mode and any
        // message sent meanwhile must be judged by the new one.
        mode = cachedDisplayMode = newMode;
        if (mode == DisplayMode.NONE)
            return;
        Tab(mode)?.SetEnable(true);
        if (mode == DisplayMode.WEAPON)
            PopulateWeaponCards();
        else
            PopulateCharacterCards();
    }

    /// <summary>
    /// Gives null for NONE, for a value outside the array and for an empty slot, so callers have to
    /// allow for a missing tab.
    /// </summary>
    private CustomizeButton? Tab(DisplayMode m) => (int)m >= 0 && (int)m < tabButtons.Length ? tabButtons[(int)m] : null;

    public void SelectCharacterMode() => SelectMode(DisplayMode.CHARACTER);

    public void SelectWeaponMode() => SelectMode(DisplayMode.WEAPON);

    public void OnSelectCharacterMode() => PopulateCharacterCards();

    public void OnSelectWeaponMode() => PopulateWeaponCards();

    // ---- grid ----

    public static int CharacterDisplayComparer(CharacterData a, CharacterData b) =>
        Compare(a.DisplayPriority, a.Rarity, a.CharacterId, b.DisplayPriority, b.Rarity, b.CharacterId);

    public static int WeaponDisplayComparer(WeaponData a, WeaponData b) =>
        Compare(a.DisplayPriority, a.Rarity, a.WeaponId, b.DisplayPriority, b.Rarity, b.WeaponId);

    /// <summary>
    /// Sorts ascending by priority, then rarity, then id. If two records share priority and rarity
    /// and have ids 7 and 3, the first two comparisons give 0 and id 3 comes first. The id matters
    /// because List.Sort is not stable: without it, tied records would have no defined order.
    /// </summary>
    private static int Compare(int pa, ItemRarity ra, int ia, int pb, ItemRarity rb, int ib)
    {
        int c = pa.CompareTo(pb);
        if (c == 0)
            c = ra.CompareTo(rb);
        return c != 0 ? c : ia.CompareTo(ib);
    }

    public void PopulateCharacterCards()
    {
        if (Hub is not { } hub)
            return;
        // Runs before activeCharacterId is read, so the equipped mark and the big display both use
        // the id it leaves behind.
        hub.FixActiveCharacter(true);
        Populate(hub.GetAllCharactersData(), d => d.Available, CharacterDisplayComparer, d => d.CharacterId, hub.activeCharacterId, SpawnCharacterCard);
        bigDisplay?.ShowCharacter(hub.activeCharacterId);
    }

    public void PopulateWeaponCards()
    {
        if (Hub is not { } hub)
            return;
        // As with characters, the hub settles the equipped weapon before its id is read.
        hub.FixActiveWeapon(true);
        Populate(hub.GetAllWeaponsData(), d => d.Available, WeaponDisplayComparer, d => d.WeaponId, hub.activeWeaponId, SpawnWeaponCard);
        bigDisplay?.ShowWeapon(hub.activeWeaponId);
    }

    // One grid for either kind: the available records in display order, the equipped one marked and scrolled to.
    private void Populate<T>(IEnumerable<T> all, Func<T, bool> available, Comparison<T> order, Func<T, int> idOf, int activeId,
        Func<T, bool, InventoryCard?> spawn)
    {
        ClearCards();
        bool vip = MenuSeams.Vip();
        var records = all.Where(available).ToList();
        records.Sort(order);
        // Stays -1 when the equipped record was filtered out or got no card; then no scroll is
        // started.
        int row = -1;
        foreach (var data in records)
        {
            bool active = idOf(data) == activeId;
            if (spawn(data, active) is not { } card)
                continue;
            card.CheckVIPUnlock(vip);
            if (active)
                row = MarkEquipped(card);
        }
        // Started after the loop, since ScrollToRow takes its expected height from the final
        // number of cards.
        if (row >= 0)
            _scroll = StartRoutine(ScrollToRow(row));
    }

    /// <summary>
    /// Must run right after the card is spawned, as it takes the last list entry for the card's
    /// position. With 4 per row the tenth card has index 9 and lies in row 2. Counting cards
    /// instead of records keeps the row right when a spawn was skipped.
    /// </summary>
    private int MarkEquipped(InventoryCard card)
    {
        activeCard = selectedCard = card;
        return RowOf(cards.Count - 1, itemPerRow);
    }

    /// <summary>The 0-based row of a 0-based position; 0 when the grid has no column count.</summary>
    public static int RowOf(int position, int perRow) => perRow > 0 ? position / perRow : 0;

    public InventoryCharacterCard? SpawnCharacterCard(CharacterData characterData, bool isActive)
    {
        // A null result makes Populate pass over the record, so a missing template, parent or
        // application leaves the grid without that card instead of failing.
        if (characterCardPrefab is null || cardRoot is null || Hub is not { } hub)
            return null;
        var card = Templates.Instantiate(characterCardPrefab, cardRoot).GetComponent<InventoryCharacterCard>()!;
        // The flag goes in twice because the equipped card also starts as the selected one, as
        // MarkEquipped records. Add reads card.id, so it comes after Init.
        card.Init(characterData, hub.IsCharacterLocked(characterData.CharacterId), isActive, isActive);
        Add(card);
        return card;
    }

    public InventoryWeaponCard? SpawnWeaponCard(WeaponData weaponData, bool isActive)
    {
        if (weaponCardPrefab is null || cardRoot is null || Hub is not { } hub)
            return null;
        var card = Templates.Instantiate(weaponCardPrefab, cardRoot).GetComponent<InventoryWeaponCard>()!;
        card.Init(weaponData, hub.IsWeaponLocked(weaponData.WeaponId), isActive, isActive);
        Add(card);
        return card;
    }

    private void Add(InventoryCard card)
    {
        cards.Add(card);
        // The indexer overwrites, so with a repeated id the list holds both cards and the map
        // finds the later one.
        cardIdMap[card.id] = card;
    }

    public void ClearCards()
    {
        // Comes first because a waiting scroll holds a row and a height worked out from the cards
        // about to go, and could otherwise act on the next grid.
        if (_scroll is not null)
            StopRoutine(_scroll);
        _scroll = null;
        // A card may already have been destroyed, for instance with its parent, so each is checked
        // before it is destroyed here.
        foreach (var card in cards)
            if (!card.IsDestroyed)
                card.Destroy();
        cards.Clear();
        cardIdMap.Clear();
        activeCard = selectedCard = null;
    }

    public InventoryCard? FindCardById(int id) => cardIdMap.TryGetValue(id, out var card) ? card : null;

    /// <summary>The scroll position (1 top, 0 bottom) that puts a row at the top of the viewport, clamped; content no taller
    /// than the viewport (equal heights, no rows) has nothing to scroll and stays at the top.</summary>
    public static float ScrollTarget(int row, float rowStep, float contentHeight, float viewportHeight)
    {
        float scrollable = contentHeight - viewportHeight;
        // The negated test also catches NaN, which a plain "<= 0" would let through to the
        // division.
        if (!(scrollable > 0f))
            return 1f;
        // With a row step of 314, content of 972 and a viewport of 600, 372 units can be scrolled.
        // Row 1 gives 1 - 314 / 372, about 0.16; row 2 gives a negative value, which is clamped to
        // 0.
        return Math.Clamp(1f - rowStep * row / scrollable, 0f, 1f);
    }

    /// <summary>The grid's expected height: rows of cells, the spacing between rows and the grid's margins; 0 rows without
    /// cards or without a column count.</summary>
    public static float ContentHeight(int cardCount, int perRow, float cellHeight, float spacing, float margins = 0f)
    {
        if (perRow <= 0 || cardCount <= 0)
            return margins;
        // Rounds up: 10 cards at 4 per row give 13 / 4 = 3 rows. With cells of 292, spacing of 22
        // and margins of 52 the height is 876 + 44 + 52 = 972.
        int rows = (cardCount + perRow - 1) / perRow;
        return cellHeight * rows + spacing * (rows - 1) + margins;
    }

    /// <summary>Waits until the grid is laid out at its full height, then scrolls so the row is at the top.</summary>
    public IEnumerator ScrollToRow(int row)
    {
        if (itemScrollRect?.Content is not { } content)
            yield break;
        float margins = itemLayoutGroup?.Padding.Vertical ?? 0f;
        // The margins count in the laid-out height; without them a grid with margins would never match and never scroll.
        float expected = ContentHeight(cards.Count, itemPerRow, itemHeight, itemOffset, margins);
        // The layout catches up some time after the cards are spawned, so this yields frame by
        // frame until the heights agree within 0.01, or until ClearCards stops the routine.
        while (Math.Abs(content.Rect.Height - expected) > 0.01f)
            yield return null;
        if (itemScrollRect.Viewport is { } viewport)
            itemViewportHeight = viewport.Rect.Height;
        // One row step is a cell plus the spacing below it. Without a viewport the last stored
        // height is used, which is 0 at first.
        itemScrollRect.VerticalNormalizedPosition = ScrollTarget(row, itemHeight + itemOffset, expected, itemViewportHeight);
    }

    // ---- events ----

    private static int? IdOf(EventMessage? message) => message?.data is int id ? id : null;

    /// <summary>
    /// The highlight and the big display follow the tap at once, while the equipped mark moves when
    /// the SetActiveCharacter event arrives. The hub gets the id whether or not the card is locked,
    /// and a locked item can still be selected and shown.
    /// </summary>
    private void OnSelectCharacter(EventMessage? message)
    {
        if (mode != DisplayMode.CHARACTER || IdOf(message) is not int id)
            return;
        Hub?.SetActiveCharacter(id);
        Select(id);
        bigDisplay?.ShowCharacter(id);
    }

    private void OnSelectWeapon(EventMessage? message)
    {
        if (mode != DisplayMode.WEAPON || IdOf(message) is not int id)
            return;
        Hub?.SetActiveWeapon(id);
        Select(id);
        bigDisplay?.ShowWeapon(id);
    }

    private void Select(int id)
    {
        if (selectedCard is not null && selectedCard.id == id)
            return;
        selectedCard?.SetSelected(false);
        // An id without a card leaves nothing selected, because the lookup returns null.
        selectedCard = FindCardById(id);
        selectedCard?.SetSelected(true);
    }

    private void OnSetActiveCharacter(EventMessage? message)
    {
        if (mode == DisplayMode.CHARACTER && IdOf(message) is int id)
            MoveEquipped(id);
    }

    private void OnSelectActiveWeapon(EventMessage? message)
    {
        if (mode == DisplayMode.WEAPON && IdOf(message) is int id)
            MoveEquipped(id);
    }

    private void MoveEquipped(int id)
    {
        // The card already carries the mark, so switching it off and on again is avoided; Populate
        // also sets activeCard before any later event repeats the id.
        if (activeCard is not null && activeCard.id == id)
            return;
        activeCard?.SetActive(false);
        activeCard = FindCardById(id);
        activeCard?.SetActive(true);
    }

    private void OnUnlockCharacter(EventMessage? message)
    {
        if (mode != DisplayMode.CHARACTER || IdOf(message) is not int id || FindCardById(id) is not { } card)
            return;
        card.SetLocked(false);
        // An item unlocked while it is selected is passed to the hub to be equipped at once; any
        // other card just loses its lock.
        if (card == selectedCard)
        {
            Hub?.SetActiveCharacter(id);
            bigDisplay?.UpdateLockStatus();
        }
    }

    private void OnUnlockWeapon(EventMessage? message)
    {
        if (mode != DisplayMode.WEAPON || IdOf(message) is not int id || FindCardById(id) is not { } card)
            return;
        card.SetLocked(false);
        if (card == selectedCard)
        {
            Hub?.SetActiveWeapon(id);
            bigDisplay?.UpdateLockStatus();
        }
    }

    private void OnVIPStatusChange(EventMessage? message)
    {
        // Anything but a true bool, including a missing message, counts as no VIP.
        bool vip = message?.data is bool b && b;
        // The cards get the new status before IsUsable is asked below, so the answer can take it
        // into account.
        foreach (var card in cards)
            card.CheckVIPUnlock(vip);
        if (selectedCard is { } selected && Hub is { } hub)
        {
            if (mode == DisplayMode.CHARACTER)
            {
                // A selected item that can now be used is equipped without another tap; otherwise
                // the hub settles which character is equipped.
                if (selected.IsUsable())
                    hub.SetActiveCharacter(selected.id);
                else
                    hub.FixActiveCharacter(true);
            }
            else if (mode == DisplayMode.WEAPON)
            {
                if (selected.IsUsable())
                    hub.SetActiveWeapon(selected.id);
                else
                    hub.FixActiveWeapon(true);
            }
        }
        // Comes last so that the display refreshes after the hub's changes, and also runs when
        // nothing is selected.
        bigDisplay?.UpdateLockStatus();
    }
}
