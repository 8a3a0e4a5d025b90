namespace Zephyrdune.Game.UI.Events;

/// <summary>Receives the raises of a value event asset.</summary>
public interface IEventListener<in T>
{
    void OnEventRaised(T value);
}
