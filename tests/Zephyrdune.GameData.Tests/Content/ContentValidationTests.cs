/*
 * Breaks a private copy of the content in one way per case and checks the errors that the data
 * build reports. The constructor copies the tables and season rules into a temporary folder, a
 * test changes them through Edit or by writing the file, and Build then runs the real builder on
 * the copy. The tests share no files, because each has its own folder, which Dispose deletes.
 * Expected messages include line numbers, so the layout in which an edited file is written back
 * matters.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Tools;
using Zephyrdune.Tools.Data;

namespace Zephyrdune.GameData.Tests.Content;

public sealed class ContentValidationTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, and the random part of the name keeps
    /// cases that run at the same time apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zd-content-" + Guid.NewGuid().ToString("N"));

    public ContentValidationTests()
    {
        var tables = Path.Combine(root, "content", "tables");
        Directory.CreateDirectory(tables);
        // Only the tables and, below, the season rules are copied. The song-hash file is left out,
        // so a test that needs one has to write or copy it.
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryPaths.Content(BuiltInData.Root), "tables"), "*.json"))
        {
            File.Copy(file, Path.Combine(tables, Path.GetFileName(file)));
        }

        File.Copy(Path.Combine(RepositoryPaths.Content(BuiltInData.Root), SeasonRules.FileName), Path.Combine(root, "content", SeasonRules.FileName));
    }

    /// <summary>
    /// The member is written as rule.member and the value as JSON, so a text needs its own quotes.
    /// The first case gives generated seasons an id that a written season already has. The second
    /// adds EveryMonths to a rule that already repeats by days. The last shows that generated
    /// seasons, here 1001, go through the same reference checks as written ones.
    /// </summary>
    [Theory]
    [InlineData("TrophyRoadSeasons.FirstId", "2", "TrophyRoadSeason 2, TrophyRoadSeasonId: \"2\" is already used by another record.")]
    [InlineData("TournamentSeasons.EveryMonths", "1", "content/season-rules.json(2): TournamentSeasons: give exactly one of EveryDays and EveryMonths, above 0.")]
    [InlineData("TournamentSeasons.Until", "\"2027-13-01\"", "TournamentSeasons: Until must be a date yyyy-MM-dd (UTC).")]
    [InlineData("TrophyRoadSeasons.Every", "1", "TrophyRoadSeasons: a rule has no member \"Every\".")]
    [InlineData("TrophyRoadSeasons.TrophyRoadId", "9", "TrophyRoadSeason 1001, TrophyRoadId: no TrophyRoad has TrophyRoadId 9.")]
    public void A_broken_season_rule_is_reported(string member, string value, string expected)
    {
        var path = Path.Combine(root, "content", SeasonRules.FileName);
        var rules = JObject.Parse(File.ReadAllText(path));
        // Splits at the dot: TrophyRoadSeasons.FirstId sets FirstId in the rule TrophyRoadSeasons,
        // and adds the member if the rule lacks it.
        var dot = member.IndexOf('.', StringComparison.Ordinal);
        ((JObject)rules[member[..dot]]!)[member[(dot + 1)..]] = JToken.Parse(value);
        File.WriteAllText(path, rules.ToString());

        var result = Build();

        // A build with errors must give no bytes at all, so that broken content cannot be written
        // out by mistake.
        Assert.Null(result.Bytes);
        Assert.True(result.Errors.Any(e => e.ToString().Contains(expected, StringComparison.Ordinal)), string.Join("\n", result.Errors));
    }

    [Fact]
    public void Season_rules_make_back_to_back_weekly_and_monthly_seasons_after_the_written_ones()
    {
        var db = new global::GameData.MemoryDatabase(Build().Bytes!);
        // Skips the one tournament season written by hand; the rest come from the rule.
        var weeks = db.TournamentSeasonDataTable.All.Skip(1).ToList();
        // The first generated week starts in the very second in which the written season ends, so
        // there is neither a gap nor an overlap.
        Assert.Equal(db.TournamentSeasonDataTable.FindByTournamentSeasonId(1).StartTime + db.TournamentSeasonDataTable.FindByTournamentSeasonId(1).Duration, weeks[0].StartTime);
        Assert.All(weeks, w => Assert.Equal(7 * 86_400, w.Duration));
        // Pairs each week with the one after it and requires the end of the first to be the start
        // of the second.
        Assert.All(weeks.Zip(weeks.Skip(1)), p => Assert.Equal(p.First.StartTime + p.First.Duration, p.Second.StartTime));
        Assert.Equal("Week of 2027-08-08", weeks[0].DisplayName);
        var months = db.TrophyRoadSeasonDataTable.All.Skip(2).ToList();
        // Two trophy-road seasons are written by hand, so generated ones start at the third.
        // Months have their true lengths: January 2028 has 31 days and February 29, 2028 being a
        // leap year.
        Assert.Equal(("January 2028", 31 * 86_400L, 29 * 86_400L), (months[0].Name, months[0].Duration, months[1].Duration));
        // The last month must end after the start of 31 December 2036, the last date the built-in
        // data is checked for.
        Assert.True(months[^1].StartTime + months[^1].Duration > new DateTimeOffset(2036, 12, 31, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds());
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Each entry holds a table, an edit in the form Edit understands, and a part of the expected
    /// message. Indexes in edits start at 0 but "record #" counts from 1, so [1] is record #2.
    /// Values that cannot be read are reported by that position, later checks by the record's id.
    /// Enum names must match exactly: "common" and "1" are both refused. In the DropGroup case
    /// either weight fits an int, but their sum of 4000000000 exceeds 2147483647.
    /// </summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        { "Character", "[1].CharacterId=1", "content/tables/Character.json(20): Character 1, CharacterId: \"1\" is already used by another record." },
        { "Character", "[1].BuffIds=[99]", "Character 2, BuffIds[0]: no Buff has BuffId 99." },
        { "Buff", "[0].BuffTypeId=42", "Buff 1, BuffTypeId: no BuffType has BuffTypeId 42." },
        { "Buff", "[2].Parameters=[]", "Buff 3, Parameters: ShieldBuff reads \"shield_amount\" as INT, which is missing." },
        { "BuffType", "[0].ClassName=\"TeleportBuff\"", "BuffType 1, ClassName: \"TeleportBuff\" is none of" },
        { "GameParameter", "[4].Value=\"30,,90\"", "GameParameter \"LevelStarPcts\", Value: \"\" in \"30,,90\" is not a number" },
        { "GameParameter", "[3].Value=\"Glasswing, Saltlight\"", "GameParameter \"LocalLevels\", Value: no Level is named \" Saltlight\"" },
        { "GameParameter", "[17].Value=\"COIN|25,CHARACTER|9\"", "GameParameter \"RunCompletedRewards\", Value: no CHARACTER row has the id 9." },
        { "ItemEntry", "remove [3]", "content/tables/ItemEntry.json: the item kind STAR has no row." },
        { "Rarity", "remove [2]", "Character 4, Rarity: the rarity LEGENDARY has no Rarity row." },
        { "ShopItem", "[0].Cost={\"CostType\":\"IAP\"}", "ShopItem 1, Cost: an IAP price needs its ProductId." },
        { "ShopItem", "[2].ShopItemGroupName=\"Nowhere\"", "ShopItem 3, ShopItemGroupName: no ShopItemGroup is named \"Nowhere\"." },
        { "LootBox", "[0].DropItems[2].ItemId=77", "LootBox 1, DropItems[2]: no DROP_GROUP row has the id 77." },
        { "Tournament", "[0].Songs[0].Difficulty=\"EASY\"", "Tournament 1, Songs[0]: Level 4 is not offered at SKYVAULT EASY." },
        { "TournamentSeason", "[0].Tournaments[1].TournamentId=5", "TournamentSeason 1, Tournaments[1].TournamentId: no Tournament has TournamentId 5." },
        { "TrophyRoad", "[0].Steps[1].StarAmount=0", "TrophyRoad 1, Steps[1].StarAmount: steps must be in ascending star amounts" },
        { "FeatureUnlock", "[1].Name=\"Vip\"", "the feature \"VIP\" that the game asks for has no row." },
        { "Level", "[0].Nme=\"x\"", "content/tables/Level.json(2): Level record #1: Could not find member 'Nme'" },
        { "Level", "[0].AndroidHash=\"ABC\"", "Level 1, AndroidHash: \"ABC\" is neither 32 lower-case hex digits" },
        { "Level", "[0].LevelId=1.5", "content/tables/Level.json(3): Level record #1, LevelId: 1.5 is not a whole number." },
        { "Character", "[0].CharacterId=\"7\"", "Character record #1, CharacterId: \"7\" is not a whole number." },
        { "Character", "[0].Available=1", "Character record #1, Available: 1 is not true or false." },
        { "Weapon", "[0].Rarity=\"common\"", "Weapon record #1, Rarity: \"common\" is not one of" },
        { "Weapon", "[0].Rarity=\"1\"", "Weapon record #1, Rarity: \"1\" is not one of" },
        { "LootBox", "[0].DropItems[0].ItemType=\"coin\"", "LootBox record #1, DropItems[0].ItemType: \"coin\" is not one of" },
        { "Rarity", "[0].GradientColor=\"#C9D3DC|blue\"", "Rarity record #1, GradientColor: \"#C9D3DC|blue\" is not a colour pair" },
        { "Rarity", "[1].GradientColor=\"#7CC4FF\"", "Rarity record #2, GradientColor: \"#7CC4FF\" is not a colour pair" },
        { "Character", "[0].characterId=5", "Character record #1, characterId: no such member; did you mean \"CharacterId\"?" },
        { "DropGroup", "[0].Items=[{\"ItemType\":\"COIN\",\"Amount\":1,\"Weight\":2000000000},{\"ItemType\":\"GEM\",\"Amount\":1,\"Weight\":2000000000}]", "DropGroup 1, Items: the weights add up to more than 2147483647" },
        { "GameScriptTrigger", "[1].GameScriptTriggerId=33", "GameScriptTrigger 33, GameScriptTriggerId: 33 shares its done bit 0 with trigger 1" },
        { "Character", "[0].Available=false", "GameParameter \"DefaultCharacterId\", Value: Character 1 is not available" },
        { "Level", "[1].Name=\"Glasswing\"", "Level 2, Name: \"Glasswing\" is already used by another record." },
        { "GameParameter", "[0].Value=\"-5\"", "GameParameter \"StaminaMax\", Value: -5 is below 1, the least this parameter can be." },
        { "GameParameter", "[0].Value=\"0\"", "GameParameter \"StaminaMax\", Value: 0 is below 1" },
        { "GameParameter", "[7].Value=\"-100\"", "GameParameter \"PerfectScore\", Value: -100 is below 0" },
        { "GameParameter", "[4].Value=\"90,30,160\"", "GameParameter \"LevelStarPcts\", Value: The game parameter LevelStarPcts must rise strictly between 0 and 100; \"90,30,160\" has 30 at position 2." },
        { "GameParameter", "[4].Value=\"30,60,160\"", "\"30,60,160\" has 160 at position 3." },
        { "TrophyRoad", "[0].Steps[0].StarAmount=-3", "TrophyRoad 1, Steps[0].StarAmount: -3 stars: a step's star amount cannot be negative." },
        { "Character", "[1].CharacterId=<absent>", "content/tables/Character.json(20): Character record #2, CharacterId: the id is missing." },
        { "Character", "[1].CharacterId=null", "Character record #2, CharacterId: the id is null; give the record its id." },
        { "Character", "[1].Available=null", "Character record #2, Available: null is not a value of this field; give a value, or leave the member out." },
    };

    [Fact]
    public void A_missing_id_is_reported_alone_not_as_an_id_out_of_range()
    {
        Edit("Character", "[1].CharacterId=<absent>");

        var errors = Build().Errors.Select(e => e.ToString()).ToList();

        // Compares the whole list, so a follow-up complaint about the same missing id would fail
        // the test.
        Assert.Equal(["content/tables/Character.json(20): Character record #2, CharacterId: the id is missing."], errors);
    }

    [Fact]
    public void An_emptied_table_file_is_named_as_empty()
    {
        // A lone line break still counts as empty, and the message has to say so instead of
        // reporting a JSON syntax error.
        File.WriteAllText(Path.Combine(root, "content", "tables", "Character.json"), "\n");

        Assert.Equal("content/tables/Character.json: the file is empty; a table is a JSON array of records ([] for none).", Assert.Single(Build().Errors).ToString());
    }

    // Cut inside a text, between members, after a whole record, and inside a number.
    [Theory]
    [InlineData("\n    \"Cut\": \"Pi")]
    [InlineData("\n    \"Extra\": true,")]
    [InlineData("\n  },")]
    [InlineData("\n    \"DisplayPriority\": 1")]
    public void A_cut_table_file_names_where_it_ends(string tail)
    {
        var path = Path.Combine(root, "content", "tables", "Character.json");
        // Keeps the first 17 lines, which end inside the first record, and then adds the tail.
        var lines = File.ReadAllLines(path).Take(17).ToList();
        File.WriteAllText(path, string.Join("\n", lines) + tail);
        var last = lines.Count + tail.Count(c => c == '\n');

        var error = Assert.Single(Build().Errors).ToString();

        // Compares only the start of the message and leaves the column after "position" open,
        // since it differs from tail to tail.
        Assert.True(error.StartsWith($"content/tables/Character.json({last}): not a JSON array of records: the file ends in the middle of a value, at line {last}, position", StringComparison.Ordinal), error);
    }

    [Theory]
    [InlineData("Character", "\"CharacterId\": 1,", "\"CharacterId\": 1, \"CharacterId\": 9,", "content/tables/Character.json(3): Character record #1, CharacterId: the member is given twice.")]
    [InlineData("Level", "\"LevelId\": 1,", "\"LevelId\": 1,\n    \"LevelId\": 8,", "content/tables/Level.json(4): Level record #1, LevelId: the member is given twice.")]
    public void A_member_given_twice_is_an_error_not_the_later_value(string table, string find, string replace, string expected)
    {
        var path = Path.Combine(root, "content", "tables", table + ".json");
        var text = File.ReadAllText(path);
        // Guards the cut below: if the table's text changed and the search failed, IndexOf would
        // return -1 and the slices would be wrong.
        Assert.Contains(find, text);
        var at = text.IndexOf(find, StringComparison.Ordinal);
        // Works on the text and not through Edit, because a parsed JSON object cannot hold the
        // same member twice.
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);

        var result = Build();

        Assert.Null(result.Bytes);
        Assert.Equal(expected, Assert.Single(result.Errors).ToString());
    }

    [Fact]
    public void A_duplicate_level_name_is_reported_as_itself_even_with_song_hashes()
    {
        // Level 2 renamed onto level 1: the hash file still names its old name.
        File.WriteAllText(Path.Combine(root, "content", SongHashes.FileName),
            "{\"Glasswing\":\"0123456789abcdef0123456789abcdef\",\"Saltlight\":\"0123456789abcdef0123456789abcdef\"}");
        Edit("Level", "[1].Name=\"Glasswing\"");

        var errors = Build().Errors.Select(e => e.ToString()).ToList();

        // The rename leaves the hash entry for Saltlight without a level, which by itself would be
        // an error too. Only the duplicate, the real cause, may be reported.
        Assert.Equal(["content/tables/Level.json(21): Level 2, Name: \"Glasswing\" is already used by another record."], errors);
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void BrokenContent_IsReportedWithFileRecordAndField(string table, string edit, string expected)
    {
        Edit(table, edit);

        var result = Build();

        Assert.Null(result.Bytes);
        // Looks for the expected part in any of the errors, since one broken value can cause
        // several. If none matches, the full list is printed.
        Assert.True(result.Errors.Any(e => e.ToString().Contains(expected, StringComparison.Ordinal)), string.Join("\n", result.Errors));
    }

    [Fact]
    public void SongHashFile_FillsThePlaceholders()
    {
        const string hash = "0123456789abcdef0123456789abcdef";
        File.WriteAllText(Path.Combine(root, "content", SongHashes.FileName), $"{{\"Glasswing\":\"{hash}\"}}");

        var result = Build();

        var db = new global::GameData.MemoryDatabase(result.Bytes!);
        // Level 1 is Glasswing and takes its hash from the file. Level 2 has no entry there, so it
        // keeps the placeholder, and that is no error.
        Assert.Equal(hash, db.LevelDataTable.FindByLevelId(1).AndroidHash);
        Assert.Equal(ContentRules.HashPlaceholder, db.LevelDataTable.FindByLevelId(2).AndroidHash);
        // The build leaves exactly one note, and the level that got its hash must not be listed in
        // it.
        Assert.DoesNotContain(result.Notes.Single(), "Glasswing,", StringComparison.Ordinal);
    }

    [Fact]
    public void SongHashFile_NamingNoLevel_IsAnError()
    {
        // The hash itself is well formed, so the unknown level name is the only thing to complain
        // about.
        File.WriteAllText(Path.Combine(root, "content", SongHashes.FileName), "{\"NoSuchSong\":\"0123456789abcdef0123456789abcdef\"}");

        var result = Build();

        Assert.Equal("content/song-hashes.json: \"NoSuchSong\": no Level has this name.", Assert.Single(result.Errors).ToString());
    }

    [Fact]
    public void MissingTableFile_IsAnError()
    {
        File.Delete(Path.Combine(root, "content", "tables", "Jump.json"));

        // Other errors may accompany this one, for example from records that refer to the missing
        // table, so only its presence is checked.
        Assert.Contains(Build().Errors, e => e.ToString() == "content/tables/Jump.json: the table file is missing.");
    }

    [Fact]
    public void Command_WritesTheFileOnlyWhenTheContentIsClean()
    {
        // The folder "out" does not exist yet, so the command has to create it.
        var output = Path.Combine(root, "out", "data.bytes");
        var content = Path.Combine(root, "content");
        // The committed file carries the song build's hashes, so the copy of the content needs them too.
        var hashes = Path.Combine(RepositoryPaths.Content(BuiltInData.Root), SongHashes.FileName);
        // The repository may have no hash file; the committed database was then built without one,
        // and the comparison below still holds.
        if (File.Exists(hashes))
        {
            File.Copy(hashes, Path.Combine(content, SongHashes.FileName));
        }

        // The exit codes are 0 for a written file, 1 for content with errors and 2 for arguments
        // the command does not know.
        Assert.Equal(0, BuildDataCommand.Run(["--content", content, "--out", output]));
        var written = File.ReadAllBytes(output);
        Assert.Equal(BuiltInData.Bytes, written);

        Edit("Weapon", "[0].Rarity=\"MYTHIC\"");
        Assert.Equal(1, BuildDataCommand.Run(["--content", content, "--out", output]));
        // A failed build must leave the last good file as it was, byte for byte.
        Assert.Equal(written, File.ReadAllBytes(output));
        // No temporary or partly written file may stay behind next to the output.
        Assert.Equal(["data.bytes"], Directory.GetFiles(Path.GetDirectoryName(output)!).Select(Path.GetFileName));
        Assert.Equal(2, BuildDataCommand.Run(["--bogus"]));
    }

    /// <summary>
    /// The second argument is the base for paths in messages, which is why errors begin with
    /// content/ and not with the temporary folder.
    /// </summary>
    private DataBuildResult Build() => DataFileBuilder.Build(Path.Combine(root, "content"), root);

    // Edits are "[i].Path=json" (set a member), "[i].Path=<absent>" (drop a member) or "remove [i]" (drop a record).
    private void Edit(string table, string edit)
    {
        var path = Path.Combine(root, "content", "tables", table + ".json");
        var array = JArray.Parse(File.ReadAllText(path));
        if (edit.StartsWith("remove ", StringComparison.Ordinal))
        {
            // Cuts the index out of the brackets: in "remove [3]" the digit starts at position 8
            // and the closing bracket is dropped. Records after it move up by one.
            array[int.Parse(edit[8..^1], System.Globalization.CultureInfo.InvariantCulture)].Remove();
        }
        else
        {
            // Splits at the first equals sign, so the JSON value may itself contain more of them.
            var (target, value) = (edit[..edit.IndexOf('=', StringComparison.Ordinal)], edit[(edit.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            // The last dot is sought in the target alone, so the dot in a value such as 1.5 does
            // not count. "[0].Songs[0].Difficulty" gives the owner [0].Songs[0] and the member
            // Difficulty.
            var dot = target.LastIndexOf('.');
            var owner = (JObject)array.SelectToken(target[..dot])!;
            if (value == "<absent>")
            {
                // Dropping a member differs from setting it to null; the build reports the two
                // with different messages.
                owner.Remove(target[(dot + 1)..]);
            }
            else
            {
                // Replaces the member or adds a new one, which is how misspelled names such as Nme
                // get in. The value is parsed as JSON, so a text must come with its quotes.
                owner[target[(dot + 1)..]] = JToken.Parse(value);
            }
        }

        File.WriteAllText(path, array.ToString());
    }
}
