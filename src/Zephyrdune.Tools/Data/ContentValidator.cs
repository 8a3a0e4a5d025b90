/*
 * Finds mistakes that can only be seen with the tables loaded, and appends them to the caller's
 * error list; it does not change the content. ValidateKeys comes first and looks at ids and names,
 * then Validate runs the checks on references and values. Each entry point builds its own
 * validator, whose constructor collects the known ids into lookup sets that the checks share. The
 * Check methods walk the tables and leave repeated rules to small helpers such as Items, Cost and
 * Positive, which report through Fail. A finding does not stop the run, so one pass can report
 * many.
 */
using System.Globalization;
using GameData;
using static Zephyrdune.Tools.Data.ContentRules;

namespace Zephyrdune.Tools.Data;

/// <summary>
/// Checks the content sources before they are written: unique keys, references that resolve, well-formed
/// parameter texts and the rows that the game looks up by fixed names or kinds.
/// </summary>
public sealed class ContentValidator
{
    private readonly ContentSet content;
    private readonly List<ContentError> errors;
    /// <summary>
    /// The sets from here on hold the ids that other tables may refer to. They are filled once in
    /// the constructor, so a record added later is unknown to this validator.
    /// </summary>
    private readonly HashSet<int> characters;
    private readonly HashSet<int> weapons;
    private readonly HashSet<int> dances;
    private readonly HashSet<int> dropGroups;
    private readonly HashSet<int> lootBoxes;
    private readonly HashSet<int> features;
    private readonly HashSet<int> buffs;
    private readonly HashSet<int> tournaments;
    private readonly HashSet<int> trophyRoads;
    /// <summary>
    /// Keeps the whole record, not just the id, because a tournament song must also be compared
    /// with the difficulties its level offers.
    /// </summary>
    private readonly Dictionary<int, LevelData> levels;
    private readonly HashSet<string?> shopGroups;

    /// <summary>
    /// Runs for ValidateKeys and again for Validate, so records added to the tables between the two
    /// calls are part of the second one's lookups.
    /// </summary>
    private ContentValidator(ContentSet content, List<ContentError> errors)
    {
        this.content = content;
        this.errors = errors;
        characters = [.. content.Characters.Records.Select(r => r.CharacterId)];
        weapons = [.. content.Weapons.Records.Select(r => r.WeaponId)];
        dances = [.. content.Dances.Records.Select(r => r.DanceId)];
        dropGroups = [.. content.DropGroups.Records.Select(r => r.DropGroupId)];
        lootBoxes = [.. content.LootBoxes.Records.Select(r => r.LootBoxId)];
        features = [.. content.FeatureUnlocks.Records.Select(r => r.FeatureUnlockId)];
        buffs = [.. content.Buffs.Records.Select(r => r.BuffId)];
        tournaments = [.. content.Tournaments.Records.Select(r => r.TournamentId)];
        trophyRoads = [.. content.TrophyRoads.Records.Select(r => r.TrophyRoadId)];
        // ToDictionary would throw on a repeated id, and this runs before CheckKeys has reported
        // duplicates. Grouping first lets the earliest record in the file stand for the id.
        levels = content.Levels.Records.GroupBy(r => r.LevelId).ToDictionary(g => g.Key, g => g.First());
        shopGroups = new HashSet<string?>(content.ShopItemGroups.Records.Select(r => r.ShopItemGroupName), StringComparer.Ordinal);
    }

    /// <summary>Adds every key that is missing or given twice to the error list. Runs before anything that finds
    /// records by key (the song hashes find levels by name), so a duplicate is reported as itself.</summary>
    public static void ValidateKeys(ContentSet content, List<ContentError> errors) => new ContentValidator(content, errors).CheckKeys();

    /// <summary>Adds every other problem of the content to the error list; the keys are checked already.</summary>
    public static void Validate(ContentSet content, List<ContentError> errors)
    {
        // The checks do not depend on each other's results; their order only sets the order of the
        // errors.
        var validator = new ContentValidator(content, errors);
        validator.CheckCollection();
        validator.CheckBuffs();
        validator.CheckPresentation();
        validator.CheckShop();
        validator.CheckLootBoxes();
        validator.CheckLevels();
        validator.CheckTournaments();
        validator.CheckTrophyRoads();
        validator.CheckTriggersAndFeatures();
        validator.CheckParameters();
    }

    /// <summary>
    /// A table can have two keys: the id, and a name or product id that must be unique as well.
    /// Unique skips null values unless they are required, so the text keys ask for that. Enum and
    /// number keys can never be null.
    /// </summary>
    private void CheckKeys()
    {
        Unique(content.Buffs, "BuffId", r => r.BuffId);
        Unique(content.BuffTypes, "BuffTypeId", r => r.BuffTypeId);
        Unique(content.Characters, "CharacterId", r => r.CharacterId);
        Unique(content.Characters, "Name", r => r.Name, required: true);
        Unique(content.CoinPacks, "CoinPackId", r => r.CoinPackId);
        Unique(content.Dances, "DanceId", r => r.DanceId);
        Unique(content.Dances, "Name", r => r.Name, required: true);
        Unique(content.DropGroups, "DropGroupId", r => r.DropGroupId);
        Unique(content.FeatureUnlocks, "FeatureUnlockId", r => r.FeatureUnlockId);
        Unique(content.FeatureUnlocks, "Name", r => r.Name, required: true);
        Unique(content.GameParameters, "Name", r => r.Name, required: true);
        Unique(content.GameScriptTriggers, "GameScriptTriggerId", r => r.GameScriptTriggerId);
        Unique(content.GameScriptTriggers, "Name", r => r.Name, required: true);
        Unique(content.GemPacks, "GemPackId", r => r.GemPackId);
        Unique(content.ItemEntries, "ItemType", r => r.ItemType);
        Unique(content.Jumps, "JumpId", r => r.JumpId);
        Unique(content.Jumps, "Name", r => r.Name, required: true);
        Unique(content.Levels, "LevelId", r => r.LevelId);
        Unique(content.Levels, "Name", r => r.Name, required: true);
        Unique(content.LootBoxes, "LootBoxId", r => r.LootBoxId);
        Unique(content.Rarities, "Rarity", r => r.Rarity);
        Unique(content.ShopItems, "ShopItemId", r => r.ShopItemId);
        Unique(content.ShopItemGroups, "ShopItemGroupName", r => r.ShopItemGroupName, required: true);
        Unique(content.Tournaments, "TournamentId", r => r.TournamentId);
        Unique(content.TournamentSeasons, "TournamentSeasonId", r => r.TournamentSeasonId);
        Unique(content.TrophyRoads, "TrophyRoadId", r => r.TrophyRoadId);
        Unique(content.TrophyRoadSeasons, "TrophyRoadSeasonId", r => r.TrophyRoadSeasonId);
        Unique(content.VIPPacks, "VIPPackId", r => r.VIPPackId);
        Unique(content.VIPPacks, "ProductId", r => r.ProductId, required: true);
        Unique(content.Weapons, "WeaponId", r => r.WeaponId);
        Unique(content.Weapons, "Name", r => r.Name, required: true);

        // The server's owned-id sets hold id - 1 and the client drops ids above the row count.
        OneToCount(content.Characters, "CharacterId", r => r.CharacterId);
        // Uniqueness and this range work together: when the records are all read, ids without
        // repeats between 1 and the count use each number exactly once.
        OneToCount(content.Weapons, "WeaponId", r => r.WeaponId);
        OneToCount(content.Dances, "DanceId", r => r.DanceId);
        OneToCount(content.FeatureUnlocks, "FeatureUnlockId", r => r.FeatureUnlockId);
    }

    private void CheckCollection()
    {
        Collectables(content.Characters, r => r.BuffIds, r => r.CompensationItems, r => r.Rarity);
        Collectables(content.Weapons, r => r.BuffIds, r => r.CompensationItems, r => r.Rarity);
        // Dances are checked for no buffs, so the function gives null, which Collectables treats
        // as an empty list.
        Collectables(content.Dances, _ => null, r => r.CompensationItems, r => r.Rarity);
        foreach (var row in content.Dances.Rows.Where(r => r.Record.GameMode is not (GameMode.SKYVAULT or GameMode.KESTREL)))
        {
            Fail(content.Dances, row, "GameMode", $"a dance belongs to SKYVAULT or KESTREL, not {row.Record.GameMode}.");
        }
    }

    /// <summary>
    /// Applies the rules shared by characters, weapons and dances; the functions pick the fields,
    /// as the record types differ. A missing buff list or compensation list is accepted, but the
    /// rarity must have a row.
    /// </summary>
    private void Collectables<T>(ContentTable<T> table, Func<T, int[]?> buffIds, Func<T, ItemEntry[]?> compensation, Func<T, ItemRarity> rarity)
        where T : class
    {
        foreach (var row in table.Rows)
        {
            // The index goes into the field name, so the third id of a list is reported as
            // BuffIds[2].
            foreach (var (id, i) in (buffIds(row.Record) ?? []).Select((id, i) => (id, i)))
            {
                if (!buffs.Contains(id))
                {
                    Fail(table, row, $"BuffIds[{i}]", $"no Buff has BuffId {id}.");
                }
            }

            Items(table, row, "CompensationItems", compensation(row.Record), allowNull: true);
            Rarity(table, row, rarity(row.Record));
        }
    }

    /// <summary>
    /// Checks the types first and then each buff against the parameters that its type's class
    /// reads, as listed in BuffClasses.
    /// </summary>
    private void CheckBuffs()
    {
        // The first record wins when an id is repeated, since ToDictionary would throw; the repeat
        // is reported by the key check.
        var types = content.BuffTypes.Records.GroupBy(t => t.BuffTypeId).ToDictionary(g => g.Key, g => g.First());
        foreach (var row in content.BuffTypes.Rows)
        {
            if (row.Record.ClassName is null || !BuffClasses.ContainsKey(row.Record.ClassName))
            {
                Fail(content.BuffTypes, row, "ClassName", $"\"{row.Record.ClassName}\" is none of {string.Join(", ", BuffClasses.Keys)}.");
            }
        }

        foreach (var row in content.Buffs.Rows)
        {
            var buff = row.Record;
            Rarity(content.Buffs, row, buff.Rarity);
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (parameter, i) in (buff.Parameters ?? []).Select((p, i) => (p, i)))
            {
                // The null test must come first, as the right side reads the parameter's name. Add
                // returns false for a name already in the set, which is how a repeat is found.
                if (parameter is null || !names.Add(parameter.Name!))
                {
                    Fail(content.Buffs, row, $"Parameters[{i}]", parameter is null ? "the parameter is null." : $"\"{parameter.Name}\" is given twice.");
                }
            }

            if (!types.TryGetValue(buff.BuffTypeId, out var type))
            {
                Fail(content.Buffs, row, "BuffTypeId", $"no BuffType has BuffTypeId {buff.BuffTypeId}.");
                // Without a type there is no class, so the needed parameters are unknown.
                continue;
            }

            if (type.ClassName is null || !BuffClasses.TryGetValue(type.ClassName, out var needed))
            {
                // The bad class name was reported once on the BuffType row; repeating it for each
                // buff of that type would only add noise.
                continue;
            }

            // Goes from the needed parameters to the given ones, so a parameter the class does not
            // read is not reported. For ComboBonusBuff, a buff with score_bonus_pct as INT and
            // min_combo as FLOAT gets one error: min_combo is read as INT, not FLOAT.
            foreach (var (name, dataType) in needed)
            {
                var parameter = buff.Parameters?.FirstOrDefault(p => p?.Name == name);
                if (parameter is null || parameter.DataType != dataType)
                {
                    Fail(content.Buffs, row, "Parameters", $"{type.ClassName} reads \"{name}\" as {dataType}" + (parameter is null ? ", which is missing." : $", not {parameter.DataType}."));
                }
            }
        }
    }

    /// <summary>
    /// Compares the ItemEntry rows with the enum in both directions: a defined kind without a row,
    /// and a row whose kind is not defined.
    /// </summary>
    private void CheckPresentation()
    {
        var kinds = content.ItemEntries.Records.Select(r => r.ItemType).ToHashSet();
        foreach (var kind in Enum.GetValues<ItemEntryType>().Where(k => !kinds.Contains(k)))
        {
            // There is no row to point at, so the error carries only the file.
            Fail(content.ItemEntries, $"the item kind {kind} has no row.");
        }

        // A C# enum variable can hold a number that has no named value, so it must be tested. The
        // message casts to int to show that number.
        foreach (var row in content.ItemEntries.Rows.Where(r => !Enum.IsDefined(r.Record.ItemType)))
        {
            Fail(content.ItemEntries, row, "ItemType", $"{(int)row.Record.ItemType} is no item kind.");
        }
    }

    private void CheckShop()
    {
        foreach (var row in content.ShopItems.Rows)
        {
            ShopGroup(content.ShopItems, row, row.Record.ShopItemGroupName);
            Cost(content.ShopItems, row, "Cost", row.Record.Cost);
            // A shop item must have its list, though an empty one passes here.
            Items(content.ShopItems, row, "Items", row.Record.Items, allowNull: false);
            if (!Enum.IsDefined(row.Record.Location))
            {
                Fail(content.ShopItems, row, "Location", $"{(int)row.Record.Location} is no shop location.");
            }
        }

        Packs(content.CoinPacks, r => r.ShopItemGroupName, r => r.Cost, r => r.Amount);
        Packs(content.GemPacks, r => r.ShopItemGroupName, r => r.Cost, r => r.Amount);
    }

    /// <summary>
    /// Coin and gem packs follow the same three rules: a known shop group, a valid price and an
    /// amount above 0.
    /// </summary>
    private void Packs<T>(ContentTable<T> table, Func<T, string?> group, Func<T, ItemCost?> cost, Func<T, int> amount)
        where T : class
    {
        foreach (var row in table.Rows)
        {
            ShopGroup(table, row, group(row.Record));
            Cost(table, row, "Cost", cost(row.Record));
            Positive(table, row, "Amount", amount(row.Record));
        }
    }

    private void CheckLootBoxes()
    {
        foreach (var row in content.LootBoxes.Rows)
        {
            var box = row.Record;
            ShopGroup(content.LootBoxes, row, box.ShopItemGroupName);
            Cost(content.LootBoxes, row, "Cost", box.Cost);
            // The pattern fails for both null and an empty array, so the else branch can read the
            // array freely.
            if (box.DropAmounts is not { Length: > 0 })
            {
                Fail(content.LootBoxes, row, "DropAmounts", "a box needs at least one drop count.");
            }
            else
            {
                foreach (var (amount, i) in box.DropAmounts.Select((a, i) => (a, i)))
                {
                    // A weight of 0 passes for a single entry. The null test stands first because
                    // the other two read the entry.
                    if (amount is null || amount.Weight < 0 || amount.Amount <= 0)
                    {
                        Fail(content.LootBoxes, row, $"DropAmounts[{i}]", "a drop count needs a weight of 0 or more and an amount above 0.");
                    }
                }
            }

            WeightedItems(content.LootBoxes, row, "DropItems", box.DropItems);
            // Even an empty array is refused here; only null, which is what leaving the member out
            // gives, passes.
            if (box.FlatDropItems is not null)
            {
                Fail(content.LootBoxes, row, "FlatDropItems", "the flat drop table is derived from DropItems; leave it out.");
            }
        }

        foreach (var row in content.DropGroups.Rows)
        {
            // Drop groups are weighted tables like the box's DropItems and follow the same rules.
            WeightedItems(content.DropGroups, row, "Items", row.Record.Items);
        }
    }

    private void CheckLevels()
    {
        foreach (var row in content.Levels.Rows)
        {
            var level = row.Record;
            // Reported once per level and under SkyvaultLevels, though either list would do to
            // offer the song.
            if (!level.HasSkyvaultLevels() && !level.HasKestrelLevels())
            {
                Fail(content.Levels, row, "SkyvaultLevels", "the song is offered in neither mode.");
            }

            // Pairs each list with its name so that one loop serves both modes and the error still
            // names the right one. A null list counts as no difficulties.
            foreach (var (levels, field) in new[] { (level.SkyvaultLevels, "SkyvaultLevels"), (level.KestrelLevels, "KestrelLevels") })
            {
                foreach (var (difficulty, i) in (levels ?? []).Select((d, i) => (d, i)))
                {
                    if (difficulty is not (GameDifficulty.NORMAL or GameDifficulty.HARD or GameDifficulty.EASY))
                    {
                        Fail(content.Levels, row, $"{field}[{i}]", $"{difficulty} is no playable difficulty.");
                    }
                }
            }

            // A null hash fails both tests and is reported too. The placeholder is accepted, so
            // content can be checked before the song build fills in the hash.
            if (level.AndroidHash != HashPlaceholder && !IsMd5(level.AndroidHash))
            {
                Fail(content.Levels, row, "AndroidHash", $"\"{level.AndroidHash}\" is neither 32 lower-case hex digits nor {HashPlaceholder}.");
            }
        }
    }

    /// <summary>
    /// Checks tournaments first, then the seasons that place them in time slots.
    /// </summary>
    private void CheckTournaments()
    {
        foreach (var row in content.Tournaments.Rows)
        {
            var tournament = row.Record;
            Cost(content.Tournaments, row, "EntryCost", tournament.EntryCost);
            if (tournament.Songs is not { Length: > 0 })
            {
                Fail(content.Tournaments, row, "Songs", "a tournament needs at least one song.");
            }

            foreach (var (song, i) in (tournament.Songs ?? []).Select((s, i) => (s, i)))
            {
                if (!levels.TryGetValue(song.LevelId, out var level))
                {
                    Fail(content.Tournaments, row, $"Songs[{i}].LevelId", $"no Level has LevelId {song.LevelId}.");
                    // The mode and difficulty can only be compared with a level that exists.
                    continue;
                }

                // Picks the level's list for the song's mode. A mode other than these two gives
                // null and is reported below as not offered.
                var offered = song.GameMode switch
                {
                    GameMode.SKYVAULT => level.SkyvaultLevels,
                    GameMode.KESTREL => level.KestrelLevels,
                    _ => null,
                };
                // With a level whose KestrelLevels hold only NORMAL, a song asking for KESTREL
                // HARD is reported even if SkyvaultLevels contain HARD.
                if (offered is null || !offered.Contains(song.Difficulty))
                {
                    Fail(content.Tournaments, row, $"Songs[{i}]", $"Level {song.LevelId} is not offered at {song.GameMode} {song.Difficulty}.");
                }
            }

            // Prizes may be left out altogether, but a prize that is given needs a positive user
            // count and an item list.
            foreach (var (prize, i) in (tournament.Prizes ?? []).Select((p, i) => (p, i)))
            {
                Positive(content.Tournaments, row, $"Prizes[{i}].UserCount", prize.UserCount);
                Items(content.Tournaments, row, $"Prizes[{i}].Items", prize.Items, allowNull: false);
            }
        }

        foreach (var row in content.TournamentSeasons.Rows)
        {
            var season = row.Record;
            // The season's own length and the slot lengths below are tested separately; no check
            // here compares a slot with the end of its season.
            Positive(content.TournamentSeasons, row, "Duration", season.Duration);
            if (season.Tournaments is not { Length: > 0 })
            {
                Fail(content.TournamentSeasons, row, "Tournaments", "a season needs at least one tournament slot.");
            }

            foreach (var (slot, i) in (season.Tournaments ?? []).Select((s, i) => (s, i)))
            {
                if (!tournaments.Contains(slot.TournamentId))
                {
                    Fail(content.TournamentSeasons, row, $"Tournaments[{i}].TournamentId", $"no Tournament has TournamentId {slot.TournamentId}.");
                }

                // An offset of 0 is valid, so a slot may start together with its season, while a
                // duration of 0 is refused.
                if (slot.OffsetTime < 0 || slot.Duration <= 0)
                {
                    Fail(content.TournamentSeasons, row, $"Tournaments[{i}]", "a slot needs an offset of 0 or more and a duration above 0.");
                }
            }
        }
    }

    /// <summary>
    /// Checks the steps of each road, then that each season names a known road and has a positive
    /// duration.
    /// </summary>
    private void CheckTrophyRoads()
    {
        foreach (var row in content.TrophyRoads.Rows)
        {
            var steps = row.Record.Steps;
            if (steps is not { Length: > 0 })
            {
                Fail(content.TrophyRoads, row, "Steps", "a road needs at least one step.");
                // Leaves this road only; the loop below needs the array.
                continue;
            }

            // Each step is compared with the one just before it, and equal amounts pass. For 10,
            // 30, 20, 25 only Steps[2] is reported, because 25 is not below 20.
            for (var i = 0; i < steps.Length; i++)
            {
                if (steps[i].StarAmount < 0)
                {
                    Fail(content.TrophyRoads, row, $"Steps[{i}].StarAmount", $"{steps[i].StarAmount} stars: a step's star amount cannot be negative.");
                }
                else if (i > 0 && steps[i].StarAmount < steps[i - 1].StarAmount)
                {
                    // Since claims go by position, moving steps about to satisfy this rule changes
                    // which step a stored claim means.
                    Fail(content.TrophyRoads, row, $"Steps[{i}].StarAmount", "steps must be in ascending star amounts; claims are keyed by position.");
                }

                Items(content.TrophyRoads, row, $"Steps[{i}].Items", steps[i].Items, allowNull: false);
            }
        }

        foreach (var row in content.TrophyRoadSeasons.Rows)
        {
            if (!trophyRoads.Contains(row.Record.TrophyRoadId))
            {
                Fail(content.TrophyRoadSeasons, row, "TrophyRoadId", $"no TrophyRoad has TrophyRoadId {row.Record.TrophyRoadId}.");
            }

            Positive(content.TrophyRoadSeasons, row, "Duration", row.Record.Duration);
        }
    }

    /// <summary>
    /// Covers rows the game looks up by fixed names, along with the class, script and id of each
    /// trigger. Any registered class is accepted; whether it is the one paired with the trigger's
    /// name in ContentRules is not compared.
    /// </summary>
    private void CheckTriggersAndFeatures()
    {
        foreach (var row in content.GameScriptTriggers.Rows)
        {
            var trigger = row.Record;
            if (trigger.ClassName is null || !Triggers.Values.Contains(trigger.ClassName))
            {
                Fail(content.GameScriptTriggers, row, "ClassName", $"\"{trigger.ClassName}\" is no registered trigger class.");
            }

            if (string.IsNullOrEmpty(trigger.ScriptPath))
            {
                Fail(content.GameScriptTriggers, row, "ScriptPath", "a trigger needs the script it starts.");
            }
        }

        // A trigger's done bit is bit (id - 1) mod 32 of the player's mask: two ids on one bit would finish each other.
        foreach (var clash in content.GameScriptTriggers.Rows.GroupBy(r => (r.Record.GameScriptTriggerId - 1) & 31).Where(g => g.Count() > 1))
        {
            // Ids in file order; the first is the one the later ones are reported against.
            var ids = clash.Select(r => r.Record.GameScriptTriggerId).ToList();
            // Repeats of the first id are left out, as CheckKeys reports those as duplicates. With
            // ids 1, 33 and 1, the group has the key 0 and only 33 is reported, since (33 - 1) &
            // 31 is 0.
            foreach (var row in clash.Skip(1).Where(r => r.Record.GameScriptTriggerId != ids[0]))
            {
                Fail(content.GameScriptTriggers, row, "GameScriptTriggerId",
                    $"{row.Record.GameScriptTriggerId} shares its done bit {clash.Key} with trigger {ids[0]} (ids 1 to 32 each have a bit of their own).");
            }
        }

        // Goes through the names the game needs, so extra triggers in the table cause no error
        // here. The comparison is by exact case.
        foreach (var name in Triggers.Keys.Where(n => !content.GameScriptTriggers.Records.Any(t => t.Name == n)))
        {
            Fail(content.GameScriptTriggers, $"the trigger \"{name}\" that the game checks has no row.");
        }

        // Feature rows beyond the fixed names are accepted in the same way.
        foreach (var name in Features.Where(n => !content.FeatureUnlocks.Records.Any(f => f.Name == n)))
        {
            Fail(content.FeatureUnlocks, $"the feature \"{name}\" that the game asks for has no row.");
        }
    }

    /// <summary>
    /// Looks first for parameters without a row, then checks the text of each known parameter by
    /// the form that ContentRules gives it.
    /// </summary>
    private void CheckParameters()
    {
        var table = content.GameParameters;
        foreach (var (name, _) in Parameters.Where(p => !table.Records.Any(r => r.Name == p.Key)))
        {
            Fail(table, $"the parameter \"{name}\" that the game reads has no row.");
        }

        var levelNames = content.Levels.Records.Select(l => l.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var row in table.Rows)
        {
            if (row.Record.Name is null || !Parameters.TryGetValue(row.Record.Name, out var form))
            {
                // A parameter that ContentRules does not list is accepted unchecked, and a missing
                // name was already reported by CheckKeys.
                continue;
            }

            var value = row.Record.Value;
            if (value is null)
            {
                Fail(table, row, "Value", "the value is missing.");
                continue;
            }

            // Pieces are not trimmed and empty ones are kept, so "1,,2" gives three pieces and the
            // middle one fails as a number. The forms with a single value use the whole text
            // instead.
            var pieces = value.Split(',');
            switch (form)
            {
                case ParameterForm.Int:
                    // The whole text is passed as one piece, so "3,4" is refused:
                    // NumberStyles.Integer allows no separators.
                    ParseAll(row, value, [value], s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
                    break;
                case ParameterForm.PositiveInt or ParameterForm.NonNegativeInt:
                    // For PositiveInt, "0" is reported as below 1; for NonNegativeInt the same
                    // text passes.
                    var least = form == ParameterForm.PositiveInt ? 1 : 0;
                    ParseAll(row, value, [value], s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
                    // Parses again so that the limit is tested only for a real number; text that
                    // is no number has its error from ParseAll and gets no second one.
                    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) && number < least)
                    {
                        Fail(table, row, "Value", $"{number} is below {least}, the least this parameter can be.");
                    }

                    break;
                case ParameterForm.StarPcts:
                    ParseAll(row, value, pieces, s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
                    // The threshold check needs numbers, and int.Parse would throw on a bad piece
                    // that ParseAll has just reported.
                    if (pieces.All(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
                    {
                        // The same check the game and the server make when they read the thresholds.
                        try
                        {
                            global::GameData.Scoring.ScoreParameters.CheckStarPcts([.. pieces.Select(p => int.Parse(p, CultureInfo.InvariantCulture))]);
                        }
                        catch (InvalidDataException e)
                        {
                            // The shared check signals a broken rule by an exception; its message
                            // becomes the error text so the run can go on.
                            Fail(table, row, "Value", e.Message);
                        }
                    }

                    break;
                case ParameterForm.Float:
                    ParseAll(row, value, [value], IsFloat);
                    break;
                case ParameterForm.IntList:
                    ParseAll(row, value, pieces, s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
                    break;
                case ParameterForm.FloatList:
                    ParseAll(row, value, pieces, IsFloat);
                    break;
                case ParameterForm.LevelNames:
                    // Compares the pieces as they stand, so with "A, B" the second name looked for
                    // starts with a space.
                    foreach (var piece in pieces.Where(p => !levelNames.Contains(p)))
                    {
                        Fail(table, row, "Value", $"no Level is named \"{piece}\" (names are not trimmed).");
                    }

                    break;
                case ParameterForm.ItemList:
                    foreach (var piece in pieces)
                    {
                        try
                        {
                            // A piece that cannot be parsed throws FormatException and is reported
                            // below, while the remaining pieces are still checked. A parsed item
                            // must then pass the same rules as items in the tables.
                            var item = DatabaseUtils.ParseItemEntry(piece);
                            Item(table, row, "Value", item.ItemType, item.Amount, item.ItemId);
                        }
                        catch (FormatException e)
                        {
                            Fail(table, row, "Value", e.Message);
                        }
                    }

                    break;
                // The forms left are those that hold ids, one or several.
                default:
                    // With the forms declared now, only FeatureIds reaches the last arm. A new
                    // form without a case of its own would land there and be checked against
                    // feature ids.
                    var ids = form switch
                    {
                        ParameterForm.LevelIds => levels.Keys.ToHashSet(),
                        ParameterForm.CharacterId or ParameterForm.CharacterIds => characters,
                        ParameterForm.WeaponId or ParameterForm.WeaponIds => weapons,
                        ParameterForm.DanceId => dances,
                        _ => features,
                    };
                    // Single ids are taken as the whole text, so a list such as "1,2" in
                    // DefaultWeaponId is refused instead of being read as two ids.
                    var single = form is ParameterForm.CharacterId or ParameterForm.WeaponId or ParameterForm.DanceId;
                    foreach (var piece in single ? [value] : pieces)
                    {
                        // Bad number text and an unknown id share one message. Past this test the
                        // id is in the set, so the First call in the next branch finds its
                        // character.
                        if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || !ids.Contains(id))
                        {
                            Fail(table, row, "Value", $"\"{piece}\" is not the id of a row it names ({form}).");
                        }
                        else if (form == ParameterForm.CharacterId && content.Characters.Records.First(c => c.CharacterId == id) is { Available: false })
                        {
                            // Only the default character is held to this; LikeableCharacterIds may
                            // name characters that are not available.
                            Fail(table, row, "Value", $"Character {id} is not available, so no player could start with it.");
                        }
                    }

                    break;
            }
        }

        // Reports each piece that the given test refuses, quoting the full value beside it so that
        // the piece can be found in a long list.
        void ParseAll((GameParameterData Record, int Line) row, string value, string[] pieces, Func<string, bool> parse)
        {
            foreach (var piece in pieces.Where(p => !parse(p)))
            {
                Fail(table, row, "Value", $"\"{piece}\" in \"{value}\" is not a number of the parameter's form.");
            }
        }
    }

    /// <summary>
    /// Parsing alone is not enough: "NaN" and "Infinity" are valid float text, and the finite test
    /// refuses them. The invariant culture keeps the decimal point independent of the machine's
    /// settings.
    /// </summary>
    private static bool IsFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value);

    /// <summary>
    /// Upper-case digits are refused, and null fails the length pattern before the characters are
    /// read.
    /// </summary>
    private static bool IsMd5(string? text) => text is { Length: 32 } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// Walks the rows in file order and keeps the first use of a value as the rightful one. If
    /// three records share an id, the second and third are reported.
    /// </summary>
    private void Unique<T, TKey>(ContentTable<T> table, string field, Func<T, TKey> key, bool required = false)
        where T : class
    {
        // The default comparer is used, so for text keys "Rock" and "rock" count as two different
        // values.
        var seen = new HashSet<TKey>();
        foreach (var row in table.Rows)
        {
            var value = key(row.Record);
            if (value is null)
            {
                if (required)
                {
                    Fail(table, row, field, "the value is missing.");
                }

                // Leaves null out of the set, so two missing values are not reported as duplicates
                // of each other.
                continue;
            }

            if (!seen.Add(value))
            {
                Fail(table, row, field, $"\"{value}\" is already used by another record.");
            }
        }
    }

    private void OneToCount<T>(ContentTable<T> table, string field, Func<T, int> id)
        where T : class
    {
        // Records that could not be read count too: they are in the file, with errors of their own.
        var count = table.Rows.Count + table.Unread;
        // With 4 rows read and 1 unread, the count is 5: id 5 passes, while 0 and 6 are reported.
        // Leaving out the unread record would wrongly blame id 5.
        foreach (var row in table.Rows.Where(r => id(r.Record) < 1 || id(r.Record) > count))
        {
            Fail(table, row, field, $"ids must run from 1 to the row count ({count}).");
        }
    }

    private void Rarity<T>(ContentTable<T> table, (T Record, int Line) row, ItemRarity rarity)
        where T : class
    {
        // Searches the table on each call instead of using a prepared set.
        if (!content.Rarities.Records.Any(r => r.Rarity == rarity))
        {
            Fail(table, row, "Rarity", $"the rarity {rarity} has no Rarity row.");
        }
    }

    private void ShopGroup<T>(ContentTable<T> table, (T Record, int Line) row, string? group)
        where T : class
    {
        if (!shopGroups.Contains(group))
        {
            Fail(table, row, "ShopItemGroupName", $"no ShopItemGroup is named \"{group}\".");
        }
    }

    private void Cost<T>(ContentTable<T> table, (T Record, int Line) row, string field, ItemCost? cost)
        where T : class
    {
        // The first matching arm decides, so a price gets at most one error. An IAP price is
        // judged by its ProductId and its amount is not looked at; a GEM or COIN price of 0
        // passes.
        var problem = cost switch
        {
            null => "the price is missing.",
            { CostType: ItemCostType.IAP, ProductId: null or "" } => "an IAP price needs its ProductId.",
            { CostType: ItemCostType.GEM or ItemCostType.COIN, Amount: < 0 } => "a price cannot be negative.",
            { CostType: var type } when !Enum.IsDefined(type) => $"{(int)type} is no cost type.",
            _ => null,
        };
        if (problem is not null)
        {
            Fail(table, row, field, problem);
        }
    }

    /// <summary>
    /// Checks a plain item list entry by entry. The caller decides with allowNull whether the list
    /// may be left out; an empty list passes in both cases.
    /// </summary>
    private void Items<T>(ContentTable<T> table, (T Record, int Line) row, string field, ItemEntry[]? items, bool allowNull)
        where T : class
    {
        if (items is null)
        {
            if (!allowNull)
            {
                Fail(table, row, field, "the item list is missing (use [] for none).");
            }

            return;
        }

        for (var i = 0; i < items.Length; i++)
        {
            if (items[i] is null)
            {
                Fail(table, row, $"{field}[{i}]", "the item is null.");
                // The fields of a null entry cannot be read, so only the later entries are checked
                // further.
                continue;
            }

            Item(table, row, $"{field}[{i}]", items[i].ItemType, items[i].Amount, items[i].ItemId);
        }
    }

    /// <summary>
    /// Checks a list from which items are drawn by weight. Such a list cannot be empty, unlike the
    /// one in Items.
    /// </summary>
    private void WeightedItems<T>(ContentTable<T> table, (T Record, int Line) row, string field, WeightItemEntry[]? items)
        where T : class
    {
        // The tests depend on their order: the sum reads the entries, so nulls must be ruled out
        // first. It adds in 64 bits, so large weights cannot overflow the check itself.
        if (items is not { Length: > 0 } || items.Any(i => i is null) || items.Sum(i => (long)i.Weight) <= 0)
        {
            Fail(table, row, field, "a drop table needs items with weights that add up to more than 0.");
            // The loop below needs a list without nulls, so nothing more is checked for this
            // table.
            return;
        }

        // The game and the expander add the weights in 32 bits.
        if (items.Sum(i => (long)Math.Max(i.Weight, 0)) > int.MaxValue)
        {
            // Two weights of 1,500,000,000 add up to 3,000,000,000, above the limit of
            // 2,147,483,647. Negative weights count as 0 in this sum, so they cannot hide one that
            // is too large.
            Fail(table, row, field, $"the weights add up to more than {int.MaxValue}; scale them down.");
        }

        for (var i = 0; i < items.Length; i++)
        {
            // The total alone does not show this: weights of 5 and -2 add up to 3 and pass the
            // first test.
            if (items[i].Weight < 0)
            {
                Fail(table, row, $"{field}[{i}].Weight", "a weight cannot be negative.");
            }

            Item(table, row, $"{field}[{i}]", items[i].ItemType, items[i].Amount, items[i].ItemId);
        }
    }

    /// <summary>
    /// The central rule for a single item, used by table lists, weighted lists and the ItemList
    /// parameter. Kinds that are counted need an amount above 0; kinds that name a row need an id
    /// that exists, and their amount is not tested.
    /// </summary>
    private void Item<T>(ContentTable<T> table, (T Record, int Line) row, string field, ItemEntryType type, int amount, int id)
        where T : class
    {
        // Null marks a kind that is counted and has no id. A kind newly added to the enum needs an
        // arm here, or the empty set makes its items fail whatever their id.
        var known = type switch
        {
            ItemEntryType.GEM or ItemEntryType.COIN or ItemEntryType.STAMINA or ItemEntryType.STAR => null,
            ItemEntryType.CHARACTER => characters,
            ItemEntryType.WEAPON => weapons,
            ItemEntryType.DANCE => dances,
            ItemEntryType.DROP_GROUP => dropGroups,
            ItemEntryType.LOOT_BOX => lootBoxes,
            ItemEntryType.FEATURE_UNLOCK => features,
            _ => new HashSet<int>(),
        };
        // Must come first, since an undefined kind also gets the empty set and would otherwise be
        // reported as a missing id.
        if (!Enum.IsDefined(type))
        {
            Fail(table, row, field, $"{(int)type} is no item kind.");
        }
        else if (known is null && amount <= 0)
        {
            Fail(table, row, field, $"a {type} item needs an amount above 0.");
        }
        else if (known is not null && !known.Contains(id))
        {
            Fail(table, row, field, $"no {type} row has the id {id}.");
        }
    }

    /// <summary>
    /// Takes a long so that int fields can be passed without a cast. Zero is refused as well as
    /// negative values.
    /// </summary>
    private void Positive<T>(ContentTable<T> table, (T Record, int Line) row, string field, long value)
        where T : class
    {
        if (value <= 0)
        {
            Fail(table, row, field, "the value must be above 0.");
        }
    }

    private void Fail<T>(ContentTable<T> table, (T Record, int Line) row, string field, string message)
        where T : class => errors.Add(table.Error(row, field, message));

    /// <summary>
    /// For problems of the table as a whole, such as a row that is missing.
    /// </summary>
    private void Fail<T>(ContentTable<T> table, string message)
        where T : class => errors.Add(new ContentError(table.File, 0, string.Empty, string.Empty, message));
}
