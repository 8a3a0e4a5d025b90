using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay;

/// <summary>What the shared run asks of a mode's character: its moves along the course and its animations. Its state
/// keeps the names the characters give it.</summary>
public interface IRunCharacter<P>
{
    /// <summary>The model under the root, offset sideways by the steering.</summary>
    Transform? display { get; }

    /// <summary>The course clock up to which the character has moved (beatmap units).</summary>
    float lastTime { get; set; }

    /// <summary>On the way to the finish point, which the character reaches by itself.</summary>
    bool isLastPoint { get; }

    void SetNextPoint(P point, bool isLast);

    /// <summary>Forward by <paramref name="diff"/> beatmap units of clock.</summary>
    void UpdatePosition(float diff);

    /// <summary>Back by <paramref name="rewindTime"/> beatmap units of travel before its target.</summary>
    void Rewind(float rewindTime);

    void Move(float x);

    void SetAnimationSpeed(float value);

    void TriggerRevive();

    void TriggerInvincible();

    void TriggerLose();

    void TriggerWin();
}

/// <summary>What the shared run asks of a course point: its place on the current pass. Its state keeps the names the points give it.</summary>
public interface ICoursePoint
{
    /// <summary>The finish point of a run with an end.</summary>
    bool isLastPoint { get; set; }

    /// <summary>Where the point stands on the first pass.</summary>
    Vector3 basePosition { get; set; }

    /// <summary>Where it stands on the current pass.</summary>
    Vector3 position { get; set; }

    /// <summary>The passes by which it has moved on (endless runs).</summary>
    int loopCount { get; set; }

    void Init(Vector3 basePosition, bool isLast);

    void UpdatePosition();

    bool IsLastPoint();

    float GetZ();
}
