using Zephyrdune.Engine;

namespace Zephyrdune.Platform.Android;

/// <summary>A short message shown over the app; the desktop writes it to the engine's log instead.</summary>
public sealed class Toast
{
    /// <summary>The short duration.</summary>
    public const int LENGTH_SHORT = 0;

    private volatile string _text;

    private Toast(string text, int duration)
    {
        _text = text;
        Duration = duration;
    }

    public int Duration { get; }

    /// <summary>The text the toast shows.</summary>
    public string Text => _text;

    /// <summary>A new toast with its text and duration.</summary>
    public static Toast MakeText(AndroidContext context, string text, int duration)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(text);
        return new Toast(text, duration);
    }

    public void SetText(string text) => _text = text ?? throw new ArgumentNullException(nameof(text));

    public void Show() => Log.Info("Toast: " + _text);
}
