using System.Numerics;

namespace Zephyrdune.Game.UI.Events;

/// <summary>A component that controls and animations call to raise a <see cref="VectorEvent"/>.</summary>
public sealed class VectorEventDispatcher : GameEventDispatcher<Vector3, VectorEvent>
{
}
