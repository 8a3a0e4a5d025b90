/*
 * Runs the song builder over the two sample levels inside a temporary folder laid out like the
 * repository, and checks the bundles, the recorded hashes and which songs get built again. xUnit
 * creates a new instance of the class for each test, so each one starts with an empty folder and
 * an encoder whose counter is at zero. The counting encoder replaces real audio encoding: its
 * count shows whether a build did the work or skipped it, and it can be told to fail at a chosen
 * call.
 */
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.Tools.Songs;

namespace Zephyrdune.Tools.Tests.Songs;

public sealed class SongBuilderTests : IDisposable
{
    /// <summary>
    /// Must be ready before the constructor body runs, because the output paths are derived from
    /// its path; field initializers guarantee that order.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly CountingEncoder _encoder = new();
    private readonly SongOutputs _outputs;

    public SongBuilderTests() => _outputs = SongOutputs.ForRepository(_folder.Path);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Bundles_go_to_the_streaming_folder_or_the_asset_server_with_the_music_first_and_their_hashes_recorded()
    {
        var results = new SongBuilder(_outputs, _encoder).Build(LevelList.Samples);

        var builtIn = _folder.Combine("src", "Zephyrdune.Game", "StreamingAssets", "Songs", "samplesong");
        var downloadable = _folder.Combine("content", "asset-server", "games", "a7c0e19d42b6f8053c1d9e72", "android", "3", "downloadable");
        Assert.Equal([builtIn, downloadable], results.Select(r => r.BundlePath));
        Assert.Equal(2, _encoder.Calls);

        var entries = SongBundle.ReadEntries(downloadable);
        Assert.Equal(["music.ogg", "skyvault_hard.txt", "kestrel_easy.txt"], entries.Select(e => e.Name));
        // The nine characters are the encoder's five-byte mark and the first four bytes of a WAV
        // header, so the encoder was handed a complete .wav file and its result was stored
        // unchanged.
        Assert.StartsWith("fake:RIFF", Encoding.ASCII.GetString(entries[0].Data, 0, 9));
        var plan = SongPlan.Compose("Downloadable");
        Assert.Equal(BeatmapGenerator.Write(plan, new BeatmapKind(BeatmapMode.Skyvault, BeatmapDifficulty.Hard)), Encoding.UTF8.GetString(entries[1].Data));
        Assert.Equal(7, SongBundle.ReadEntries(builtIn).Count);

        var hashes = JObject.Parse(File.ReadAllText(_folder.Combine("content", "song-hashes.json")));
        Assert.Equal(["SampleSong", "Downloadable"], hashes.Properties().Select(p => p.Name));
        foreach (var result in results)
        {
            // Hashed again from the file on disk, so the returned value and the recorded one are
            // both held against the bytes really written.
            var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(result.BundlePath)));
            Assert.Equal(md5, result.Md5);
            Assert.Equal(md5, hashes.Value<string>(result.Level.Name));
            Assert.Matches("^[0-9a-f]{32}$", md5);
        }
    }

    [Fact]
    public void A_rebuild_keeps_bundles_whose_sources_did_not_change()
    {
        var builder = new SongBuilder(_outputs, _encoder);
        var first = builder.Build(LevelList.Samples);
        // ToList reads the times now; a lazy query would run only after the second build and
        // compare the new times with themselves.
        var stamps = first.Select(r => File.GetLastWriteTimeUtc(r.BundlePath)).ToList();

        var second = builder.Build(LevelList.Samples);

        Assert.Equal(2, _encoder.Calls);
        Assert.All(second, r => Assert.False(r.Written));
        Assert.Equal(first.Select(r => r.Md5), second.Select(r => r.Md5));
        // Equal hashes alone would also pass if identical bytes were written again; unchanged
        // write times rule that out.
        Assert.Equal(stamps, second.Select(r => File.GetLastWriteTimeUtc(r.BundlePath)));
    }

    [Fact]
    public void A_changed_level_a_damaged_bundle_or_force_rebuilds()
    {
        var builder = new SongBuilder(_outputs, _encoder);
        builder.Build(LevelList.Samples);
        // The first level's sources stay the same here, so only a check of the bundle on disk can
        // trigger its rebuild.
        File.WriteAllText(_outputs.BundlePath(LevelList.Samples[0]), "damaged");
        var fewerMaps = LevelList.Samples[1] with { Beatmaps = [new BeatmapKind(BeatmapMode.Kestrel, BeatmapDifficulty.Easy)] };

        var rebuilt = builder.Build([LevelList.Samples[0], fewerMaps]);

        Assert.All(rebuilt, r => Assert.True(r.Written));
        Assert.Equal(["music.ogg", "kestrel_easy.txt"], SongBundle.ReadEntries(rebuilt[1].BundlePath).Select(e => e.Name));
        Assert.All(builder.Build(LevelList.Samples, force: true), r => Assert.True(r.Written));
        // Three builds of two songs each, with none skipped: 2 + 2 + 2.
        Assert.Equal(6, _encoder.Calls);
    }

    [Fact]
    public void An_encoder_failure_writes_nothing()
    {
        // The first song encodes and the second fails, so the missing folders below prove that
        // nothing is written until every song has been encoded.
        _encoder.FailAt = 2;

        Assert.Throws<SongBuildException>(() => new SongBuilder(_outputs, _encoder).Build(LevelList.Samples));

        Assert.False(Directory.Exists(_folder.Combine("src")));
        Assert.False(Directory.Exists(_folder.Combine("content")));
    }

    /// <summary>Stands in for the Vorbis encoder: marks the .wav bytes and counts the calls.</summary>
    private sealed class CountingEncoder : IAudioEncoder
    {
        public int Calls { get; private set; }

        /// <summary>The call that fails, as a missing encoder program would; 0 for none.</summary>
        public int FailAt { get; set; }

        public string Id => "fake";

        public byte[] Encode(byte[] wav, int serial)
        {
            // Counts before comparing, so calls are numbered from 1, the failing call is counted
            // too, and a FailAt of 0 matches none.
            if (++Calls == FailAt)
                throw new SongBuildException("the encoder failed");
            return [.. "fake:"u8, .. wav];
        }
    }
}
