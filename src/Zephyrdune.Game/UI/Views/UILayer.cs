namespace Zephyrdune.Game.UI.Views;

/// <summary>The layer of a view stack; a higher value lies above a lower one.</summary>
public enum UILayer
{
    BACKGROUND = 0,
    FOREGROUND = 1,
    FOREGROUND_2 = 2,
    FOREGROUND_3 = 3,
    FOREGROUND_4 = 4,
    OVERLAY = 5,
    OVERLAY_2 = 6,
    OVERLAY_3 = 7,

    /// <summary>The number of layers, not a layer.</summary>
    COUNT = 8,
}
