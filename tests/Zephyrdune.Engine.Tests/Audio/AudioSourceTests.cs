/*
 * Drives one audio source holding a 4 s clip through playback, pausing, seeking, looping and
 * deactivation, and reads its position back after a known number of frames. Every frame lasts 0.1
 * s, so the expected position is frames × 0.1 × pitch, carried over from wherever the source last
 * stood. The constructor builds a fresh host, object and source for each case. Log sinks are
 * global, so Dispose has to put the console sink back.
 */
namespace Zephyrdune.Engine.Tests.Audio;

/// <summary>The virtual device of the headless host: clocks run by pitch per second of frame time, without sound.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private const int Frames = 10; // of 0.1 s each
    private readonly MemoryLogSink _log = new();
    private readonly HeadlessHost _host = new(frameStep: 0.1f);
    private readonly SceneObject _player = new("player");
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        // Replaces the global sinks, so that the warning raised by playing an inactive source can
        // be counted.
        Log.SetSinks(_log);
        _source = _player.AddComponent<AudioSource>();
        _source.Clip = TestAudio.Clip(4.0);
    }

    public void Dispose()
    {
        _host.Dispose();
        Log.SetSinks(new ConsoleLogSink());
    }

    /// <summary>
    /// At pitch 2, ten frames of 0.1 s give 2.0 s. Pitch 0 holds the clock at 0, yet the source
    /// still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 2.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(0f, 0.0)]
    public void The_clock_runs_at_pitch_seconds_per_second(float pitch, double expected)
    {
        Assert.False(AudioDevice.IsHardware);
        _source.Pitch = pitch;
        _source.Play();
        Assert.True(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);

        _host.RunFrames(Frames);

        Assert.Equal(expected, _source.Time, 3);
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void A_pitch_change_takes_effect_from_the_next_frame()
    {
        _source.Play();
        _host.RunFrames(5);
        _source.Pitch = 3f;
        _host.RunFrames(5);

        // Five frames at pitch 1 add 0.5 s and five at pitch 3 add 1.5 s; the time already played
        // isn't rescaled.
        Assert.Equal(0.5 + 1.5, _source.Time, 3);
    }

    [Fact]
    public void Audio_keeps_real_time_when_game_time_is_stopped()
    {
        Clock.TimeScale = 0f;
        _source.Play();
        _host.RunFrames(Frames);

        Assert.Equal(1.0, _source.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_or_play_go_on_from_it()
    {
        _source.Play();
        _host.RunFrames(5);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        // These five frames pass while paused and must add nothing.
        _host.RunFrames(5);
        Assert.Equal(0.5, _source.Time, 3);

        _source.UnPause();
        _host.RunFrames(5);
        Assert.Equal(1.0, _source.Time, 3);

        _source.Pause();
        // After a pause, Play resumes from 1.0 s; called on a source that is already playing, it
        // would restart from 0.
        _source.Play();
        _host.RunFrames(5);
        Assert.True(_source.IsPlaying);
        Assert.Equal(1.5, _source.Time, 3);
    }

    [Fact]
    public void Play_while_playing_starts_again_and_stop_rewinds()
    {
        _source.Play();
        _host.RunFrames(5);
        _source.Play();
        Assert.Equal(0f, _source.Time);
        _host.RunFrames(2);
        Assert.Equal(0.2, _source.Time, 3);

        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
        _host.RunFrames(2);
        Assert.Equal(0f, _source.Time);
    }

    /// <summary>
    /// Positions are clamped to the clip: -1 becomes 0 and 9 becomes 4.0, the clip's end. From
    /// there one more second wraps around to 1.0.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5f, 2.5, 3.5)]
    [InlineData(false, 2.5f, 2.5, 3.5)]
    [InlineData(true, -1f, 0.0, 1.0)]
    [InlineData(true, 9f, 4.0, 1.0)]
    public void Seeking_moves_the_clock_while_playing_or_sets_where_play_starts(bool playFirst, float seekTo, double seen, double afterOneSecond)
    {
        // Without looping, the seek to the clip's end would finish playback instead of wrapping.
        _source.Loop = true;
        if (playFirst)
            _source.Play();
        _source.Time = seekTo;
        Assert.Equal(seen, _source.Time, 3);
        if (!playFirst)
            _source.Play();

        _host.RunFrames(Frames);

        Assert.Equal(afterOneSecond, _source.Time, 3);
    }

    [Fact]
    public void A_looping_clip_wraps_around_its_length()
    {
        _source.Loop = true;
        _source.Pitch = 2f;
        _source.Play();
        _host.RunFrames(25); // 5 s of clip time on a 4 s clip

        Assert.True(_source.IsPlaying);
        // The 5 s played minus one 4 s length leaves 1.0.
        Assert.Equal(1.0, _source.Time, 3);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_and_rewinds()
    {
        _source.Play();
        _host.RunFrames(39);
        Assert.True(_source.IsPlaying);
        Assert.Equal(3.9, _source.Time, 3);

        // One frame would land right on the 4.0 s end, where rounding could decide either way; the
        // second puts the clock clearly past it.
        _host.RunFrames(2);

        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
    }

    [Fact]
    public void Deactivating_the_object_stops_the_source_and_an_inactive_source_does_not_play()
    {
        _source.Play();
        _host.RunFrames(3);
        _player.SetActive(false);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);

        // Play on an inactive object is refused with a warning, the only one logged since the
        // constructor.
        _source.Play();

        Assert.False(_source.IsPlaying);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        _source.Play();
        _host.RunFrames(3);
        _source.Clip = TestAudio.Clip(1.0);

        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    public void Volume_stays_between_0_and_1(float set, float expected)
    {
        _source.Volume = set;
        Assert.Equal(expected, _source.Volume);
    }
}
