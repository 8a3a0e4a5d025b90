/// <summary>Rarity of characters, weapons, dances and buffs.</summary>
public enum ItemRarity
{
    COMMON = 0,
    RARE = 1,
    LEGENDARY = 2,
}
