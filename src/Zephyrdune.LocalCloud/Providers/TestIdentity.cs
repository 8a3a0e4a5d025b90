using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.LocalCloud.Providers;

/// <summary>A test identity as the stand-in providers know it.</summary>
public sealed record TestIdentity(string Id, string Name, string PhotoUrl)
{
    /// <summary>The identity's user id at one provider: stable across restarts, different for each provider.</summary>
    public string ProviderUserId(string providerId) => ProviderWire.Sha256Hex(providerId + "\n" + Id)[..24];
}
