using System.Globalization;

namespace GameData;

/// <summary>The price of an offer.</summary>
public class ItemCost
{
    /// <summary>How it is paid.</summary>
    public ItemCostType CostType { get; set; }

    /// <summary>Gems or coins to pay; for VIDEO the number given in the data.</summary>
    public int Amount { get; set; }

    /// <summary>The store's product id of an IAP cost; null otherwise.</summary>
    public string? ProductId { get; set; }

    /// <summary>The amount, a blank and the cost type's name, for example "100 GEM".</summary>
    public string GetDisplayString() => Amount.ToString(CultureInfo.InvariantCulture) + " " + CostType;
}
