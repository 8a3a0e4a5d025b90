using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>How a rarity shows: its colour on a background and its processed name on a label.</summary>
public static class RarityLook
{
    public static Color ToColor(RgbaColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The rarity's record, or null when the database has none for it.</summary>
    public static RarityData? Find(ItemRarity rarity)
    {
        if (GameApplication.Instance?.database is not { } db)
            return null;
        foreach (var row in db.RarityDataTable.GetRawDataUnsafe())
            if (row.Rarity == rarity)
                return row;
        return null;
    }

    public static RarityData? Apply(ItemRarity rarity, Graphic? background, Label? text)
    {
        if (Find(rarity) is not { } data)
            return null;
        if (background is not null)
            background.Color = ToColor(data.Color);
        if (text is not null)
            text.Text = GameApplication.ProcessText(data.DisplayName ?? "");
        return data;
    }
}
