namespace Zephyrdune.Engine;

/// <summary>
/// Plays one clip at a time, with volume, pitch (speed and tone together), looping and an output mixer group.
/// Its playback position advances once a frame, from the sound card's position when there is one.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The fastest pitch; 0 holds the position still.</summary>
    public const float MaximumPitch = 3f;

    private enum PlayState { Stopped, Playing, Paused }

    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private PlayState _state;
    private double _position;
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>The clip to play; null when unset or destroyed. Setting another clip stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => _clip.IsAlive() ? _clip : null;
        set
        {
            if (ReferenceEquals(value, _clip))
                return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>The mixer group the source plays into; null plays straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 1 is normal, 2 twice as fast (and an octave higher); kept between 0 and <see cref="MaximumPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? _pitch : Math.Clamp(value, 0f, MaximumPitch);
    }

    /// <summary>Whether the clip starts again from its beginning when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>True while the clip plays (false when paused or stopped, and after a clip that does not loop has ended).</summary>
    public bool IsPlaying => _state == PlayState.Playing;

    /// <summary>
    /// The playback position in seconds. Setting it seeks (kept between 0 and the clip's length); on a stopped source
    /// the next <see cref="Play"/> starts there. Stopping, and the end of a clip that does not loop, rewind it to 0.
    /// </summary>
    public float Time
    {
        get => (float)(_voice?.Position ?? _position);
        set
        {
            var clip = Clip;
            if (clip is null || float.IsNaN(value))
                return;
            var position = Math.Clamp(value, 0.0, clip.LengthSeconds);
            if (_voice is not null)
                _voice.Seek(position);
            else
                _position = position;
            MusicClock.Restart(position);
        }
    }

    /// <summary>The song time gameplay reads: this source's position as heard, smoothed (see <see cref="Engine.MusicClock"/>).</summary>
    public MusicClock MusicClock { get; } = new();

    /// <summary>The clip a voice is playing or paused on, for the device's bookkeeping.</summary>
    internal AudioClip? PlayingClip => _voice is null ? null : _clip;

    /// <summary>Plays the clip: resumes it when paused, starts it again from 0 when playing, else starts at <see cref="Time"/>.</summary>
    public void Play()
    {
        var clip = Clip;
        if (clip is null)
            return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Cannot play the audio source on '{Name}': it is disabled or its object is inactive.");
            return;
        }
        if (_state == PlayState.Paused)
        {
            UnPause();
            return;
        }
        var start = _state == PlayState.Playing ? 0.0 : _position;
        ReleaseVoice();
        _voice = AudioDevice.CreateVoice(clip);
        _voice.Start(start, _pitch, Gain, Loop);
        MusicClock.Restart(start);
        _state = PlayState.Playing;
        AudioDevice.Register(this);
    }

    /// <summary>Holds the clip at its position; <see cref="UnPause"/> or <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        if (_state != PlayState.Playing || _voice is null)
            return;
        _voice.Pause();
        _state = PlayState.Paused;
    }

    /// <summary>Goes on playing a paused clip; does nothing otherwise.</summary>
    public void UnPause()
    {
        if (_state != PlayState.Paused || _voice is null)
            return;
        _voice.Resume();
        _state = PlayState.Playing;
    }

    /// <summary>Stops playing and rewinds to 0.</summary>
    public void Stop()
    {
        ReleaseVoice();
        _state = PlayState.Stopped;
        _position = 0;
        MusicClock.Restart(0);
    }

    /// <summary>The device's once-a-frame step.</summary>
    internal void AdvanceFrame(double realSeconds)
    {
        if (_voice is null || _state == PlayState.Stopped)
            return;
        if (!_voice.Update(realSeconds, _pitch, Gain, Loop))
        {
            Stop();
            return;
        }
        MusicClock.Advance(realSeconds, _voice.Position, _voice.OutputLatency, _pitch, _state == PlayState.Playing);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private float Gain => _volume * (OutputAudioMixerGroup?.Gain ?? 1f);

    private void ReleaseVoice()
    {
        if (_voice is null)
            return;
        AudioDevice.Unregister(this);
        _voice.Dispose();
        _voice = null;
    }
}
