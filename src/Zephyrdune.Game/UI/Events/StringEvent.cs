namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset carrying a text; unlike the others a raise calls the listeners from the first registered to the last,
/// over the listeners registered when it starts, so one that unregisters itself meanwhile disturbs nothing.</summary>
public sealed class StringEvent : GameEvent<string>
{
    public override void Raise(string value) => RaiseFirstFirst(l => l.OnEventRaised(value));
}
