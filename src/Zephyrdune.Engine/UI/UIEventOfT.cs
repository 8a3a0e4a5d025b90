namespace Zephyrdune.Engine.UI;

/// <summary>A list of callbacks with one argument that a widget raises (a slider's new value, a text input's text).</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    /// <summary>Calls every callback in the order added.</summary>
    public void Invoke(T value) => Raise(value, static (l, v) => l(v));
}
