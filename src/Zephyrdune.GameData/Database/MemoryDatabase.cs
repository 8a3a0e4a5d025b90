using GameData.Tables;
using MessagePack;

namespace GameData;

/// <summary>
/// The read-only game database: 23 tables decoded in one step from a database file and never changed afterwards.
/// </summary>
public sealed class MemoryDatabase
{
    private static MetaDatabase? metaDatabase;

    /// <summary>
    /// Decodes a whole database file. With <paramref name="internString"/> equal texts of all records share one instance;
    /// <paramref name="formatterResolver"/> replaces the game's resolver chain when given.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a well-formed database file; the message says where.</exception>
    public MemoryDatabase(byte[] databaseBinary, bool internString = true, IFormatterResolver? formatterResolver = null)
        : this(ReadTables(databaseBinary, internString, formatterResolver))
    {
    }

    /// <summary>Wraps 23 tables, in table order, without reading anything.</summary>
    public MemoryDatabase(
        BuffDataTable buffDataTable,
        BuffTypeDataTable buffTypeDataTable,
        CharacterDataTable characterDataTable,
        CoinPackDataTable coinPackDataTable,
        DanceDataTable danceDataTable,
        DropGroupDataTable dropGroupDataTable,
        FeatureUnlockDataTable featureUnlockDataTable,
        GameParameterDataTable gameParameterDataTable,
        GameScriptTriggerDataTable gameScriptTriggerDataTable,
        GemPackDataTable gemPackDataTable,
        ItemEntryDataTable itemEntryDataTable,
        JumpDataTable jumpDataTable,
        LevelDataTable levelDataTable,
        LootBoxDataTable lootBoxDataTable,
        RarityDataTable rarityDataTable,
        ShopItemDataTable shopItemDataTable,
        ShopItemGroupDataTable shopItemGroupDataTable,
        TournamentDataTable tournamentDataTable,
        TournamentSeasonDataTable tournamentSeasonDataTable,
        TrophyRoadDataTable trophyRoadDataTable,
        TrophyRoadSeasonDataTable trophyRoadSeasonDataTable,
        VIPPackDataTable vIPPackDataTable,
        WeaponDataTable weaponDataTable)
    {
        BuffDataTable = buffDataTable;
        BuffTypeDataTable = buffTypeDataTable;
        CharacterDataTable = characterDataTable;
        CoinPackDataTable = coinPackDataTable;
        DanceDataTable = danceDataTable;
        DropGroupDataTable = dropGroupDataTable;
        FeatureUnlockDataTable = featureUnlockDataTable;
        GameParameterDataTable = gameParameterDataTable;
        GameScriptTriggerDataTable = gameScriptTriggerDataTable;
        GemPackDataTable = gemPackDataTable;
        ItemEntryDataTable = itemEntryDataTable;
        JumpDataTable = jumpDataTable;
        LevelDataTable = levelDataTable;
        LootBoxDataTable = lootBoxDataTable;
        RarityDataTable = rarityDataTable;
        ShopItemDataTable = shopItemDataTable;
        ShopItemGroupDataTable = shopItemGroupDataTable;
        TournamentDataTable = tournamentDataTable;
        TournamentSeasonDataTable = tournamentSeasonDataTable;
        TrophyRoadDataTable = trophyRoadDataTable;
        TrophyRoadSeasonDataTable = trophyRoadSeasonDataTable;
        VIPPackDataTable = vIPPackDataTable;
        WeaponDataTable = weaponDataTable;
    }

    internal MemoryDatabase(object?[] tables)
        : this(
            (BuffDataTable)tables[0]!,
            (BuffTypeDataTable)tables[1]!,
            (CharacterDataTable)tables[2]!,
            (CoinPackDataTable)tables[3]!,
            (DanceDataTable)tables[4]!,
            (DropGroupDataTable)tables[5]!,
            (FeatureUnlockDataTable)tables[6]!,
            (GameParameterDataTable)tables[7]!,
            (GameScriptTriggerDataTable)tables[8]!,
            (GemPackDataTable)tables[9]!,
            (ItemEntryDataTable)tables[10]!,
            (JumpDataTable)tables[11]!,
            (LevelDataTable)tables[12]!,
            (LootBoxDataTable)tables[13]!,
            (RarityDataTable)tables[14]!,
            (ShopItemDataTable)tables[15]!,
            (ShopItemGroupDataTable)tables[16]!,
            (TournamentDataTable)tables[17]!,
            (TournamentSeasonDataTable)tables[18]!,
            (TrophyRoadDataTable)tables[19]!,
            (TrophyRoadSeasonDataTable)tables[20]!,
            (VIPPackDataTable)tables[21]!,
            (WeaponDataTable)tables[22]!)
    {
    }

    /// <summary>The "Buff" table.</summary>
    public BuffDataTable BuffDataTable { get; }

    /// <summary>The "BuffType" table.</summary>
    public BuffTypeDataTable BuffTypeDataTable { get; }

    /// <summary>The "Character" table.</summary>
    public CharacterDataTable CharacterDataTable { get; }

    /// <summary>The "CoinPack" table.</summary>
    public CoinPackDataTable CoinPackDataTable { get; }

    /// <summary>The "Dance" table.</summary>
    public DanceDataTable DanceDataTable { get; }

    /// <summary>The "DropGroup" table.</summary>
    public DropGroupDataTable DropGroupDataTable { get; }

    /// <summary>The "FeatureUnlock" table.</summary>
    public FeatureUnlockDataTable FeatureUnlockDataTable { get; }

    /// <summary>The "GameParameter" table.</summary>
    public GameParameterDataTable GameParameterDataTable { get; }

    /// <summary>The "GameScriptTrigger" table.</summary>
    public GameScriptTriggerDataTable GameScriptTriggerDataTable { get; }

    /// <summary>The "GemPack" table.</summary>
    public GemPackDataTable GemPackDataTable { get; }

    /// <summary>The "ItemEntry" table.</summary>
    public ItemEntryDataTable ItemEntryDataTable { get; }

    /// <summary>The "Jump" table.</summary>
    public JumpDataTable JumpDataTable { get; }

    /// <summary>The "Level" table.</summary>
    public LevelDataTable LevelDataTable { get; }

    /// <summary>The "LootBox" table.</summary>
    public LootBoxDataTable LootBoxDataTable { get; }

    /// <summary>The "Rarity" table.</summary>
    public RarityDataTable RarityDataTable { get; }

    /// <summary>The "ShopItem" table.</summary>
    public ShopItemDataTable ShopItemDataTable { get; }

    /// <summary>The "ShopItemGroup" table.</summary>
    public ShopItemGroupDataTable ShopItemGroupDataTable { get; }

    /// <summary>The "Tournament" table.</summary>
    public TournamentDataTable TournamentDataTable { get; }

    /// <summary>The "TournamentSeason" table.</summary>
    public TournamentSeasonDataTable TournamentSeasonDataTable { get; }

    /// <summary>The "TrophyRoad" table.</summary>
    public TrophyRoadDataTable TrophyRoadDataTable { get; }

    /// <summary>The "TrophyRoadSeason" table.</summary>
    public TrophyRoadSeasonDataTable TrophyRoadSeasonDataTable { get; }

    /// <summary>The "VIPPack" table.</summary>
    public VIPPackDataTable VIPPackDataTable { get; }

    /// <summary>The "Weapon" table.</summary>
    public WeaponDataTable WeaponDataTable { get; }

    /// <summary>The table whose name is exactly the given text (case-sensitive), or null.</summary>
    public static object? GetTable(MemoryDatabase db, string tableName) => TableCatalog.ByName(tableName)?.Get(db);

    /// <summary>The description of all tables, built once per process.</summary>
    public static MetaDatabase GetMetaDatabase() =>
        metaDatabase ??= new MetaDatabase(TableCatalog.All.Select(slot => slot.CreateMetaTable()));

    /// <summary>A new immutable builder over this database.</summary>
    public ImmutableBuilder ToImmutableBuilder() => new(this);

    /// <summary>A new file writer holding all 23 tables in table order.</summary>
    public DatabaseBuilder ToDatabaseBuilder() => ToDatabaseBuilder(null);

    /// <summary>A new file writer over the given resolver holding all 23 tables in table order.</summary>
    public DatabaseBuilder ToDatabaseBuilder(IFormatterResolver? resolver)
    {
        var builder = new DatabaseBuilder(resolver);
        foreach (var slot in TableCatalog.All)
        {
            slot.AppendTo(builder, this);
        }

        return builder;
    }

    /// <summary>Checks every unique index of every table; repeated keys are reported, never thrown.</summary>
    public ValidateResult Validate()
    {
        var result = new ValidateResult();
        foreach (var slot in TableCatalog.All)
        {
            (slot.Get(this) as ITableUniqueValidate)?.ValidateUnique(result);
        }

        return result;
    }

    internal object?[] TablesInOrder() => Array.ConvertAll(TableCatalog.All, slot => slot.Get(this));

    private static object?[] ReadTables(byte[] databaseBinary, bool internString, IFormatterResolver? formatterResolver)
    {
        ArgumentNullException.ThrowIfNull(databaseBinary);
        var resolver = (formatterResolver, internString) switch
        {
            (null, true) => GameDataSerialization.InterningResolver,
            (null, false) => GameDataSerialization.Resolver,
            (_, true) => new InterningResolver(formatterResolver),
            _ => formatterResolver,
        };

        // A newer file comes from the network, so every file is read as untrusted data.
        var options = MessagePackSerializerOptions.Standard
            .WithResolver(resolver)
            .WithCompression(MessagePackCompression.Lz4Block)
            .WithSecurity(MessagePackSecurity.UntrustedData);
        var file = new DatabaseFileReader(databaseBinary, options);
        return Array.ConvertAll(TableCatalog.All, slot => slot.Read(file));
    }
}
