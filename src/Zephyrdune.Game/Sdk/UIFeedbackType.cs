/*
 * Numbers haptic pulses from 0, so an unset value is Selection, not NONE.
 */
namespace Zephyrdune.Game.Sdk;

/// <summary>Kinds of haptic pulse.</summary>
public enum UIFeedbackType
{
    NONE = -1,
    Selection = 0,
    ImpactLight = 1,
    ImpactMedium = 2,
    ImpactHeavy = 3,
    Success = 4,
    Warning = 5,
    Error = 6,
    Soft = 7,
}
