using System.Numerics;

namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset carrying a three-component vector.</summary>
public sealed class VectorEvent : GameEvent<Vector3>
{
}
