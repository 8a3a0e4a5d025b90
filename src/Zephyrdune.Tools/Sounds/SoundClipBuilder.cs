using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Tools.Songs;

namespace Zephyrdune.Tools.Sounds;

/// <summary>
/// Synthesises every sound clip, encodes it to Ogg and records, per file, the fingerprint of its source (the samples and
/// the encoder) and the MD5 of the file; a clip whose source is unchanged and whose file matches its record is kept.
/// </summary>
public sealed class SoundClipBuilder(string outputFolder, string hashFile, IAudioEncoder encoder)
{
    public const int SampleRate = 22050;

    /// <summary>The standard places in a repository.</summary>
    public static SoundClipBuilder ForRepository(string root, IAudioEncoder encoder) => new(
        Path.Combine(root, "src", "Zephyrdune.Game", "StreamingAssets", "Sounds"),
        Path.Combine(root, "content", "sound-hashes.json"),
        encoder);

    public string OutputFolder => outputFolder;

    public string HashFile => hashFile;

    /// <summary>The 16-bit samples of a recipe; the same recipe always gives the same samples.</summary>
    public static short[] Render(SoundRecipe recipe)
    {
        var canvas = new SoundCanvas(recipe.Seconds, SampleRate, recipe.FileName);
        recipe.Draw(canvas);
        return canvas.Render();
    }

    /// <summary>The fingerprint of a recipe's source: its .wav bytes and the encoder's settings.</summary>
    public static string Fingerprint(byte[] wav, string encoderId)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(wav);
        hash.AppendData(Encoding.UTF8.GetBytes(encoderId));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The records of the hash file: file name to (source fingerprint, file MD5); empty when there is none.</summary>
    public Dictionary<string, (string Source, string Md5)> ReadRecords()
    {
        var records = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        if (!File.Exists(hashFile))
        {
            return records;
        }
        foreach (var property in JObject.Parse(File.ReadAllText(hashFile)).Properties())
        {
            records[property.Name] = (property.Value.Value<string>("source") ?? "", property.Value.Value<string>("md5") ?? "");
        }
        return records;
    }

    /// <summary>Builds every clip; returns the files written.</summary>
    public List<string> Build(bool force)
    {
        var old = ReadRecords();
        var records = new JObject();
        var written = new List<string>();
        foreach (var recipe in SoundClipSet.All)
        {
            var wav = WavFile.Encode(Render(recipe), SampleRate);
            var source = Fingerprint(wav, encoder.Id);
            var path = Path.Combine(outputFolder, recipe.FileName);
            string md5;
            if (!force && old.TryGetValue(recipe.FileName, out var record) && record.Source == source && File.Exists(path)
                && Md5(File.ReadAllBytes(path)) == record.Md5)
            {
                md5 = record.Md5;
            }
            else
            {
                var ogg = encoder.Encode(wav, (int)(SongRandom.Hash(recipe.FileName) & 0x7fffffff));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, ogg);
                md5 = Md5(ogg);
                written.Add(path);
            }
            records[recipe.FileName] = new JObject { ["source"] = source, ["md5"] = md5 };
        }
        AtomicFile.WriteAllBytes(hashFile, Encoding.UTF8.GetBytes(records.ToString(Formatting.Indented) + "\n"));
        return written;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
