using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine;

/// <summary>A clip streamed to the sound card; its position is the card's playback position, so a song's clock follows what is heard.</summary>
internal sealed unsafe class RaylibVoice : IAudioVoice
{
    private readonly byte* _data;
    private Rl.Music _music;
    private bool _paused;
    private float _pitch = float.NaN;
    private float _gain = float.NaN;
    private bool _disposed;

    private RaylibVoice(byte* data, Rl.Music music)
    {
        _data = data;
        _music = music;
    }

    /// <summary>A stream over a native copy of the clip's bytes (the decoder reads them for as long as the stream lives), or null.</summary>
    public static RaylibVoice? TryCreate(AudioClip clip)
    {
        var bytes = clip.EncodedData;
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(data, bytes.Length));
        var type = System.Text.Encoding.ASCII.GetBytes(clip.FileType + "\0");
        Rl.Music music;
        fixed (byte* typePtr = type)
            music = Rl.Raylib.LoadMusicStreamFromMemory((sbyte*)typePtr, data, bytes.Length);
        if (!Rl.Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            return null;
        }
        return new RaylibVoice(data, music);
    }

    public double Position => Rl.Raylib.GetMusicTimePlayed(_music);

    public double OutputLatency => AudioDevice.HardwareOutputLatency;

    public void Start(double position, float pitch, float gain, bool loop)
    {
        Apply(pitch, gain, loop);
        Rl.Raylib.PlayMusicStream(_music);
        if (position > 0)
            Rl.Raylib.SeekMusicStream(_music, (float)position);
        _paused = false;
    }

    public void Pause()
    {
        Rl.Raylib.PauseMusicStream(_music);
        _paused = true;
    }

    public void Resume()
    {
        Rl.Raylib.ResumeMusicStream(_music);
        _paused = false;
    }

    public void Seek(double position) => Rl.Raylib.SeekMusicStream(_music, (float)position);

    public bool Update(double realSeconds, float pitch, float gain, bool loop)
    {
        Apply(pitch, gain, loop);
        if (_paused)
            return true;
        Rl.Raylib.UpdateMusicStream(_music);
        return Rl.Raylib.IsMusicStreamPlaying(_music);
    }

    private void Apply(float pitch, float gain, bool loop)
    {
        _music.Looping = loop;
        // raylib ignores a pitch of 0; the slowest rate it takes stands in for it.
        pitch = Math.Max(pitch, 0.01f);
        if (pitch != _pitch)
            Rl.Raylib.SetMusicPitch(_music, _pitch = pitch);
        if (gain != _gain)
            Rl.Raylib.SetMusicVolume(_music, _gain = gain);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Rl.Raylib.StopMusicStream(_music);
        Rl.Raylib.UnloadMusicStream(_music);
        NativeMemory.Free(_data);
    }
}
