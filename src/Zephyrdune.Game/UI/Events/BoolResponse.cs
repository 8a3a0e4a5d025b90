namespace Zephyrdune.Game.UI.Events;

/// <summary>Callbacks taking a bool.</summary>
public sealed class BoolResponse : CallbackList<bool>
{
}
