/*
 * Checks how records and text lists are written to and read from files in the data folder, through
 * Utils and, where raw bytes are needed, RecordSerializer. Tests save or serialize a good record,
 * damage or replace it where needed, and load it again; a failure shows as null or false with a
 * line in Errors, not as an exception. A type must be registered before it can be saved or loaded
 * as a record. The forged file in the unregistered-type test spells out the layout that the damage
 * offsets rely on.
 */
using System.Text;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class RecordFileTests : EngineTest
{
    /// <summary>
    /// A static constructor runs once, before the first instance or static member is used, so the
    /// type is registered once however many tests run.
    /// </summary>
    static RecordFileTests() => RecordTypes.Register<OtherRecord>("Tests.OtherRecord");

    public sealed class OtherRecord
    {
        public int value;
    }

    private sealed class UnregisteredRecord
    {
        public int value = 1;
    }

    /// <summary>
    /// Mixes text, numbers, flags, an array and a nested object, so a member lost in the round trip
    /// shows in the JSON comparison. The payload is also long enough for the offsets in BadFiles to
    /// land inside it.
    /// </summary>
    private static GameConfig SampleConfig() => new()
    {
        cfgId = "cfg-42",
        pushNotificationMinLevel = 3,
        debugCode = "dbg",
        reviewLevel = 9,
        showCrossPromote = true,
        levelsData = ["a", "b"],
        adsFrequencyDef = new AdsFrequencyDef { DelayLoadBanner = 1, DelayLoadRV = 2, DelayLoadInt = 3, Interstitial = 4, RetryTime = 5, WaitingTime = 6, NumOfRetry = 7 },
        UnlockSongs = true,
        refreshLBTimer = 12.5f,
        discordLink = "https://chat.example/invite",
        ksFirst = true,
        showFlashCrossPromote = true,
    };

    [Fact]
    public void A_configuration_round_trips_with_its_nested_ad_rules()
    {
        var saved = SampleConfig();
        Assert.True(Utils.SaveFile(saved, "save.bin"));
        var loaded = Utils.LoadFile<GameConfig>("save.bin");
        Assert.NotNull(loaded);
        Assert.Equal(JsonUtil.ToJson(saved), JsonUtil.ToJson(loaded));
        Assert.Equal(7, loaded.adsFrequencyDef!.NumOfRetry);
    }

    [Fact]
    public void A_shorter_record_replaces_a_longer_one_and_no_temporary_file_is_left()
    {
        Assert.True(Utils.SaveFile(SampleConfig(), "save.bin"));
        Assert.True(Utils.SaveFile(new GameConfig { cfgId = "s" }, "save.bin"));
        Assert.Equal("s", Utils.LoadFile<GameConfig>("save.bin")!.cfgId);
        // The second record sets no ad rules, so a null here shows that nothing of the longer
        // record survived.
        Assert.Null(Utils.LoadFile<GameConfig>("save.bin")!.adsFrequencyDef);
        // The pattern also matches names that merely begin with save.bin, so a leftover temporary
        // file with a suffix would appear in the list.
        Assert.Equal(["save.bin"], Directory.GetFiles(DataPath, "save.bin*").Select(Path.GetFileName));
    }

    [Fact]
    public void Bytes_after_a_record_are_ignored()
    {
        var bytes = RecordSerializer.Serialize(new GameConfig { cfgId = "head" });
        // The header states the payload length, so the reader can tell where the record ends
        // without relying on the file size.
        File.WriteAllBytes(Path.Combine(DataPath, "save.bin"), [.. bytes, .. "trailing old bytes"u8.ToArray()]);
        Assert.Equal("head", Utils.LoadFile<GameConfig>("save.bin")!.cfgId);
    }

    /// <summary>
    /// Offsets follow the layout: byte 4 is the version, byte 5 the tag length, the tag starts at
    /// 6, and the last 8 bytes are the digest. Cutting 12 bytes therefore removes the digest and 4
    /// payload bytes, and Length - 20 hits the payload 12 bytes before its end. A changed tag reads
    /// as damaged, not as an unknown type, because the digest covers the tag too.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "truncated in the payload", b => b[..(b.Length - 12)], "truncated" },
        { "truncated in the header", b => b[..6], "truncated" },
        { "empty", _ => [], "not a record file" },
        { "a byte flipped in the payload", b => Flip(b, b.Length - 20), "damaged" },
        { "a byte flipped in the tag", b => Flip(b, 7), "damaged" },
        { "foreign text", _ => Encoding.UTF8.GetBytes("{\"cfgId\":\"x\"}"), "not a record file" },
        { "another version", b => Flip(b, 4), "version" },
    };

    private static byte[] Flip(byte[] b, int at)
    {
        var copy = b.ToArray();
        // Toggles a single bit, so the byte is certain to change; an ASCII letter only switches
        // case, as e becomes E.
        copy[at] ^= 0x20;
        return copy;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_reads_as_none_with_an_error_line(string what, Func<byte[], byte[]> damage, string reason)
    {
        var good = RecordSerializer.Serialize(SampleConfig());
        File.WriteAllBytes(Path.Combine(DataPath, "save.bin"), damage(good));

        Assert.Null(Utils.LoadFile<GameConfig>("save.bin"));
        // Exactly one line per bad file, which must name both the file and the reason.
        var error = Assert.Single(Errors);
        Assert.Contains("save.bin", error);
        Assert.Contains(reason, error);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_record_of_another_type_is_refused()
    {
        Assert.True(Utils.SaveFile(new OtherRecord { value = 1 }, "other.bin"));
        Assert.Null(Utils.LoadFile<GameConfig>("other.bin"));
        Assert.Contains("holds a OtherRecord, not a GameConfig", Assert.Single(Errors));
    }

    [Fact]
    public void A_file_naming_an_unregistered_type_is_refused()
    {
        // A well-formed block whose tag names a type outside the registry.
        var payload = Encoding.UTF8.GetBytes("{}");
        var tag = Encoding.ASCII.GetBytes("System.Diagnostics.Process");
        // Only the first five bytes of this record are used, to give the forged block a valid
        // start and version.
        var good = RecordSerializer.Serialize(new OtherRecord());
        var digestInput = tag.Concat(payload).ToArray();
        // The digest is the first 8 bytes of SHA-256 over tag and payload. It has to be right, or
        // the file would be refused as damaged before its type name is looked at.
        var digest = System.Security.Cryptography.SHA256.HashData(digestInput)[..8];
        byte[] forged = [.. good[..5], (byte)tag.Length, .. tag, .. BitConverter.GetBytes(payload.Length), .. payload, .. digest];
        File.WriteAllBytes(Path.Combine(DataPath, "x.bin"), forged);

        // Loading as object rules out a type mismatch as the cause, since any record would fit;
        // the refusal has to come from the unknown name.
        Assert.Null(Utils.LoadFile<object>("x.bin"));
        Assert.Contains("'System.Diagnostics.Process' is unknown", Assert.Single(Errors));
    }

    [Fact]
    public void Missing_files_and_unregistered_types_fail_without_exceptions()
    {
        Assert.Null(Utils.LoadFile<GameConfig>("missing.bin"));
        Assert.False(Utils.SaveFile(new UnregisteredRecord(), "u.bin"));
        Assert.Contains(Errors, e => e.StartsWith("[Exception Catched]") && e.Contains("not a registered record type"));
        Assert.False(File.Exists(Path.Combine(DataPath, "u.bin")));
    }

    /// <summary>
    /// The second name goes one folder down and two up, so it resolves to the same place as the
    /// first. Every file operation below has to refuse the name itself, including the text list
    /// calls, which take the same kind of name.
    /// </summary>
    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("sub/../../escape.bin")]
    [InlineData("/tmp/absolute.bin")]
    [InlineData("")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        Assert.False(Utils.SaveFile(new GameConfig(), name));
        Assert.Null(Utils.LoadFile<GameConfig>(name));
        Assert.False(Utils.IsSaveFileExist(name));
        Assert.False(Utils.DeleteSaveFile(name));
        Utils.SaveTextList(name, ["a"]);
        Assert.Null(Utils.LoadTextList(name));
        Assert.False(File.Exists(Path.Combine(Root, "escape.bin")));
        Assert.All(Errors, e => Assert.Contains("Refused", e));
        // Assert.All passes on an empty list, so this line makes sure that refusals were logged at
        // all.
        Assert.NotEmpty(Errors);
    }

    [Fact]
    public void A_name_in_a_subfolder_of_the_data_folder_is_fine()
    {
        // Resolves to sub/save.bin, inside the data folder: what counts is where the name ends up,
        // not whether it contains two dots. Nothing here creates the subfolder first.
        Assert.True(Utils.SaveFile(new GameConfig { cfgId = "nested" }, "sub/dir/../save.bin"));
        Assert.True(Utils.IsSaveFileExist("sub/save.bin"));
        Assert.Equal("nested", Utils.LoadFile<GameConfig>("sub/save.bin")!.cfgId);
        Assert.True(Utils.DeleteSaveFile("sub/save.bin"));
        // The file went with the first delete, so the second reports false.
        Assert.False(Utils.DeleteSaveFile("sub/save.bin"));
    }

    [Fact]
    public void Text_lists_skip_empty_entries_on_write_and_empty_lines_on_read()
    {
        Utils.SaveTextList("list.txt", ["a", "", null, "b"]);
        // Each kept entry ends in a line feed, the last one included; the empty and the null entry
        // leave no blank line.
        Assert.Equal("a\nb\n"u8.ToArray(), File.ReadAllBytes(Path.Combine(DataPath, "list.txt")));

        File.WriteAllText(Path.Combine(DataPath, "read.txt"), "a\n\nb\n  \n");
        // Only lines of zero length are dropped, so the one made of two spaces stays.
        Assert.Equal(["a", "b", "  "], Utils.LoadTextList("read.txt"));
        Assert.Null(Utils.LoadTextList("absent.txt"));
    }

    [Fact]
    public void Plain_reads_of_missing_files_give_empty_text_and_no_bytes()
    {
        // Unlike the record calls, these two are given full paths. A missing file gives empty text
        // from one and null from the other, so callers must test for different things.
        Assert.Equal("", Utils.LoadTextFile(Path.Combine(DataPath, "none.txt")));
        Assert.Null(Utils.LoadDataFile(Path.Combine(DataPath, "none.bin")));
        File.WriteAllText(Path.Combine(DataPath, "t.txt"), "héllo");
        Assert.Equal("héllo", Utils.LoadTextFile(Path.Combine(DataPath, "t.txt")));
    }

    [Fact]
    public void Bytes_decode_through_the_same_reader()
    {
        var bytes = RecordSerializer.Serialize(new GameConfig { cfgId = "b" });
        Assert.Equal("b", Utils.ConvertByteArrayToSerializeObject<GameConfig>(bytes)!.cfgId);
        Assert.Null(Utils.ConvertByteArrayToSerializeObject<GameConfig>(null));
        Assert.Null(Utils.ConvertByteArrayToSerializeObject<GameConfig>([1, 2, 3]));
        // The good bytes log nothing; the null input and the three stray bytes account for both
        // lines.
        Assert.Equal(2, Errors.Count());
    }
}
