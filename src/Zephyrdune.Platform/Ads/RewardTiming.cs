namespace Zephyrdune.Platform.Ads;

/// <summary>When a rewarded video's reward event arrives, relative to the video's close.</summary>
public enum RewardTiming
{
    /// <summary>As soon as the server confirms it, before the player closes the video.</summary>
    BeforeClose,

    /// <summary>One second after the close, inside the mediation's three-second wait.</summary>
    AfterClose,

    /// <summary>Four seconds after the close, when the mediation has stopped waiting.</summary>
    Late,

    /// <summary>Not at all.</summary>
    Never,
}
