namespace Zephyrdune.GameData.Beatmaps;

/// <summary>
/// What a beatmap's times mean on the course: when a node is due in seconds of audio, how far along the course it lies,
/// and how far a hop between two nodes has come. Equal or backward node times give hops of no length, never a division by zero.
/// </summary>
public static class CourseTiming
{
    /// <summary>World units the Skyvault course moves per second of audio.</summary>
    public const float SkyvaultWorldSpeed = 8f;

    /// <summary>World units the Kestrel course moves per second of audio.</summary>
    public const float KestrelWorldSpeed = 30f;

    /// <summary>Seconds of audio at which a node written at <paramref name="time"/> is due: (time + offset) / speed.</summary>
    public static float DueSeconds(float time, float audioOffset, float audioSpeed) =>
        audioSpeed > 0f ? (time + audioOffset) / audioSpeed : 0f;

    /// <summary>How far along the course (world units) a node lies: (world speed / audio speed) × (time + offset).</summary>
    public static float CourseDistance(float time, float audioOffset, float audioSpeed, float worldSpeed) =>
        audioSpeed > 0f ? worldSpeed / audioSpeed * (time + audioOffset) : 0f;

    /// <summary>Seconds a hop from one node to the next takes; 0 for equal or backward times.</summary>
    public static float HopSeconds(float fromTime, float toTime, float audioSpeed) =>
        audioSpeed > 0f && toTime > fromTime ? (toTime - fromTime) / audioSpeed : 0f;

    /// <summary>How far a hop has come, 0 to 1; a hop of no length is complete at once, and a non-finite input counts as done.</summary>
    public static float HopProgress(float elapsed, float duration)
    {
        if (!(duration > 0f) || !float.IsFinite(duration))
        {
            return 1f;
        }
        var progress = elapsed / duration;
        return float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 1f;
    }
}
