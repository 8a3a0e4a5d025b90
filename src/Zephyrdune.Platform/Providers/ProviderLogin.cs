namespace Zephyrdune.Platform.Providers;

/// <summary>The test identity a stand-in signs in with, read from the device's settings: "provider.NAME.identity" and "provider.NAME.password".</summary>
public sealed record ProviderLogin(string Identity, string Password)
{
    public const string FacebookName = "facebook";
    public const string GoogleName = "google";
    public const string AppleName = "apple";

    public static string IdentityKey(string providerName) => "provider." + providerName + ".identity";

    public static string PasswordKey(string providerName) => "provider." + providerName + ".password";

    /// <summary>The login configured for a provider; null when either setting is missing or empty.</summary>
    public static ProviderLogin? Read(Func<string, string?> readSetting, string providerName)
    {
        var identity = readSetting(IdentityKey(providerName));
        var password = readSetting(PasswordKey(providerName));
        return string.IsNullOrEmpty(identity) || string.IsNullOrEmpty(password) ? null : new ProviderLogin(identity, password);
    }

    /// <summary>Every login configured on the device, under any provider's name (the accounts a device chooser offers).</summary>
    public static IEnumerable<ProviderLogin> Known(Func<string, string?> readSetting)
    {
        foreach (var name in (string[])[FacebookName, GoogleName, AppleName])
        {
            if (Read(readSetting, name) is { } login)
            {
                yield return login;
            }
        }
    }

    /// <summary>Keeps the password out of logs and exception texts.</summary>
    public override string ToString() => "ProviderLogin { Identity = " + Identity + " }";
}
