using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.Platform.Providers;

/// <summary>The authentication service's identifiers of the sign-in providers, as sent after "providerId=" in a credential.</summary>
public static class ProviderIds
{
    public const string Facebook = ProviderWire.FacebookProviderId;
    public const string Google = ProviderWire.GoogleProviderId;
    public const string Apple = ProviderWire.AppleProviderId;
}
