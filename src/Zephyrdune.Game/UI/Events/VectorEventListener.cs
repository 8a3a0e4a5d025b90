using System.Numerics;

namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component for a <see cref="VectorEvent"/>.</summary>
public sealed class VectorEventListener : GameEventListener<Vector3, VectorEvent, Vector3Response>
{
}
