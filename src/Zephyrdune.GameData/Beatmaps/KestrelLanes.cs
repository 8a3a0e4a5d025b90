namespace GameData.Beatmaps;

/// <summary>The lane bits of a Kestrel row and their lateral offsets.</summary>
public static class KestrelLanes
{
    public const int LEFT = 1;
    public const int CENTER = 2;
    public const int RIGHT = 4;
    public const int FAR_LEFT = 8;
    public const int FAR_RIGHT = 16;

    /// <summary>The five lane bits, left to right.</summary>
    public static IReadOnlyList<int> All { get; } = [FAR_LEFT, LEFT, CENTER, RIGHT, FAR_RIGHT];

    /// <summary>The lateral offset of a lane bit, from -2 to +2.</summary>
    public static int Offset(int laneBit) => laneBit switch
    {
        LEFT => -1,
        CENTER => 0,
        RIGHT => 1,
        FAR_LEFT => -2,
        FAR_RIGHT => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(laneBit), laneBit, "Not a single lane bit."),
    };
}
