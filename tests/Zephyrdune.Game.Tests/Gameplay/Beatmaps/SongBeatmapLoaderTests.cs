/*
 * Runs the song loader on small zip bundles written for the test and checks that it ends in one of
 * two ways: a clip with the reader's nodes filled, or an error that names the song. WriteBundle
 * must come before Load, because Load starts the routine at once and waits for it to finish.
 */
using System.IO.Compression;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Beatmaps;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Tests.Sdk;
using GameData.Beatmaps;

namespace Zephyrdune.Game.Tests.Gameplay.Beatmaps;

public sealed class SongBeatmapLoaderTests : EngineTest
{
    private const string Song = "Badsong";

    /// <summary>
    /// The bundle manager has to be in the scene before a song is loaded.
    /// </summary>
    public SongBeatmapLoaderTests() => new SceneObject("bundles").AddComponent<ABundleMgr>();

    /// <summary>
    /// Writes real audio plus the given beatmap text; null leaves the beatmap entry out altogether,
    /// which is a different case from an empty one.
    /// </summary>
    private void WriteBundle(string? beatmap)
    {
        var folder = Path.Combine(StreamingPath, "Songs");
        Directory.CreateDirectory(folder);
        // The file name is in lower case although the tests ask for "Badsong".
        using var zip = ZipFile.Open(Path.Combine(folder, Song.ToLowerInvariant()), ZipArchiveMode.Create);
        // A zip opened with Create can write only one entry at a time, so the music stream is
        // closed before the beatmap entry is opened.
        var music = zip.CreateEntry("music.ogg");
        using (var stream = music.Open())
        {
            stream.Write(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Sounds", "sfx_00.ogg")));
        }
        if (beatmap is not null)
        {
            using var writer = new StreamWriter(zip.CreateEntry("skyvault_normal.txt").Open());
            writer.Write(beatmap);
        }
    }

    private (AudioClip? Clip, BeatmapFormatException? Error, SkyvaultBeatmapReader Reader) Load(string song = Song)
    {
        var reader = new SkyvaultBeatmapReader();
        AudioClip? clip = null;
        BeatmapFormatException? error = null;
        var routine = new SceneObject("runner").AddComponent<Runner>().StartRoutine(
            SongBeatmapLoader.Load(reader, song, "skyvault_normal.txt", c => clip = c, e => error = e));
        Assert.True(RunUntilReal(() => routine.IsDone));
        // True only when one callback delivered and the other did not; both or neither fails here.
        Assert.True((clip is null) != (error is null), "exactly one outcome");
        return (clip, error, reader);
    }

    /// <summary>
    /// Empty, but needed as a concrete component on which the routine can be started.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    [Fact]
    public void PlayableBeatmap_GivesItsClipAndNodes()
    {
        WriteBundle("[General]\nAudioFilename: music.ogg\n[Skyvault]\n1,0\n2,1");

        var (clip, _, reader) = Load();

        Assert.NotNull(clip);
        Assert.Equal(2, reader.nodes.Count);
    }

    [Theory]
    [InlineData("[General]\nAudioSpeed fast\n[Skyvault]\n1,0", "line 2")]
    [InlineData("[General]\nAudioSpeed: 0\n[Skyvault]\n1,0", "AudioSpeed")]
    [InlineData("[Skyvault]\n// nothing here", "no node")]
    [InlineData("[General]\nAudioFilename:\n[Skyvault]\n1,0", "no audio clip \"\"")]
    [InlineData("[General]\nAudioFilename: other.ogg\n[Skyvault]\n1,0", "no audio clip \"other.ogg\"")]
    [InlineData(null, "holds no beatmap skyvault_normal.txt")]
    public void UnplayableSong_EndsWithOneErrorNamingTheSong(string? beatmap, string expected)
    {
        WriteBundle(beatmap);

        var (_, error, _) = Load();

        Assert.Contains("\"Badsong\"", error!.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingBundle_IsAnErrorToo()
    {
        // No bundle is written here, so the song's file itself is missing.
        var (_, error, _) = Load("Nowhere");

        Assert.Contains("\"Nowhere\"", error!.Message, StringComparison.Ordinal);
    }
}
