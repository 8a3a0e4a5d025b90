/*
 * Writes small JSON tables into a temporary content folder, runs LevelList.Read on it and checks
 * the levels returned and the errors collected. Problems arrive in the list passed in, not as
 * exceptions. xUnit creates a new instance for each test case, so each one has its own folder and
 * an empty error list, and Dispose lets go of the folder afterwards.
 */
using Zephyrdune.Tools.Songs;

namespace Zephyrdune.Tools.Tests.Songs;

public sealed class LevelListTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly List<string> _errors = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// May be called several times in a test, since creating a folder that exists does nothing.
    /// </summary>
    private void Table(string name, string json)
    {
        Directory.CreateDirectory(_content.Combine("tables"));
        File.WriteAllText(_content.Combine("tables", name + ".json"), json);
    }

    [Fact]
    public void Levels_come_in_table_order_with_their_beatmaps_and_the_local_levels_built_in()
    {
        Table("Level", """
            [
              { "LevelId": 1, "Name": "Glasswing", "AndroidVersion": 2, "SkyvaultLevels": ["EASY", "NORMAL"], "KestrelLevels": ["NORMAL"] },
              { "LevelId": 2, "Name": "Saltlight", "AndroidVersion": 1, "SkyvaultLevels": null, "KestrelLevels": ["HARD"] },
              { "LevelId": 3, "Name": "TidalMirrors", "AndroidVersion": 7, "SkyvaultLevels": null, "KestrelLevels": null }
            ]
            """);
        // Split at commas without trimming, as the game does: " Saltlight" is no level's name.
        Table("GameParameter", """[ { "Name": "LocalLevels", "Value": "Glasswing, Saltlight" } ]""");

        var levels = LevelList.Read(_content.Path, _errors);

        Assert.Empty(_errors);
        Assert.Equal(["Glasswing", "Saltlight", "TidalMirrors"], levels.Select(l => l.Name));
        Assert.Equal([true, false, false], levels.Select(l => l.BuiltIn));
        Assert.Equal([2, 1, 7], levels.Select(l => l.AndroidVersion));
        // Skyvault beatmaps come before Kestrel ones, each mode in the order its list gives; a
        // null list adds none.
        Assert.Equal(["skyvault_easy.txt", "skyvault_normal.txt", "kestrel_normal.txt"], levels[0].Beatmaps.Select(b => b.FileName));
        Assert.Equal(["kestrel_hard.txt"], levels[1].Beatmaps.Select(b => b.FileName));
        Assert.Empty(levels[2].Beatmaps);
        // The file name is the level's name in lower case, which is why names that differ only in
        // case are refused below.
        Assert.Equal("tidalmirrors", levels[2].FileName);
    }

    [Fact]
    public void Without_the_game_parameters_every_song_is_downloadable()
    {
        // The record also leaves out both difficulty lists, so absent lists must be accepted just
        // as null ones are.
        Table("Level", """[ { "Name": "Glasswing", "AndroidVersion": 1 } ]""");

        var levels = LevelList.Read(_content.Path, _errors);

        Assert.Empty(_errors);
        Assert.False(Assert.Single(levels).BuiltIn);
    }

    /// <summary>
    /// Each message is only a fragment to look for: the bad label, the missing field or the telling
    /// words. "Intro" and "INTRO" are distinct names but would share the file name "intro".
    /// </summary>
    [Theory]
    [InlineData("""[ { "Name": "Glasswing", "AndroidVersion": 1, "SkyvaultLevels": ["EXPERT"] } ]""", "EXPERT")]
    [InlineData("""[ { "Name": "../escape", "AndroidVersion": 1 } ]""", "cannot name a bundle file")]
    [InlineData("""[ { "Name": "Intro", "AndroidVersion": 1 }, { "Name": "INTRO", "AndroidVersion": 1 } ]""", "but for case")]
    [InlineData("""[ { "Name": "Glasswing" } ]""", "AndroidVersion")]
    [InlineData("""{ "Name": "Glasswing" }""", "not a JSON array")]
    public void A_level_that_cannot_be_built_is_an_error(string json, string message)
    {
        Table("Level", json);

        LevelList.Read(_content.Path, _errors);

        Assert.Contains(_errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_level_table_is_an_error()
    {
        // Read must return an empty list here, with exactly one error and no exception.
        Assert.Empty(LevelList.Read(_content.Path, _errors));
        Assert.Contains("Level.json is missing", Assert.Single(_errors));
    }
}
