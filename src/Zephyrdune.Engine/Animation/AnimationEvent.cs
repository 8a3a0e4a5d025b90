namespace Zephyrdune.Engine.Animation;

/// <summary>A named handler called with a text argument when a clip's time passes <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "");
