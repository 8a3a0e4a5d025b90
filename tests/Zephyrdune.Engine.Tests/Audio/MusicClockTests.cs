namespace Zephyrdune.Engine.Tests.Audio;

/// <summary>The music clock against a device that reports its cursor in bursts, ahead of the speaker.</summary>
public sealed class MusicClockTests
{
    /// <summary>A sound card stand-in: its cursor moves a whole mixing period at a time, and what it reports is ahead of the speaker by its latency.</summary>
    private sealed class BurstyDevice(double periodSeconds, double latency, float pitch = 1f)
    {
        public double Latency { get; } = latency;

        /// <summary>What the device reports after <paramref name="realTime"/> seconds of playing.</summary>
        public double Report(double realTime) => Math.Floor(realTime * pitch / periodSeconds) * periodSeconds;

        /// <summary>What the player hears at that moment.</summary>
        public double Heard(double realTime) => realTime * pitch - Latency;
    }

    public static TheoryData<double, double, double, float> Devices => new()
    {
        // period, latency, frame time, pitch
        { 1024 / 48000.0, 0.040, 1 / 60.0, 1f },   // periods a little longer than a frame
        { 0.050, 0.100, 1 / 60.0, 1f },            // bursts every third frame, a slow output
        { 512 / 44100.0, 0.020, 1 / 144.0, 1f },   // a fast monitor: several frames per burst
        { 1024 / 48000.0, 0.040, 1 / 60.0, 1.5f }, // a faster song
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Follows_what_is_heard_without_going_back_or_jumping(double period, double latency, double frame, float pitch)
    {
        var device = new BurstyDevice(period, latency, pitch);
        var clock = new MusicClock();
        clock.Restart(0);
        var rng = new Random(7);
        double real = 0, previous = double.NegativeInfinity, worstLate = 0;
        for (int i = 0; real < 10; i++)
        {
            // Frame times jitter by ±20 %, as a real loop's do.
            double dt = frame * (0.8 + 0.4 * rng.NextDouble());
            real += dt;
            clock.Advance(dt, device.Report(real), device.Latency, pitch, playing: true);
            if (i > 0)
            {
                double step = clock.Time - previous;
                Assert.True(step >= 0, $"went back by {-step * 1000:F2} ms at {real:F2} s");
                Assert.InRange(step, dt * pitch * (1 - MusicClock.MaxRateCorrection) - 1e-9, dt * pitch * (1 + MusicClock.MaxRateCorrection) + 1e-9);
            }
            previous = clock.Time;
            if (real > 1)
                worstLate = Math.Max(worstLate, Math.Abs(clock.Time - device.Heard(real)));
        }
        // Within a burst period of what is heard, latency taken off, once settled.
        Assert.True(worstLate < period * pitch, $"off by {worstLate * 1000:F1} ms");
    }

    [Fact]
    public void A_seek_restarts_it_and_a_stall_resynchronises_it_forward()
    {
        var clock = new MusicClock();
        clock.Restart(30);
        clock.Advance(1 / 60.0, 30.0, 0.03, 1f, playing: true);
        Assert.Equal(29.97, clock.Time, 6);
        // The device stalled for a second, then reports where it really is: one resync, forward only.
        clock.Advance(1 / 60.0, 31.0, 0.03, 1f, playing: true);
        Assert.Equal(30.97, clock.Time, 6);
        // Held while paused.
        clock.Advance(5, 31.0, 0.03, 1f, playing: false);
        Assert.Equal(30.97, clock.Time, 6);
    }

    [Fact]
    public void A_source_on_the_virtual_device_reads_its_position_with_no_latency()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var source = new SceneObject("song").AddComponent<AudioSource>();
        source.Clip = TestAudio.Clip(10.0);
        source.Play();
        host.RunFrames(5);
        Assert.Equal(0.5, source.MusicClock.Time, 6);
        Assert.Equal(0.0, source.MusicClock.OutputLatency);
        source.Time = 4f;
        Assert.Equal(4.0, source.MusicClock.Time, 6);
        host.RunFrame();
        Assert.Equal(4.1, source.MusicClock.Time, 5);
    }

    [Fact]
    public void A_long_frame_on_the_virtual_device_does_not_shift_the_song_against_real_time()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var source = new SceneObject("song").AddComponent<AudioSource>();
        source.Clip = TestAudio.Clip(10.0);
        source.Play();
        double startedAt = Clock.RealtimeAsDouble;
        host.RunFrames(2);
        host.RunFrame(1.5f); // a stall: the frame clocks take at most a third of a second of it
        host.RunFrames(2);
        double played = Clock.RealtimeAsDouble - startedAt;
        Assert.Equal(1.9, played, 5);
        Assert.Equal(played, source.Time, 4);
        Assert.Equal(played, source.MusicClock.Time, 4);
        Assert.True(Clock.UnscaledTimeAsDouble < played); // the frame clock did lose time; the song did not
    }
}
