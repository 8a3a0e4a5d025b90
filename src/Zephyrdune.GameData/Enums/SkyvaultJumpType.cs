/// <summary>Jump kinds of the Skyvault mode; single bits, combined into masks.</summary>
[Flags]
public enum SkyvaultJumpType
{
    NONE = 0,
    SHORT = 1,
    SHORT_2 = 2,
    SHORT_3 = 4,
    SHORT_4 = 8,
    MEDIUM = 16,
    LONG = 32,
    FINISH = 64,
}
