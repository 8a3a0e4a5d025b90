namespace Zephyrdune.Engine;

/// <summary>One playing clip on a device; the source that owns it drives it once a frame.</summary>
internal interface IAudioVoice : IDisposable
{
    /// <summary>Playback position in seconds (the device's cursor, ahead of the speaker by <see cref="OutputLatency"/>).</summary>
    double Position { get; }

    /// <summary>Seconds between the reported position and what is heard.</summary>
    double OutputLatency { get; }

    /// <summary>Starts playing at <paramref name="position"/> seconds.</summary>
    void Start(double position, float pitch, float gain, bool loop);

    void Pause();

    void Resume();

    /// <summary>Moves the playback position to <paramref name="position"/> seconds.</summary>
    void Seek(double position);

    /// <summary>One frame of <paramref name="realSeconds"/> (unclamped real time): applies the settings and plays on; false once a clip that does not loop has reached its end.</summary>
    bool Update(double realSeconds, float pitch, float gain, bool loop);
}
