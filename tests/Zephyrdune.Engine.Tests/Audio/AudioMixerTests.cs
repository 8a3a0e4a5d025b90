/*
 * Exercises a mixer with two groups under its master, and the named parameters through which
 * volumes are set and read. xUnit constructs the class anew for each case, so a value set in one
 * test can't reach another. The constructor exposes two volumes and one free parameter, but leaves
 * the SFX group's volume unexposed on purpose for the refusal test.
 */
namespace Zephyrdune.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private readonly AudioMixer _mixer = new();
    private readonly AudioMixerGroup _music;

    public AudioMixerTests()
    {
        _music = _mixer.AddGroup("Music");
        _mixer.AddGroup("SFX");
        _mixer.ExposeVolume("MasterVolume", _mixer.Master);
        _mixer.ExposeVolume("MusicVolume", _music);
        _mixer.ExposeParameter("MusicPitch", 1f);
    }

    /// <summary>
    /// Volumes are clamped to -80..20 dB, so -200 reads back as -80 and 50 as 20.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", -20f, -20f)]
    [InlineData("MusicVolume", -200f, -80f)]
    [InlineData("MusicVolume", 50f, 20f)]
    [InlineData("MasterVolume", -6f, -6f)]
    [InlineData("MusicPitch", 0.5f, 0.5f)]
    public void An_exposed_parameter_reads_back_what_was_set(string name, float value, float expected)
    {
        Assert.True(_mixer.SetFloat(name, value));
        Assert.True(_mixer.GetFloat(name, out var read));
        Assert.Equal(expected, read);
    }

    [Fact]
    public void A_volume_parameter_is_its_groups_volume()
    {
        _mixer.SetFloat("MusicVolume", -40f);
        Assert.Equal(-40f, _music.VolumeDb);

        _music.VolumeDb = -3f;
        Assert.True(_mixer.GetFloat("MusicVolume", out var read));
        Assert.Equal(-3f, read);
    }

    [Fact]
    public void Unknown_parameters_are_refused()
    {
        // The SFX group exists, but no parameter was exposed for it; a group alone creates no
        // name.
        Assert.False(_mixer.SetFloat("SFXVolume", -10f));
        Assert.False(_mixer.GetFloat("SFXVolume", out var value));
        Assert.Equal(0f, value);
    }

    [Fact]
    public void Groups_hang_under_the_master_group_and_are_found_by_name()
    {
        Assert.Same(_music, _mixer.FindGroup("Music"));
        Assert.Same(_mixer.Master, _music.Parent);
        Assert.Null(_mixer.FindGroup("Ambience"));
        Assert.Equal(["Master", "Music", "SFX"], _mixer.Groups.Select(g => g.Name));
        // The parent belongs to a different mixer, which AddGroup must reject.
        Assert.Throws<ArgumentException>(() => new AudioMixer().AddGroup("Music", _music));
    }
}
