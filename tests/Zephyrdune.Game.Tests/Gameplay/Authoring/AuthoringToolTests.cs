/*
 * Checks the authoring tools one by one, from pure text and table functions up to components on
 * scene objects. Small builders supply the input: Table for speed and offset entries, Connector
 * for a pair of points under one parent, and Silence for a clip of known length. Tests of refused
 * input also check, where there is earlier state, that it survives. The scrolling test steps the
 * host frame by frame, so its waits are counted in frames of the driven clock.
 */
using System.Numerics;
using System.Text;
using GameData.Beatmaps;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Authoring;
using Zephyrdune.Game.Gameplay.Authoring.Vaultrun;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Gameplay.Authoring;

/// <summary>The authoring tools: the tile-time merger, the speed and offset table, the connectors and the hold quad,
/// the saved-level slot and the editor's scrolling on the driven clock.</summary>
public sealed class AuthoringToolTests : EngineTest
{
    /// <summary>
    /// Both "|" and "-" separate, and the output is joined with "|". In the first row the pieces
    /// 1.5, 0.5, 1.0 and 2.0 are ordered by value but written back as typed, so "1.0" does not turn
    /// into "1".
    /// </summary>
    [Theory]
    [InlineData(new[] { "1.5|0.5", "1.0-2.0" }, "0.5|1.0|1.5|2.0")] // each piece keeps its text
    [InlineData(new[] { "3-1-2" }, "1|2|3")]
    [InlineData(new[] { "1|1", "1" }, "1|1|1")] // duplicates are kept
    [InlineData(new[] { "2|1.0", "1" }, "1.0|1|2")] // equal times keep list order
    [InlineData(new[] { "10|9.5", "0.25" }, "0.25|9.5|10")] // by value, not by text
    public void Lists_merge_sorted_by_time(string[] lists, string merged) => Assert.Equal(merged, TileTimeList.Merge(lists));

    [Theory]
    [InlineData("1||2", 0)] // doubled separator: an empty piece
    [InlineData("1|", 0)] // trailing separator
    [InlineData("1|-2", 0)] // a "-" separates, so "-2" leaves an empty piece
    [InlineData("a|1", 0)]
    [InlineData("1,5", 0)] // not the invariant decimal point
    public void A_piece_that_is_not_a_number_fails_the_merge(string bad, int listIndex)
    {
        // The bad list goes first and "3" is valid, so the reported index is 0 in all of these
        // rows.
        var e = Assert.Throws<TileTimeFormatException>(() => TileTimeList.Merge([bad, "3"]));
        Assert.Equal(listIndex, e.ListIndex);
    }

    [Fact]
    public void Merge_level_writes_its_output_and_keeps_it_when_a_list_is_bad()
    {
        var merge = new SceneObject("merge").AddComponent<MergeLevel>();
        merge.levels = [new TextAsset("a", Encoding.UTF8.GetBytes("1.5|0.5")), new TextAsset("b", Encoding.UTF8.GetBytes("1.0-2.0"))];
        merge.Merged();
        Assert.Equal("0.5|1.0|1.5|2.0", merge.outPut);
        Assert.Contains(Lines.Lines, l => l.Message == "Merged");
        Assert.Contains(Lines.Lines, l => l.Message.StartsWith("Done: ", StringComparison.Ordinal));

        merge.levels = [new TextAsset("c", Encoding.UTF8.GetBytes("1||2"))];
        // The merge fails before outPut is assigned, so the previous result stays readable.
        Assert.Throws<TileTimeFormatException>(merge.Merged);
        Assert.Equal("0.5|1.0|1.5|2.0", merge.outPut);
    }

    /// <summary>
    /// Gives the n-th name speed n and offset -n, counted from 0, so "gamma" in the next test
    /// starts at 1 and -1. It fills the array directly and so skips AddEntry's check for
    /// duplicates.
    /// </summary>
    private static BeatmapGenericMap Table(params string[] names) => new()
    {
        entries = names.Select((n, i) => new BeatmapGenericMap.Entry { name = n, speed = i, offset = -i }).ToArray(),
    };

    [Fact]
    public void Update_entry_adds_an_unknown_name_in_sorted_place_and_only_changes_a_known_one()
    {
        var table = Table("alpha", "gamma");
        var gamma = table.GetEntry("gamma")!;

        table.UpdateEntry("beta", 2.5f, 0.1f);
        table.UpdateEntry("gamma", 3f, -0.2f);

        Assert.Equal(["alpha", "beta", "gamma"], table.entries.Select(e => e.name));
        // The known entry is changed in place, so a reference taken before the update sees the new
        // values.
        Assert.Same(gamma, table.GetEntry("gamma"));
        Assert.Equal((3f, -0.2f), (gamma.speed, gamma.offset));
        Assert.Equal((2.5f, 0.1f), (table.GetEntry("beta")!.speed, table.GetEntry("beta")!.offset));
        Assert.Null(table.GetEntry("delta"));
    }

    [Fact]
    public void A_name_is_held_once_and_a_refused_add_changes_nothing()
    {
        var table = Table("alpha");
        Assert.Throws<ArgumentException>(() => table.AddEntry(new BeatmapGenericMap.Entry { name = "alpha" }));
        Assert.Single(table.entries);
        // Only a table filled without AddEntry can hold "x" twice; the lookup then throws and does
        // not pick one of them.
        Assert.Throws<ArgumentException>(() => Table("x", "x").GetEntry("x"));
    }

    [Fact]
    public void Entries_compare_by_name_and_refuse_other_objects()
    {
        var a = new BeatmapGenericMap.Entry { name = "a" };
        // By the usual .NET rule an instance sorts after null.
        Assert.Equal(1, a.CompareTo(null));
        Assert.True(a.CompareTo(new BeatmapGenericMap.Entry { name = "b" }) < 0);
        Assert.Equal("Object is not an Entry", Assert.Throws<ArgumentException>(() => a.CompareTo("b")).Message);
    }

    /// <summary>
    /// Builds a start point at local (1, 2, startZ) and an end point at local (1, 0, 0) under one
    /// parent, which x shifts sideways. Passing false to SetParent keeps the local values from
    /// being recomputed.
    /// </summary>
    private static PointConnects Connector(float startZ, float x = 0f)
    {
        var obj = new SceneObject("connector");
        obj.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var start = new SceneObject("start");
        start.Transform.SetParent(obj.Transform, false);
        start.Transform.LocalPosition = new Vector3(1f, 2f, startZ);
        var end = new SceneObject("end");
        end.Transform.SetParent(obj.Transform, false);
        end.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var connector = obj.AddComponent<PointConnects>();
        connector.StartPoint = start.Transform;
        connector.EndPoint = end.Transform;
        return connector;
    }

    /// <summary>
    /// A start point above 0 moves by the offset: 3 - 1 = 2. From 1, an offset of -2 would give -1,
    /// so the points are reset to 0 without a fail. At 0 or below nothing moves, not even for a
    /// positive offset, and FailPoint goes up by one.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 1)] // at 0: only a fail is counted
    [InlineData(-0.5f, 1f, -0.5f, 1)]
    [InlineData(3f, -1f, 2f, 0)]
    [InlineData(1f, -2f, 0f, 0)] // moved below 0: both points are reset
    public void Translate_moves_the_start_point_or_counts_a_fail(float startZ, float offset, float expectedZ, int fails)
    {
        var connector = Connector(startZ);
        connector.Translate(offset);
        // The distance is the signed gap along z, so -0.5 stays negative and the height difference
        // of 2 does not count.
        Assert.Equal(expectedZ, connector.GetPointsDistance(), 5);
        Assert.Equal(fails, connector.FailPoint);
        // Picks out the reset row: the end point loses its x of 1 as well.
        if (startZ > 0 && expectedZ == 0f)
            Assert.Equal(Vector3.Zero, connector.EndPoint!.LocalPosition);
    }

    [Fact]
    public void Set_length_keeps_x_and_y_and_enabling_clears_the_fails()
    {
        var connector = Connector(0f);
        // The start is at 0, so this call only records a fail, which enabling must clear later.
        connector.Translate(1f);
        connector.SetLength(4f);
        Assert.Equal(new Vector3(1f, 2f, 4f), connector.StartPoint!.LocalPosition);
        connector.Enabled = false;
        connector.Enabled = true;
        Assert.Equal(0, connector.FailPoint);
    }

    [Fact]
    public void The_hold_quad_takes_the_points_in_order_and_reuses_the_mesh()
    {
        var hold = new SceneObject("hold").AddComponent<HoldTile>();
        hold.Points = [Connector(3f, x: -0.5f), Connector(3f, x: 0.5f)];
        hold.meshFiler = hold.SceneObject.AddComponent<MeshRenderer>();

        hold.CalculateVertices();
        var mesh = hold.meshFiler.Mesh!;
        // Both start points come first, then both end points, in the order of Points. The x values
        // include the parent's shift: 1 - 0.5 = 0.5 and 1 + 0.5 = 1.5. The triangle indices rely
        // on this order.
        Assert.Equal([new(0.5f, 2f, 3f), new(1.5f, 2f, 3f), new(0.5f, 0f, 0f), new(1.5f, 0f, 0f)], mesh.Vertices);
        Assert.Equal(hold.triangle.Select(i => (ushort)i), mesh.Indices);
        Assert.Equal(hold.uv, mesh.Uv);

        hold.SetConnectedLength(5f);
        // The mesh object stays the same, so only a higher Version shows that its data was written
        // again.
        var version = mesh.Version;
        hold.CalculateVertices();
        Assert.Same(mesh, hold.meshFiler.Mesh);
        Assert.True(mesh.Version > version);
        Assert.Equal(5f, mesh.Vertices[0].Z);
        Assert.Equal(5f, mesh.Vertices[1].Z);
    }

    [Fact]
    public void A_hold_without_two_connected_points_says_so()
    {
        var hold = new SceneObject("hold").AddComponent<HoldTile>();
        hold.Points = [Connector(1f)];
        // One connector gives two of the four corners, so the quad cannot be built.
        Assert.Throws<InvalidOperationException>(hold.CalculateVertices);
    }

    [Fact]
    public void The_saved_level_slot_round_trips_and_a_broken_file_is_refused_whole()
    {
        var path = Path.Combine(DataPath, "levels", "saved.json");
        // A missing file reads as an empty slot, not as an error. Save then has to create the
        // "levels" folder itself.
        Assert.Equal("", SaveLevel.Load(path).LevelSaved);
        new SaveLevel { LevelSaved = "0.5|1.0" }.Save(path);
        Assert.Equal("0.5|1.0", SaveLevel.Load(path).LevelSaved);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left

        File.WriteAllText(path, "{ not json");
        Assert.Throws<InvalidDataException>(() => SaveLevel.Load(path));
    }

    /// <summary>
    /// Decode may return null; throwing here makes a bad clip fail at its cause and not later in
    /// the scroll checks.
    /// </summary>
    private static AudioClip Silence(float seconds)
    {
        return AudioClip.Decode("silence.wav", Support.SilentWav.Bytes(seconds)) ?? throw new InvalidOperationException("no clip");
    }

    [Fact]
    public void The_editor_waits_two_seconds_then_scrolls_the_display_down_with_the_music_until_it_stops()
    {
        var display = new SceneObject("display");
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = Silence(1f);
        var editor = new SceneObject("editor").AddComponent<LevelEditor>();
        editor.display = display.Transform;
        editor.Music = music;
        editor.speed = 4f;

        Host.RunFrames(50); // 1.9 s of the driven clock at most
        Assert.False(music.IsPlaying);
        Assert.Equal(Vector3.Zero, display.Transform.LocalPosition);

        Assert.True(Host.RunUntil(() => editor.IsScrolling, 120));
        Assert.True(Host.RunUntil(() => music.IsPlaying && music.Time > 0.5f, 120));
        // RunUntil can stop before the editor has followed the newest music time, so one more
        // frame lets the display catch up.
        Host.RunFrame();
        // At speed 4, 0.5 seconds of music puts the display at about y = -2.
        Assert.Equal(-music.Time * 4f, display.Transform.LocalPosition.Y, 1);

        Assert.True(Host.RunUntil(() => !editor.IsScrolling, 240));
        Assert.InRange(display.Transform.LocalPosition.Y, -4.3f, -3.6f); // about the clip's length times the speed
        Assert.Equal(0f, display.Transform.LocalPosition.X);
    }

    [Fact]
    public void The_frame_is_open_at_the_top()
    {
        var editor = new SceneObject("editor").AddComponent<LevelEditor>();
        // The frame is centred on x, so a MaxSize of 10 gives sides at -5 and 5. Only the base and
        // the two sides are drawn.
        Assert.Equal((10f, 10f), (editor.MaxSize, editor.Height));
        Assert.Equal(
            [(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f)), (new Vector3(-5f, 0f, 0f), new Vector3(-5f, 10f, 0f)), (new Vector3(5f, 0f, 0f), new Vector3(5f, 10f, 0f))],
            editor.FrameLines());
    }
}
