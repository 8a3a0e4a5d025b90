namespace Zephyrdune.Engine.UI;

/// <summary>A list of callbacks without arguments that a widget raises (a button's click).</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    /// <summary>Calls every callback in the order added.</summary>
    public void Invoke() => Raise(0, static (l, _) => l());
}
