namespace Zephyrdune.Platform.Android;

/// <summary>The Android application context that plugin calls take; on the desktop it only stands for the running app.</summary>
public sealed class AndroidContext
{
    internal AndroidContext()
    {
    }
}
