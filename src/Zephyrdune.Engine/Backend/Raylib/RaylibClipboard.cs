using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>The window's system clipboard.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Rl.Raylib.GetClipboardText_() ?? string.Empty;

    // The native call takes a C string: text after a NUL would be cut anyway, so it is cut here, visibly.
    public void SetText(string text)
    {
        int nul = text.IndexOf('\0');
        Rl.Raylib.SetClipboardText(nul >= 0 ? text[..nul] : text);
    }
}
