/// <summary>Where a shop offer is shown.</summary>
public enum ShopItemLocation
{
    SHOP = 0,
    GAIN_STAMINA_POPUP = 1,
}
