using System.Numerics;
using Zephyrdune.Engine;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;
using KsGame = Zephyrdune.Game.Gameplay.Kestrel.Game;
using KsPoint = Zephyrdune.Game.Gameplay.Kestrel.Point;
using KsLanes = GameData.Beatmaps.KestrelLanes;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>A finger that follows a Skyvault run: each call moves it sideways so the character lines up with its next tile.</summary>
public static class FingerSteering
{
    /// <summary>Queues the move that puts the character under its next tile, at most <paramref name="maxStep"/> pixels a
    /// frame; the finger's screen point follows.</summary>
    public static void SteerUnderNextTile(SkyGame game, ref Vector2 finger, float maxStep = 60f)
    {
        if (game.state != SkyGame.STATE.PLAYING || game.character is not { nextPoint: { } target, display: { } model })
            return;
        var cam = game.mCamera!;
        var unit = cam.ScreenToWorldPoint(new Vector3(finger + Vector2.UnitX, SkyGame.TOUCH_DEPTH)).X - cam.ScreenToWorldPoint(new Vector3(finger, SkyGame.TOUCH_DEPTH)).X;
        var dx = Math.Clamp((target.GetX() - model.Position.X) / unit, -maxStep, maxStep);
        if (MathF.Abs(dx) > 0.01f)
        {
            finger += new Vector2(dx, 0);
            Input.QueueTouch(new Touch(0, finger, new Vector2(dx, 0), TouchPhase.Moved));
        }
    }
}

/// <summary>A finger that drives a Kestrel runner lane by lane: each call slides it so the runner stands in the lane to take at its next row.</summary>
public static class LaneSteering
{
    /// <summary>Where to stand for a row: on its block (between two neighbouring blocks to cut both), else clear of its obstacles.</summary>
    public static float TargetX(KsPoint row, float currentX)
    {
        if (row.isLastPoint)
            return 0f;
        var blocks = row.positionStatus | row.rainbowStatus;
        var lanes = KsLanes.All;
        if (blocks != 0)
        {
            for (var i = 0; i < lanes.Count; i++)
            {
                if ((blocks & lanes[i]) == 0)
                    continue;
                var x = KsPoint.GetPosition(lanes[i]);
                return i + 1 < lanes.Count && (blocks & lanes[i + 1]) != 0 ? x + 0.5f : x;
            }
        }
        var best = currentX;
        var bestDistance = float.MaxValue;
        foreach (var lane in lanes)
        {
            var x = KsPoint.GetPosition(lane);
            if ((row.obstacleStatus & lane) != 0)
                continue;
            var d = MathF.Abs(x - currentX);
            if (d < bestDistance)
                (best, bestDistance) = (x, d);
        }
        return best;
    }

    /// <summary>Queues the move towards <paramref name="wantX"/> (or the lane for the next row); the finger's screen point follows.</summary>
    public static void Steer(KsGame game, ref Vector2 finger, float? wantX = null)
    {
        if (game.state != KsGame.STATE.PLAYING || game.character is not { nextPoint: { } target, display: { } model } || game.mCamera is not { } cam)
            return;
        var want = wantX ?? TargetX(target, model.Position.X);
        var unit = cam.ScreenToWorldPoint(new Vector3(finger + Vector2.UnitX, KsGame.TOUCH_DEPTH)).X - cam.ScreenToWorldPoint(new Vector3(finger, KsGame.TOUCH_DEPTH)).X;
        var dx = Math.Clamp((want - model.Position.X) / unit, -400f, 400f);
        if (MathF.Abs(dx) > 0.01f)
        {
            finger += new Vector2(dx, 0);
            Input.QueueTouch(new Touch(0, finger, new Vector2(dx, 0), TouchPhase.Moved));
        }
    }
}

/// <summary>A finger put down on a Skyvault run's tap-to-play hint in a window, then steered tile by tile: a few hops at the
/// song's own pace, then the clock moved near the end with the character kept invincible (no finger could follow the
/// catch-up landings) until the result screen opens.</summary>
public sealed class SteeredWindowRun
{
    private readonly WindowHost _window;
    private readonly SkyGame _game;
    private Vector2 _finger;

    public SteeredWindowRun(WindowHost window, SkyGame game)
    {
        _window = window;
        _game = game;
        _finger = TouchDriver.CentreOf("TapToPlay");
        Input.QueueTouch(new Touch(0, _finger, Vector2.Zero, TouchPhase.Began));
        window.RunFrame();
    }

    public Vector2 Finger => _finger;

    /// <summary>Told how much of the song <see cref="ToResult"/> skips, before it skips it: a server that checks a run
    /// against the song's length must see that time pass too (a test moves its cloud's clock on by it).</summary>
    public Action<TimeSpan>? ClockSkipped { get; set; }

    /// <summary>Steers until the combo reaches <paramref name="hops"/>; false when it does not within the time.</summary>
    public bool Hop(int hops, double seconds = 30) => WindowShots.Frames(_window, () =>
    {
        FingerSteering.SteerUnderNextTile(_game, ref _finger);
        return _game.comboCount >= hops;
    }, seconds);

    /// <summary>Moves the clock near the end and steers to the last tile; true once the result screen exists.</summary>
    /// <remarks>The bound, in game-clock seconds of fixed-step frames, only guards against a hang.</remarks>
    public bool ToResult(double seconds = 180)
    {
        var end = _game.maxTimer / _game.audioSpeed - 1.5f;
        if (end > _game.audioSource!.Time)
            ClockSkipped?.Invoke(TimeSpan.FromSeconds(end - _game.audioSource.Time));
        _game.audioSource.Time = end;
        return WindowShots.Frames(_window, () =>
        {
            FingerSteering.SteerUnderNextTile(_game, ref _finger);
            if (_game.character!.nextPoint is { } next && !next.isLastPoint)
                _game.character.invincibleTicker = 1;
            return EngineLoop.FindObjectOfType<Zephyrdune.Game.Gameplay.Result.ResultView>() is not null;
        }, seconds);
    }
}
