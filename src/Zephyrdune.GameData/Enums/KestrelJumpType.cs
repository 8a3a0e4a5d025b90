/// <summary>Jump kind of the Kestrel mode (plain values, not flags).</summary>
public enum KestrelJumpType
{
    NONE = 0,
    NORMAL = 1,
    FINISH = 2,
}
