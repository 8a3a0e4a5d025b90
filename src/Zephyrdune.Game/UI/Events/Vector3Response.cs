using System.Numerics;

namespace Zephyrdune.Game.UI.Events;

/// <summary>Callbacks taking a three-component vector.</summary>
public sealed class Vector3Response : CallbackList<Vector3>
{
}
