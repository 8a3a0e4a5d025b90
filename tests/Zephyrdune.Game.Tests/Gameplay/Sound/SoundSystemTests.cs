/*
 * Checks the sound system on a headless host: volumes and their decibel values in the mixer, the
 * stored setting, the pool of effect sources, music and ambience, and the fading MusicHelper.
 * Start builds a system over silent clips, whose index in the table is their sound id, and Db
 * reads back what reached the mixer. Tests therefore compare two things that can differ: the
 * volume the system remembers and the level now in the mixer. Pools are created on first use, so a
 * null pool proves that nothing was played.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Gameplay.Sound;

public sealed class SoundSystemTests : EngineTest
{
    /// <summary>A mono 16-bit WAV of silence lasting that many seconds.</summary>
    internal static AudioClip Clip(string name, float seconds)
    {
        return AudioClip.Decode(name + ".wav", Support.SilentWav.Bytes(seconds))!;
    }

    /// <summary>
    /// The setting has to be stored before the system is created, as it is read at start; null
    /// leaves storage alone, as on a fresh install. One frame is run so that the system has started
    /// when the test gets it.
    /// </summary>
    private SoundSystem Start(string? storedSetting = null)
    {
        if (storedSetting is not null)
        {
            OfflineData.SetString(SoundSystem.AUDIO_SETTING, storedSetting);
        }
        // Clip 1 lasts 5 s and the others 0.1 s, which lets a test keep some sources busy while
        // another falls free.
        var clips = Enumerable.Range(0, SoundSystemTemplate.CLIP_COUNT).Select(id => Clip("sfx" + id, id == 1 ? 5f : 0.1f)).ToArray();
        var system = SoundSystemTemplate.Create(null, clips);
        Host.RunFrame();
        return system;
    }

    /// <summary>
    /// Fails the test if the mixer does not know the parameter, so a wrong name cannot pass as a
    /// level of 0.
    /// </summary>
    private static float Db(SoundSystem system, string parameter)
    {
        Assert.True(system.Mixer!.GetFloat(parameter, out var value));
        return value;
    }

    /// <summary>
    /// 20 * log2(volume): halving takes off 20 dB, so 0.5 gives -20 and 0.25 gives -40. At 1/16 the
    /// result is -80, and it stays there below that, which also covers 0, where the logarithm has
    /// no finite value.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -20f)]
    [InlineData(0.25f, -40f)]
    [InlineData(0.7f, -10.29146f)]
    [InlineData(0.0625f, -80f)]
    [InlineData(0.03f, -80f)]
    [InlineData(0f, -80f)]
    public void Decibels_AreTwentyLogTwo_FlooredAtOneSixteenth(float volume, float db)
    {
        Assert.Equal(db, SoundSystem.ToDecibel(volume), 4);
    }

    [Fact]
    public void FreshInstall_PlaysMusicAtPointSevenAndEffectsAtOne()
    {
        var system = Start();

        Assert.Equal((-10.29146f, 0f, 0f, 0f), (Db(system, SoundSystem.MUSIC_VOLUME), Db(system, SoundSystem.SFX_VOLUME), Db(system, SoundSystem.MASTER_VOLUME), Db(system, SoundSystem.SFX_DUCK_LEVEL)), new DbComparer());
    }

    [Fact]
    public void SwitchingMusicOffAndOn_RestoresTheStoredVolumeNotATemporaryOne()
    {
        var system = Start();
        system.OnVolumeChanged(SoundType.MUSIC, 0.5f);
        system.LowerBGMVolume();

        system.OnEnableMusic(false);
        Assert.Equal(-80f, Db(system, SoundSystem.MUSIC_VOLUME), 3);
        // A change made while music is off is remembered but not heard: the mixer stays at -80
        // until music is enabled, then goes to the new volume of 1, that is 0 dB, and not to 0.5
        // or the lowered level.
        system.OnMusicVolumeChange(1f, true);
        Assert.Equal(-80f, Db(system, SoundSystem.MUSIC_VOLUME), 3);
        system.OnEnableMusic(true);

        Assert.Equal(0f, Db(system, SoundSystem.MUSIC_VOLUME), 3);
        // With false as the last argument the mixer drops to half, -20 dB, while the remembered
        // volume stays 1.
        system.OnVolumeChangeByPercent(SoundType.MUSIC, 0.5f, false);
        Assert.Equal((-20f, 1f), (Db(system, SoundSystem.MUSIC_VOLUME), system.GetMusicVolume()));
    }

    /// <summary>
    /// A bad setting is rejected as a whole. A missing field, a wrong type or a volume of 7 also
    /// discards the valid values beside it, so music returns to 0.7 and not to the stored 0.25.
    /// </summary>
    [Theory]
    [InlineData("{\"sfxVolume\":0.5,\"musicVolume\":0.25,\"ambVolume\":1,\"musicEnabled\":false,\"sfxEnabled\":true,\"ambEnabled\":true}", 0.5f, 0.25f, false)]
    [InlineData("not json", 1f, 0.7f, true)]
    [InlineData("[]", 1f, 0.7f, true)]
    [InlineData("{\"sfxVolume\":0.5}", 1f, 0.7f, true)]
    [InlineData("{\"sfxVolume\":\"loud\",\"musicVolume\":0.25,\"ambVolume\":1,\"musicEnabled\":false,\"sfxEnabled\":true,\"ambEnabled\":true}", 1f, 0.7f, true)]
    [InlineData("{\"sfxVolume\":7,\"musicVolume\":0.25,\"ambVolume\":1,\"musicEnabled\":false,\"sfxEnabled\":true,\"ambEnabled\":true}", 1f, 0.7f, true)]
    [InlineData("", 1f, 0.7f, true)]
    public void StoredSetting_IsReadAtStart_AndAnInvalidOneFallsBackToTheDefaults(string stored, float sfx, float music, bool musicOn)
    {
        var system = Start(stored);

        Assert.Equal((sfx, music, musicOn), (system.GetSFXVolume(), system.GetMusicVolume(), system.IsMusicEnable));
        // Switched off, music sits at -80 dB even though GetMusicVolume still reports the stored
        // 0.25.
        Assert.Equal(musicOn ? SoundSystem.ToDecibel(music) : -80f, Db(system, SoundSystem.MUSIC_VOLUME), 3);
    }

    [Fact]
    public void Setting_IsSavedOnPauseAsJsonOfItsSixFields()
    {
        var system = Start();
        system.OnSFXVolumeChange(0.5f, true);
        system.OnEnableAmb(false);

        // The pause event triggers the save. The text is compared exactly, so field order and
        // number format (1.0, not 1) are part of the check.
        EngineLoop.RaisePause(true);

        Assert.Equal("{\"sfxVolume\":0.5,\"musicVolume\":0.7,\"ambVolume\":1.0,\"musicEnabled\":true,\"sfxEnabled\":true,\"ambEnabled\":false}",
            OfflineData.GetString(SoundSystem.AUDIO_SETTING));
    }

    [Fact]
    public void EffectPool_GrowsOnlyWhileEverySourceIsBusy()
    {
        var system = Start();

        // Three sounds at once need three sources. After 30 frames the two 5 s clips still play
        // but the 0.1 s one has ended, so the fourth sound must take the third source and the pool
        // stays at three.
        var first = new[] { system.PlaySFX(1), system.PlaySFX(1), system.PlaySFX(2) };
        Assert.Equal(3, first.Distinct().Count());
        Host.RunFrames(30);
        var fourth = system.PlaySFX(3);

        Assert.Contains(fourth, first.Skip(2));
        Assert.Equal(3, system.sfxPool!.Count);
        Assert.All(system.sfxPool, s => Assert.Same(system.Transform, s.Transform.Parent));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(35)]
    public void IdsOutsideTheClipTable_PlayNothing(int id)
    {
        var system = Start();

        Assert.Null(system.PlaySFX(id));
        // The id is checked before the pool is created, so a rejected id leaves no trace.
        Assert.Null(system.sfxPool);
    }

    [Fact]
    public void RandomEffect_CoversBothEnds()
    {
        var system = Start();
        var clips = new HashSet<AudioClip?>();
        // The picks are random, so it draws until the three clips have been seen, giving up after
        // 200. Ten frames between draws let the short clip end.
        for (var i = 0; i < 200 && clips.Count < 3; i++)
        {
            clips.Add(system.PlayRandomSFX(ExSoundIDs.SFX_SABER_HIT_1, ExSoundIDs.SFX_SABER_HIT_3)!.Clip);
            Host.RunFrames(10);
        }

        Assert.Equal(new[] { 21, 22, 23 }.Select(id => system.clips[id]).ToHashSet(), clips);
    }

    [Fact]
    public void TemplateWithoutASource_LogsAndPlaysNothing()
    {
        var system = Start();
        // Replaced before the first effect, while the pool is empty, so that PlaySFX has to build
        // a source from an object that has none.
        system.SFXPlayerPreb = () => new SceneObject("silent");

        Assert.Null(system.PlaySFX(2));
        Assert.Contains(Errors, e => e.Contains("SFXPlayerPreb had issue", StringComparison.Ordinal));
    }

    [Fact]
    public void MusicAndAmbience_UseTheirOwnSources()
    {
        var system = Start();

        // The same clip goes to both players, so stopping the music shows that they are separate:
        // ambience keeps looping while the music source loses its clip.
        var bgm = system.PlayBGM(ExSoundIDs.SFX_CHEER)!;
        var amb = system.PlayAmbience(ExSoundIDs.SFX_CHEER)!;
        system.StopBGM();

        Assert.Same(system.MusicPlayer, bgm);
        Assert.True(amb.Loop && amb.IsPlaying);
        Assert.Single(system.ambPool!);
        Assert.Null(bgm.Clip);
    }

    [Fact]
    public void DuckLevelAndPitch_AreKeptAsMixerValues()
    {
        var system = Start();

        system.SetSFXDuckLevel(0f);
        system.SetMusicPitch(0.5f);

        // The duck level is converted to decibels, 0 becoming -80, while the pitch is stored as
        // given.
        Assert.Equal((-80f, 0.5f), (Db(system, SoundSystem.SFX_DUCK_LEVEL), Db(system, SoundSystem.MUSIC_PITCH)));
    }

    [Fact]
    public void SoundTrigger_PlaysItsIdAndStaysSilentAtEmpty()
    {
        var system = Start();
        var trigger = new SceneObject("trigger").AddComponent<SoundTrigger>();

        // The trigger's ID has not been set yet, and the call must not even create the pool.
        trigger.TriggerSFX();
        Assert.Null(system.sfxPool);
        trigger.ID = ExSoundIDs.UI_ACCEPT;
        trigger.TriggerSFX();

        Assert.Same(system.clips[12], Assert.Single(system.sfxPool!).Clip);
    }

    [Fact]
    public void MusicHelper_FadesInOverTwoSeconds_AndCleanUpLeavesFullVolumeWithoutClip()
    {
        var helper = new SceneObject("music").AddComponent<MusicHelper>();
        var clip = Clip("song", 10f);

        helper.PlayClip(clip, false, true);
        // Sixty frames are about half of the fade, hence a volume near 0.5. The 61 after them go
        // one frame past its end, where the volume must be exactly 1.
        Host.RunFrames(60);
        Assert.InRange(helper.audioSource!.Volume, 0.45f, 0.55f);
        Host.RunFrames(61);
        Assert.Equal(1f, helper.audioSource.Volume);

        helper.PlayClip(clip, true, true);
        Host.RunFrames(30);
        // Cleaned up in the middle of a fade. The five frames that follow would show a fade still
        // running, as it would pull the volume away from 1.
        helper.CleanUpClip();
        Host.RunFrames(5);

        Assert.Equal((1f, false, false, 0f), (helper.audioSource.Volume, helper.IsPlayingClip(), helper.HasClip(), helper.audioSource.Time));
        Assert.True(clip.IsDestroyed);
    }

    /// <summary>
    /// Compares four levels at once, each within 0.001 dB, since the computed decibels are not
    /// exact.
    /// </summary>
    private sealed class DbComparer : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) x, (float, float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-3f && MathF.Abs(x.Item2 - y.Item2) < 1e-3f && MathF.Abs(x.Item3 - y.Item3) < 1e-3f && MathF.Abs(x.Item4 - y.Item4) < 1e-3f;

        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
