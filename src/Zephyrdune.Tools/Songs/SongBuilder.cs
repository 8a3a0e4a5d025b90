using System.Security.Cryptography;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;

namespace Zephyrdune.Tools.Songs;

/// <summary>
/// Builds the bundle of every level (music composed from the level's name, then its beatmaps) and the hash file that
/// maps level names to the MD5 of their bundles. A bundle whose fingerprint matches its sources is kept as it is, so a
/// rebuild changes no committed file unless the music or a beatmap changed.
/// </summary>
public sealed class SongBuilder(SongOutputs outputs, IAudioEncoder encoder)
{
    /// <summary>
    /// Builds every level, then writes the hash file; with <paramref name="force"/> every bundle is encoded again.
    /// Every song is encoded before any file is written, so a failing encoder leaves the bundles and hashes as they were.
    /// </summary>
    public List<SongBuildResult> Build(IReadOnlyList<SongLevel> levels, bool force = false)
    {
        var bundles = levels.Select(level => (Level: level, Path: outputs.BundlePath(level), Bytes: Encode(level, force))).ToList();
        var results = new List<SongBuildResult>();
        var hashes = new JObject();
        foreach (var (level, path, fresh) in bundles)
        {
            if (fresh is not null)
                AtomicFile.WriteAllBytes(path, fresh);
            var bytes = fresh ?? File.ReadAllBytes(path);
            var result = new SongBuildResult(level, path, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length, fresh is not null);
            hashes[level.Name] = result.Md5;
            results.Add(result);
        }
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

    /// <summary>The new bundle bytes of a level, or null when its bundle file is up to date.</summary>
    private byte[]? Encode(SongLevel level, bool force)
    {
        var (fingerprint, wav, beatmaps) = Sources(level, encoder.Id);
        if (!force && SongBundle.ReadFingerprint(outputs.BundlePath(level)) == fingerprint)
            return null;
        var music = encoder.Encode(wav, (int)(SongRandom.Hash(level.Name) & 0x7FFFFFFF));
        return SongBundle.Create(music, beatmaps, fingerprint);
    }
}
