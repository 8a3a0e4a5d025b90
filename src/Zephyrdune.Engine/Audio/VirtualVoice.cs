namespace Zephyrdune.Engine;

/// <summary>A voice without sound: its position runs at pitch seconds per second of the host's real time (a long frame included, as a card plays on through it), so clocks read from it behave as on a sound card.</summary>
internal sealed class VirtualVoice(double length) : IAudioVoice
{
    private bool _paused;

    public double Position { get; private set; }

    public double OutputLatency => 0;

    public void Start(double position, float pitch, float gain, bool loop)
    {
        Position = position;
        _paused = false;
    }

    public void Pause() => _paused = true;

    public void Resume() => _paused = false;

    public void Seek(double position) => Position = position;

    public bool Update(double realSeconds, float pitch, float gain, bool loop)
    {
        if (_paused)
            return true;
        var position = Position + realSeconds * pitch;
        if (position >= length)
        {
            if (!loop || length <= 0)
            {
                Position = 0;
                return false;
            }
            position %= length;
        }
        Position = position;
        return true;
    }

    public void Dispose()
    {
    }
}
