namespace Zephyrdune.Engine.Tests.Hosting;

/// <summary>A window test's screenshot: the current frame, also saved as NAME.png when ZEPHYRDUNE_SCREENSHOTS names a folder.</summary>
public static class WindowScreenshot
{
    public static Texture2D Take(WindowHost window, string name)
    {
        if (Environment.GetEnvironmentVariable("ZEPHYRDUNE_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            window.SaveScreenshot(Path.Combine(folder, name + ".png"));
        }
        return window.CaptureFrame();
    }
}
