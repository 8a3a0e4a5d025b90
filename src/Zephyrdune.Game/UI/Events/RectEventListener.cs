using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component for a <see cref="RectEvent"/>.</summary>
public sealed class RectEventListener : GameEventListener<Rect, RectEvent, RectResponse>
{
}
