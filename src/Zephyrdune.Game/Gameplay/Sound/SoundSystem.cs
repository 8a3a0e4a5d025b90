/*
 * Plays sounds by table id or by clip, and turns the player's volumes and switches into mixer
 * decibels. A play call takes the music player or an idle pooled source, sets loop and clip,
 * starts it and returns it, or returns null when the id is out of range or no source can be had.
 * Volume and switch calls change the shared setting in memory and the mixer beside it; the
 * preference store is written only by SaveAudioSetting, which also runs on pause. Start loads the
 * setting, and while there is none the getters fall back to fixed defaults.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Gameplay.Sound;

/// <summary>
/// The scene's audio manager: a clip table by sound id, a music player, pools of effect and ambience sources that
/// grow on demand, the mixer's six parameters, and the player's stored audio setting.
/// </summary>
public sealed class SoundSystem : SceneSingleton<SoundSystem>
{
    /// <summary>
    /// Mixer parameter names. SoundSystemTemplate exposes its parameters through these same
    /// constants, so the values set here reach the parameters made there.
    /// </summary>
    public const string MASTER_VOLUME = "MasterVolume";
    public const string MUSIC_VOLUME = "MusicVolume";
    public const string SFX_VOLUME = "SFXVolume";
    public const string AMB_VOLUME = "AmbienceVolume";
    public const string MUSIC_PITCH = "MusicPitch";
    public const string SFX_DUCK_LEVEL = "SFXDuckLevel";

    /// <summary>The preference key of the stored setting.</summary>
    public const string AUDIO_SETTING = "AUDIO_SETTING";

    private const string Tag = "[SoundSystem]";

    /// <summary>
    /// Static, so the flag outlives the instance that set it.
    /// </summary>
    private static bool isDestroy;

    public AudioMixer? Mixer;
    public AudioSource? MusicPlayer;
    /// <summary>
    /// Factories for new pooled sources; the object they build must carry an AudioSource, or
    /// MakeSource rejects it.
    /// </summary>
    public Func<SceneObject>? SFXPlayerPreb;
    public Func<SceneObject>? AmbPlayerPreb;
    /// <summary>
    /// The index is the sound id; an entry is null when the id has no clip.
    /// </summary>
    public AudioClip?[] clips = [];
    /// <summary>
    /// Both pools are created on first use and grow by one source when no pooled one is idle.
    /// </summary>
    public List<AudioSource>? sfxPool;
    public List<AudioSource>? ambPool;
    public AudioSetting? setting;

    /// <summary>Set once a sound system has been destroyed.</summary>
    public static bool IsDestroy => isDestroy;

    /// <summary>
    /// With no setting loaded the channel counts as enabled, which matches the defaults in
    /// AudioSetting.
    /// </summary>
    public bool IsMusicEnable => setting?.musicEnabled ?? true;

    public bool IsSFXEnable => setting?.sfxEnabled ?? true;

    public bool IsAmbEnable => setting?.ambEnabled ?? true;

    public float GetMusicVolume() => setting?.musicVolume ?? 0.7f;

    public float GetSFXVolume() => setting?.sfxVolume ?? 1f;

    /// <summary>The mixer's decibels for a volume: 20 × log2, floored at one sixteenth (−80 dB).</summary>
    public static float ToDecibel(float volume) => 20f * MathF.Log2(MathF.Max(volume, 0.0625f));

    public AudioSource? Play(SoundType type, int id, bool loop)
    {
        // Checked before a source is fetched, so a bad id such as SoundIDs.EMPTY (-1) plays
        // nothing and never grows a pool.
        if (id < 0 || id >= clips.Length)
        {
            return null;
        }
        // Music has a single player, so a new song replaces the current one, while effects and
        // ambience can overlap on separate sources. Any other type value is treated as an effect.
        var source = type switch
        {
            SoundType.MUSIC => MusicPlayer,
            SoundType.AMBIENCE => GetAmbAudioSource(),
            _ => GetSFXAudioSource(),
        };
        if (source is null)
        {
            return null;
        }
        source.Loop = loop;
        source.Clip = clips[id];
        source.Play();
        return source;
    }

    public AudioSource? Play(SoundType type, SoundIDs id, bool loop) => Play(type, (int)id, loop);

    public AudioSource? PlaySFX(int id) => Play(SoundType.SFX, id, false);

    public AudioSource? PlaySFX(SoundIDs id) => PlaySFX((int)id);

    public AudioSource? PlaySFX(ExSoundIDs id) => PlaySFX((int)id);

    public AudioSource? PlaySFX(AudioClip? audioClip) => PlaySFX(audioClip, false);

    /// <summary>
    /// Plays a clip that need not be in the table, so there is no id to check; the source still
    /// comes from the effect pool.
    /// </summary>
    public AudioSource? PlaySFX(AudioClip? audioClip, bool loop)
    {
        var source = GetSFXAudioSource();
        if (source is null)
        {
            return null;
        }
        source.Loop = loop;
        source.Clip = audioClip;
        source.Play();
        return source;
    }

    /// <summary>One of the ids from <paramref name="from"/> to <paramref name="to"/>, both included.</summary>
    public AudioSource? PlayRandomSFX(int from, int to) => Play(SoundType.SFX, Random.Shared.Next(from, to + 1), false);

    /// <summary>
    /// Random.Next excludes its upper bound, hence the added 1 in the int overload: 3 to 5 draws 3,
    /// 4 or 5. It throws when from is greater than to + 1.
    /// </summary>
    public AudioSource? PlayRandomSFX(ExSoundIDs from, ExSoundIDs to) => PlayRandomSFX((int)from, (int)to);

    public AudioSource? PlayRandomSFX(SoundIDs from, SoundIDs to) => PlayRandomSFX((int)from, (int)to);

    public AudioSource? PlayBGM(int id) => Play(SoundType.MUSIC, id, true);

    public AudioSource? PlayBGM(ExSoundIDs id) => PlayBGM((int)id);

    public AudioSource? PlayBGM(SoundIDs id) => PlayBGM((int)id);

    public AudioSource? PlayAmbience(int id, bool loop) => Play(SoundType.AMBIENCE, id, loop);

    public AudioSource? PlayAmbience(ExSoundIDs id) => PlayAmbience((int)id, true);

    public void StopBGM()
    {
        if (MusicPlayer is null)
        {
            return;
        }
        MusicPlayer.Stop();
        MusicPlayer.Clip = null;
    }

    public void OnEnableMusic(bool enable) => EnableChannel(enable, s => s.musicEnabled = enable, MUSIC_VOLUME, setting?.musicVolume ?? 0.7f);

    public void OnEnableSFX(bool enable) => EnableChannel(enable, s => s.sfxEnabled = enable, SFX_VOLUME, setting?.sfxVolume ?? 1f);

    public void OnEnableAmb(bool enable) => EnableChannel(enable, s => s.ambEnabled = enable, AMB_VOLUME, setting?.ambVolume ?? 1f);

    /// <summary>
    /// With settingChange false only the mixer moves, so the stored volume survives a temporary
    /// change. While music is off the value may be stored but the mixer stays silenced;
    /// OnEnableMusic applies it later. Stored values must stay within 0 to 1, because
    /// AudioSetting.FromJson rejects a text with a volume outside that range.
    /// </summary>
    public void OnMusicVolumeChange(float value, bool settingChange)
    {
        if (settingChange && setting is not null)
        {
            setting.musicVolume = value;
        }
        if (IsMusicEnable)
        {
            SetDecibels(MUSIC_VOLUME, value);
        }
    }

    public void OnSFXVolumeChange(float value, bool settingChange)
    {
        if (settingChange && setting is not null)
        {
            setting.sfxVolume = value;
        }
        if (IsSFXEnable)
        {
            SetDecibels(SFX_VOLUME, value);
        }
    }

    public void OnAmbVolumeChange(float value, bool settingChange)
    {
        if (settingChange && setting is not null)
        {
            setting.ambVolume = value;
        }
        if (IsAmbEnable)
        {
            SetDecibels(AMB_VOLUME, value);
        }
    }

    public void OnSoundStatusChanged(SoundType type, bool enable)
    {
        switch (type)
        {
            case SoundType.MUSIC:
                OnEnableMusic(enable);
                break;
            case SoundType.AMBIENCE:
                OnEnableAmb(enable);
                break;
            default:
                OnEnableSFX(enable);
                break;
        }
    }

    public void OnVolumeChanged(SoundType type, float volume) => ChangeVolume(type, volume, true);

    /// <summary>
    /// percent is a factor, not a number out of 100: 0.5 on a stored 0.7 gives 0.35. With
    /// forceSettingChange the product becomes the stored volume, so a second call starts from 0.35
    /// and gives 0.175.
    /// </summary>
    public void OnVolumeChangeByPercent(SoundType type, float percent, bool forceSettingChange)
    {
        var stored = type switch
        {
            SoundType.MUSIC => setting?.musicVolume ?? 0.7f,
            SoundType.AMBIENCE => setting?.ambVolume ?? 1f,
            _ => setting?.sfxVolume ?? 1f,
        };
        ChangeVolume(type, stored * percent, forceSettingChange);
    }

    /// <summary>
    /// Lowers ambience and music to 80% of their stored volumes, about 6.4 dB down, without storing
    /// it. ResumeLoopTypeVolume can therefore restore them, and repeated calls do not add up.
    /// </summary>
    public void ReduceLoopTypeVolume()
    {
        OnAmbVolumeChange((setting?.ambVolume ?? 1f) * 0.8f, false);
        OnMusicVolumeChange((setting?.musicVolume ?? 0.7f) * 0.8f, false);
    }

    public void ResumeLoopTypeVolume()
    {
        OnAmbVolumeChange(setting?.ambVolume ?? 1f, false);
        OnMusicVolumeChange(setting?.musicVolume ?? 0.7f, false);
    }

    public void LowerBGMVolume() => OnMusicVolumeChange(0.75f, false);

    public void ResumeBGMVolume() => OnMusicVolumeChange(1f, false);

    public void OnMasterVolumeChange(float value) => SetDecibels(MASTER_VOLUME, value);

    /// <summary>Silences everything while another application plays audio.</summary>
    public void CheckMasterVolume() => OnMasterVolumeChange(VantoroSDK.IsOtherAudioSourcesPlaying() ? 0f : 1f);

    /// <summary>Kept as a mixer value; our mixer has no ducking, so effects are not lowered by it.</summary>
    public void SetSFXDuckLevel(float value) => Mixer?.SetFloat(SFX_DUCK_LEVEL, ToDecibel(value));

    /// <summary>Kept as a mixer value; our mixer has no pitch-shift effect, so the source's own pitch is what is heard.</summary>
    public void SetMusicPitch(float value) => Mixer?.SetFloat(MUSIC_PITCH, value);

    /// <summary>
    /// Does nothing without a setting, so a text stored earlier is not overwritten.
    /// </summary>
    public void SaveAudioSetting()
    {
        if (setting is null)
        {
            return;
        }
        OfflineData.SetString(AUDIO_SETTING, setting.ToJson());
    }

    /// <summary>Puts a borrowed source back under the sound system.</summary>
    public void ReturnAudioSource(Transform? audioTransform) => audioTransform?.SetParent(Transform, false);

    protected override void Start()
    {
        if (OfflineData.ContainsKey(AUDIO_SETTING))
        {
            var stored = AudioSetting.FromJson(OfflineData.GetString(AUDIO_SETTING));
            if (stored is null)
            {
                Logger.Error("The stored audio setting is unreadable; the defaults are used", Tag);
            }
            // An unreadable text replaces even a setting assigned before Start, whereas a missing
            // key keeps that one.
            setting = stored ?? new AudioSetting();
        }
        else
        {
            setting ??= new AudioSetting();
        }
        CheckMasterVolume();
        // Needs the setting chosen above. A volume call skips the mixer when its channel is off,
        // so the switch calls below are what silence a disabled channel.
        OnMusicVolumeChange(setting.musicVolume, true);
        OnSFXVolumeChange(setting.sfxVolume, true);
        OnEnableMusic(setting.musicEnabled);
        OnEnableSFX(setting.sfxEnabled);
        SetSFXDuckLevel(1f);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveAudioSetting();
        }
        else
        {
            // Other audio may have started or stopped while the game was paused, so the master
            // volume is decided again.
            CheckMasterVolume();
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate's destruction leaves the flag alone, because it does not end the real sound
        // system.
        if (!IsDuplicate)
        {
            isDestroy = true;
        }
        base.OnDestroy();
    }

    private void ChangeVolume(SoundType type, float volume, bool store)
    {
        switch (type)
        {
            case SoundType.MUSIC:
                OnMusicVolumeChange(volume, store);
                break;
            case SoundType.AMBIENCE:
                OnAmbVolumeChange(volume, store);
                break;
            default:
                OnSFXVolumeChange(volume, store);
                break;
        }
    }

    /// <summary>
    /// Turning off sends volume 0, which ToDecibel floors at −80 dB, and leaves the stored volume
    /// untouched. Turning on returns to that volume: 0.7 gives about −10.3 dB.
    /// </summary>
    private void EnableChannel(bool enable, Action<AudioSetting> store, string parameter, float storedVolume)
    {
        if (setting is not null)
        {
            store(setting);
        }
        SetDecibels(parameter, enable ? storedVolume : 0f);
    }

    private void SetDecibels(string parameter, float volume) => Mixer?.SetFloat(parameter, ToDecibel(volume));

    private AudioSource? GetSFXAudioSource()
    {
        sfxPool ??= [];
        foreach (var source in sfxPool)
        {
            // A borrowed source can be destroyed along with the object it was attached to, so dead
            // entries are skipped before IsPlaying is read.
            if (source.IsAlive() && !source.IsPlaying)
            {
                // An idle source may still hang under its last borrower, so it is brought back
                // here before reuse.
                source.Transform.SetParent(Transform, false);
                return source;
            }
        }
        return MakeSource(SFXPlayerPreb, sfxPool, worldPositionStays: false, "SFXPlayerPreb had issue");
    }

    private AudioSource? GetAmbAudioSource()
    {
        ambPool ??= [];
        foreach (var source in ambPool)
        {
            if (!source.IsPlaying)
            {
                source.Transform.SetParent(Transform, false);
                return source;
            }
        }
        return MakeSource(AmbPlayerPreb, ambPool, worldPositionStays: true, "AmbPlayerPreb had issue");
    }

    /// <summary>
    /// Returns null after logging when the template is missing or its object has no AudioSource.
    /// Only a usable source joins the pool.
    /// </summary>
    private AudioSource? MakeSource(Func<SceneObject>? template, List<AudioSource> pool, bool worldPositionStays, string error)
    {
        var instance = template is null ? null : Templates.Instantiate(template);
        var source = instance?.GetComponent<AudioSource>();
        if (source is null)
        {
            Logger.Error(error, Tag);
            if (instance is not null)
            {
                // Without this the rejected object would stay in the scene.
                Destroy(instance);
            }
            return null;
        }
        source.Transform.SetParent(Transform, worldPositionStays);
        pool.Add(source);
        return source;
    }
}
