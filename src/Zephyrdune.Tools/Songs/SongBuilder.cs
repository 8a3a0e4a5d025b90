using System.Security.Cryptography;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Tools.Songs;

/// <summary>
/// Builds the bundle of every level (music composed from the level's name, then its beatmaps) and the hash file that
/// maps level names to the MD5 of their bundles. A bundle whose fingerprint matches its sources is kept as it is, so a
/// rebuild changes no committed file unless the music or a beatmap changed.
/// </summary>
public sealed class SongBuilder(SongOutputs outputs, IAudioEncoder encoder)
{
    /// <summary>Builds every level, then writes the hash file; with <paramref name="force"/> every bundle is encoded again.</summary>
    public List<SongBuildResult> Build(IReadOnlyList<SongLevel> levels, bool force = false)
    {
        var results = levels.Select(level => Build(level, force)).ToList();
        var hashes = new JObject();
        foreach (var result in results)
            hashes[result.Level.Name] = result.Md5;
        AtomicFile.WriteAllBytes(outputs.HashFile, System.Text.Encoding.UTF8.GetBytes(hashes.ToString(Formatting.Indented).ReplaceLineEndings("\n") + "\n"));
        return results;
    }

    /// <summary>The fingerprint of a level's bundle and what goes into it, without encoding.</summary>
    public static (string Fingerprint, byte[] Wav, List<(string Name, string Text)> Beatmaps) Sources(SongLevel level, string encoderId)
    {
        var plan = SongPlan.Compose(level.Name);
        var wav = WavFile.Encode(SongSynth.Render(plan), SongSynth.SampleRate);
        var beatmaps = level.Beatmaps.Select(kind => (kind.FileName, BeatmapGenerator.Write(plan, kind))).ToList();
        return (SongBundle.Fingerprint(wav, encoderId, beatmaps), wav, beatmaps);
    }

    private SongBuildResult Build(SongLevel level, bool force)
    {
        var path = outputs.BundlePath(level);
        var (fingerprint, wav, beatmaps) = Sources(level, encoder.Id);
        bool written = force || SongBundle.ReadFingerprint(path) != fingerprint;
        if (written)
        {
            var music = encoder.Encode(wav, (int)(SongRandom.Hash(level.Name) & 0x7FFFFFFF));
            AtomicFile.WriteAllBytes(path, SongBundle.Create(music, beatmaps, fingerprint));
        }
        var bytes = File.ReadAllBytes(path);
        return new SongBuildResult(level, path, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length, written);
    }
}
