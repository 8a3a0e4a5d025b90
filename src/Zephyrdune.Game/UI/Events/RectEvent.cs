using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset carrying a rectangle.</summary>
public sealed class RectEvent : GameEvent<Rect>
{
}
