using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Sound;

/// <summary>Builds a scene's sound system: the mixer with its six parameters, the music player, the pooled-source templates and the clip table.</summary>
public static class SoundSystemTemplate
{
    /// <summary>The streaming folder that holds the clip of every sound id.</summary>
    public const string CLIP_FOLDER = "Sounds";

    /// <summary>The number of sound ids, 0 to 34.</summary>
    public const int CLIP_COUNT = 35;

    /// <summary>The file of a sound id's clip inside <see cref="CLIP_FOLDER"/>.</summary>
    public static string ClipFileName(int id) => $"sfx_{id:00}.ogg";

    /// <summary>A sound system under <paramref name="parent"/> with the given clips (by default the built-in ones).</summary>
    public static SoundSystem Create(Transform? parent = null, AudioClip?[]? clips = null)
    {
        var mixer = new AudioMixer("GameMixer");
        var music = mixer.AddGroup("Music");
        var sfx = mixer.AddGroup("SFX");
        var ambience = mixer.AddGroup("Ambience");
        mixer.ExposeVolume(SoundSystem.MASTER_VOLUME, mixer.Master);
        mixer.ExposeVolume(SoundSystem.MUSIC_VOLUME, music);
        mixer.ExposeVolume(SoundSystem.SFX_VOLUME, sfx);
        mixer.ExposeVolume(SoundSystem.AMB_VOLUME, ambience);
        mixer.ExposeParameter(SoundSystem.MUSIC_PITCH, 1f);
        mixer.ExposeParameter(SoundSystem.SFX_DUCK_LEVEL, 0f);

        var root = new SceneObject("SoundSystem");
        root.Transform.SetParent(parent, false);
        var player = new SceneObject("MusicPlayer", root).AddComponent<AudioSource>();
        player.OutputAudioMixerGroup = music;
        var system = root.AddComponent<SoundSystem>();
        system.Mixer = mixer;
        system.MusicPlayer = player;
        system.SFXPlayerPreb = () => SourceObject("SFXPlayer", sfx);
        system.AmbPlayerPreb = () => SourceObject("AmbPlayer", ambience);
        system.clips = clips ?? LoadBuiltInClips();
        return system;
    }

    /// <summary>The committed clips from the streaming folder; an id whose file is missing or unreadable has none.</summary>
    public static AudioClip?[] LoadBuiltInClips()
    {
        var clips = new AudioClip?[CLIP_COUNT];
        for (var id = 0; id < CLIP_COUNT; id++)
        {
            var path = Path.Combine(Application.StreamingAssetsPath, CLIP_FOLDER, ClipFileName(id));
            if (File.Exists(path))
            {
                clips[id] = AudioClip.Decode(Path.GetFileName(path), File.ReadAllBytes(path));
            }
        }
        return clips;
    }

    private static SceneObject SourceObject(string name, AudioMixerGroup group)
    {
        var item = new SceneObject(name);
        item.AddComponent<AudioSource>().OutputAudioMixerGroup = group;
        return item;
    }
}
