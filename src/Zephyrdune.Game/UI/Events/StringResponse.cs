namespace Zephyrdune.Game.UI.Events;

/// <summary>Callbacks taking a text.</summary>
public sealed class StringResponse : CallbackList<string>
{
}
