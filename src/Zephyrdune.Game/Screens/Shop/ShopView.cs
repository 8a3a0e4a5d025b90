using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>The shop tab: the available offers of four tables, grouped into sections ordered by their group's order,
/// built once when the screen loads; other screens open it scrolled to a named section.</summary>
public sealed class ShopView : UIView, IShopTabView
{
    public const string TemplatePath = BottomBarView.ShopViewPath;

    /// <summary>Frames after building before the layout is rebuilt and a waiting jump is made.</summary>
    public const int LayoutDelayFrames = 5;

    public RectTransform? sectionPanel;
    public ScrollRect? sectionScrollRect;
    public Transform? sectionRoot;
    public Func<SceneObject>? sectionPrefab;
    public int buildLayoutDelay;
    public readonly List<ShopSection> sections = new();
    public readonly Dictionary<string, ShopSection> sectionMap = new(StringComparer.Ordinal);

    /// <summary>A jump that waits for a layout; it outlives the view, so the next shop makes a jump this one could not.</summary>
    public static string? JumpSectionName
    {
        get => BottomBarView.ShopJumpSectionName;
        set => BottomBarView.ShopJumpSectionName = value;
    }

    private static GameApplication? Hub => GameApplication.Instance;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        sections.Clear();
        sectionMap.Clear();
        PopulateItems();
        buildLayoutDelay = LayoutDelayFrames;
        // A stable sort keeps groups of the same order in the order they were met.
        var ordered = sections.OrderBy(s => s.order).ToList();
        sections.Clear();
        sections.AddRange(ordered);
        for (var i = 0; i < sections.Count; i++)
            sections[i].SetDisplayIndex(i);
    }

    public override void OnActivated()
    {
        base.OnActivated();
        Hub?.ShowBottomBar(true);
    }

    public override void OnDeactivated()
    {
        Hub?.ShowBottomBar(false);
        buildLayoutDelay = 0;
        base.OnDeactivated();
    }

    public void PopulateItems()
    {
        PopulateGemPacks();
        PopulateCoinPacks();
        PopulateLootBoxes();
        PopulateShopItems();
    }

    public void PopulateGemPacks() => Populate(Hub?.GetAllGemPacksData(), d => d.Available, d => d.ShopItemGroupName, (s, d) => s.AddGemPack(d));

    public void PopulateCoinPacks() => Populate(Hub?.GetAllCoinPacksData(), d => d.Available, d => d.ShopItemGroupName, (s, d) => s.AddCoinPack(d));

    public void PopulateLootBoxes() => Populate(Hub?.GetAllLootBoxesData(), d => d.Available, d => d.ShopItemGroupName, (s, d) => s.AddLootBox(d));

    /// <summary>Offers placed in the stamina popup are not shown here.</summary>
    public void PopulateShopItems() => Populate(Hub?.GetAllShopItemsData(), d => d.Available && d.Location == ShopItemLocation.SHOP,
        d => d.ShopItemGroupName, (s, d) => s.AddShopItem(d));

    private void Populate<T>(IEnumerable<T>? records, Func<T, bool> shown, Func<T, string?> group, Action<ShopSection, T> add)
    {
        if (records is null)
            return;
        foreach (var record in records)
        {
            if (shown(record) && GetSection(group(record) ?? "") is { } section)
                add(section, record);
        }
    }

    /// <summary>The section of a group, created on first use; null when the database has no such group.</summary>
    public ShopSection? GetSection(string name)
    {
        if (Hub?.GetShopItemGroupData(name) is not { } group)
            return null;
        if (sectionMap.TryGetValue(name, out var existing))
            return existing;
        if (sectionPrefab is null || sectionRoot is null)
            return null;
        var section = Templates.Instantiate(sectionPrefab, sectionRoot).GetComponent<ShopSection>();
        if (section is null)
        {
            Log.Error("The shop section template has no ShopSection");
            return null;
        }
        section.Init(group);
        section.SetOrder(group.Order);
        sections.Add(section);
        sectionMap[name] = section;
        return section;
    }

    public void RefreshLayout() => buildLayoutDelay = LayoutDelayFrames;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (buildLayoutDelay <= 0)
            return;
        buildLayoutDelay--;
        if (buildLayoutDelay > 0)
            return;
        RebuildLayouts(Transform);
        if (!string.IsNullOrEmpty(JumpSectionName))
            JumpToSection(JumpSectionName);
    }

    /// <summary>Lays out every active layout group under <paramref name="root"/> now, parents before children.</summary>
    public static void RebuildLayouts(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var group in root.SceneObject.GetComponentsInChildren<LayoutGroup>())
        {
            if (group.IsActiveAndEnabled)
                LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)group.Transform);
        }
    }

    public void JumpToSection(string name)
    {
        if (buildLayoutDelay > 0)
        {
            JumpSectionName = name;
            return;
        }
        JumpSectionName = null;
        if (name is null || !sectionMap.TryGetValue(name, out var section) || sectionPanel is null || sectionScrollRect is null)
            return;
        var viewport = sectionScrollRect.Viewport ?? (RectTransform)sectionScrollRect.Transform;
        sectionScrollRect.VerticalNormalizedPosition = JumpPosition(section.GetAnchorPosition().Y, sectionPanel.SizeDelta.Y, viewport.Rect.Height);
    }

    /// <summary>The normalized scroll position (1 top, 0 bottom) that brings a section at <paramref name="y"/> (0 at the top
    /// of the content, negative below) to the top; content no taller than the viewport has nothing to scroll and stays at the top.</summary>
    public static float JumpPosition(float y, float contentHeight, float viewportHeight)
    {
        var range = contentHeight - viewportHeight;
        if (range <= 0f || float.IsNaN(range))
            return 1f;
        return Math.Clamp(y / range + 1f, 0f, 1f);
    }
}
