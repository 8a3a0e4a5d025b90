/*
 * Supplies database files as byte arrays for the decode benchmarks, either read from the source
 * tree or built in memory. BuiltIn searches upwards from the running binaries for the repository's
 * own file. Generated derives nearly every field from the row number by remainders, so the divisor
 * decides how often a value repeats, and draws only the item lists from a seeded random generator.
 * Its local functions make the values that several tables share, and one DatabaseBuilder chain
 * turns the rows into the file.
 */
using GameData;

namespace Zephyrdune.Benchmarks.GameData;

/// <summary>The built-in database file, and a generated one of about 100,000 records over the 23 tables.</summary>
internal static class SampleDatabase
{
    /// <summary>
    /// Reads the file afresh on each call and throws when no folder from the binaries up to the
    /// drive root holds it.
    /// </summary>
    public static byte[] BuiltIn()
    {
        // Benchmark binaries run from a build output folder of varying depth, so the search climbs
        // parent by parent; Parent is null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "Zephyrdune.Game", "Resources", "data.bytes");
            // Both the solution file and the data file must be present, so a folder that merely
            // has a similar path below it is not taken for the repository root.
            if (File.Exists(Path.Combine(dir.FullName, "Zephyrdune.slnx")) && File.Exists(file))
            {
                return File.ReadAllBytes(file);
            }
        }

        throw new FileNotFoundException("src/Zephyrdune.Game/Resources/data.bytes is not above the benchmark binaries.");
    }

    /// <summary>About <paramref name="records"/> records, shaped like the real ones: unique names, shared paths and texts.</summary>
    public static byte[] Generated(int records)
    {
        // Integer division: 100,000 / 23 gives 4,347 rows per table. The item entry and rarity
        // tables ignore this and get one row per enum value, so the total is 21 × 4,347 = 91,287
        // rows plus those few.
        var n = records / 23;
        // The fixed seed makes the item lists repeat from run to run, which keeps results
        // comparable. Draws are used up in the order the rows are enumerated, so adding or moving
        // a call to Items changes the lists of the rows after it.
        var random = new Random(1234);
        // Upper bounds are exclusive: types run from 0 to 9, amounts from 1 to 499 and ids from 1
        // to n - 1. ToArray fixes the draws at once; a lazy sequence would draw anew each time it
        // was read.
        ItemEntry[] Items(int count) => Enumerable.Range(0, count)
            .Select(k => new ItemEntry { ItemType = (ItemEntryType)random.Next(10), Amount = random.Next(1, 500), ItemId = random.Next(1, n) })
            .ToArray();
        // Every fourth row is an IAP cost with a product id and no amount, the others have an
        // amount and no product id. Row 7 gives "zd_product_7"; row 8 gives cost type 2 and amount
        // 80.
        ItemCost Cost(int i) => i % 4 == 3
            ? new ItemCost { CostType = ItemCostType.IAP, ProductId = "zd_product_" + (i % 40) }
            : new ItemCost { CostType = (ItemCostType)(i % 3), Amount = 10 * (i % 50) };
        // Only 64 paths per kind, so rows 1 and 65 both get icon_1 and interning has repeated
        // strings to share.
        string Icon(string kind, int i) => "Sprites/" + kind + "/icon_" + (i % 64);
        // Takes the first one, two or three entries, so array lengths vary by row: row 4 gives
        // NORMAL and HARD.
        GameDifficulty[] Difficulties(int i) => [.. new[] { GameDifficulty.NORMAL, GameDifficulty.HARD, GameDifficulty.EASY }.Take((i % 3) + 1)];
        // Row numbers start at 1 and serve as the primary key of most tables.
        var ids = Enumerable.Range(1, n).ToArray();
        var rarity = (int i) => (ItemRarity)(i % 3);

        // Each Append adds one table. Names carrying the whole row number are unique, while texts
        // built from a remainder repeat, such as the ten "Coins" names, so the file holds strings
        // that interning can merge and strings it cannot. The string keys of game parameters and
        // shop item groups are padded to six digits so that text order equals row order:
        // "Parameter000002" sorts before "Parameter000010", which unpadded numbers would reverse.
        // Levels also cover missing values: IosHash is null throughout and KestrelLevels is null
        // on odd rows.
        return new DatabaseBuilder()
            .Append(ids.Select(i => new BuffData
            {
                BuffId = i,
                BuffTypeId = (i % 7) + 1,
                DisplayName = "Buff " + (i % 100),
                Rarity = rarity(i),
                Parameters =
                [
                    new GenericParameter { Name = "score_bonus_pct", DataType = GenericDataType.INT, IntValue = i % 50 },
                    new GenericParameter { Name = "rewind_time", DataType = GenericDataType.FLOAT, FloatValue = i % 5 },
                ],
            }))
            .Append(ids.Select(i => new BuffTypeData { BuffTypeId = i, Description = "+[score_bonus_pct]% score on every hit", ClassName = "HitBonusBuff" }))
            .Append(ids.Select(i => new CharacterData
            {
                CharacterId = i, Available = i % 10 != 0, Name = "Character" + i, DisplayName = "Character " + i, DisplayPriority = i % 20,
                BuffIds = [i % 8, (i + 1) % 8], Rarity = rarity(i), CompensationItems = Items(1), VideoUnlock = i % 5 == 0,
                IconPath = Icon("Characters", i), PrefabPath = "Models/Characters/Model" + (i % 16),
            }))
            .Append(ids.Select(i => new CoinPackData
            {
                CoinPackId = i, Available = true, DisplayName = "Coins " + (i % 10), ShopItemGroupName = "Coins", Cost = Cost(i), Amount = 100 * i, IconPath = Icon("Shop", i),
            }))
            .Append(ids.Select(i => new DanceData
            {
                DanceId = i, Available = true, Name = "Dance" + i, DisplayName = "Dance " + (i % 50), GameMode = (GameMode)(i % 2), Rarity = rarity(i),
                CompensationItems = Items(1), ClipPath = "Animations/Dances/Clip" + (i % 30),
            }))
            .Append(ids.Select(i => new DropGroupData
            {
                DropGroupId = i, Name = "Group" + i,
                Items = [.. Enumerable.Range(0, 3).Select(k => new WeightItemEntry { Weight = 10 + k, ItemType = ItemEntryType.CHARACTER, ItemId = k + 1 })],
            }))
            .Append(ids.Select(i => new FeatureUnlockData { FeatureUnlockId = i, Name = "Feature" + i, DisplayName = "Feature " + (i % 10) }))
            .Append(ids.Select(i => new GameParameterData { Name = "Parameter" + i.ToString("D6"), Value = (i * 7 % 1000).ToString() }))
            .Append(ids.Select(i => new GameScriptTriggerData
            {
                GameScriptTriggerId = i, Available = true, Name = "Trigger" + i, ScriptPath = "Scripts/Tutorial/Step" + (i % 12), ClassName = "TutorialTournamentScriptTrigger",
            }))
            .Append(ids.Select(i => new GemPackData
            {
                GemPackId = i, Available = true, DisplayName = "Gems " + (i % 10), ShopItemGroupName = "Gems", Cost = Cost(i), Amount = 10 * i, IconPath = Icon("Shop", i),
            }))
            .Append(Enum.GetValues<ItemEntryType>().Select(t => new ItemEntryData
            {
                ItemType = t, InfoText = t.ToString(), IconPath = "Sprites/Items/" + t, TrophyRoadItemPath = "UI/TrophyRoad/Items/" + t,
                RewardDisplayPath = "UI/Rewards/Displays/" + t, RewardIconPath = "UI/Rewards/Icons/" + t,
            }))
            .Append(ids.Select(i => new JumpData
            {
                JumpId = i, Available = true, Name = "Jump" + i, SkyvaultMask = SkyvaultJumpType.SHORT | SkyvaultJumpType.LONG, KestrelMask = KestrelJumpType.NORMAL,
                ClipPath = "Animations/Jumps/Clip" + (i % 10),
            }))
            .Append(ids.Select(i => new LevelData
            {
                LevelId = i, DisplayPriority = i, Name = "Song" + i, DisplayName = "Song title " + i, Artist = "Zephyrdune", AndroidVersion = 1 + (i % 3),
                IosVersion = 1, AndroidHash = (i * 2654435761u).ToString("x8") + "0123456789abcdef01234567", IosHash = null, IconPath = Icon("Songs", i),
                SkyvaultLevels = Difficulties(i), KestrelLevels = i % 2 == 0 ? Difficulties(i + 1) : null, IRSC = "ZD-" + i,
            }))
            .Append(ids.Select(i => new LootBoxData
            {
                LootBoxId = i, Available = true, DisplayName = "Chest " + (i % 8), ShopItemGroupName = "LootBoxes", Cost = Cost(i),
                DropAmounts = [new WeightAmount { Weight = 60, Amount = 2 }, new WeightAmount { Weight = 40, Amount = 3 }],
                DropItems = [new WeightItemEntry { Weight = 50, ItemType = ItemEntryType.COIN, Amount = 100 }],
                FlatDropItems = [new WeightFloatItemEntry { Weight = 0.5f, ItemType = ItemEntryType.COIN, Amount = 100 }, new WeightFloatItemEntry { Weight = 0.5f, ItemType = ItemEntryType.GEM, Amount = 10 }],
                IconPath = Icon("LootBoxes", i), MaterialPath = "Materials/LootBoxes/Chest" + (i % 8),
            }))
            .Append(Enum.GetValues<ItemRarity>().Select(r => new RarityData
            {
                Rarity = r, Color = new RgbaColor(0.5f, 0.5f, 0.5f, 1f), GradientColor = Tuple.Create(new RgbaColor(1f, 1f, 1f, 1f), new RgbaColor(0f, 0f, 0f, 1f)),
                DisplayName = r.ToString(), Abbr = r.ToString()[..1],
            }))
            .Append(ids.Select(i => new ShopItemData
            {
                ShopItemId = i, Available = true, CachedItemId = i % 10 == 0 ? i : 0, ShopItemGroupName = "Offers", DisplayName = "Offer " + (i % 30),
                Location = (ShopItemLocation)(i % 2), Cost = Cost(i), Items = Items(2), IconPath = Icon("Shop", i), BuyContext = "shop_offer",
            }))
            .Append(ids.Select(i => new ShopItemGroupData { ShopItemGroupName = "Group" + i.ToString("D6"), DisplayName = "Section " + (i % 10), Order = i }))
            .Append(ids.Select(i => new TournamentData
            {
                TournamentId = i, Name = "Tournament" + i, DisplayName = "Cup " + (i % 20), EntryCost = Cost(i), PlayStamina = i % 3,
                Songs = [.. Enumerable.Range(0, 3).Select(k => new SongEntry { LevelId = k + 1, GameMode = (GameMode)(k % 2), Difficulty = GameDifficulty.HARD, IsEndless = k == 2 })],
                Prizes = [new RankPrize { UserCount = 1, Items = Items(2) }, new RankPrize { UserCount = 9, Items = Items(1) }],
                IconPath = Icon("Tournaments", i),
            }))
            .Append(ids.Select(i => new TournamentSeasonData
            {
                TournamentSeasonId = i, Name = "Season" + i, DisplayName = "Season " + (i % 4), StartTime = 1_796_083_200 + (i * 86_400L), Duration = 34_560_000,
                Tournaments = [.. Enumerable.Range(0, 3).Select(k => new TournamentEntry { TournamentId = k + 1, OffsetTime = k * 604_800L, Duration = 10_368_000 })],
            }))
            .Append(ids.Select(i => new TrophyRoadData
            {
                TrophyRoadId = i, Name = "Road" + i, DisplayName = "Road " + (i % 5),
                Steps = [.. Enumerable.Range(0, 5).Select(k => new TrophyRoadStep { StarAmount = k * 10, Items = Items(1) })],
            }))
            .Append(ids.Select(i => new TrophyRoadSeasonData { TrophyRoadSeasonId = i, Name = "Season" + i, TrophyRoadId = (i % 10) + 1, StartTime = 1_780_272_000 + i, Duration = 15_811_200 }))
            .Append(ids.Select(i => new VIPPackData { VIPPackId = i, DisplayName = "VIP " + (i % 3), ProductId = "zd_vip_" + i }))
            .Append(ids.Select(i => new WeaponData
            {
                WeaponId = i, Available = true, Name = "Weapon" + i, DisplayName = "Weapon " + i, DisplayPriority = i % 20, BuffIds = [i % 8], Rarity = rarity(i),
                CompensationItems = Items(1), VideoUnlock = i % 7 == 0, IconPath = Icon("Weapons", i), PrefabPath = "Models/Weapons/Model" + (i % 16),
            }))
            .Build();
    }
}
