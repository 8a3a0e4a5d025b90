using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zephyrdune.Engine;

namespace Zephyrdune.Platform.Android;

/// <summary>
/// The phone the desktop build pretends to be, as the native plugin's stand-in and the package manager answer
/// for it. Tests replace <see cref="Current"/> to play another device.
/// </summary>
public sealed class AndroidDevice
{
    private static AndroidDevice? _current;

    /// <summary>The country code the plugin answers; null when it has none.</summary>
    public string? CountryCode { get; init; }

    /// <summary>The advertising id the plugin answers; a desktop has none, so "".</summary>
    public string? AdvertisingId { get; init; } = "";

    /// <summary>The app-set id the plugin delivers; null makes it answer with an error instead.</summary>
    public string? AppSetId { get; init; }

    /// <summary>The sound-mode text of the detector; "" on the desktop.</summary>
    public string SoundMode { get; init; } = "";

    /// <summary>Packages that have a launch intent; none on the desktop.</summary>
    public IReadOnlySet<string> InstalledPackages { get; init; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The device in use; by default the one described by <see cref="FromSystem"/>.</summary>
    public static AndroidDevice Current
    {
        get => Volatile.Read(ref _current) ?? Interlocked.CompareExchange(ref _current, FromSystem(), null) ?? _current!;
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Goes back to the device described by the system.</summary>
    public static void Reset() => Volatile.Write(ref _current, null);

    /// <summary>This machine as a phone: the country of the system locale, no advertising id, an app-set id
    /// derived from the engine's device identifier, no sound mode, nothing installed.</summary>
    public static AndroidDevice FromSystem() => new()
    {
        CountryCode = CountryOf(CultureInfo.InstalledUICulture),
        AppSetId = DerivedAppSetId(SystemInfo.DeviceUniqueIdentifier),
    };

    // The installed culture, not the current one: the game switches its threads to the invariant culture.
    private static string? CountryOf(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture) || culture.IsNeutralCulture)
            return null;
        try
        {
            var region = new RegionInfo(culture.Name).TwoLetterISORegionName;
            return region.Length == 2 ? region : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    // Stable per machine and user, as an app-set id is per device and developer.
    private static string DerivedAppSetId(string deviceId)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("app-set-id:" + deviceId)).AsSpan(0, 16).ToArray();
        return new Guid(bytes).ToString();
    }
}
