/*
 * Pins down the beatmap text format by reading small texts with the Skyvault and Kestrel readers
 * and comparing nodes, header values, log messages and exceptions. The static Read returns a
 * filled reader; tests that need log callbacks, the state after a failure or a second read
 * construct a reader and call ReadBeatmap themselves. Reading and playability are separate steps:
 * CheckPlayable comes after a read and refuses texts that were read without an error.
 */
using GameData.Beatmaps;

namespace Zephyrdune.GameData.Tests.Beatmaps;

public class BeatmapReaderTests
{
    /// <summary>
    /// Node fields are kept as raw text, so this prints them unparsed and stray spaces stay visible
    /// in the expected strings.
    /// </summary>
    private static string Tiles(SkyvaultBeatmapReader reader) => string.Join(";", reader.nodes.Select(n => $"{n.timer}|{n.position}"));

    /// <summary>
    /// Headers match in any case, and an unknown one such as [Bogus] leaves the current section
    /// running. Comments and headers count only from the first column; an indented one is data.
    /// Only the end of a line is trimmed: " 1 , 2 \t" gives " 1 " and " 2".
    /// </summary>
    [Theory]
    [InlineData("[General]\nAudioFilename: a.ogg\n[Skyvault]\n1,0\n2,1", "1|0;2|1")]
    [InlineData("[Skyvault]\r\n1,0\r\n2,1\r\n", "1|0;2|1")]
    [InlineData("[Skyvault]\r1,0\r2,1", "1|0;2|1")]
    [InlineData("[Skyvault]\n\n   \n\t\n1,0", "1|0")]
    [InlineData("1,0\n[Skyvault]\n2,1", "2|1")]
    [InlineData("[skyvault]\n1,0\n[SKYVAULT]\n2,1", "1|0;2|1")]
    [InlineData("[Skyvault]\n1,0\n[Bogus]\n2,1\n[]\n3,2", "1|0;2|1;3|2")]
    [InlineData("[Kestrel]\n1,0\n[Skyvault]\n2,1\n[Kestrel]\n3,2", "2|1")]
    [InlineData("[Skyvault]\n// 9,9\n1,0", "1|0")]
    [InlineData("[Skyvault]\n  // 9,9\n1,0", "  // 9|9;1|0")]
    [InlineData("[Skyvault]   \n1,0", "1|0")]
    [InlineData("[Skyvault]\n [Kestrel]\n1,0", "1|0")]
    [InlineData("[Skyvault]\n1.5,-0.75,x", "1.5|-0.75")]
    [InlineData("[Skyvault]\n 1 , 2 \t", " 1 | 2")]
    [InlineData("[General]\n[Skyvault]", "")]
    public void Skyvault_ReadsTilesOfItsSectionOnly(string text, string expected)
    {
        Assert.Equal(expected, Tiles(SkyvaultBeatmapReader.Read(text)));
    }

    [Fact]
    public void Skyvault_LineWithOneField_LogsAndIsSkipped()
    {
        var info = new List<string>();
        var reader = new SkyvaultBeatmapReader { LogInfo = info.Add };

        // Neither indented line holds a comma, so both have one field and are logged. The indented
        // [Kestrel] does not end the section, which is why 1,0 is still read.
        reader.ReadBeatmap("[Skyvault]\n  // indented so data\n [Kestrel]\n1,0");

        Assert.Equal(["NOT ENOUGH TOKEN", "NOT ENOUGH TOKEN"], info);
        Assert.Equal("1|0", Tiles(reader));
    }

    /// <summary>
    /// One field is enough here, unlike in a Skyvault row. Missing fields become 0, signs and
    /// spaces around a number are accepted, and whatever follows the fifth field is dropped unread,
    /// so the x does no harm.
    /// </summary>
    [Theory]
    [InlineData("[Kestrel]\n1", "1:0/0/0/0")]
    [InlineData("[Kestrel]\n1,1,2,4,1,99,x", "1:1/2/4/1")]
    [InlineData("[Kestrel]\n2.5, +3 ,-1 ", "2.5:3/-1/0/0")]
    [InlineData("[Skyvault]\n1,0\n[kestrel]\n4,8", "4:8/0/0/0")]
    public void Kestrel_ReadsRowsWithAbsentFieldsAsZero(string text, string expected)
    {
        var reader = KestrelBeatmapReader.Read(text);

        Assert.Equal(expected, string.Join(";", reader.nodes.Select(n => $"{n.timer}:{n.obstacleStatus}/{n.positionStatus}/{n.rainbowStatus}/{n.colorSwitch}")));
    }

    [Theory]
    [InlineData("[Kestrel]\n0,1\n1,,2", 3)]
    [InlineData("[Kestrel]\n1,x", 2)]
    [InlineData("[Kestrel]\n1,0,99999999999", 2)]
    [InlineData("[Kestrel]\n1,1.5", 2)]
    [InlineData("[General]\nAudioSpeed fast", 2)]
    [InlineData("\n[General]\nAudioOffset: abc", 3)]
    [InlineData("[General]\nAudioSpeed: NaN", 2)]
    [InlineData("[General]\nAudioSpeed: Infinity", 2)]
    [InlineData("[General]\nAudioOffset:", 2)]
    public void UnreadableLine_FailsNamingTheLine(string text, int lineNumber)
    {
        var error = Assert.Throws<BeatmapFormatException>(() => KestrelBeatmapReader.Read(text));

        Assert.Equal(lineNumber, error.LineNumber);
        Assert.Contains($"line {lineNumber}", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FailedRead_KeepsTheNodesReadBeforeIt()
    {
        // The reader is made here rather than by Read, because an exception from Read would leave
        // no object whose nodes could be inspected.
        var reader = new SkyvaultBeatmapReader();

        var error = Assert.Throws<BeatmapFormatException>(() => reader.ReadBeatmap("[Skyvault]\n1,0\n2,1\n[General]\nno colon here"));

        Assert.Equal("no colon here", error.Line);
        Assert.Equal("1|0;2|1", Tiles(reader));
    }

    /// <summary>
    /// Unlike section names, keys are case-sensitive, so audiofilename leaves the default
    /// music.ogg. The value starts after the first colon, which keeps c:/x.ogg whole, and the last
    /// of repeated keys wins.
    /// </summary>
    [Theory]
    [InlineData("AudioFilename:x.ogg", "x.ogg")]
    [InlineData("AudioFilename:   x.ogg  ", "x.ogg")]
    [InlineData("AudioFilename:", "")]
    [InlineData("audiofilename: y.ogg", "music.ogg")]
    [InlineData("AudioFilename: a.ogg\nAudioFilename: b.ogg", "b.ogg")]
    [InlineData("AudioFilename: c:/x.ogg", "c:/x.ogg")]
    public void General_AudioFilename(string lines, string expected)
    {
        Assert.Equal(expected, SkyvaultBeatmapReader.Read("[General]\n" + lines).audioFilename);
    }

    [Fact]
    public void General_NumbersUseTheInvariantFormat_AndUnknownKeysAreIgnored()
    {
        var reader = SkyvaultBeatmapReader.Read("[General]\nAudioOffset: 0.25\nAudioSpeed : 2\nTitle: anything\nAudioSpeed: 1e1");

        // The speed is 10 because the later 1e1 replaces the 2.
        Assert.Equal((0.25f, 10f), (reader.audioOffset, reader.audioSpeed));
    }

    [Fact]
    public void SecondRead_EmptiesNodesButKeepsGeneralValuesItOmits()
    {
        var reader = new SkyvaultBeatmapReader();
        reader.ReadBeatmap("[General]\nAudioFilename: a.ogg\nAudioSpeed: 2\n[Skyvault]\n1,0\n2,0");

        reader.ReadBeatmap("[General]\nAudioOffset: 0.5\n[Skyvault]\n3,1");

        // The second text gives no file name and no speed, so both survive from the first read.
        // Whoever reuses a reader carries such values over, while the nodes start afresh.
        Assert.Equal(("a.ogg", 2f, 0.5f), (reader.audioFilename, reader.audioSpeed, reader.audioOffset));
        Assert.Equal("3|1", Tiles(reader));
    }

    /// <summary>
    /// These texts all read without an exception: a one-field row is merely skipped, and a speed of
    /// 0 or -1 is a valid number. Only CheckPlayable turns them down.
    /// </summary>
    [Theory]
    [InlineData("[Skyvault]", "no node")]
    [InlineData("[Skyvault]\n1", "no node")]
    [InlineData("[General]\nAudioSpeed: 0\n[Skyvault]\n1,0", "AudioSpeed")]
    [InlineData("[General]\nAudioSpeed: -1\n[Skyvault]\n1,0", "AudioSpeed")]
    public void CheckPlayable_RefusesWhatCannotBecomeACourse(string text, string expected)
    {
        var reader = SkyvaultBeatmapReader.Read(text);

        var error = Assert.Throws<BeatmapFormatException>(reader.CheckPlayable);

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CheckPlayable_AcceptsAOneNodeBeatmap()
    {
        SkyvaultBeatmapReader.Read("[Skyvault]\n1,0").CheckPlayable();
    }

    /// <summary>
    /// Parentheses mean a negative number, so (3) is -3. 1e999 is beyond the float range and is
    /// treated like a written Infinity: it is logged and counts as 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(" 1e2 ", 100f, false)]
    [InlineData("-0.75", -0.75f, false)]
    [InlineData("(3)", -3f, false)]
    [InlineData("abc", 0f, true)]
    [InlineData("", 0f, true)]
    [InlineData("Infinity", 0f, true)]
    [InlineData("1e999", 0f, true)]
    [InlineData("NaN", 0f, true)]
    public void NodeValues_ParseEveryStyle_AndUnusableOnesCountAsZero(string text, float expected, bool logged)
    {
        var errors = new List<string>();
        var reader = new SkyvaultBeatmapReader { LogError = errors.Add };

        Assert.Equal(expected, reader.ParseNodeTime(text));
        Assert.Equal(expected, reader.ParseNodePosition(text));

        // Both parsers get the same text, so a bad one must leave exactly two messages, in call
        // order and with the text unchanged.
        Assert.Equal(logged ? ["Fail to parse node time: " + text, "Fail to parse node position: " + text] : [], errors);
    }

    [Fact]
    public void Nodes_PrintAsJsonForLogs()
    {
        Assert.Equal("{\"timer\":\"1.5\",\"position\":\"-1\"}", new SkyvaultNodeData("1.5", "-1").ToString());
        // The timer is quoted because it is stored as text; the statuses are numbers.
        Assert.Equal("{\"timer\":\"2\",\"obstacleStatus\":1,\"positionStatus\":2,\"rainbowStatus\":4,\"colorSwitch\":0}", new KestrelNodeData("2", 1, 2, 4, 0).ToString());
    }

    /// <summary>
    /// The values are bit masks: 1 is the left lane, 2 the centre, 4 the right. With 7, 3 and 1 the
    /// left lane is in all three masks and shows Rainbow, the centre shows Block and the right
    /// Obstacle, which makes 3 objects, one per lane. A negative rainbow value selects no lane.
    /// Blocks of 64 lie outside the five lanes, yet still count as platforms.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1, "Rainbow,Block,Obstacle,None,None", 3, true)]
    [InlineData(7, 3, -1, "Block,Block,Obstacle,None,None", 3, true)]
    [InlineData(31, 0, 0, "Obstacle,Obstacle,Obstacle,Obstacle,Obstacle", 5, false)]
    [InlineData(0, 0, -5, "None,None,None,None,None", 0, false)]
    [InlineData(0, 64, 0, "None,None,None,None,None", 0, true)]
    public void KestrelLanes_RainbowOverBlockOverObstacle(int obstacles, int blocks, int rainbow, string lanes, int objects, bool hasPlatforms)
    {
        var row = new KestrelNodeData("0", obstacles, blocks, rainbow, 0);
        int[] order = [KestrelLanes.LEFT, KestrelLanes.CENTER, KestrelLanes.RIGHT, KestrelLanes.FAR_LEFT, KestrelLanes.FAR_RIGHT];

        Assert.Equal(lanes, string.Join(",", order.Select(row.GetLaneItem)));
        Assert.Equal((objects, hasPlatforms), (row.ObjectCount, row.HasPlatforms));
    }
}
