namespace Zephyrdune.Game.UI.Events;

/// <summary>Callbacks taking a float.</summary>
public sealed class FloatResponse : CallbackList<float>
{
}
