using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Characters;

namespace Zephyrdune.Game.Gameplay;

/// <summary>What both modes' characters do alike: follow the course clock, go back for a rewind, turn and wake their model.</summary>
public static class RunCharacter
{
    /// <summary>The figure facing the camera (the world's back direction).</summary>
    public static Quaternion FacingCamera => Pet.LookAlong(new Vector3(0, 0, -1));

    /// <summary>
    /// Carries the character on to the course clock <paramref name="time"/> unless it is on its final hop (which moves
    /// itself) or the clock has not passed its own; returns the advance, 0 when none. The clock is taken before the move,
    /// so a rewind or a revive the move leads to keeps the clock it sets.
    /// </summary>
    public static float Forward<P>(IRunCharacter<P> character, float time)
    {
        if (character.isLastPoint || !(time > character.lastTime))
            return 0f;
        var diff = time - character.lastTime;
        character.lastTime = time;
        character.UpdatePosition(diff);
        return diff;
    }

    /// <summary>
    /// Puts <paramref name="root"/> <paramref name="rewindTime"/> beatmap units of travel before a target at
    /// <paramref name="targetZ"/>; gives where the move towards it now starts, the course clock there and the distance left.
    /// </summary>
    public static (float LastZ, float LastTime, float DistanceZ) RewindTo(Transform root, float targetZ, float gameSpeed, float rewindTime)
    {
        var z = targetZ - gameSpeed * rewindTime;
        root.Position = root.Position with { Z = z };
        return (z, z / gameSpeed, targetZ - z);
    }

    /// <summary>Turns the model towards <paramref name="target"/> by the given fraction of the way (at most all of it).</summary>
    public static void Turn(Transform display, Quaternion target, float fraction)
    {
        if (display.Rotation != target)
            display.Rotation = Quaternion.Slerp(display.Rotation, target, Math.Min(1f, fraction));
    }

    /// <summary>Lets a frozen animator play again.</summary>
    public static void Wake(Animator? animator)
    {
        if (animator is { Speed: 0 } a)
            a.Speed = 1;
    }

    public static void SetSpeed(Animator? animator, float value)
    {
        if (animator is not null)
            animator.Speed = value;
    }

    /// <summary>The material of the first mesh under the model, which the course colours tint; none without a model.</summary>
    public static Material? MaterialOf(Transform? display) => display?.SceneObject.GetComponentInChildren<MeshRenderer>()?.Material;
}
