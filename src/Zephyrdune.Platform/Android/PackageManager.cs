namespace Zephyrdune.Platform.Android;

/// <summary>The package manager of the activity; on the desktop only the device's <see cref="AndroidDevice.InstalledPackages"/> exist.</summary>
public sealed class PackageManager
{
    internal PackageManager()
    {
    }

    /// <summary>The launch intent of an installed package, or null when none is installed under that name.</summary>
    public AndroidIntent? GetLaunchIntentForPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        return AndroidDevice.Current.InstalledPackages.Contains(packageName) ? new AndroidIntent(packageName) : null;
    }
}
