namespace Zephyrdune.Engine;

/// <summary>One playing clip on a device; the source that owns it drives it once a frame.</summary>
internal interface IAudioVoice : IDisposable
{
    /// <summary>Playback position in seconds.</summary>
    double Position { get; }

    /// <summary>Starts playing at <paramref name="position"/> seconds.</summary>
    void Start(double position, float pitch, float gain, bool loop);

    void Pause();

    void Resume();

    /// <summary>Moves the playback position to <paramref name="position"/> seconds.</summary>
    void Seek(double position);

    /// <summary>One frame: applies the settings and plays on; false once a clip that does not loop has reached its end.</summary>
    bool Update(float deltaSeconds, float pitch, float gain, bool loop);
}
