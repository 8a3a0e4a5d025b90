using Rl = Raylib_cs;

namespace Zephyrdune.Engine;

/// <summary>The raylib calls of the audio layer: decoding clip bytes on the CPU, and opening and closing the sound card.</summary>
internal static class RaylibAudio
{
    private static int _quiet;

    /// <summary>Decodes the bytes once to learn the clip's shape; null (and why) when they are not audio of that type.</summary>
    public static (int Samples, int SampleRate, int Channels)? Probe(string extension, byte[] data, out string error)
    {
        error = string.Empty;
        try
        {
            Quiet();
            var wave = Rl.Raylib.LoadWaveFromMemory(extension, data);
            try
            {
                if (!Rl.Raylib.IsWaveValid(wave) || wave.SampleCount == 0 || wave.SampleRate == 0 || wave.Channels == 0)
                {
                    error = $"the bytes are not valid {extension} audio";
                    return null;
                }
                return ((int)wave.SampleCount, (int)wave.SampleRate, (int)wave.Channels);
            }
            finally
            {
                Rl.Raylib.UnloadWave(wave);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "no audio decoder is available: " + ex.Message;
            return null;
        }
    }

    /// <summary>Opens the sound card unless another part of the program did; whether it is usable, and whether we opened it.</summary>
    public static (bool Ready, bool Opened) OpenDevice()
    {
        try
        {
            Quiet();
            if (Rl.Raylib.IsAudioDeviceReady())
                return (true, false);
            Rl.Raylib.InitAudioDevice();
            return Rl.Raylib.IsAudioDeviceReady() ? (true, true) : (false, false);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return (false, false);
        }
    }

    public static void CloseDevice() => Rl.Raylib.CloseAudioDevice();

    // raylib reports every decoded file at its info level; warnings are enough.
    private static void Quiet()
    {
        if (Interlocked.Exchange(ref _quiet, 1) == 0)
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
    }
}
