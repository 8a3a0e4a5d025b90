namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset carrying one value; a raise calls the listeners from the last registered to the first.</summary>
public abstract class GameEvent<T> : EventAsset<IEventListener<T>>
{
    public virtual void Raise(T value) => RaiseLastFirst(l => l.OnEventRaised(value));
}
