namespace Zephyrdune.Game.UI.Events;

/// <summary>Callbacks taking an integer.</summary>
public sealed class IntResponse : CallbackList<int>
{
}
