/*
 * Works out for each level what the song builder would put in its bundle now and holds the
 * committed file against it, from the fingerprint down to the beatmap texts. The music is not
 * encoded again: it only has to decode and have the planned length. The hash file and the size
 * limits are checked in the same pass.
 */
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.Tools.Songs;

namespace Zephyrdune.Tools.Tests.Songs;

/// <summary>The committed bundles are what build-songs makes of the repository's level table today.</summary>
public sealed class CommittedSongsTests
{
    private static readonly string Root = RepositoryPaths.FindRoot(AppContext.BaseDirectory);

    [Fact]
    public void Every_level_has_an_up_to_date_bundle_and_its_hash_on_record()
    {
        var errors = new List<string>();
        var levels = LevelList.Read(RepositoryPaths.Content(Root), errors);
        Assert.Empty(errors);
        // An empty table would otherwise let the loop below pass without checking a thing.
        Assert.NotEmpty(levels);

        var outputs = SongOutputs.ForRepository(Root);
        var hashes = JObject.Parse(File.ReadAllText(outputs.HashFile));
        // Compares sequences, so the hash file must list exactly the table's levels, in table
        // order.
        Assert.Equal(levels.Select(l => l.Name), hashes.Properties().Select(p => p.Name));
        long total = 0;
        foreach (var level in levels)
        {
            var path = outputs.BundlePath(level);
            Assert.True(File.Exists(path), $"{level.Name}: no bundle at {path}; run build-songs");
            var (fingerprint, _, beatmaps) = SongBuilder.Sources(level, new OggEncoder().Id);
            Assert.True(SongBundle.ReadFingerprint(path) == fingerprint, $"{level.Name}: the bundle is out of date; run build-songs");

            var entries = SongBundle.ReadEntries(path);
            // Fixes the order as well as the names; the checks below rely on the music being entry
            // 0 and the beatmaps following it.
            Assert.Equal([SongBundle.MusicEntry, .. beatmaps.Select(b => b.Name)], entries.Select(e => e.Name));
            var clip = Engine.AudioClip.Decode(SongBundle.MusicEntry, entries[0].Data);
            Assert.NotNull(clip);
            Assert.Equal(SongPlan.Compose(level.Name).LengthSeconds, clip.Length, 2);
            Assert.Equal(beatmaps.Select(b => b.Text), entries.Skip(1).Select(e => Encoding.UTF8.GetString(e.Data)));

            var bytes = File.ReadAllBytes(path);
            // The hash covers the whole bundle file, so a rebuilt bundle needs its new hash
            // recorded along with it.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), hashes.Value<string>(level.Name));
            Assert.True(bytes.Length < 1_000_000, $"{level.Name}: the bundle takes {bytes.Length} bytes, over 1 MB");
            total += bytes.Length;
        }
        Assert.True(total < 15L * 1024 * 1024, $"the songs take {total / 1024} KiB");
    }
}
