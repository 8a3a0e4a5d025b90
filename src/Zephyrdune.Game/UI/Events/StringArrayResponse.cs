namespace Zephyrdune.Game.UI.Events;

/// <summary>Callbacks taking an array of texts.</summary>
public sealed class StringArrayResponse : CallbackList<string[]>
{
}
