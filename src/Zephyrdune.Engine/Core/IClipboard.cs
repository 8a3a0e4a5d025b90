namespace Zephyrdune.Engine;

/// <summary>Where <see cref="Application.ClipboardText"/> is kept: the system clipboard of the window, or memory without one.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard kept in memory, for the headless host and machines without a system clipboard.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text;
}
