using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.GameData.Beatmaps;

namespace Zephyrdune.Game.Gameplay.Beatmaps;

/// <summary>
/// Opens a song's bundle, reads its beatmap into a mode's reader and loads the audio clip the beatmap names. Anything
/// that keeps the song from being played (no bundle, no beatmap, an unreadable or empty beatmap, no clip) is reported
/// as one error naming the song, so a run never waits on it.
/// </summary>
public static class SongBeatmapLoader
{
    /// <summary>A routine that ends with <paramref name="done"/> (the clip) or <paramref name="failed"/> (the error), exactly one of them.</summary>
    public static IEnumerator Load<TNode>(BeatmapReader<TNode> reader, string songName, string beatmapName, Action<AudioClip> done, Action<BeatmapFormatException> failed)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(failed);
        var bundles = ABundleMgr.Instance;
        if (bundles is null || string.IsNullOrEmpty(songName))
        {
            failed(new BeatmapFormatException($"No song bundle can be opened for \"{songName}\""));
            yield break;
        }
        yield return bundles.RequestingAssetBundle(songName, bundles.GetBundlePath(songName));
        if (bundles.currentBundle is null)
        {
            failed(new BeatmapFormatException($"The bundle of \"{songName}\" cannot be opened"));
            yield break;
        }

        EngineObject? beatmap = null;
        yield return bundles.StartLoadingAsset(beatmapName, asset => beatmap = asset);
        if (beatmap is not TextAsset text)
        {
            failed(new BeatmapFormatException($"The bundle of \"{songName}\" holds no beatmap {beatmapName}"));
            yield break;
        }
        try
        {
            reader.ReadBeatmap(text.Text);
            reader.CheckPlayable();
        }
        catch (BeatmapFormatException e)
        {
            failed(new BeatmapFormatException($"\"{songName}\" {beatmapName}: {e.Message}", inner: e));
            yield break;
        }

        EngineObject? music = null;
        yield return bundles.StartLoadingAsset(reader.audioFilename, asset => music = asset);
        if (music is not AudioClip clip)
        {
            failed(new BeatmapFormatException($"The bundle of \"{songName}\" holds no audio clip \"{reader.audioFilename}\""));
            yield break;
        }
        done(clip);
    }
}
