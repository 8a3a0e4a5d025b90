/// <summary>Kind of an item entry: 0 to 3 are amounts, 4 to 9 name one thing by id.</summary>
public enum ItemEntryType
{
    GEM = 0,
    COIN = 1,
    STAMINA = 2,
    STAR = 3,
    CHARACTER = 4,
    WEAPON = 5,
    DANCE = 6,
    DROP_GROUP = 7,
    LOOT_BOX = 8,
    FEATURE_UNLOCK = 9,
}
