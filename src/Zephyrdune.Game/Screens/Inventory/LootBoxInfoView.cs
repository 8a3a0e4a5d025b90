/*
 * Shows what a loot box can give, built once from the LootBoxData passed to OnLoaded. Values go
 * into the shared scratch table under "name" and "value", and localized texts are then fetched
 * with them. OnLoaded sets the title and icon first, then AddDrawInfo and AddProbabilityInfo each
 * pass their finished text to AddInfo, which creates one row.
 */
using System.Globalization;
using System.Text;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>The odds of a loot box: how many items it gives and each item type's chance.</summary>
public sealed class LootBoxInfoView : UIView
{
    public const string TemplatePath = "UI/Views/LootBoxInfoView";

    public LootBoxData? data;
    public Label? titleText;
    public Image? icon;
    public Transform? infoRoot;
    public Func<SceneObject>? infoPrefab;
    public readonly StringBuilder sb = new();
    public readonly List<Label> infoRows = [];

    private const float RowLineHeight = 50f;
    private const float RowPadding = 20f;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        data = userData as LootBoxData;
        if (data is null || GameApplication.Instance is not { } hub)
            return;
        // The box name has to be in place before the title is fetched, and the title fetched
        // before AddProbabilityInfo, which reuses "name" for item types.
        SetScratch("name", GameApplication.ProcessText(data.DisplayName ?? ""));
        if (titleText is not null)
            titleText.Text = hub.GetLocalizedScratchText("LOOTBOX_INFO_TITLE");
        if (icon is not null && !string.IsNullOrEmpty(data.IconPath) && GameApplication.GetResourceSprite(data.IconPath) is { } sprite)
            icon.Sprite = sprite;
        AddDrawInfo();
        AddProbabilityInfo();
    }

    /// <summary>
    /// Does nothing when there is no scratch table; an existing value under the key is overwritten.
    /// </summary>
    private static void SetScratch(string key, string value)
    {
        if (Context.Scratch is { } scratch)
            scratch[key] = value;
    }

    public void AddDrawInfo()
    {
        if (data is null || GameApplication.Instance is not { } hub)
            return;
        var (min, max) = data.GetDropAmountRange();
        SetScratch("value", GetDrawRangeText(min, max));
        AddInfo(hub.GetLocalizedScratchText("LOOTBOX_INFO_INTRO"));
    }

    public void AddProbabilityInfo()
    {
        if (data is null || GameApplication.Instance is not { } hub)
            return;
        // The builder is a field that keeps its text between calls, so it is emptied before the
        // odds are joined.
        sb.Clear();
        var first = true;
        foreach (var entry in data.GetItemTypeProbabilities())
        {
            // The break goes before each entry but the first, so no trailing newline inflates the
            // row height AddInfo works out.
            if (!first)
                sb.Append('\n');
            first = false;
            // Both keys are rewritten for each entry before its text is fetched; fetching later
            // would repeat the last entry's values.
            SetScratch("name", GetItemTypeText(entry.ItemType));
            SetScratch("value", GetProbabilityText(entry.Weight));
            sb.Append(hub.GetLocalizedScratchText("LOOTBOX_INFO_ITEM_DESC"));
        }
        AddInfo(sb.ToString());
    }

    /// <summary>
    /// Gives "3" for 3 and 3, and "3-5" for 3 and 5.
    /// </summary>
    public static string GetDrawRangeText(int minValue, int maxValue) => minValue == maxValue
        ? minValue.ToString(CultureInfo.InvariantCulture)
        : minValue.ToString(CultureInfo.InvariantCulture) + "-" + maxValue.ToString(CultureInfo.InvariantCulture);

    public static string GetItemTypeText(ItemEntryType itemType) =>
        GameApplication.ProcessText(GameApplication.Instance?.GetItemEntryData(itemType)?.InfoText ?? "");

    /// <summary>
    /// Expects a fraction, not a percentage: 0.125 becomes "12.5000 %". The invariant culture keeps
    /// the decimal point in every language.
    /// </summary>
    public static string GetProbabilityText(float probability) =>
        (probability * 100f).ToString("0.0000", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Sizes the row by its newlines, not by wrapped lines: three odds lines hold two breaks,
    /// giving 3 * 50 + 20 = 170, while an empty or single-line text gives 70.
    /// </summary>
    public void AddInfo(string s)
    {
        if (infoPrefab is null || infoRoot is null)
            return;
        var row = Templates.Instantiate(infoPrefab, infoRoot);
        if (row.GetComponentInChildren<Label>() is { } label)
        {
            label.Text = s;
            infoRows.Add(label);
            // Each line of the odds adds a line's height to its row.
            if (row.GetComponent<LayoutElement>() is { } element)
                element.PreferredHeight = (s.Count(c => c == '\n') + 1) * RowLineHeight + RowPadding;
        }
    }
}
