namespace Zephyrdune.Engine;

/// <summary>The song time gameplay reads: the source's position minus the device's output latency, smoothed against the frame clock so it never goes backwards and never jumps.</summary>
/// <remarks>
/// A sound card reports its position in bursts (the mixer moves a period at a time) and ahead of what is heard (by the
/// output latency). The clock advances by frame time times pitch, extrapolates a report that has not moved since its
/// burst, and steers towards it by at most <see cref="MaxRateCorrection"/> of the frame's step, so errors are worked off
/// without a hitch. Only a gap larger than <see cref="ResyncThreshold"/> (a stalled device, a restart) resynchronises at
/// once; seeking, playing and stopping restart it through the source. The virtual device reports exact positions with no
/// latency, so there the clock equals the source's position. Every <see cref="AudioSource"/> has one, advanced once a frame
/// after the device step; a custom device can drive one with <see cref="Advance"/>.
/// </remarks>
public sealed class MusicClock
{
    /// <summary>Largest share of a frame's step the clock may speed up or slow down by to close an error.</summary>
    public const double MaxRateCorrection = 0.1;

    /// <summary>A gap between clock and device beyond which the clock resynchronises at once (seconds).</summary>
    public const double ResyncThreshold = 0.25;

    // Seconds over which an error would be closed if no rate limit applied.
    private const double SteeringSeconds = 0.2;

    private double _time;
    private double _lastReport = double.NaN;
    private double _reportAge;
    private bool _primed;

    /// <summary>Seconds into the clip that the player hears now; just after a start on a card it is briefly below the start
    /// position (negative from the top), while the first samples are still on their way to the speaker.</summary>
    public double Time => _time;

    /// <summary>The device's output latency used in the last step (seconds).</summary>
    public double OutputLatency { get; private set; }

    /// <summary>Starts again at <paramref name="position"/> seconds: after a play, a seek or a stop.</summary>
    public void Restart(double position)
    {
        _time = position;
        _lastReport = double.NaN;
        _reportAge = 0;
        _primed = false;
    }

    /// <summary>One frame: <paramref name="frameSeconds"/> of real time passed and the device now reports <paramref name="devicePosition"/>.</summary>
    /// <param name="frameSeconds">Real seconds since the last step.</param>
    /// <param name="devicePosition">Where the device's cursor is (seconds into the clip).</param>
    /// <param name="outputLatency">Seconds between the cursor and the speaker.</param>
    /// <param name="pitch">Clip seconds per real second.</param>
    /// <param name="playing">False holds the clock (paused or stopped).</param>
    public void Advance(double frameSeconds, double devicePosition, double outputLatency, float pitch, bool playing)
    {
        OutputLatency = outputLatency;
        if (!playing || double.IsNaN(devicePosition))
            return;
        frameSeconds = double.IsFinite(frameSeconds) ? Math.Max(0, frameSeconds) : 0;
        double rate = Math.Max(0, pitch);
        bool moved = devicePosition != _lastReport;
        bool wrapped = moved && !double.IsNaN(_lastReport) && devicePosition < _lastReport - ResyncThreshold;
        if (moved)
        {
            _lastReport = devicePosition;
            _reportAge = 0;
        }
        else
            _reportAge += frameSeconds;
        // A report that has not moved since its burst has gone on playing; a stalled device stops being extrapolated.
        double target = devicePosition - outputLatency + Math.Min(_reportAge, ResyncThreshold) * rate;
        if (!_primed || wrapped)
        {
            // The first report after a restart, or a loop back to the start: take it as it is.
            _primed = true;
            _time = target;
            return;
        }
        double step = frameSeconds * rate;
        double error = target - (_time + step);
        if (error > ResyncThreshold)
        {
            _time = target;
            return;
        }
        double limit = step * MaxRateCorrection;
        double correction = Math.Clamp(error * Math.Min(1, frameSeconds / SteeringSeconds), -limit, limit);
        _time += Math.Max(0, step + correction);
    }
}
