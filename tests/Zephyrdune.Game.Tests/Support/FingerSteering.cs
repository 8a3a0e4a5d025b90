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
