using System.ComponentModel;
using System.Diagnostics;

namespace Zephyrdune.Tools.Songs;

/// <summary>
/// Ogg Vorbis through the oggenc program of vorbis-tools. Quality 5 (about 48 kb/s for the mono songs) keeps drum attacks
/// sharp: the lower qualities spread coding noise up to tens of milliseconds ahead of a hit. A song still takes under half a megabyte.
/// </summary>
public sealed class OggEncoder(string program = "oggenc") : IAudioEncoder
{
    public const int Quality = 5;

    public string Id => $"oggenc -q {Quality}";

    public byte[] Encode(byte[] wav, int serial)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zephyrdune-songs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var input = Path.Combine(folder, "song.wav");
            var output = Path.Combine(folder, "song.ogg");
            File.WriteAllBytes(input, wav);
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var argument in (string[])["--quiet", "--quality", Quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "--serial", serial.ToString(System.Globalization.CultureInfo.InvariantCulture), "--output", output, input])
                start.ArgumentList.Add(argument);

            Process process;
            try
            {
                process = Process.Start(start) ?? throw new SongBuildException($"{program} did not start.");
            }
            catch (Win32Exception)
            {
                throw new SongBuildException($"{program} was not found: install vorbis-tools (apt-get install vorbis-tools) to encode the songs.");
            }
            using (process)
            {
                var errors = process.StandardError.ReadToEndAsync();
                process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                if (process.ExitCode != 0 || !File.Exists(output))
                    throw new SongBuildException($"{program} failed (exit code {process.ExitCode}): {errors.Result.Trim()}");
            }
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
