/// <summary>How an offer is paid.</summary>
public enum ItemCostType
{
    GEM = 0,
    COIN = 1,
    VIDEO = 2,
    IAP = 3,
}
