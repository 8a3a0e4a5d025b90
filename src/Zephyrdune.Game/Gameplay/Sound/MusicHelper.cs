using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Gameplay.Sound;

/// <summary>Holds the one audio source that plays songs: the song list's previews and the song of a run, one after the other.</summary>
public sealed class MusicHelper : SingletonPersistent<MusicHelper>
{
    /// <summary>Volume per second of a fade-in.</summary>
    public float fadeInSpeed = 0.5f;

    public AudioSource? audioSource;

    private Routine? _fadeIn;

    public bool IsPlayingClip() => audioSource is { IsPlaying: true };

    public bool HasClip() => audioSource?.Clip is not null;

    public void PlayClip(AudioClip? clip, bool loop, bool fadeIn)
    {
        if (audioSource is null)
        {
            return;
        }
        audioSource.Stop();
        audioSource.Clip = clip;
        audioSource.Loop = loop;
        StopFadeIn();
        if (fadeIn)
        {
            audioSource.Volume = 0f;
            _fadeIn = StartRoutine(FadeIn());
        }
        audioSource.Play();
    }

    /// <summary>Stops and rewinds the source at full volume and unloads its clip.</summary>
    public void CleanUpClip()
    {
        StopFadeIn();
        if (audioSource is null)
        {
            return;
        }
        audioSource.Stop();
        audioSource.Time = 0f;
        audioSource.Volume = 1f;
        if (audioSource.Clip is { } clip)
        {
            audioSource.Clip = null;
            Destroy(clip);
        }
    }

    protected override void OnAwake()
    {
        audioSource ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
    }

    private void StopFadeIn()
    {
        StopRoutine(_fadeIn);
        _fadeIn = null;
    }

    private IEnumerator FadeIn()
    {
        while (audioSource is not null)
        {
            var volume = audioSource.Volume + Clock.DeltaTime * fadeInSpeed;
            if (volume >= 1f)
            {
                audioSource.Volume = 1f;
                break;
            }
            audioSource.Volume = volume;
            yield return null;
        }
        _fadeIn = null;
    }
}
