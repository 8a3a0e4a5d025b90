using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Skyvault;

/// <summary>One node of the course (or the finish): where its tile stands on the current pass, and the platform shown for it.</summary>
public sealed class Point : GameItem, ICoursePoint
{
    public bool isLastPoint { get; set; }
    public Vector3 basePosition { get; set; }
    public Vector3 position { get; set; }
    public int loopCount { get; set; }
    public MusicPlatform? platform;

    public void Init(Vector3 pos, bool isLast) => CoursePlace.Init(this, pos, isLast);

    public void UpdatePosition() => CoursePlace.Place(this, game?.GetLoopOffset() ?? 0f);

    public void IncreaseLoopCount() => CoursePlace.NextPass(this);

    /// <summary>Shows the point with a platform (the finish platform for the finish, else a pooled one), or lets its platform go.</summary>
    public void SetVisible(bool visible)
    {
        if (visible)
        {
            if (platform is not null || game is null)
                return;
            platform = isLastPoint ? game.GetLastPlatform() : game.GetMusicPlatform();
            if (platform is null)
                return;
            platform.Transform.Position = position;
            platform.SceneObject.SetActive(true);
            platform.Show();
            return;
        }
        if (platform is null)
            return;
        platform.Dismiss();
        platform = null;
    }

    public bool IsVisible() => platform is not null;

    public bool IsLastPoint() => isLastPoint;

    public float GetX() => position.X;

    public float GetZ() => position.Z;

    public void TriggerPerfectFX() => platform?.TriggerPerfectFX();

    public void TriggerGreatFX() => platform?.TriggerGreatFX();
}
