using Newtonsoft.Json;

namespace GameData.Beatmaps;

/// <summary>One Kestrel row as written: its time (text) and the lane masks of obstacles, blocks and rainbow blocks.</summary>
public readonly record struct KestrelNodeData(string timer, int obstacleStatus, int positionStatus, int rainbowStatus, int colorSwitch)
{
    /// <summary>The bits of the five lanes; a mask bit outside them names no lane.</summary>
    public const int AllLanes = 31;

    /// <summary>The rainbow mask as the course uses it: a negative value counts as no rainbow block.</summary>
    public int RainbowMask => Math.Max(0, rainbowStatus);

    /// <summary>The row holds something to cut, so it closes with a star score (and may break the combo).</summary>
    public bool HasPlatforms => positionStatus != 0 || RainbowMask != 0;

    /// <summary>What the course shows in one lane: a rainbow block before a block, a block before an obstacle.</summary>
    public KestrelLaneItem GetLaneItem(int laneBit) =>
        (RainbowMask & laneBit) != 0 ? KestrelLaneItem.Rainbow
        : (positionStatus & laneBit) != 0 ? KestrelLaneItem.Block
        : (obstacleStatus & laneBit) != 0 ? KestrelLaneItem.Obstacle
        : KestrelLaneItem.None;

    /// <summary>How many lanes show an object, the most cuts (or explosions) the row can give.</summary>
    public int ObjectCount => System.Numerics.BitOperations.PopCount((uint)((obstacleStatus | positionStatus | RainbowMask) & AllLanes));

    /// <summary>The row as a JSON object with its five field names, for logs.</summary>
    public override string ToString() => JsonConvert.SerializeObject(new { timer, obstacleStatus, positionStatus, rainbowStatus, colorSwitch });
}
