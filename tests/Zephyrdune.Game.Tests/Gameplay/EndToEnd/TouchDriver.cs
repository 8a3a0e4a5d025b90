using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Tests.Gameplay.EndToEnd;

/// <summary>Plays the game with a finger: taps the named element where it is drawn on screen.</summary>
internal static class TouchDriver
{
    /// <summary>Puts a finger down on the centre of the active element of that name and lifts it, one frame each; false when no such element is shown.</summary>
    public static bool Tap(HeadlessHost host, string name)
    {
        if (Find(name) is not { } target)
        {
            return false;
        }
        var point = target.GetScreenRect().Center;
        Input.QueueTouch(new Touch(0, point, System.Numerics.Vector2.Zero, TouchPhase.Began));
        host.RunFrame();
        Input.QueueTouch(new Touch(0, point, System.Numerics.Vector2.Zero, TouchPhase.Ended));
        host.RunFrame();
        return true;
    }

    /// <summary>Runs frames until the named element is shown, then taps it.</summary>
    public static bool TapWhenShown(HeadlessHost host, string name, int maxFrames = 600) =>
        host.RunUntil(() => Find(name) is not null, maxFrames) && Tap(host, name);

    /// <summary>The rectangle of the shown element of that name, or null.</summary>
    public static RectTransform? Find(string name) =>
        EngineLoop.FindObjectsOfType<Component>().Select(c => c.SceneObject).FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)?.Transform as RectTransform;
}
