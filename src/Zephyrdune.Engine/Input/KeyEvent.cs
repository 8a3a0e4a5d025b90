namespace Zephyrdune.Engine;

/// <summary>A key going down or up, with the moment it happened in seconds of <see cref="Clock.RealtimeAsDouble"/>.</summary>
public readonly record struct KeyEvent(Key Key, bool Pressed, double Time);
