namespace Zephyrdune.Engine.Tests.Hosting;

/// <summary>The window tests' game clock: each frame a sixtieth of a second whatever the real clock did, so an animation
/// or tween is at the same point after N frames on a loaded machine as on an idle one.</summary>
internal static class WindowSteps
{
    public const double Frame = 1.0 / 60;
}
