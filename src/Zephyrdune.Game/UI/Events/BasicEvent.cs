namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset without payload; a raise calls the listeners from the last registered to the first.</summary>
public sealed class BasicEvent : EventAsset<BasicEventListener>
{
    public void Raise() => RaiseLastFirst(l => l.OnEventRaised());
}
