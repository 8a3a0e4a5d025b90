namespace Zephyrdune.Game.Sdk;

/// <summary>Haptic pulses of hits, scoring and some buttons; this platform has none, so the request does nothing.</summary>
public static class HapticFeedback
{
    public static void Generate(UIFeedbackType type)
    {
    }
}
