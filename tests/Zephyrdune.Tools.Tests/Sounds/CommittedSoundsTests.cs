/*
 * Holds the committed sound files against their recipes in two ways. One group of tests renders
 * each recipe afresh and compares its fingerprint with the stored record, then compares the file's
 * hash and decoded length. The other measures the rendered samples, using loudness and the number
 * of sign changes as a cheap estimate of pitch. The tests only read the repository, so a stale
 * clip is reported, not rebuilt.
 */
using Zephyrdune.Tools.Songs;
using Zephyrdune.Tools.Sounds;

namespace Zephyrdune.Tools.Tests.Sounds;

/// <summary>The committed clips are what build-sounds makes today, and each sounds like its name promises, by measurement.</summary>
public sealed class CommittedSoundsTests
{
    private static readonly SoundClipBuilder Builder = SoundClipBuilder.ForRepository(RepositoryPaths.FindRoot(AppContext.BaseDirectory), new OggEncoder());

    /// <summary>
    /// Passes file names rather than recipes, so each clip is a separate, readable test case; the
    /// tests look the recipe up again by name.
    /// </summary>
    public static TheoryData<string> Recipes() => new(SoundClipSet.All.Select(r => r.FileName));

    [Fact]
    public void EverySoundIdAndLootBoxClipHasARecipe()
    {
        var expected = Enumerable.Range(0, 35).Select(id => $"sfx_{id:00}.ogg").Concat(SoundClipSet.LootBoxClips.Select(n => $"LootBox/{n}.ogg"));

        // Both sides are sorted but not reduced to distinct names, so a missing, an extra and a
        // duplicated recipe each fail.
        Assert.Equal(expected.Order(), SoundClipSet.All.Select(r => r.FileName).Order());
        Assert.Equal(SoundClipSet.All.Select(r => r.FileName).Order(), Builder.ReadRecords().Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void CommittedClip_IsUpToDate_AndDecodesToItsLength(string fileName)
    {
        var recipe = SoundClipSet.All.Single(r => r.FileName == fileName);
        var record = Builder.ReadRecords()[fileName];
        var path = Path.Combine(Builder.OutputFolder, fileName);

        // The fingerprint covers the rendered .wav bytes and the encoder's id, so a change to
        // either makes the clip out of date without encoding it here.
        Assert.True(record.Source == SoundClipBuilder.Fingerprint(WavFile.Encode(SoundClipBuilder.Render(recipe), SoundClipBuilder.SampleRate), new OggEncoder().Id),
            $"{fileName} is out of date; run build-sounds");
        var bytes = File.ReadAllBytes(path);
        // Catches a file that was replaced or edited while its record stayed the same.
        Assert.Equal(record.Md5, SoundClipBuilder.Md5(bytes));
        var clip = Engine.AudioClip.Decode(fileName, bytes);
        Assert.NotNull(clip);
        Assert.Equal(recipe.Seconds, clip.Length, 2);
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Clip_IsNotSilent_AndHasTheRoughSpectrumOfItsName(string fileName)
    {
        var recipe = SoundClipSet.All.Single(r => r.FileName == fileName);
        var samples = SoundClipBuilder.Render(recipe);

        var rms = Math.Sqrt(samples.Average(s => (double)s * s)) / short.MaxValue;
        // Counts neighbouring samples with different signs; zero counts as positive.
        var crossings = samples.Zip(samples.Skip(1)).Count(p => (p.First < 0) != (p.Second < 0));
        // A tone changes sign twice per cycle: 440 changes in half a second give 440 / (2 * 0.5) =
        // 440 Hz. Noise changes sign far more often, which is why it reads as high.
        var roughHz = crossings / (2.0 * recipe.Seconds);

        Assert.True(rms > 0.05, $"{fileName} is nearly silent (RMS {rms:0.000})");
        switch (recipe.Character)
        {
            case SoundCharacter.Low:
                Assert.True(roughHz < 800, $"{fileName} should be low, not {roughHz:0} Hz");
                break;
            case SoundCharacter.Noisy:
                Assert.True(roughHz > 1500, $"{fileName} should be bright noise, not {roughHz:0} Hz");
                break;
            default:
                Assert.InRange(roughHz, 200, 5000);
                break;
        }
    }

    [Fact]
    public void StarPings_RiseFromOneToFour()
    {
        // Compares raw counts of sign changes, without dividing by the length, so the clips'
        // durations influence the result as well as their pitch.
        var pitches = Enumerable.Range(31, 4).Select(id =>
        {
            var samples = SoundClipBuilder.Render(SoundClipSet.All.Single(r => r.FileName == $"sfx_{id}.ogg"));
            return samples.Zip(samples.Skip(1)).Count(p => (p.First < 0) != (p.Second < 0));
        }).ToList();

        Assert.Equal(pitches.Order(), pitches);
    }
}
