using System.Diagnostics;
using GameData.Beatmaps;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Authoring;

/// <summary>Merges the tile-time lists of several text assets into one list, sorted by time.</summary>
public sealed class MergeLevel : Behaviour
{
    public TextAsset?[] levels = [];

    /// <summary>The merged list; left as it was when a merge fails.</summary>
    public string outPut = "";

    /// <exception cref="FormatException">A piece of a list is not a number.</exception>
    public void Merged()
    {
        Log.Info("Merged");
        outPut = TileTimeList.Merge(levels.Select(level => level?.Text ?? ""));
        Log.Info("Done: " + Stopwatch.GetTimestamp());
    }
}
