namespace Zephyrdune.Game.App;

/// <summary>Which screens exist right now, set by the screens as they load and unload; the hub's queues wait on them.</summary>
public static class ScreenPresence
{
    /// <summary>The song list screen exists.</summary>
    public static bool SongsViewOpen { get; set; }

    /// <summary>The result screen exists.</summary>
    public static bool ResultViewOpen { get; set; }
}
