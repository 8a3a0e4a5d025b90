namespace GameData.Beatmaps;

/// <summary>The object a Kestrel row shows in one lane.</summary>
public enum KestrelLaneItem
{
    None,
    Obstacle,
    Block,
    Rainbow,
}
