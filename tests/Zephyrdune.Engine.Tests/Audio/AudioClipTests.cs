/*
 * Checks the audio decoder from both sides: generated wav bytes must come back with matching
 * properties, and plain text under any of four file names must give null plus a logged error
 * naming the file.
 */
using System.Text;
using Zephyrdune.Engine.Tests.Storage;

namespace Zephyrdune.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(1.5, 8000, 1)]
    [InlineData(0.25, 22050, 2)]
    public void A_wav_decodes_to_its_length_rate_and_channels(double seconds, int rate, int channels)
    {
        var clip = AudioClip.Decode("song.wav", TestAudio.Wav(seconds, rate, channels));

        Assert.NotNull(clip);
        Assert.Equal("song", clip.Name);
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        // Uses the same rounding as TestAudio.Wav: 0.25 s at 22050 Hz is 5512.5, which Math.Round
        // takes to the even 5512. The length is then 0.24998 s, hence the four-decimal tolerance
        // above.
        Assert.Equal((int)Math.Round(seconds * rate), clip.Samples);
        Assert.True(clip.LoadAudioData());
    }

    [Theory]
    [InlineData("music.ogg")]
    [InlineData("music.mp3")]
    [InlineData("music.wav")]
    [InlineData("music.txt")]
    public void Bytes_that_are_not_that_audio_give_null_and_an_error(string name)
    {
        Assert.Null(AudioClip.Decode(name, Encoding.ASCII.GetBytes("[General]\nAudioFilename: music.ogg\n")));
        Assert.Contains(_log.Errors, e => e.Contains(name, StringComparison.Ordinal));
    }
}
