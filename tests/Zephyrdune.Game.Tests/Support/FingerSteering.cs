using System.Numerics;
using Zephyrdune.Engine;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>A finger that follows a Skyvault run: each call moves it sideways so the character lines up with its next tile.</summary>
public static class FingerSteering
{
    /// <summary>Queues the move that puts the character under its next tile; the finger's screen point follows.</summary>
    public static void SteerUnderNextTile(SkyGame game, ref Vector2 finger)
    {
        if (game.state != SkyGame.STATE.PLAYING || game.character is not { nextPoint: { } target, display: { } model })
            return;
        var cam = game.mCamera!;
        var unit = cam.ScreenToWorldPoint(new Vector3(finger + Vector2.UnitX, SkyGame.TOUCH_DEPTH)).X - cam.ScreenToWorldPoint(new Vector3(finger, SkyGame.TOUCH_DEPTH)).X;
        var dx = Math.Clamp((target.GetX() - model.Position.X) / unit, -60f, 60f);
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

    /// <summary>Steers until the combo reaches <paramref name="hops"/>; false when it does not within the time.</summary>
    public bool Hop(int hops, double seconds = 30) => WindowShots.Frames(_window, () =>
    {
        FingerSteering.SteerUnderNextTile(_game, ref _finger);
        return _game.comboCount >= hops;
    }, seconds);

    /// <summary>Moves the clock near the end and steers to the last tile; true once the result screen exists.</summary>
    public bool ToResult(double seconds = 60)
    {
        _game.audioSource!.Time = _game.maxTimer / _game.audioSpeed - 1.5f;
        return WindowShots.Frames(_window, () =>
        {
            FingerSteering.SteerUnderNextTile(_game, ref _finger);
            if (_game.character!.nextPoint is { } next && !next.isLastPoint)
                _game.character.invincibleTicker = 1;
            return EngineLoop.FindObjectOfType<Zephyrdune.Game.Gameplay.Result.ResultView>() is not null;
        }, seconds);
    }
}
