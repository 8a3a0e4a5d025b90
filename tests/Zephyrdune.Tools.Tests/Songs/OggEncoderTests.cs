/*
 * Checks that encoding a song again reproduces the committed music, and that a missing encoder
 * program surfaces as a SongBuildException. The first test runs where oggenc is installed or under
 * CI; the second runs anywhere, as it names a program that does not exist.
 */
using Zephyrdune.Tools.Songs;

namespace Zephyrdune.Tools.Tests.Songs;

public sealed class OggEncoderTests
{
    private static readonly string Root = RepositoryPaths.FindRoot(AppContext.BaseDirectory);

    [EncoderFact]
    public void Encoding_a_committed_song_again_gives_the_committed_music_byte_for_byte()
    {
        var errors = new List<string>();
        // The shortest song keeps the test quick.
        var level = LevelList.Read(RepositoryPaths.Content(Root), errors).MinBy(l => SongPlan.Compose(l.Name).LengthSeconds)!;
        var (_, wav, _) = SongBuilder.Sources(level, new OggEncoder().Id);

        // The mask keeps the low 31 bits of the hash, so the cast cannot turn negative: 0xFFFFFFFF
        // becomes 2147483647.
        var music = new OggEncoder().Encode(wav, (int)(SongRandom.Hash(level.Name) & 0x7FFFFFFF));

        var committed = SongBundle.ReadEntries(SongOutputs.ForRepository(Root).BundlePath(level))[0];
        Assert.Equal(SongBundle.MusicEntry, committed.Name);
        Assert.True(committed.Data.AsSpan().SequenceEqual(music), $"{level.Name}: oggenc gives other bytes than the committed bundle holds; is this vorbis-tools the one named in content/README.md?");
    }

    [Fact]
    public void A_missing_encoder_is_a_build_error_that_says_what_to_install()
    {
        var error = Assert.Throws<SongBuildException>(() => new OggEncoder("no-such-oggenc").Encode(WavFile.Encode(new short[100], SongSynth.SampleRate), 1));

        Assert.Contains("vorbis-tools", error.Message);
    }
}
