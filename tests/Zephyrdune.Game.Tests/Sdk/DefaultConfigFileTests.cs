using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

/// <summary>
/// The built-in default configuration is committed in its record form (content/config/data.bin) beside its source
/// (default-config.json). Run with ZEPHYRDUNE_UPDATE_CONTENT=1 to rewrite data.bin after editing the source.
/// </summary>
public sealed class DefaultConfigFileTests
{
    private static readonly string ConfigFolder = Path.Combine(RepositoryRoot(), "content", "config");

    [Fact]
    public void The_committed_record_file_is_the_record_form_of_the_json_source()
    {
        var expected = RecordSerializer.Serialize(ReadSource());
        var committed = Path.Combine(ConfigFolder, "data.bin");
        if (Environment.GetEnvironmentVariable("ZEPHYRDUNE_UPDATE_CONTENT") == "1")
            File.WriteAllBytes(committed, expected);
        Assert.True(File.Exists(committed) && File.ReadAllBytes(committed).SequenceEqual(expected),
            "content/config/data.bin is out of date with default-config.json: run the tests with ZEPHYRDUNE_UPDATE_CONTENT=1");
    }

    [Fact]
    public void The_build_puts_the_default_where_the_client_reads_it()
    {
        var built = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Config", "data.bin");
        Assert.True(RecordSerializer.TryDeserialize<GameConfig>(File.ReadAllBytes(built), out var config, out var error), error);
        Assert.Equal(JsonUtil.ToJson(ReadSource()), JsonUtil.ToJson(config));
        Assert.NotNull(config!.adsFrequencyDef);
    }

    /// <summary>A newcomer plays the tutorial and a few songs before the first interstitial, is never shown two within a
    /// song and a replay, and is asked for a rating only once the game has had time to please.</summary>
    [Fact]
    public void The_defaults_space_interstitials_minutes_apart_and_ask_for_a_rating_after_a_dozen_runs()
    {
        var config = ReadSource();
        Assert.True(config.adsFrequencyDef!.Interstitial >= 240, "interstitials every " + config.adsFrequencyDef.Interstitial + " s");
        Assert.True(config.reviewLevel >= 12, "a rating asked after " + config.reviewLevel + " runs");
    }

    private static GameConfig ReadSource() =>
        JsonUtil.FromJson<GameConfig>(File.ReadAllText(Path.Combine(ConfigFolder, "default-config.json")))!;

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zephyrdune.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }
}
