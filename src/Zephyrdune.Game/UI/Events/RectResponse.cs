using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>Callbacks taking a rectangle.</summary>
public sealed class RectResponse : CallbackList<Rect>
{
}
