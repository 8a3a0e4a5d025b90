namespace Zephyrdune.Engine;

/// <summary>When the window draws with 4× multisampled edges.</summary>
public enum Multisampling
{
    /// <summary>On, except under a software GL renderer, where it costs far more of the frame than it gives.</summary>
    Auto,

    On,

    Off,
}
