using System.Numerics;
using GameData.Beatmaps;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Kestrel;

/// <summary>
/// One row of the course: its lane masks, its place on the current pass and, while in view, the objects of its lanes;
/// it also carries the tests the runner makes on it (cuts, obstacles, explosions).
/// </summary>
public sealed class Point : GameItem, ICoursePoint
{
    public const int LEFT = KestrelLanes.LEFT;
    public const int CENTER = KestrelLanes.CENTER;
    public const int RIGHT = KestrelLanes.RIGHT;
    public const int FAR_LEFT = KestrelLanes.FAR_LEFT;
    public const int FAR_RIGHT = KestrelLanes.FAR_RIGHT;
    public const int MAX_POSITION = 5;
    public const float HIT_PLATFORM_DISTANCE = 0.9f;
    public const float HIT_LONG_PLATFORM_DISTANCE = 1.8f;
    public const float HIT_OBSTACLE_DISTANCE = 0.5f;

    /// <summary>The lane bits in the order their objects are made.</summary>
    private static readonly int[] LaneOrder = [LEFT, CENTER, RIGHT, FAR_LEFT, FAR_RIGHT];

    public bool isLastPoint { get; set; }
    public Vector3 basePosition { get; set; }
    public Vector3 position { get; set; }
    public int loopCount { get; set; }
    public bool isVisible;
    // Room for a full row from the start: rows are made once per run, so showing one never grows a list.
    public readonly List<MusicPlatform> platforms = new(MAX_POSITION);
    public readonly List<MusicPlatform> obstacles = new(MAX_POSITION);
    public bool IsColorSwitch;
    public int obstacleStatus;
    public int positionStatus;
    public int rainbowStatus;
    public bool isHit;
    public bool hasHitPlatform;

    public bool IsHit => isHit;

    public bool HasHitPlatform() => hasHitPlatform;

    /// <summary>The row has blocks or rainbow blocks (the finish row has none).</summary>
    public bool HasPlatforms => positionStatus != 0 || rainbowStatus != 0;

    public bool IsVisible() => isVisible;

    public bool IsLastPoint() => isLastPoint;

    public float GetZ() => position.Z;

    /// <summary>The sideways world offset of a lane bit; any other value is the centre.</summary>
    public static float GetPosition(int lanePos) => lanePos switch
    {
        LEFT => -1f,
        CENTER => 0f,
        RIGHT => 1f,
        FAR_LEFT => -2f,
        FAR_RIGHT => 2f,
        _ => 0f,
    };

    public void SetStatusInfo(int obstacles, int positions, int rainbows)
    {
        obstacleStatus = obstacles;
        positionStatus = positions;
        rainbowStatus = Math.Max(0, rainbows);
    }

    /// <summary>Placed on its first pass, not hit and not shown.</summary>
    public void Init(Vector3 pos, bool isLast)
    {
        isHit = hasHitPlatform = false;
        isVisible = false;
        CoursePlace.Init(this, pos, isLast);
    }

    public void UpdatePosition() => CoursePlace.Place(this, game?.GetLoopOffset() ?? 0f);

    /// <summary>One pass later: further on by a loop length, with fresh hit flags.</summary>
    public void IncreaseLoopCount()
    {
        CoursePlace.NextPass(this);
        isHit = hasHitPlatform = false;
    }

    public void SetVisible(bool value)
    {
        if (value == isVisible)
            return;
        isVisible = value;
        if (value)
            CreateObjects();
        else
            DismissObjects();
    }

    private void CreateObjects()
    {
        platforms.Clear();
        obstacles.Clear();
        if (game is not { } g)
            return;
        if (isLastPoint)
        {
            if (g.GetLastPlatform() is { } last)
            {
                last.Transform.Position = position;
                last.SceneObject.SetActive(true);
                platforms.Add(last);
            }
            return;
        }
        foreach (var bit in LaneOrder)
        {
            MusicPlatform? item;
            List<MusicPlatform> list;
            if ((rainbowStatus & bit) != 0)
                (item, list) = (g.GetRainbowPlatform(), platforms);
            else if ((positionStatus & bit) != 0)
                (item, list) = (g.GetMusicPlatform(), platforms);
            else if ((obstacleStatus & bit) != 0)
                (item, list) = (g.GetObstacleItem(), obstacles);
            else
                continue;
            if (item is null)
                continue;
            item.Transform.Position = position + new Vector3(GetPosition(bit), 0, 0);
            item.SceneObject.SetActive(true);
            list.Add(item);
        }
    }

    private void DismissObjects()
    {
        foreach (var item in platforms)
        {
            // Read before the dismiss: an object without a hide clip is back in its pool at once.
            var x = item.Transform.Position.X;
            var missed = item.isMiss && !item.IsLastPlatform;
            item.Dismiss();
            if (!isHit && missed)
                game?.TriggerMissIcon((int)(x - game.Transform.Position.X) + 2);
        }
        foreach (var item in obstacles)
            item.Dismiss();
        platforms.Clear();
        obstacles.Clear();
    }

    private static bool Within(MusicPlatform item, Vector3 position, float distance) =>
        MathF.Abs(position.X - item.Transform.Position.X) <= distance;

    /// <summary>Cuts every uncut block within reach; the game counts them as one judgement.</summary>
    public bool CheckHitPlatform(Vector3 position, int splashID, bool isLongSplash)
    {
        var reach = isLongSplash ? HIT_LONG_PLATFORM_DISTANCE : HIT_PLATFORM_DISTANCE;
        var count = 0;
        var any = false;
        for (var i = 0; i < platforms.Count; i++)
        {
            var item = platforms[i];
            if (!item.isMiss || !Within(item, position, reach))
                continue;
            item.TriggerHit(splashID);
            isHit = hasHitPlatform = any = true;
            if (game is { } g)
            {
                count++;
                if (item.IsRainbowPlatform)
                    g.TriggerRainbowEffect();
            }
        }
        if (count > 0)
            game!.TriggerPerfect(count);
        return any;
    }

    /// <summary>An obstacle within reach: a lost life, or (invincible) every such obstacle explodes.</summary>
    public bool CheckHitObstacle(Vector3 position, bool isUltimate)
    {
        var exploded = false;
        foreach (var item in obstacles)
        {
            if (!item.isMiss || !Within(item, position, HIT_OBSTACLE_DISTANCE))
                continue;
            if (!isUltimate)
                return true;
            item.Explode();
            exploded = true;
        }
        return exploded;
    }

    /// <summary>The rainbow breath: blocks and obstacles within the wide reach explode, each counting one hit.</summary>
    public bool CheckExplodeBlocks(Vector3 position)
    {
        var count = 0;
        var any = false;
        var n = Math.Max(platforms.Count, obstacles.Count);
        for (var i = 0; i < n; i++)
        {
            if (i < platforms.Count && platforms[i] is { isMiss: true } block && Within(block, position, HIT_LONG_PLATFORM_DISTANCE))
            {
                block.Explode();
                isHit = hasHitPlatform = any = true;
                if (game is { } g)
                {
                    count++;
                    if (block.IsRainbowPlatform)
                        g.TriggerRainbowEffect();
                }
            }
            if (i < obstacles.Count && obstacles[i] is { isMiss: true } obstacle && Within(obstacle, position, HIT_LONG_PLATFORM_DISTANCE))
            {
                obstacle.Explode();
                isHit = any = true;
                if (game is not null)
                    count++;
            }
        }
        if (count > 0)
            game!.TriggerPerfect(count);
        return any;
    }

    public void ForceHitPlatform()
    {
        isHit = true;
        if (HasPlatforms)
            hasHitPlatform = true;
    }

    public void TriggerColorSwitch()
    {
        if (IsColorSwitch)
            game?.TriggerColorChange();
    }

    public void TriggerGreatFX()
    {
    }

    public void TriggerPerfectFX()
    {
    }
}
